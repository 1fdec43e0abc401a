using System.Runtime.InteropServices;

namespace Dollworks.Desktop;

/// <summary>
/// The Windows program is a window program, so no console opens behind it; started from a console, it writes its
/// help, version and warnings there.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void Borrow()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(ParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
