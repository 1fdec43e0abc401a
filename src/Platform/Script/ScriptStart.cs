using System.Globalization;
using System.Numerics;

namespace Dollworks.Platform;

/// <summary>
/// How a script asks the game to start, read from its first lines before the game is made: the random seeds
/// ("seed N", "chance N"), the way of playing without a mouse ("access MODE [SECONDS]"), the view ("view W H"),
/// the child playing ("profile NAME"), the scene ("scene NAME", ending the start) and the preferences it started
/// from, as comments above the scene: "#pref KEY=VALUE" for the computer's, "#pref CHILD/KEY=VALUE" for a child's
/// own. A recording begins this way; a hand-written play usually only with its scene.
/// </summary>
public sealed record ScriptStart
{
    public string? Scene { get; init; }
    public int? Seed { get; init; }
    public int? Chance { get; init; }
    public AccessMode? Access { get; init; }
    public float? ScanInterval { get; init; }
    public Vector2? View { get; init; }
    public string? Profile { get; init; }
    /// <summary>The preferences it started from: the computer's by key, each child's own as "CHILD/KEY".</summary>
    public IReadOnlyDictionary<string, int> Prefs { get; init; } = new Dictionary<string, int>();

    /// <summary>The commands that may stand before the scene and belong to the start.</summary>
    public static bool IsStartCommand(string word) => word is "seed" or "chance" or "access" or "view" or "profile";

    public const string PrefComment = "#pref ";

    public static ScriptStart Read(IEnumerable<string> lines)
    {
        var start = new ScriptStart();
        var prefs = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.StartsWith(PrefComment, StringComparison.Ordinal))
            {
                if (ParsePref(line[PrefComment.Length..]) is { } pref) prefs[pref.Key] = pref.Value;
                continue;
            }
            List<string> w;
            try { w = ScriptRunner.Tokenize(line); }
            catch (FormatException) { break; }
            if (w.Count == 0) continue;
            if (w[0] == "scene" && w.Count == 2) { start = start with { Scene = w[1] }; break; }
            if (!IsStartCommand(w[0])) break;
            start = w switch
            {
                ["seed", var s] when Int(s) is { } seed => start with { Seed = seed },
                ["chance", var s] when Int(s) is { } chance => start with { Chance = chance },
                ["access", var m, ..] when AccessName(m) is { } mode && w.Count <= 3 => start with
                {
                    Access = mode,
                    ScanInterval = w.Count == 3 && ScriptRunner.TryNumber(w[2], out var secs) ? Math.Clamp((float)secs, Focus.MinScanInterval, Focus.MaxScanInterval) : start.ScanInterval,
                },
                ["view", var x, var y] when ScriptRunner.TryView(x, y) is { } view => start with { View = view },
                ["profile", var name] when Family.IsPicture(name) => start with { Profile = name },
                _ => start,
            };
        }
        return start with { Prefs = prefs };
    }

    /// <summary>
    /// The preferences the script started from, stored into a folder that has none yet (a child's into the child's
    /// own folder); a folder that has some is left as it is, and each difference is told, since the replay may then
    /// go another way.
    /// </summary>
    public void ApplyPrefs(PrefStore computer, Log log)
    {
        if (Prefs.Count == 0) return;
        if (computer.Values.Count == 0)
        {
            computer.Hold();
            foreach (var (key, value) in Prefs.Where(p => !p.Key.Contains('/')))
                computer.SetInt(key, value);
            computer.Release();
            var family = new Family(computer, log, Preferences.Unlocks);
            foreach (var child in Prefs.Where(p => p.Key.Contains('/')).GroupBy(p => p.Key[..p.Key.IndexOf('/')]))
            {
                if (family.OpenStore(child.Key) is not { } store) continue;
                store.Hold();
                foreach (var (key, value) in child) store.SetInt(key[(child.Key.Length + 1)..], value);
                store.Release();
                if (!family.KeepsInMemory(store)) store.Dispose();
            }
            log.Info($"the script's starting preferences were stored ({Prefs.Count})");
            return;
        }
        var now = Snapshot(computer, new Family(computer, log, Preferences.Unlocks));
        var differ = Prefs.Where(p => now.GetValueOrDefault(p.Key) != p.Value).Select(p => $"{p.Key}={now.GetValueOrDefault(p.Key)}, not {p.Value}")
            .Concat(now.Where(v => !Prefs.ContainsKey(v.Key)).Select(v => $"{v.Key}={v.Value}, not there")).ToList();
        if (differ.Count > 0)
            log.Warn($"this data folder's preferences differ from those the script started from ({string.Join("; ", differ)}); it may play another way");
    }

    /// <summary>
    /// Every preference of a data folder: the computer's by key, each child's own as "CHILD/KEY"; the chosen child's
    /// as its store holds them now, the others as their folders do.
    /// </summary>
    public static SortedDictionary<string, int> Snapshot(PrefStore computer, Family family, string? chosen = null, PrefStore? chosenStore = null)
    {
        var all = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (k, v) in computer.Values) all[k] = v;
        if (!family.Moved) return all;
        foreach (var child in family.Children)
        {
            var store = child == chosen && chosenStore is not null ? chosenStore : family.OpenStore(child);
            if (store is null) continue;
            foreach (var (k, v) in store.Values) all[child + "/" + k] = v;
            if (store != chosenStore && !family.KeepsInMemory(store)) store.Dispose();
        }
        return all;
    }

    /// <summary>The "#pref" lines of a snapshot, in key order.</summary>
    public static IEnumerable<string> PrefLines(IReadOnlyDictionary<string, int> values) =>
        values.OrderBy(v => v.Key, StringComparer.Ordinal).Select(v => string.Create(CultureInfo.InvariantCulture, $"{PrefComment}{v.Key}={v.Value}"));

    public static string AccessWord(AccessMode mode) => mode switch
    {
        AccessMode.Scan => "scan",
        AccessMode.Step => "step",
        _ => "keys",
    };

    public static AccessMode? AccessName(string word) => word switch
    {
        "keys" => AccessMode.Keys,
        "scan" => AccessMode.Scan,
        "step" => AccessMode.Step,
        _ => null,
    };

    private static KeyValuePair<string, int>? ParsePref(string text)
    {
        int eq = text.IndexOf('=');
        if (eq <= 0) return null;
        var key = text[..eq].Trim();
        return key.Length > 0 && Int(text[(eq + 1)..].Trim()) is { } v ? new(key, v) : null;
    }

    private static int? Int(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
}
