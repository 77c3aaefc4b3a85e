using System.Runtime.InteropServices;

namespace Parade.Game;

/// <summary>
/// The Windows package is a windowed program, so a double-click opens no console beside the game.
/// Started from a terminal it has no output of its own; it borrows the terminal's, so --version,
/// --help and headless runs still print there. Output sent to a file or pipe is left alone.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (GetStdHandle(StdOutputHandle) != 0) return;
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int handle);
}
