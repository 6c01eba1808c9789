using RL = Raylib_cs;

namespace PedalPost.Engine.Rendering;

/// <summary>
/// Tells GPU copies made for an earlier window from those of the current one: a process may open several
/// windows in turn (tests do), and ids from a closed OpenGL context mean nothing in the next.
/// </summary>
internal static class GpuContext
{
    private static IntPtr s_window;

    public static int Generation { get; private set; }

    /// <summary>Called before drawing; starts a new generation when the window is not the one seen last.</summary>
    public static unsafe void Check()
    {
        var handle = (IntPtr)RL.Raylib.GetWindowHandle();
        if (handle == s_window) return;
        s_window = handle;
        Generation++;
    }

    /// <summary>The window has closed: whatever opens next is a new context, even at the same address.</summary>
    public static void Forget() => s_window = IntPtr.Zero;
}
