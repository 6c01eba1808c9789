using PedalPost.Engine.Diagnostics;
using System.Runtime.InteropServices;

namespace PedalPost.Engine.Rendering;

/// <summary>What OpenGL runs on, read once the window's context exists.</summary>
public static partial class GraphicsDevice
{
    private const uint GL_VENDOR = 0x1F00;
    private const uint GL_RENDERER = 0x1F01;

    /// <summary>The driver's renderer name ("llvmpipe (LLVM …)", a GPU's name), or "" when unknown or headless.</summary>
    public static string Renderer { get; private set; } = "";

    public static string Vendor { get; private set; } = "";

    /// <summary>Drawing on the CPU (Mesa's llvmpipe or softpipe, as under Xvfb): fill rate is scarce there.</summary>
    public static bool IsSoftware => IsSoftwareRenderer(Renderer);

    internal static bool IsSoftwareRenderer(string name) =>
        name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Before any window: whether OpenGL will surely run on the CPU. On Linux without a DRI device there is no
    /// GPU Mesa could use (containers, CI, Xvfb on a server).
    /// </summary>
    public static bool SoftwareExpected =>
        OperatingSystem.IsLinux() && !Directory.Exists("/dev/dri") ||
        Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true";

    /// <summary>Reads the renderer of the current context; leaves the names empty where OpenGL cannot be asked.</summary>
    public static void Probe(EngineLog log)
    {
        Renderer = "";
        Vendor = "";
        try
        {
            Renderer = Marshal.PtrToStringAnsi(GetString(GL_RENDERER)) ?? "";
            Vendor = Marshal.PtrToStringAnsi(GetString(GL_VENDOR)) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // not every platform names its GL library the same way; then the renderer stays unknown
        }
        log.Log($"OpenGL renderer: {(Renderer.Length > 0 ? Renderer : "unknown")}{(IsSoftware ? " (software)" : "")}");
    }

    private static IntPtr GetString(uint name)
    {
        if (OperatingSystem.IsWindows()) return GlWindows(name);
        if (OperatingSystem.IsMacOS()) return GlMac(name);
        return GlLinux(name);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlLinux(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr GlWindows(uint name);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static partial IntPtr GlMac(uint name);
}
