using Brivane.Definition;
using Brivane.UI;
using Brv;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Scene;
using PedalPost.Framework.Setting;

namespace Brivane.Common;

/// <summary>
/// Tells the player when progress cannot be written (disk full, folder turned read-only): an error line
/// and a tip on screen, at most every few seconds however often the game saves meanwhile. A failure
/// before the tips can be shown (while loading) is shown once they can, if it still stands.
/// </summary>
internal static class SaveFailureNotice
{
    public const string TipFormat = "Progress could not be saved: {0}";

    /// <summary>
    /// A tip is one short line, so it says what the player can do about it; the error line and the log
    /// keep the whole reason.
    /// </summary>
    public static string ShortReason(string message) =>
        message.Contains("space", StringComparison.OrdinalIgnoreCase) || message.Contains("too large", StringComparison.OrdinalIgnoreCase) ? "the disk is full"
        : message.Contains("denied", StringComparison.OrdinalIgnoreCase) || message.Contains("read-only", StringComparison.OrdinalIgnoreCase) ? "the folder is read-only"
        : "writing failed";
    private const double RepeatSeconds = 15;

    public static void Attach(SettingComponent settings, GameScene scene)
    {
        var last = double.NegativeInfinity;
        var waiting = false;

        void ShowWhenPossible()
        {
            if (settings.UnsavedReason is not { } reason || scene.IsShutDown)
            {
                scene.BeforeFrame -= ShowWhenPossible; // written after all, or gone
                waiting = false;
                return;
            }
            if (GameEntry.UI?.GetUIFormByAssetName(Constant.View.BUBBLETIP_VIEW, null) == null) return;
            scene.BeforeFrame -= ShowWhenPossible;
            waiting = false;
            GameEntry.Event?.Fire(settings, BubbleTipEventArgs.Create(string.Format(TipFormat, ShortReason(reason)), -1, null));
        }

        settings.SaveFailed += message =>
        {
            var now = GameEntry.GameScene.Clock.RealTime;
            if (now - last < RepeatSeconds && now >= last) return;
            last = now;
            GameEntry.GameScene.Trace.Error($"progress could not be saved: {SettingComponent.FileName}: {message}");
            if (waiting) return;
            waiting = true;
            scene.BeforeFrame += ShowWhenPossible;
        };
    }
}
