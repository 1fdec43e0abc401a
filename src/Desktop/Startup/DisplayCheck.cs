using System.Runtime.InteropServices;

namespace Dollworks.Desktop;

/// <summary>
/// Asks the system for a display before the media library does: without one the library can end the process
/// without a word, and a player deserves a sentence saying what to do.
/// </summary>
public static class DisplayCheck
{
    public const string Advice =
        "no window could be opened: there is no display here (is DISPLAY set to a running X server?); run with --headless to play without a window";

    /// <summary>Null when a window can be tried, else the reason it cannot.</summary>
    public static string? Problem(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display)) return Advice;
        return CanOpenX(display) ? null : Advice.Replace("there is no display here", $"the display '{display}' cannot be reached", StringComparison.Ordinal);
    }

    private static (IntPtr Lib, IntPtr Close, IntPtr Connection)? _held;

    private static bool CanOpenX(string display)
    {
        LetGo();
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true; // nothing to ask: let the library try
        bool keep = false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return true;
            IntPtr name = Marshal.StringToHGlobalAnsi(display);
            try
            {
                IntPtr connection = OpenDisplay(open, name);
                if (connection == IntPtr.Zero) return false;
                // Held until the game's window is open: an X server whose last client leaves starts over, and the
                // window would wait for that.
                _held = (lib, close, connection);
                keep = true;
                return true;
            }
            finally { Marshal.FreeHGlobal(name); }
        }
        finally { if (!keep) NativeLibrary.Free(lib); }
    }

    /// <summary>Closes the connection the check opened (once the window has its own).</summary>
    public static void LetGo()
    {
        if (_held is not { } h) return;
        _held = null;
        CloseDisplay(h.Close, h.Connection);
        NativeLibrary.Free(h.Lib);
    }

    private static unsafe IntPtr OpenDisplay(IntPtr fn, IntPtr name) => ((delegate* unmanaged<IntPtr, IntPtr>)fn)(name);
    private static unsafe void CloseDisplay(IntPtr fn, IntPtr connection) => ((delegate* unmanaged<IntPtr, int>)fn)(connection);
}
