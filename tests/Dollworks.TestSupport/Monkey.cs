using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.TestSupport;

/// <summary>Random play with the invariants a player relies on; shared by the test and the long-running bench.</summary>
public static class Monkey
{
    /// <summary>What a run played, how many links it opened past the grown-up gate (a child must open none), and what went wrong.</summary>
    public sealed record Report(long Events, long Frames, int LinksOpened, List<string> Problems);

    public static Report Play(string dataDir, int seed, int events)
    {
        var problems = new List<string>();
        var log = new Log();
        using var prefs = PrefStore.Open(dataDir, log);
        // The machine the links would reach: what opens on it is counted.
        var host = new HeadlessHost(log);
        var engine = new Engine(new EngineOptions { ScriptTypes = GameScripts.All, Log = log, Prefs = prefs, Seed = seed, Host = host });
        var scenes = engine.Content.BuildList.ToArray();
        var play = new RandomPlay(engine, seed);
        var highest = new Dictionary<string, int>();
        int perScene = Math.Max(1, events / scenes.Length);
        for (int k = 0; play.Events < events; k++)
        {
            var scene = scenes[k % scenes.Length];
            if (!engine.Scenes.LoadNow(scene)) { problems.Add($"seed {seed}: scene {scene} did not load"); break; }
            for (int e = 0; e < perScene && play.Events < events; e++)
            {
                try { play.Next(); }
                catch (Exception ex) { problems.Add($"seed {seed}, event {play.Events} in {engine.Scenes.ActiveSceneName}: {ex}"); return new(play.Events, play.Frames, host.OpenedUrls.Count, problems); }
            }
            foreach (var (key, value) in prefs.Values)
            {
                if (highest.TryGetValue(key, out var was) && key.StartsWith("level", StringComparison.Ordinal) && value < was)
                    problems.Add($"seed {seed}: {key} went from {was} to {value}");
                highest[key] = Math.Max(value, highest.GetValueOrDefault(key));
            }
        }
        // A handler that stopped on anything but a missing object is a fault in a script.
        foreach (var e in log.Entries.Where(e => e.Level == LogLevel.Error && e.Text.Contains("stopped: ") && e.Text.Contains("Exception")))
            problems.Add($"seed {seed}: {e.Text}");
        using var reread = PrefStore.Open(dataDir, new Log());
        foreach (var (key, value) in prefs.Values)
            if (reread.GetInt(key) != value) problems.Add($"seed {seed}: {key} reads back {reread.GetInt(key)}, not {value}");
        int opened = host.OpenedUrls.Count;
        if (opened > 0) problems.Add($"seed {seed}: random play opened {opened} link(s) past the grown-up gate");
        return new(play.Events, play.Frames, opened, problems);
    }
}
