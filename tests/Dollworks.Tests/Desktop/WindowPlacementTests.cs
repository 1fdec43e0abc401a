/*
 * Starts the real game on a virtual screen with no window manager and checks through xdotool where
 * its window ends up. Each case plants an oversized window, either in the stored window.txt or
 * through --window, before the game starts. Geometry and Xdo then ask the X server itself for the
 * window's place, so the game's own account of its size is not relied on.
 */
using System.Diagnostics;
using System.Globalization;

namespace Dollworks.Tests.Desktop;

/// <summary>On a bare X server (no window manager to help), a window too large for the screen is fitted to it and centred, at start and back from fullscreen.</summary>
[Collection(RealWindows.Name)]
public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// Must match the 1280x800 screen that VirtualScreen gives Xvfb, since every expected bound
    /// below is worked out from it.
    /// </summary>
    private const int ScreenW = 1280, ScreenH = 800;
    /// <summary>
    /// xUnit builds a new instance for each case, so no case sees a window.txt left by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("dollworks-placement-").FullName;
    private string Data => Path.Combine(_dir, "data");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string> TooLarge => new() { "stored 3000x2000", "stored 16384x16384", "asked 3000x2000", "stored fullscreen, then F11" };

    [ClickTheory]
    [MemberData(nameof(TooLarge))]
    public void A_window_larger_than_the_screen_is_fitted_to_it_and_centred(string how)
    {
        Directory.CreateDirectory(Data);
        // The fullscreen case names no size and so falls to 3000x2000, the size it should shrink
        // from after F11.
        var size = how.Contains("16384", StringComparison.Ordinal) ? "16384x16384" : "3000x2000";
        var (w, h) = (size.Split('x')[0], size.Split('x')[1]);
        if (how.StartsWith("stored", StringComparison.Ordinal))
            File.WriteAllText(Path.Combine(Data, "window.txt"), $"width={w}\nheight={h}\nfullscreen={(how.Contains("fullscreen", StringComparison.Ordinal) ? 1 : 0)}\n");
        using var screen = new VirtualScreen(own: true, windowManager: false);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dollworks.dll"));
        foreach (var a in new[] { "--data-dir", Data, "--mute" }) psi.ArgumentList.Add(a);
        if (how.StartsWith("asked", StringComparison.Ordinal)) { psi.ArgumentList.Add("--window"); psi.ArgumentList.Add(size); }
        psi.Environment["DISPLAY"] = screen.Display;
        using var game = Process.Start(psi)!;
        // Both pipes are drained though the text is dropped; a full pipe would block the game.
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        try
        {
            // With --sync the search waits until a matching window exists; if several match, the
            // first is used.
            var id = Xdo(screen, "search", "--sync", "--pid", $"{game.Id}", "--name", "^Dollworks$").Split('\n')[0];
            Thread.Sleep(1500); // its first frames shown
            if (how.Contains("F11", StringComparison.Ordinal))
            {
                Assert.Equal((0, 0, ScreenW, ScreenH), Geometry(screen, id)); // fullscreen, covering the display
                // With no window manager to hand out focus, the window is focused explicitly, or
                // F11 might not reach it.
                Xdo(screen, "mousemove", "640", "400", "windowfocus", "--sync", id, "key", "F11");
                Thread.Sleep(1000);
            }
            var (x, y, gw, gh) = Geometry(screen, id);
            Assert.True(gw <= ScreenW && gh <= ScreenH - 64, $"{how}: {gw}x{gh} does not fit the screen");
            // The room is 1280 by 736. A 3:2 window keeping its shape comes to 1104x736, a square
            // one to 736x736, so the height is what fills.
            Assert.True(gw >= ScreenW - 1 || gh >= ScreenH - 64 - 3, $"{how}: {gw}x{gh} is needlessly small"); // shape kept, filling the room one way
            // For a width of 1104 the left edge should be 88, give or take a pixel of rounding.
            Assert.InRange(x, (ScreenW - gw) / 2 - 1, (ScreenW - gw) / 2 + 1);
            Assert.InRange(y, 0, ScreenH - gh);
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            // Waited for, so the game has ended before Dispose deletes its data folder.
            game.WaitForExit();
        }
    }

    private static (int X, int Y, int W, int H) Geometry(VirtualScreen screen, string id)
    {
        var shell = Xdo(screen, "getwindowgeometry", "--shell", id).Split('\n').Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return (shell["X"], shell["Y"], shell["WIDTH"], shell["HEIGHT"]);
    }

    private static string Xdo(VirtualScreen screen, params string[] args)
    {
        var psi = new ProcessStartInfo(WindowInputTests.Xdotool!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = screen.Display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var said = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), $"xdotool {string.Join(' ', args)} did not finish");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {said.Result}");
        return output.Result.Trim();
    }
}
