using System.Runtime.Loader;
using Dollworks.Bench;

/// <summary>
/// The bench's way into the game's own process: started through the game's program with this assembly as a
/// start-up hook, it runs the child mode it was given before the game's entry and ends the process there.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        var mode = Environment.GetEnvironmentVariable(ChildRun.ModeVariable);
        if (mode is null) return;
        // Processes the game starts (a link opened in the browser) are not the bench's.
        Environment.SetEnvironmentVariable(ChildRun.ModeVariable, null);
        Environment.SetEnvironmentVariable("DOTNET_STARTUP_HOOKS", null);
        var args = Environment.GetCommandLineArgs()[1..];
        // The game's program knows only its own assemblies: what the bench brings (its test support) loads from beside it.
        var beside = Path.GetDirectoryName(typeof(StartupHook).Assembly.Location)!;
        AssemblyLoadContext.Default.Resolving += (context, name) =>
            Path.Combine(beside, name.Name + ".dll") is var path && File.Exists(path) ? context.LoadFromAssemblyPath(path) : null;
        switch (mode)
        {
            case "start-game": StartBench.Game(); break;
            case "headless-game": HeadlessBench.Game(args[0]); break;
            case "headless-floor": HeadlessBench.Floor(); break;
            case "tour-game": TourBench.Game(args); break;
            default: Console.Error.WriteLine($"bench: no child mode '{mode}'"); Environment.Exit(2); break;
        }
        Environment.Exit(0);
    }
}
