using System.Runtime.InteropServices;
using SDL;

namespace Dollworks.Desktop;

/// <summary>
/// On X the media library gives the window one picture of its icon; the desktop picks the size it shows (a title
/// bar's 16, a switcher's 128 or 256) from the window's list of pictures, so the list is written here whole.
/// </summary>
internal static unsafe partial class X11Icon
{
    private const long PropModeReplace = 0;
    private const long XaCardinal = 6;

    /// <summary>Writes every picture (RGBA, straight alpha, top row first) into the window's icon list; false off X.</summary>
    public static bool Set(SDL_Window* window, IReadOnlyList<(int Size, byte[] Rgba)> pictures)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        var props = SDL3.SDL_GetWindowProperties(window);
        var display = SDL3.SDL_GetPointerProperty(props, SDL3.SDL_PROP_WINDOW_X11_DISPLAY_POINTER, 0);
        long xwindow = SDL3.SDL_GetNumberProperty(props, SDL3.SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);
        if (display == 0 || xwindow == 0) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XInternAtom", out var intern) || !NativeLibrary.TryGetExport(lib, "XChangeProperty", out var change)
                || !NativeLibrary.TryGetExport(lib, "XFlush", out var flush)) return false;
            // Each picture is its width, its height and its pixels as ARGB, one C long each, as the property's 32-bit
            // format has it.
            var data = new List<nint>();
            foreach (var (size, rgba) in pictures)
            {
                data.Add(size);
                data.Add(size);
                for (int i = 0; i < rgba.Length; i += 4)
                    data.Add((nint)(uint)(rgba[i + 3] << 24 | rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]));
            }
            var name = Marshal.StringToHGlobalAnsi("_NET_WM_ICON");
            try
            {
                var atom = ((delegate* unmanaged<nint, nint, int, nint>)intern)(display, name, 0);
                var values = data.ToArray();
                fixed (nint* p = values)
                    ((delegate* unmanaged<nint, nint, nint, nint, int, int, byte*, int, int>)change)(display, (nint)xwindow, atom, (nint)XaCardinal, 32, (int)PropModeReplace, (byte*)p, values.Length);
                ((delegate* unmanaged<nint, int>)flush)(display);
                return true;
            }
            finally { Marshal.FreeHGlobal(name); }
        }
        finally { NativeLibrary.Free(lib); }
    }
}
