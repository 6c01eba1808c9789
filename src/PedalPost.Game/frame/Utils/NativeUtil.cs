using Brivane.Definition;
using PedalPost.Engine.Input;

namespace Brivane.Utils;

public static class NativeUtil
{
    /// <summary>Camera shake that stands in for the vibrator where no gamepad can rumble.</summary>
    public const float ShakeStrength = 2f;

    /// <summary>
    /// Vibrates unless the player switched vibration off ("Setting.Vibrate" true means off). A desktop
    /// has no vibrator: a connected gamepad rumbles, else the camera gives a short shake. The level
    /// (1–255) sets the strength; the rate is a phone pattern's and has no meaning here.
    /// </summary>
    /// <returns>Whether anything was driven.</returns>
    public static bool Vibrate(long ms, long rate, int level)
    {
        _ = rate;
        if (GameEntry.Setting == null || GameEntry.Setting.GetBool(Constant.Setting.Vibrate, false)) return false;
        var seconds = Math.Max(0.05f, ms / 1000f);
        var strength = Math.Clamp(level / 255f, 0.1f, 1f);
        if (GameEntry.GameScene.Input.Rumble(strength, seconds)) return true;
        var camera = GameEntry.Camera?.VirtualCamera;
        if (camera == null) return false;
        camera.Shake(seconds, ShakeStrength * strength);
        return true;
    }
}
