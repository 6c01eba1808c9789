using System.Runtime.InteropServices;

namespace PedalPost;

/// <summary>
/// The Windows download is a windowed program, so no console window opens beside the game. Started from
/// a command prompt it borrows that prompt's console, so --help, --version and --trace still print there.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // fails when there is no parent console (started from the desktop) or one is attached already: both fine
        AttachConsole(ParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
