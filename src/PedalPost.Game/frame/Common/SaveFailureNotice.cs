using Brv;
using PedalPost.Engine.Diagnostics;
using PedalPost.Framework.Setting;

namespace Brivane.Common;

/// <summary>
/// Tells the player when progress cannot be written (disk full, folder turned read-only): an error line
/// and a tip on screen, at most every few seconds however often the game saves meanwhile.
/// </summary>
internal static class SaveFailureNotice
{
    public const string TipFormat = "Progress could not be saved: {0}";
    private const double RepeatSeconds = 15;

    public static void Attach(SettingComponent settings)
    {
        var last = double.NegativeInfinity;
        settings.SaveFailed += message =>
        {
            var now = PedalPost.Engine.Time.GameTime.RealTime;
            if (now - last < RepeatSeconds && now >= last) return;
            last = now;
            TraceLines.Error($"progress could not be saved: {SettingComponent.FileName}: {message}");
            GameEntry.Event?.Fire(settings, BubbleTipEventArgs.Create(string.Format(TipFormat, message), -1, null));
        };
    }
}
