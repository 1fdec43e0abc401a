using System.Diagnostics;
using Dollworks.Desktop;
using Dollworks.Platform;

namespace Dollworks.Tests.Desktop;

/// <summary>Runs where sway and wtype are installed (as root it makes sway a user of its own).</summary>
public sealed class SwayFactAttribute : FactAttribute
{
    public SwayFactAttribute() => Skip = SwayDesk.Missing;
}

/// <summary>
/// Runs where sway can be had and, as root, where another user can read the game and the runtime: the folders on the
/// way to them must let others through.
/// </summary>
public sealed class SwayUserFactAttribute : FactAttribute
{
    public SwayUserFactAttribute()
    {
        Skip = SwayDesk.Missing;
        if (Skip is not null || !Compositor.IsRoot) return;
        var dotnet = VirtualScreen.OnPath("dotnet") is { } d ? new FileInfo(d).ResolveLinkTarget(true)?.FullName ?? d : null;
        foreach (var path in new[] { Path.Combine(AppContext.BaseDirectory, "Dollworks.dll"), dotnet })
            if (path is null || !OthersReach(path)) Skip = $"{Compositor.SwayUser} cannot read {path ?? "dotnet"}: a folder on the way keeps others out";
    }

    private static bool OthersReach(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        if (!File.GetUnixFileMode(path).HasFlag(UnixFileMode.OtherRead)) return false;
        for (var dir = Path.GetDirectoryName(path); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            if (!File.GetUnixFileMode(dir).HasFlag(UnixFileMode.OtherExecute)) return false;
        return true;
    }
}

// What a Wayland desktop does of its own: another window's focus, the app id, a close asked for by the compositor,
// and the game run by a user who is not root, as it is on a player's desktop.
public partial class WindowInputTests
{
    /// <summary>Another program's window, which takes the focus when it opens (one of weston's small clients).</summary>
    private static string? OtherWindow => VirtualScreen.OnPath("weston-flower");

    [SwayFact]
    public void On_wayland_the_first_click_after_another_window_had_the_focus_counts()
    {
        if (OtherWindow is null) return;
        Process? other = null;
        try
        {
            PlaySteps(Sway,
                "MainMenu",
                new((_, _) =>
                {
                    var psi = new ProcessStartInfo(OtherWindow) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                    foreach (var (name, value) in _sway!.Compositor.ClientEnvironment) psi.Environment[name] = value;
                    other = Process.Start(psi);
                }, _ => _sway!.Window() is { } w && !w.GetProperty("focused").GetBoolean()),
                // One click, straight onto the game's OK, with nothing to bring the window forward first.
                new((e, s) => Click(e, s, "Accept", front: false), e => e.Prefs.GetInt("accept") == 10));
        }
        finally
        {
            if (other is { HasExited: false }) { other.Kill(); other.WaitForExit(2000); }
            other?.Dispose();
        }
    }

    [SwayFact]
    public void On_wayland_the_window_is_known_as_dollworks_and_the_compositors_close_request_ends_the_game_and_saves()
    {
        var sway = screens.Sway;
        var dir = Directory.CreateTempSubdirectory("dollworks-input").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            string? appId = null;
            int frame = 0;
            int code = WaylandClient.Run(sway.Compositor, new Options { Scene = "MainMenu", Width = 960, Height = 540, DataDir = data }, (_, _) =>
            {
                // The compositor asks the window to close, as its close button or key does.
                if (++frame == 30)
                {
                    appId = sway.Window()?.GetProperty("app_id").GetString();
                    sway.Command("[app_id=dollworks] kill");
                }
                return frame < 600;
            });
            Assert.Equal(0, code);
            Assert.True(frame < 600, "the close request did not end the game");
            // The menu entry is dollworks.desktop: the dock matches the window to it by this name.
            Assert.Equal(WindowHost.WindowClass, appId);
            Assert.Equal((960, 540, false), WindowMemory.Read(data));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [SwayUserFact]
    public void On_wayland_the_game_run_by_a_user_who_is_not_root_takes_keys_and_saves_when_the_compositor_closes_it()
    {
        var sway = screens.Sway;
        _sway = sway;
        var dir = Directory.CreateTempSubdirectory("dollworks-user").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            string[] game = ["dotnet", Path.Combine(AppContext.BaseDirectory, "Dollworks.dll"), "--scene", "MainMenu", "--window", "960x540", "--data-dir", data];
            if (Compositor.IsRoot) Assert.Equal(0, Compositor.Run("chown", Compositor.SwayUser, dir));
            var psi = Compositor.IsRoot
                ? new ProcessStartInfo("setpriv", [$"--reuid={Compositor.SwayUser}", $"--regid={Compositor.SwayUser}", "--clear-groups", "--", .. game])
                : new ProcessStartInfo(game[0], game[1..]);
            psi.UseShellExecute = false;
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            // A player's session on this desktop: nothing of the test's own.
            psi.Environment.Clear();
            psi.Environment["PATH"] = "/usr/local/bin:/usr/bin:/bin";
            psi.Environment["HOME"] = dir;
            foreach (var (name, value) in sway.Compositor.ClientEnvironment) psi.Environment[name] = value;
            using var player = Process.Start(psi)!;
            var stdout = player.StandardOutput.ReadToEndAsync();
            var stderr = player.StandardError.ReadToEndAsync();
            string Said() => player.HasExited ? $"{stdout.Result}{stderr.Result}" : "(still running)";

            var waited = Stopwatch.StartNew();
            while (sway.Window() is null && !player.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            Assert.True(sway.Window() is not null, $"the game's window never showed: {Said()}");
            // Tab shows the ring on the privacy panel's OK and Space presses it; tried again while a busy machine
            // has not taken the first keys yet.
            var prefs = Path.Combine(data, PrefStore.FileName);
            bool Accepted() => File.Exists(prefs) && File.ReadAllLines(prefs).Contains("accept=10");
            for (int tries = 0; tries < 20 && !Accepted(); tries++)
            {
                Front();
                Key("Tab", "space");
                for (int i = 0; i < 20 && !Accepted(); i++) Thread.Sleep(50);
            }
            Assert.True(Accepted(), "the keys never reached the game");

            sway.Command("[app_id=dollworks] kill");
            Assert.True(player.WaitForExit(60_000), "the close request did not end the game");
            Assert.True(player.ExitCode == 0, $"exit code {player.ExitCode}: {Said()}");
            Assert.Equal((960, 540, false), WindowMemory.Read(data));
            Assert.True(stderr.Result.Length == 0, $"the terminal heard:\n{stderr.Result}");
        }
        finally
        {
            _sway = null;
            Directory.Delete(dir, recursive: true);
        }
    }
}
