using Brivane.UI.Common;
using Brivane.Utils;

namespace Brivane.Procedure;

/// <summary>
/// A failed step of the update (version check, version list, resource check or download) on the loading
/// page: what failed, with Retry and Quit, and Play when an earlier update left a verified copy of every
/// resource. Without a window nobody can choose, so the run ends at once with exit code 1.
/// </summary>
public static class UpdateFailure
{
    public const string RetryCaption = "Retry";
    public const string PlayCaption = "Play";
    public const string QuitCaption = "Quit";

    public static void Show(string step, string error, Action retry, Action? playWithLocalCopy)
    {
        var message = $"{step} failed: {error.TrimEnd('.')}";
        BrivaneLogger.LogError(message);
        var scene = GameEntry.GameScene;
        if (scene == null) return;
        // however the run ends from here (Quit, the window closed) it ends with exit code 1, unless the
        // player goes on
        scene.Fail(1, $"Pedal Post could not update: {message}.");
        if (LaunchOptions.Current.Headless)
        {
            scene.ShutdownBetweenFrames();
            return;
        }
        var page = LoadingPage.ShowOn(scene);
        void GoOn(Action next)
        {
            scene.ClearFailure();
            page.ClearFailure("Loading\u2026");
            next();
        }
        var choices = new List<(string, Action)> { (RetryCaption, () => GoOn(retry)) };
        if (playWithLocalCopy != null) choices.Add((PlayCaption, () => GoOn(playWithLocalCopy)));
        choices.Add((QuitCaption, scene.ShutdownBetweenFrames));
        var offer = playWithLocalCopy != null ? " You can also play with the resources already here." : "";
        page.ShowFailure($"{message}. Check the connection and try again.{offer}", choices.ToArray());
    }

    /// <summary>Play when every resource an earlier update listed is here and verified, else null.</summary>
    public static Action? PlayIfComplete(Action play) => GameEntry.Resource.HasVerifiedLocalCopy() ? play : null;
}
