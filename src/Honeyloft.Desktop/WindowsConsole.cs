using System.Runtime.InteropServices;

namespace Honeyloft.Desktop;

/// <summary>
/// The Windows release is a windowed program, so a double-click opens no console beside the game. Started
/// from a terminal it borrows that terminal's console, so --help, --version and errors are still seen there.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows())
        {
            // Fails harmlessly when there is no parent console (a double-click) or one is already attached.
            _ = AttachConsole(ParentProcess);
        }
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
