using Brivane;
using Brivane.Procedure;
using Brivane.UI;
using PedalPost.Engine.Input;
using PedalPost.Engine.Time;
using PedalPost.Framework;

namespace Game.Component;

/// <summary>Test shortcuts for --dev runs: A delivers the current order on the spot. Also opens the city map at the frame --phone-map names.</summary>
public sealed class TestComponent : FrameworkComponent
{
    public const Key FINISH_TASK_KEY = Key.A;

    /// <summary>Brought up by the init phase; nothing to prepare.</summary>
    public void OnInit() { }

    protected override void Update()
    {
        if (LaunchOptions.Current.PhoneMapAt == Clock.FrameCount) OpenPhoneMap();
        // A also steers, so players never get this; nor does a developer typing into the panel
        if (!LaunchOptions.Current.Dev || GMInputField.Focused != null) return;
        if (!Input.WasPressed(FINISH_TASK_KEY)) return;
        // only while riding an order: a second press on the result screen would pay twice
        if (GameEntry.Procedure?.CurrentProcedure is not ProcedureGaming) return;
        if (GameEntry.Task == null || !GameEntry.Task.IsAccepted()) return;
        GameEntry.Task.FinishCurTask();
    }

    private void OpenPhoneMap()
    {
        if (GameEntry.UI == null || GameEntry.Procedure?.CurrentProcedure is not ProcedureGaming) return;
        // the map in place of the order list, on the phone
        if (GameEntry.UI.GetUIForm(Brivane.Definition.Constant.View.ORDER_VIEW) is { } orders) GameEntry.UI.CloseUIForm(orders);
        if (!GameEntry.UI.HasUIFormByAssetName(Brivane.Definition.Constant.View.PHONE_VIEW, null))
            GameEntry.Event.Fire(this, Brv.ShowViewEventArgs.Create(Brivane.Definition.Constant.View.PHONE_VIEW));
        GameEntry.Event.Fire(this, Brv.ShowViewEventArgs.Create(Brivane.Definition.Constant.View.MAP_VIEW));
    }
}
