using SDL;

namespace Dollworks.Desktop;

/// <summary>
/// The Wayland client library writes "XDG_RUNTIME_DIR is invalid or not set" straight to the terminal when the
/// media library tries it in a session without a runtime folder, where it cannot connect anyway. There it is not
/// tried, and the terminal keeps to the game's own warnings.
/// </summary>
internal static class WaylandNoise
{
    public static void Quiet(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (Skip(environment ?? Environment.GetEnvironmentVariable))
            SDL3.SDL_SetHint(SDL3.SDL_HINT_VIDEO_DRIVER, string.Join(",", VideoDrivers().Where(d => d != "wayland")));
    }

    /// <summary>
    /// Wayland is left out only where it could not connect: no runtime folder and no absolute socket named, and no
    /// driver asked for by name.
    /// </summary>
    internal static bool Skip(Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(environment("SDL_VIDEO_DRIVER")) || !string.IsNullOrEmpty(environment("WAYLAND_SOCKET"))) return false;
        if (environment("WAYLAND_DISPLAY") is { } display && Path.IsPathRooted(display)) return false;
        return environment("XDG_RUNTIME_DIR") is not { Length: > 0 } runtime || !Directory.Exists(runtime);
    }

    private static IEnumerable<string> VideoDrivers()
    {
        int n = SDL3.SDL_GetNumVideoDrivers();
        for (int i = 0; i < n; i++) if (SDL3.SDL_GetVideoDriver(i) is { } name) yield return name;
    }
}
