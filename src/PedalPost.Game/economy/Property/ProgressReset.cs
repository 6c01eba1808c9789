using Brivane;
using Brivane.Procedure;
using Brivane.Utils;
using Game.Component;
using PedalPost.Engine.Diagnostics;

namespace Game.Property;

/// <summary>
/// Takes the player back to a new player's progress: gold, days, deliveries, the slots shown, the start
/// cell, the garage, the daily streak, stars and a pay not yet claimed. Settings (sound, graphics, the
/// window) and purchases stay. The keys go in one write of the settings file, so a run killed at any
/// moment has either the old progress on disk or the new player's, never a mix.
/// </summary>
public static class ProgressReset
{
    public const string TAG = "Progress";

    /// <summary>Every key the reset removes.</summary>
    public static string[] Keys() =>
        [.. GamePropertyComponent.ProgressKeys, .. GameEntry.Task.ProgressKeys(), GooglePlayComponent.KEY_TOTAL_STAR];

    /// <summary>
    /// Resets the progress and starts over on a fresh first order. When the settings file cannot be written
    /// nothing changes, on disk or in memory, and the answer is false (with an error line).
    /// </summary>
    public static bool Run()
    {
        if (!GameEntry.Setting.RemoveSettingsTogether(Keys()))
        {
            var message = $"progress could not be reset: {GameEntry.Setting.UnsavedReason ?? "writing failed"}";
            BrivaneLogger.LogError(TAG, message);
            GameEntry.GameScene.Trace.Error(message);
            return false;
        }
        GameEntry.Task.ReloadProgress();
        GameEntry.Property.ReloadProgress();
        GameEntry.Character.DetachOrderStyle();
        if (GameEntry.GameScene.Trace.Active) GameEntry.GameScene.Trace.Write("progress", "reset");
        GameEntry.Procedure.Fsm?.ChangeState(typeof(ProcedureStartOver));
        return true;
    }
}
