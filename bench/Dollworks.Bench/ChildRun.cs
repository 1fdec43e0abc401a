using System.Diagnostics;
using System.Globalization;

namespace Dollworks.Bench;

/// <summary>
/// Where child processes come from: this bench as it was started (through dotnet, or as its own launcher), or a
/// published copy of it, which holds the published game beside it.
/// </summary>
internal sealed record ChildHost(string Dir, bool IsPublished)
{
    /// <summary>This bench as it was started; a published one carries its own runtime.</summary>
    public static readonly ChildHost This = new(AppContext.BaseDirectory, File.Exists(Path.Combine(AppContext.BaseDirectory, "System.Private.CoreLib.dll")));

    public static ChildHost Published(string dir) => new(Path.GetFullPath(dir), true);

    public string Form => IsPublished ? "published" : "`dotnet` build";

    private static bool StartedThroughDotnet => Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet";

    private static string Dotnet => StartedThroughDotnet ? Environment.ProcessPath! : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    private string Launcher(string name) => Path.Combine(Dir, OperatingSystem.IsWindows() ? name + ".exe" : name);

    /// <summary>
    /// This bench in one of its child modes: started as this one was ("dotnet bench.dll" or its own launcher), or the
    /// published one's launcher.
    /// </summary>
    public ProcessStartInfo Bench(string mode, string[] args)
    {
        var psi = IsPublished ? Psi(Launcher("Dollworks.Bench"))
            : StartedThroughDotnet ? Psi(Environment.ProcessPath!, Path.Combine(Dir, "Dollworks.Bench.dll"))
            : Psi(Environment.ProcessPath!);
        psi.ArgumentList.Add(mode);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// The game's own program (`dotnet Dollworks.dll`, or the published game's launcher), started as a player
    /// starts it, with the game's own runtime settings; the bench's code joins it as a start-up hook and runs the
    /// child mode before the game's entry would.
    /// </summary>
    public ProcessStartInfo Game(string mode, string[] args)
    {
        var psi = IsPublished ? Psi(Launcher("Dollworks")) : Psi(Dotnet, Path.Combine(Dir, "Dollworks.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_STARTUP_HOOKS"] = Path.Combine(Dir, "Dollworks.Bench.dll");
        psi.Environment[ChildRun.ModeVariable] = mode;
        return psi;
    }

    private static ProcessStartInfo Psi(string exe, string? first = null)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (first is not null) psi.ArgumentList.Add(first);
        return psi;
    }
}

/// <summary>A fresh child process in one of the bench's child modes, and the figures of the line it reports.</summary>
internal static class ChildRun
{
    /// <summary>Names the child mode to the bench's code when it runs inside the game's own program.</summary>
    public const string ModeVariable = "DOLLWORKS_BENCH_CHILD";

    /// <summary>The numbers after <paramref name="tag"/> on the line this bench's child printed with it; null when it printed none.</summary>
    public static double[]? Figures(string mode, string tag, params string[] args) => Figures(ChildHost.This.Bench(mode, args), tag);

    /// <summary>As <see cref="Figures(string, string, string[])"/>, the child being the game's own program.</summary>
    public static double[]? GameFigures(string mode, string tag, params string[] args) => Figures(ChildHost.This.Game(mode, args), tag);

    public static double[]? Figures(ProcessStartInfo psi, string tag)
    {
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(tag + " ", StringComparison.Ordinal));
        return line?.Split(' ')[1..].Select(f => double.Parse(f, CultureInfo.InvariantCulture)).ToArray();
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
