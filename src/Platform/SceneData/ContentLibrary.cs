/*
 * Finds the game's data folder and turns its JSON files into build list, prefabs, drawings,
 * palette, sound recipes and animation clips. The root is settled in the constructor; after that a
 * part is loaded when a member first needs it and kept in a nullable field, so a null field means
 * "not loaded yet". Prefabs, art, sounds and clips share one folder reader, which yields JSON
 * objects by name; art and sounds are converted at once, clips one at a time on request. Missing
 * files or folders give empty results, while malformed content throws SceneDataException with its
 * place. The lazy loading takes no lock.
 */
namespace Dollworks.Platform;

/// <summary>
/// The game's data folder ("scenes"): the build list, scene files, prefabs, the art library and its palette,
/// sound recipes and animation clips. Read once, on first use; every problem names its file and line.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Log _log;
    /// <summary>
    /// A load that throws leaves its field null, so the next access reads the files again and
    /// reports the problem again.
    /// </summary>
    private List<string>? _build;
    private Dictionary<string, JsonObject>? _prefabs, _clipNodes;
    /// <summary>
    /// Filled by LoadArt along with the drawings; it has no loader of its own.
    /// </summary>
    private Dictionary<string, Rgba>? _palette;
    private Dictionary<string, Drawing>? _drawings;
    private Dictionary<string, SoundRecipe>? _recipes;
    /// <summary>
    /// Converted clips, handed out as the same instance on each request, so a change made to one is
    /// seen by everyone holding it.
    /// </summary>
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);

    public ContentLibrary(Log log, string? root = null)
    {
        _log = log;
        // The last fallback need not exist: the build list then logs an error and comes out empty,
        // and the named folders read as empty.
        Root = root ?? Locate() ?? Path.Combine(AppContext.BaseDirectory, "scenes");
    }

    /// <summary>The folder holding build.json.</summary>
    public string Root { get; }

    /// <summary>Looks for the scenes folder beside the program, then up from the working folder.</summary>
    public static string? Locate()
    {
        // The environment variable wins only if its folder holds build.json; otherwise it is
        // passed over without a message and the search goes on.
        var env = Environment.GetEnvironmentVariable("DOLLWORKS_SCENES");
        if (!string.IsNullOrWhiteSpace(env) && File.Exists(Path.Combine(env, "build.json"))) return Path.GetFullPath(env);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            // Both starting points are climbed up to the file system's root, the program's folder
            // first, so a program run from deep inside a build folder still finds a scenes folder
            // beside one of its parents.
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "scenes");
                if (File.Exists(Path.Combine(candidate, "build.json"))) return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// Paths in messages start at the data folder's own name, with forward slashes on every
    /// platform: with Root "/game/scenes", "/game/scenes/art/palette.json" shows as
    /// "scenes/art/palette.json".
    /// </summary>
    public string Display(string path) => Path.GetRelativePath(Path.GetDirectoryName(Root) ?? Root, path).Replace('\\', '/');

    /// <summary>Scene names by build index.</summary>
    public IReadOnlyList<string> BuildList => _build ??= LoadBuildList();

    public string SceneFile(string sceneName) => Path.Combine(Root, sceneName + ".scene.json");

    /// <summary>A scene name is a file name in the data folder, never a way out of it.</summary>
    public static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 64 && name.Trim() == name && name.All(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_');

    /// <summary>
    /// The order in the file is the build index, so entries are added as they stand. A missing file
    /// gives an empty list, which is kept like any other, so the error is logged once for this
    /// library.
    /// </summary>
    private List<string> LoadBuildList()
    {
        var path = Path.Combine(Root, "build.json");
        if (!File.Exists(path)) { _log.Error($"no build list at '{path}'"); return []; }
        var node = JsonReader.ParseFile(path, Display(path));
        if (node is not JsonObject o || o["scenes"] is not JsonArray arr)
            throw new SceneDataException($"{node.Where}: the build list needs \"scenes\": [names]");
        var list = new List<string>();
        foreach (var item in arr.Items)
        {
            if (item is not JsonString s) throw new SceneDataException($"{item.Where}: a scene name must be a string");
            if (list.Contains(s.Value)) throw new SceneDataException($"{item.Where}: scene '{s.Value}' is listed twice");
            if (!IsPlainName(s.Value)) throw new SceneDataException($"{item.Where}: scene name '{s.Value}' must be a plain name (letters, digits, " +
                $"spaces, '-', '_'), not a path");
            list.Add(s.Value);
        }
        return list;
    }

    /// <summary>
    /// Null for an unknown name; the returned object is the library's kept copy.
    /// </summary>
    public JsonObject? Prefab(string name) => (_prefabs ??= LoadNamedFolder("prefabs", perFile: true)).GetValueOrDefault(name);
    public bool HasArt(string name) => Drawings.ContainsKey(name);
    /// <summary>
    /// Drawings is read for its side effect: LoadArt sets _palette before it returns, which is what
    /// makes the "!" hold.
    /// </summary>
    public IReadOnlyDictionary<string, Rgba> Palette { get { _ = Drawings; return _palette!; } }
    public bool HasSound(string name) => Recipes.ContainsKey(name);
    /// <summary>
    /// The art library as checked drawings. The files' data is read into them and not kept: what the game draws
    /// is the drawings, and the data of every drawing of the game would stay in memory beside them for nothing.
    /// </summary>
    public IReadOnlyDictionary<string, Drawing> Drawings => _drawings ??= LoadArt();
    /// <summary>The sound recipes, checked, for the host to synthesise (their files' data is not kept either).</summary>
    public IReadOnlyDictionary<string, SoundRecipe> Recipes => _recipes ??= SoundReader.ReadAll(LoadNamedFolder("sounds", perFile: false));

    /// <summary>Length of a sound recipe in seconds; 1 s for a name the library does not have.</summary>
    public float SoundLength(string name) => Recipes.TryGetValue(name, out var recipe) ? recipe.Length : 1f;

    /// <summary>
    /// Tells only that an entry exists; its content is not checked until Clip converts it, so Clip
    /// can still throw for a name that passes here.
    /// </summary>
    public bool HasClip(string name) => (_clipNodes ??= LoadNamedFolder("clips", perFile: false)).ContainsKey(name);

    public AnimationClip Clip(string name)
    {
        if (_clips.TryGetValue(name, out var clip)) return clip;
        _clipNodes ??= LoadNamedFolder("clips", perFile: false);
        if (!_clipNodes.TryGetValue(name, out var node))
            throw new SceneDataException($"no animation clip named '{name}' in {Display(Path.Combine(Root, "clips"))}");
        clip = ClipReader.Read(name, node);
        _clips[name] = clip;
        return clip;
    }

    /// <summary>A colour by palette name, "#rrggbb[aa]" or [r, g, b, a] in 0..1.</summary>
    public bool TryColor(JsonNode node, out Rgba color)
    {
        color = Rgba.White;
        switch (node)
        {
            // Palette names are tried before hex. A failed lookup resets the colour to its
            // default, and the next case then assigns it again.
            case JsonString s when Palette.TryGetValue(s.Value, out color): return true;
            case JsonString s: return Rgba.TryParseHex(s.Value, out color);
            // [1, 0.5, 0] gets alpha 1. An array of another length, or holding anything but
            // numbers, falls through to false with the colour left white.
            case JsonArray a when a.Items.Count is 3 or 4 && a.Items.All(i => i is JsonNumber):
                var v = a.Items.Select(i => (float)((JsonNumber)i).Value).ToArray();
                color = new Rgba(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1);
                return true;
        }
        return false;
    }

    /// <summary>
    /// The palette must be complete before the drawings are read, because ReadAll takes it as an
    /// argument. Going through the Palette property during that call would enter LoadArt again, as
    /// _drawings is still null.
    /// </summary>
    private Dictionary<string, Drawing> LoadArt()
    {
        var palette = new Dictionary<string, Rgba>(StringComparer.Ordinal);
        var palettePath = Path.Combine(Root, "art", "palette.json");
        if (File.Exists(palettePath))
        {
            var node = JsonReader.ParseFile(palettePath, Display(palettePath));
            if (node is not JsonObject o) throw new SceneDataException($"{node.Where}: the palette must be an object of name: \"#rrggbb\"");
            foreach (var (k, v) in o.Members)
            {
                if (v is not JsonString s || !Rgba.TryParseHex(s.Value, out var c))
                    throw new SceneDataException($"{v.Where}: palette colour '{k}' must be \"#rrggbb\" or \"#rrggbbaa\"");
                palette[k] = c;
            }
        }
        // palette.json lies in the same folder but maps names to strings, which LoadNamedFolder
        // would reject as entries that are not objects.
        var drawings = ArtReader.ReadAll(LoadNamedFolder("art", perFile: false, skip: "palette.json"), palette);
        // Set only once the drawings have been read, so a failure leaves both unset.
        _palette = palette;
        return drawings;
    }

    /// <summary>
    /// With perFile a whole file is one entry, named after the file: "door.json" gives "door".
    /// Without it, each member of each file is an entry, and the file names serve only for
    /// messages.
    /// </summary>
    private Dictionary<string, JsonObject> LoadNamedFolder(string folder, bool perFile, string? skip = null)
    {
        var result = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) return result;
        // Directory listings come in no guaranteed order; sorting makes the entry order, and which
        // of two duplicates is reported, the same on every machine. Subfolders are not searched.
        foreach (var path in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            if (skip is not null && Path.GetFileName(path) == skip) continue;
            var node = JsonReader.ParseFile(path, Display(path));
            if (node is not JsonObject obj) throw new SceneDataException($"{node.Where}: expected an object");
            if (perFile)
            {
                result[Path.GetFileNameWithoutExtension(path)] = obj;
                continue;
            }
            foreach (var (name, value) in obj.Members)
            {
                if (value is not JsonObject entry) throw new SceneDataException($"{value.Where}: '{name}' must be an object");
                // Names are shared by all files of the folder, so a repeat in a second file is
                // refused instead of replacing the first.
                if (result.ContainsKey(name)) throw new SceneDataException($"{value.Where}: '{name}' is defined twice in {folder}/");
                result[name] = entry;
            }
        }
        return result;
    }
}

