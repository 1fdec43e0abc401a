using System.Numerics;
using Dollworks.Desktop;
using Dollworks.Platform;

namespace Dollworks.TestSupport;

/// <summary>
/// The game run as a player runs it, watched: a window's every frame once it is shown (with a way from view pixels to
/// screen pixels, to click on an object with the desktop's own input; false closes the window), or a headless game
/// once it has played.
/// </summary>
public static class Watched
{
    /// <summary>The window with these options.</summary>
    public static int Window(Options options, Func<Engine, Func<Vector2, (int X, int Y)>, bool> watch) =>
        WindowHost.Run(options, (engine, toScreen) => watch(engine, toScreen));

    /// <summary>The game from its command line, display check and all.</summary>
    public static int Program(string[] args, Func<Engine, Func<Vector2, (int X, int Y)>, bool> watch) =>
        Desktop.Program.Run(args, (engine, toScreen) => watch(engine, toScreen));

    /// <summary>The game headless, and what it left once it has played.</summary>
    public static int Headless(Options options, TextWriter? console, Action<Engine> ended) =>
        Desktop.Program.RunHeadless(options, console, ended);
}
