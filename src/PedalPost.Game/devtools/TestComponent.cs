using Brivane;
using Brivane.Procedure;
using PedalPost.Engine.Input;
using PedalPost.Framework;

namespace Game.Component;

/// <summary>Test shortcuts for --dev runs: A delivers the current order on the spot.</summary>
public sealed class TestComponent : FrameworkComponent
{
    public const Key FINISH_TASK_KEY = Key.A;

    /// <summary>Brought up by the init phase; nothing to prepare.</summary>
    public void OnInit() { }

    protected override void Update()
    {
        // A also steers, so players never get this; nor does a developer typing into the panel
        if (!LaunchOptions.Current.Dev || GMInputField.Focused != null) return;
        if (!Input.WasPressed(FINISH_TASK_KEY)) return;
        // only while riding an order: a second press on the result screen would pay twice
        if (GameEntry.Procedure?.CurrentProcedure is not ProcedureGaming) return;
        if (GameEntry.Task == null || !GameEntry.Task.IsAccepted()) return;
        GameEntry.Task.FinishCurTask();
    }
}
