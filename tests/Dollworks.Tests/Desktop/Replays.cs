using Dollworks.Desktop;
using Dollworks.Platform;

namespace Dollworks.Tests.Desktop;

/// <summary>A script played the way `--headless --script FILE --data-dir DIR` plays it, on a fresh data folder of its own.</summary>
internal static class Replays
{
    /// <summary>The game as the replay left it, what it printed, and the preferences file it stored.</summary>
    public sealed record Replayed(Engine Engine, IReadOnlyList<string> Terminal, string StoredPrefs);

    /// <summary>Plays it; <paramref name="ended"/> sees the game as the script ends, before the run lets go of the child's preferences.</summary>
    public static Replayed Run(string script, Action<Engine>? ended = null)
    {
        var fresh = Directory.CreateTempSubdirectory("dollworks-replay-").FullName;
        var console = new StringWriter();
        Engine? game = null;
        Assert.Equal(0, Program.RunHeadless(new Options { Headless = true, Script = script, DataDir = fresh }, console, e => { game = e; ended?.Invoke(e); }));
        var prefs = Path.Combine(fresh, PrefStore.FileName);
        var stored = File.Exists(prefs) ? File.ReadAllText(prefs) : "";
        Directory.Delete(fresh, recursive: true);
        return new Replayed(game!, [.. console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r'))], stored);
    }
}
