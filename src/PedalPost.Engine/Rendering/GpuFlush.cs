using System.Runtime.InteropServices;

namespace PedalPost.Engine.Rendering;

/// <summary>
/// Hands the draws made so far to the driver. Software OpenGL shades a frame's pixels only once it is handed
/// over, on its own threads: handing the city over in parts lets them shade the first part while the game
/// thread still works out the rest, instead of all of it after the swap is asked for.
/// </summary>
internal static unsafe class GpuFlush
{
    private static readonly delegate* unmanaged<void> s_flush = Find();

    public static void Now()
    {
        if (s_flush != null) s_flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        // the window has loaded the library already; without it there is nothing to hand over to
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glFlush", out var flush)) return null;
        return (delegate* unmanaged<void>)flush;
    }
}
