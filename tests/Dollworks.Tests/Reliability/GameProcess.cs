using System.Diagnostics;

namespace Dollworks.Tests.Reliability;

/// <summary>A real copy of the game, or a system tool, run as a process of its own.</summary>
internal static class GameProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Dollworks.dll");
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>The game headless; <paramref name="asUser"/> runs it as that user id, through setpriv.</summary>
    public static Process StartGame(IEnumerable<string> args, IDictionary<string, string>? env = null, int? asUser = null)
    {
        var start = asUser is { } uid
            ? new ProcessStartInfo("setpriv") { ArgumentList = { $"--reuid={uid}", $"--regid={uid}", "--clear-groups", Dotnet, Dll } }
            : new ProcessStartInfo(Dotnet) { ArgumentList = { Dll } };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        if (asUser is not null) start.Environment["HOME"] = Path.GetTempPath();
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) start.Environment[k] = v;
        return Process.Start(start)!;
    }

    /// <summary>Plays a stage headless on a folder to its end: the exit code and what it printed.</summary>
    public static async Task<(int Exit, string Output)> PlayAsync(int stage, string dataDir, IDictionary<string, string>? env = null, int? asUser = null)
    {
        using var p = StartGame(["--headless", "--script", TestGame.PlayScriptPath($"stage{stage}.txt"), "--data-dir", dataDir], env, asUser);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        var text = await output.WaitAsync(TimeSpan.FromSeconds(120));
        await p.WaitForExitAsync();
        return (p.ExitCode, text + await errors);
    }

    /// <summary>Starts a tool (flock, sleep) that runs until it is killed.</summary>
    public static Process StartTool(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    public static void Run(string program, params string[] args)
    {
        using var p = StartTool(program, args);
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)}: {err}");
    }

    /// <summary>Waits until a lock holder is really holding it: the kernel lists a lock of that process.</summary>
    public static void WaitUntilLocked(Process holder)
    {
        var waited = Stopwatch.StartNew();
        while (!File.ReadLines("/proc/locks").Any(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains(holder.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))))
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20) && !holder.HasExited, "the holder never took its lock");
            Thread.Sleep(5);
        }
    }

    /// <summary>A process holding the lock of a file as a copy stopped in its save would (flock's own process holds it, not its child).</summary>
    public static Process HoldLock(string path)
    {
        var holder = StartTool("flock", "-x", "-o", path, "sleep", "600");
        WaitUntilLocked(holder);
        return holder;
    }

    public static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            p.Dispose();
        }
        catch (InvalidOperationException) { } // stopped already
    }

    public static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";
}

/// <summary>A test that needs Linux as root: another user, a tmpfs, a device.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute() => Skip = GameProcess.IsRoot ? null : "needs Linux and root (another user, a tmpfs, a device)";
}

public sealed class RootTheoryAttribute : TheoryAttribute
{
    public RootTheoryAttribute() => Skip = GameProcess.IsRoot ? null : "needs Linux and root (another user, a tmpfs, a device)";
}

/// <summary>A test that runs the game as another user: the test build must be readable by everyone.</summary>
public sealed class OtherUserFactAttribute : FactAttribute
{
    public OtherUserFactAttribute() => Skip = !GameProcess.IsRoot ? "needs Linux and root" : !OpenToAll() ? "the test build is not readable by other users" : null;

    private static bool OpenToAll()
    {
        if (OperatingSystem.IsWindows()) return false;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if ((dir.UnixFileMode & UnixFileMode.OtherExecute) == 0) return false;
        return (File.GetUnixFileMode(GameProcess.Dll) & UnixFileMode.OtherRead) != 0;
    }
}
