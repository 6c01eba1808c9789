using Brivane.Definition;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Storage;
using PedalPost.Framework.Procedure;
using PedalPost.Framework.Setting;
using ProcedureOwner = PedalPost.Framework.Procedure.Fsm<PedalPost.Framework.Procedure.IProcedureManager>;

namespace Brivane.Procedure;

/// <summary>The player's stored launch settings, with the defaults of a fresh installation.</summary>
public readonly record struct LaunchSettings(int QualityLevel, bool MusicMuted, float MusicVolume, bool SoundMuted, float SoundVolume)
{
    public static LaunchSettings Read(SettingComponent setting) => new(
        setting.GetInt(Constant.Setting.QualityLevel, 5),
        setting.GetBool(Constant.Setting.MusicMuted, false),
        setting.GetFloat(Constant.Setting.MusicVolume, 0.8f),
        setting.GetBool(Constant.Setting.SoundMuted, false),
        setting.GetFloat(Constant.Setting.SoundVolume, 1f));
}

/// <summary>First procedure of the run: quiets the engine log, marks the first start, applies settings.</summary>
public class ProcedureLaunch : ProcedureBase
{
    public const string FIRST_START_KEY = "first_start";

    private readonly bool isLaunched = true;

    /// <summary>What the launch applied (quality level and sound groups).</summary>
    public LaunchSettings AppliedSettings { get; private set; }

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        SubscribeWebRequestEvents();

        EngineLog.Enabled = false;

        PlayerPrefs.SetInt(FIRST_START_KEY, PlayerPrefs.HasKey(FIRST_START_KEY) ? 0 : 1);

        var settings = LaunchSettings.Read(GameEntry.Setting);
        ApplyQualityLevel(settings.QualityLevel);
        ApplySoundGroup("Music", settings.MusicMuted, settings.MusicVolume);
        ApplySoundGroup("Sound", settings.SoundMuted, settings.SoundVolume);
        AppliedSettings = settings;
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

    // Hook: the engine has no quality levels yet (applied "with expensive changes" once it has).
    private static void ApplyQualityLevel(int level)
    {
        _ = level;
    }

    // Hook: switches to SoundExtension.Mute / SetVolume once the sound room is on main.
    private static void ApplySoundGroup(string soundGroupName, bool muted, float volume)
    {
        _ = soundGroupName;
        _ = muted;
        _ = volume;
    }
}
