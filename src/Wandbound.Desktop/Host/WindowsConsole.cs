using System.Runtime.InteropServices;

namespace Wandbound.Desktop;

/// <summary>
/// On Windows the game is a windowed program and opens no console of its own. Started from a
/// console (for --help, --render-audio or a script run) it writes to that console; with its output
/// redirected it writes where it was sent; the log file is written either way.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }

        // Redirected output already has somewhere to go.
        var handle = GetStdHandle(StdOutput);
        if (handle != IntPtr.Zero && handle != new IntPtr(-1))
        {
            return;
        }

        _ = AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int handle);
}
