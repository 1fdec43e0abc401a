using System.Runtime.InteropServices;
using SDL;

namespace Dollworks.Desktop;

/// <summary>
/// Client libraries the media library loads write to the terminal on their own: the Wayland one when the session
/// has no runtime folder (it cannot connect then anyway), the sound server's when it has no configuration. The
/// terminal is kept to the game's own warnings.
/// </summary>
internal static partial class ClientNoise
{
    public static void Quiet(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        environment ??= Environment.GetEnvironmentVariable;
        if (SkipWayland(environment)) SDL3.SDL_SetHint(SDL3.SDL_HINT_VIDEO_DRIVER, string.Join(",", VideoDrivers().Where(d => d != "wayland")));
        // Errors still reach the game: the library reports them through its own calls.
        if (environment("PIPEWIRE_DEBUG") is null) _ = setenv("PIPEWIRE_DEBUG", "0", 0);
    }

    /// <summary>
    /// Wayland is left out only where it could not connect: no runtime folder and no absolute socket named, and no
    /// driver asked for by name.
    /// </summary>
    internal static bool SkipWayland(Func<string, string?> environment)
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

    // Set in the process's own environment, which the libraries read (the runtime keeps a copy of its own).
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
