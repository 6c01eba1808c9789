using Brivane.Definition;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;

namespace Brivane;

/// <summary>The graphics quality a player can choose; stored in "Setting.QualityLevel" as 1, 3 and 5.</summary>
public enum QualityLevel
{
    Low = 1,
    Medium = 3,
    High = 5,
}

/// <summary>What a quality level draws: how far, where the fog closes, and multisampling where there is a GPU.</summary>
public readonly record struct QualityProfile(float DrawDistance, float FogStart, float FogEnd, bool Multisampling)
{
    public static QualityProfile Of(QualityLevel level) => level switch
    {
        // the far cells cost the most triangles on software OpenGL; the fog closes in front of them,
        // so nothing is seen to vanish
        QualityLevel.Low => new QualityProfile(100f, 35f, 100f, false),
        QualityLevel.Medium => new QualityProfile(130f, 45f, 130f, false),
        _ => new QualityProfile(float.PositiveInfinity, 60f, 165f, true),
    };
}

/// <summary>
/// Applies the graphics quality to the world camera and the fog. With no stored choice the game starts
/// at High and, in a window, picks the level itself from the frame times of its first seconds with the
/// city on screen, then stores it like a choice of the player's.
/// </summary>
public sealed class GraphicsQuality : EngineComponent
{
    /// <summary>Frames left out at first (shader compiles, the first cells arriving), then frames measured.</summary>
    public const int SkipFrames = 30;
    public const int SampleFrames = 180;

    /// <summary>Median frame rates at High from which the pick keeps High, or takes Medium; below, Low.</summary>
    public const float HighFps = 75f;
    public const float MediumFps = 45f;

    private readonly float[] _frameSeconds = new float[SampleFrames];
    private int _seen, _count;
    private double _last;
    private bool _picking;

    public QualityLevel Level { get; private set; } = QualityLevel.High;

    /// <summary>True while the first-run pick is still measuring.</summary>
    public bool Picking => _picking;

    /// <summary>Any stored number onto the nearest level: 0–1 Low, 2–3 Medium, 4 and up High.</summary>
    public static QualityLevel FromStored(int stored) => stored <= 1 ? QualityLevel.Low : stored <= 3 ? QualityLevel.Medium : QualityLevel.High;

    /// <summary>
    /// The level stored in a settings file, read without touching it (the settings store loads and
    /// mends the file later); null when there is none or the file cannot be read.
    /// </summary>
    public static QualityLevel? StoredLevel(string settingsFile)
    {
        try
        {
            if (!File.Exists(settingsFile)) return null;
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(settingsFile));
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object &&
                doc.RootElement.TryGetProperty(Constant.Setting.QualityLevel, out var entry) &&
                entry.ValueKind == System.Text.Json.JsonValueKind.Object &&
                entry.TryGetProperty("int", out var value) && value.TryGetInt32(out var stored))
                return FromStored(stored);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
        }
        return null;
    }

    /// <summary>The level a median frame rate at High asks for.</summary>
    public static QualityLevel PickFor(float medianFps) =>
        medianFps >= HighFps ? QualityLevel.High : medianFps >= MediumFps ? QualityLevel.Medium : QualityLevel.Low;

    /// <summary>The launch: the stored level, or High and a pick to come when none is stored (windows only).</summary>
    public void ApplyStored(bool canMeasure)
    {
        var settings = GameEntry.Setting;
        var stored = settings.HasSetting(Constant.Setting.QualityLevel);
        Apply(FromStored(settings.GetInt(Constant.Setting.QualityLevel, (int)QualityLevel.High)));
        _picking = !stored && canMeasure;
        (_seen, _count) = (0, 0);
    }

    /// <summary>The player's choice: applied now and stored; a pick still measuring stops.</summary>
    public void Choose(QualityLevel level)
    {
        _picking = false;
        Apply(level);
        GameEntry.Setting.SetInt(Constant.Setting.QualityLevel, (int)level);
        GameEntry.Setting.Save();
    }

    public void Apply(QualityLevel level)
    {
        Level = level;
        var scene = Scene;
        if (scene == null) return;
        var p = QualityProfile.Of(level);
        var render = RenderSystem.For(scene);
        render.Settings.FogStart = p.FogStart;
        render.Settings.FogEnd = p.FogEnd;
        var main = render.FindMainCamera();
        if (main != null) main.DrawDistance = p.DrawDistance;
    }

    protected override void Update()
    {
        if (!_picking) return;
        var now = GameClock.RealTimeSinceLaunch;
        var previous = _last;
        _last = now;
        // only frames that draw the city say what the city costs
        if (GameEntry.Map is not { IsLoaded: true }) return;
        if (++_seen <= SkipFrames) return;
        _frameSeconds[_count++] = (float)(now - previous);
        if (_count < SampleFrames) return;
        Array.Sort(_frameSeconds);
        var median = _frameSeconds[SampleFrames / 2];
        Choose(PickFor(median > 0f ? 1f / median : float.PositiveInfinity));
        Utils.BrivaneLogger.Log($"graphics quality picked from the first frames: {Level} ({1f / median:F0} fps at High)");
    }
}
