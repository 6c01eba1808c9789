using Brivane.Definition;

namespace Brivane.Utils;

public static class NativeUtil
{
    /// <summary>
    /// Vibrates the device unless the player switched vibration off ("Setting.Vibrate" true means off).
    /// Desktop machines have no vibrator, so past the setting check there is nothing to drive.
    /// </summary>
    public static void Vibrate(long ms, long rate, int level)
    {
        _ = ms;
        _ = rate;
        _ = level; // the pattern ignores the level
        if (GameEntry.Setting == null || GameEntry.Setting.GetBool(Constant.Setting.Vibrate, false)) return;
    }
}
