using Brivane.Definition;
using Brivane.Audio;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Storage;
using PedalPost.Framework.Procedure;
using ProcedureOwner = PedalPost.Framework.Procedure.Fsm<PedalPost.Framework.Procedure.IProcedureManager>;

namespace Brivane.Procedure;

/// <summary>First procedure of the run: quiets the engine log, marks the first start, applies settings.</summary>
public class ProcedureLaunch : ProcedureBase
{
    public const string FIRST_START_KEY = "first_start";

    private readonly bool isLaunched = true;

    /// <summary>The quality level the launch applied.</summary>
    public int QualityLevel { get; private set; }

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        SubscribeWebRequestEvents();

        GameEntry.GameScene.Log.Enabled = false;

        GameEntry.GameScene.Prefs.SetInt(FIRST_START_KEY, GameEntry.GameScene.Prefs.HasKey(FIRST_START_KEY) ? 0 : 1);

        QualityLevel = GameEntry.Setting.GetInt(Constant.Setting.QualityLevel, 5);
        ApplyQualityLevel(QualityLevel);

        // "Music" and "Sound" groups: muted per the stored flags (false), at the stored volumes (0.8, 1.0)
        GameEntry.Sound.ApplyStoredSettings(GameEntry.Setting);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (isLaunched) ChangeState<ProcedureSDK>(procedureOwner);
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        UnsubscribeWebRequestEvents();
        base.OnLeave(procedureOwner, isShutdown);
    }

    // Hook: the framework's web-request success and failure events are not there yet. The launch starts
    // no request of its own, so its handlers would ignore every event anyway.
    private void SubscribeWebRequestEvents()
    {
    }

    private void UnsubscribeWebRequestEvents()
    {
    }

    // draw distance and fog now; multisampling is the window's, asked for when it opens (next start)
    private static void ApplyQualityLevel(int level)
    {
        _ = level;
        GameEntry.GameScene.FindComponent<GraphicsQuality>()?.ApplyStored(canMeasure: !LaunchOptions.Current.Headless);
    }
}