/// <summary>
/// Turns one clip's JSON into an AnimationClip, stopping at the first problem with an exception
/// that names the clip and the place.
/// </summary>
internal static class ClipReader
{
    /// <summary>
    /// Letter case is ignored, so "Position.X" works too. The keys are also listed in the error for
    /// an unknown property, so a new entry here appears there by itself.
    /// </summary>
    private static readonly Dictionary<string, AnimatedProperty> Properties = new(StringComparer.OrdinalIgnoreCase)
    {
        ["position.x"] = AnimatedProperty.PositionX, ["position.y"] = AnimatedProperty.PositionY, ["position.z"] = AnimatedProperty.PositionZ,
        ["rotation.x"] = AnimatedProperty.RotationX, ["rotation.y"] = AnimatedProperty.RotationY, ["rotation.z"] = AnimatedProperty.RotationZ,
        ["scale.x"] = AnimatedProperty.ScaleX, ["scale.y"] = AnimatedProperty.ScaleY, ["scale.z"] = AnimatedProperty.ScaleZ,
        ["tint.r"] = AnimatedProperty.TintR, ["tint.g"] = AnimatedProperty.TintG, ["tint.b"] = AnimatedProperty.TintB, ["tint.a"] = AnimatedProperty.TintA,
        ["active"] = AnimatedProperty.Active,
    };

