using System.Numerics;
using System.Runtime.InteropServices;
using Dollworks.Desktop;
using Dollworks.Platform;
using Dollworks.TestSupport;
using SDL;

namespace Dollworks.Tests.Desktop;

/// <summary>Runs only where weston is installed and the tests are on Linux.</summary>
public sealed class WestonFactAttribute : FactAttribute
{
    public WestonFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Compositor.WestonPath is null)
            Skip = "no Wayland smoke test: weston is not installed (apt-get install weston)";
    }
}

/// <summary>
/// The windows this process opens go to a Wayland desktop while one of these is held: the window library reads
/// its socket from the process's environment (both the C library's and its own copy), and is told to use Wayland.
/// What was there before comes back when it is let go, so the X tests after it find their display.
/// </summary>
public sealed partial class WaylandClient : IDisposable
{
    private static readonly string[] Names = ["WAYLAND_DISPLAY", "XDG_RUNTIME_DIR"];
    private readonly string?[] _before;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    public WaylandClient(Compositor desk)
    {
        _before = [.. Names.Select(Environment.GetEnvironmentVariable)];
        Set("WAYLAND_DISPLAY", desk.Socket);
        Set("XDG_RUNTIME_DIR", desk.RuntimeDir);
        SDL3.SDL_SetHint(SDL3.SDL_HINT_VIDEO_DRIVER, "wayland");
        // The desktop's folder may be another user's (sway's), where the sound server's client will not look but
        // complains on the terminal: these windows play silently.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DRIVER, "dummy");
    }

    private static unsafe void Set(string name, string? value)
    {
        if (value is null) { UnsetEnv(name); SDL3.SDL_UnsetEnvironmentVariable(SDL3.SDL_GetEnvironment(), name); }
        else { SetEnv(name, value, 1); SDL3.SDL_SetEnvironmentVariable(SDL3.SDL_GetEnvironment(), name, value, true); }
        Environment.SetEnvironmentVariable(name, value);
    }

    /// <summary>The game in a window on the desktop, until <paramref name="watch"/> says it is done.</summary>
    public static int Run(Compositor desk, Options options, Func<Engine, Func<Vector2, (int X, int Y)>, bool> watch)
    {
        using var client = new WaylandClient(desk);
        return Watched.Window(options, watch);
    }

    public void Dispose()
    {
        SDL3.SDL_ResetHint(SDL3.SDL_HINT_VIDEO_DRIVER);
        SDL3.SDL_ResetHint(SDL3.SDL_HINT_AUDIO_DRIVER);
        for (int i = 0; i < Names.Length; i++) Set(Names[i], _before[i]);
    }
}