    public static AnimationClip Read(string name, JsonObject node)
    {
        // Refusing unknown members catches misspellings: "curvs" would otherwise load as a clip
        // without curves. This covers the clip's own members, not those inside a curve or an
        // event.
        foreach (var (k, v) in node.Members)
            if (k is not ("length" or "loop" or "curves" or "events"))
                throw new SceneDataException($"{v.Where}: clip '{name}': unknown member '{k}' (length, loop, curves, events)");
        // Length is required; loop is on only for a literal true and off when left out.
        var clip = new AnimationClip
        {
            Name = name,
            Length = node["length"] is JsonNumber len ? (float)len.Value
                : throw new SceneDataException($"{node.Where}: clip '{name}' needs a \"length\" in seconds"),
            Loop = node["loop"] is JsonBool { Value: true },
        };
        if (node["curves"] is JsonArray curves)
        {
            foreach (var c in curves.Items)
            {
                if (c is not JsonObject co) throw new SceneDataException($"{c.Where}: clip '{name}': a curve must be an object");
                var prop = co["property"] is JsonString ps && Properties.TryGetValue(ps.Value, out var p)
                    ? p : throw new SceneDataException($"{co.Where}: clip '{name}': \"property\" must be one of {string.Join(", ", Properties.Keys)}");
                var keys = new List<Keyframe>();
                if (co["keys"] is not JsonArray ka) throw new SceneDataException($"{co.Where}: clip '{name}': a curve needs \"keys\": [[time, value], ...]");
                foreach (var k in ka.Items)
                {
                    // The pattern accepts exactly two numbers: [0.5, 2] is value 2 at half a
                    // second, while [0.5] or [0.5, 2, 1] throws.
                    if (k is not JsonArray { Items: [JsonNumber t, JsonNumber v] })
                        throw new SceneDataException($"{k.Where}: clip '{name}': a key is [time, value]");
                    keys.Add(new Keyframe((float)t.Value, (float)v.Value));
                }
                // Keys may be written in any order: [[1, 5], [0, 2]] is stored with time 0 first.
                // The sort is stable, so keys of equal time keep their written order. A missing
                // path becomes the empty string.
                clip.Curves.Add(new Curve { Path = co["path"] is JsonString path ? path.Value : "", Property = prop, Keys = [.. keys.OrderBy(k => k.Time)] });
            }
        }
        if (node["events"] is JsonArray events)
        {
            foreach (var e in events.Items)
            {
                if (e is not JsonObject eo || eo["time"] is not JsonNumber t || eo["call"] is not JsonString call)
                    throw new SceneDataException($"{e.Where}: clip '{name}': an event is {{\"time\": seconds, \"call\": \"Operation\"}}");
                // Events keep the file's order, unlike keys. The argument is cut to a whole
                // number, 2.9 becoming 2, and is null when absent, which keeps "no argument" apart
                // from 0.
                clip.Events.Add(new ClipEvent((float)t.Value, call.Value, eo["arg"] is JsonNumber a ? (int)a.Value : null));
            }
        }
        return clip;
    }
}
