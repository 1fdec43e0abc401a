/*
 * Turns the JSON of each sound into a checked, immutable recipe that SoundSynth renders to
 * samples. ReadAll hands each named object to Read, which settles whether it is layers or a tune,
 * range-checks the values, fills in defaults and builds the record. Problems leave as a
 * SceneDataException made by Fail, so a SoundRecipe returned from here needs no second check.
 * NoteFrequency serves twice: Read uses it to validate notes, and the synth to pitch them.
 */
namespace Dollworks.Platform;

/// <summary>
/// WaveOf parses these names straight from the recipes, so renaming one changes the word a recipe
/// must use.
/// </summary>
public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>One voice of an effect: a wave gliding from one pitch to another under a soft attack and decay.</summary>
public sealed record SoundLayer(Waveform Waveform, float FreqFrom, float FreqTo, float Gain, float Attack, float Decay, float Start, float VibratoRate, float VibratoDepth);

/// <summary>
/// A sound recipe: either layers of voices (clicks, whooshes, hums) or a tune of notes at a tempo (fanfares, music).
/// <see cref="Length"/> is also how long a one-shot counts as playing.
/// </summary>
public sealed record SoundRecipe(string Name, float Length, float Volume, bool Loop, IReadOnlyList<SoundLayer> Layers,
    float Tempo, string[] Notes, Waveform NoteWave, float NoteGain, string Where)
{
    /// <summary>
    /// Picks the path in SoundSynth.Render: Notes is empty for a layered recipe, so its tempo, wave
    /// and gain defaults are never played.
    /// </summary>
    public bool IsTune => Notes.Length > 0;
}

/// <summary>Reads and checks the sound recipes; the first problem throws, naming its file and line.</summary>
internal static class SoundReader
{
    /// <summary>
    /// Keep this in step with the members Read looks up: a name missing here is refused before it
    /// is read.
    /// </summary>
    private static readonly string[] RecipeMembers = ["length", "volume", "loop", "layers", "tempo", "notes", "wave", "gain"];
    private static readonly string[] LayerMembers = ["wave", "freq", "gain", "attack", "decay", "start", "vibrato"];

    public static Dictionary<string, SoundRecipe> ReadAll(IReadOnlyDictionary<string, JsonObject> sounds)
    {
        var result = new Dictionary<string, SoundRecipe>(StringComparer.Ordinal);
        foreach (var (name, node) in sounds) result[name] = Read(name, node);
        return result;
    }

    public static SoundRecipe Read(string name, JsonObject o)
    {
        // Checked first, so a misspelling such as "volum" is reported instead of quietly leaving
        // the volume at 1.
        foreach (var (k, v) in o.Members)
            if (!RecipeMembers.Contains(k)) throw Fail(v, name, $"unknown member '{k}' ({string.Join(", ", RecipeMembers)})");
        bool hasLayers = o.Has("layers"), hasNotes = o.Has("notes");
        // Equal means both or neither is present, and either case is refused.
        if (hasLayers == hasNotes) throw Fail(o, name, "a recipe has either \"layers\" or \"notes\"");
        float length = o["length"] is { } len ? Range(len, name, "length", 0.01, 60) : throw Fail(o, name, "needs a \"length\" in seconds");
        float volume = o["volume"] is { } vol ? Range(vol, name, "volume", 0, 1) : 1;
        bool loop = o["loop"] is { } lp && (lp is JsonBool b ? b.Value : throw Fail(lp, name, "loop must be true or false"));

        var layers = new List<SoundLayer>();
        string[] notes = [];
        float tempo = 120, noteGain = 0.3f;
        var noteWave = Waveform.Triangle;
        if (hasLayers)
        {
            // Rendering layers ignores these three, so they are refused here rather than having no
            // effect.
            foreach (var k in new[] { "tempo", "wave", "gain" })
                if (o[k] is { } extra) throw Fail(extra, name, $"'{k}' belongs to a tune of \"notes\" (or inside a layer)");
            if (o["layers"] is not JsonArray { Items.Count: > 0 } arr) throw Fail(o["layers"]!, name, "\"layers\" must be a list of one or more layers");
            foreach (var item in arr.Items)
                layers.Add(item is JsonObject lo ? Layer(name, lo) : throw Fail(item, name, "a layer must be an object"));
        }
        else
        {
            // A beat lasts 60 / tempo seconds, so 120 gives 0.5 s a note. Length is set
            // separately, and the synth drops notes that would start after it: eight notes at 120
            // need a length of 4.
            tempo = o["tempo"] is { } t ? Range(t, name, "tempo", 20, 600) : 120;
            noteGain = o["gain"] is { } g ? Range(g, name, "gain", 0, 1) : 0.3f;
            noteWave = o["wave"] is { } w ? WaveOf(w, name) : Waveform.Triangle;
            if (o["notes"] is not JsonString ns) throw Fail(o["notes"]!, name, "\"notes\" is a string such as \"C5 E5 G5 - C6\"");
            notes = ns.Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (notes.Length == 0) throw Fail(ns, name, "\"notes\" has no notes");
            // The synth rests on anything without a frequency, so an unchecked typo would play as
            // silence just like "-".
            foreach (var note in notes)
                if (note != "-" && NoteFrequency(note) is null)
                    throw Fail(ns, name, $"'{note}' is no note (a letter A-G, an optional # or b, an octave 0-8, or - for a rest)");
        }
        return new SoundRecipe(name, length, volume, loop, layers, tempo, notes, noteWave, noteGain, o.Where);
    }

    private static SoundLayer Layer(string name, JsonObject o)
    {
        foreach (var (k, v) in o.Members)
            if (!LayerMembers.Contains(k)) throw Fail(v, name, $"layer: unknown member '{k}' ({string.Join(", ", LayerMembers)})");
        var wave = o["wave"] is { } w ? WaveOf(w, name) : throw Fail(o, name, "a layer needs a \"wave\"");
        float from, to;
        switch (o["freq"])
        {
            case null: throw Fail(o, name, "a layer needs a \"freq\" in Hz or [from, to]");
            // One number sets both ends, so the pitch holds still; [200, 800] glides evenly over
            // attack plus decay, passing 500 halfway.
            case JsonNumber n: from = to = Hz((float)n.Value, n, name); break;
            case JsonArray { Items: [JsonNumber a, JsonNumber b] } arr: from = Hz((float)a.Value, arr, name); to = Hz((float)b.Value, arr, name); break;
            case var other: throw Fail(other, name, "freq is a number in Hz or [from, to]");
        }
        float gain = o["gain"] is { } g ? Range(g, name, "gain", 0, 1) : 0.5f;
        float attack = o["attack"] is { } at ? Range(at, name, "attack", 0, 30) : 0.005f;
        float decay = o["decay"] is { } d ? Range(d, name, "decay", 0, 60) : 0.1f;
        // Seconds from the start of the sound; a layer starting past the recipe's length adds no
        // samples.
        float start = o["start"] is { } s ? Range(s, name, "start", 0, 60) : 0;
        float rate = 0, depth = 0;
        if (o["vibrato"] is { } vib)
        {
            if (vib is not JsonArray { Items: [JsonNumber r, JsonNumber dp] } || r.Value < 0 || dp.Value < 0)
                throw Fail(vib, name, "vibrato is [rateHz, depthHz], both 0 or more");
            rate = (float)r.Value; depth = (float)dp.Value;
        }
        return new SoundLayer(wave, from, to, gain, attack, decay, start, rate, depth);
    }

    private static float Hz(float v, JsonNode where, string name) =>
        v is >= 1 and <= 20000 ? v : throw Fail(where, name, $"freq {v} lies outside 1..20000 Hz");

    /// <summary>
    /// Enum.TryParse also accepts numbers, so without the int check "2" would pass as Triangle.
    /// </summary>
    private static Waveform WaveOf(JsonNode n, string name) =>
        n is JsonString s && Enum.TryParse<Waveform>(s.Value, ignoreCase: true, out var w) && !int.TryParse(s.Value, out _)
            ? w : throw Fail(n, name, "wave is one of sine, square, triangle, saw, noise");

    /// <summary>
    /// Both bounds are allowed.
    /// </summary>
    private static float Range(JsonNode n, string name, string key, double min, double max) =>
        n is JsonNumber num && num.Value >= min && num.Value <= max ? (float)num.Value
            : throw Fail(n, name, $"{key} must be a number from {min} to {max}");

    /// <summary>The pitch of a note such as "A4" (440 Hz), "C#5" or "Bb3"; null when it is no note.</summary>
    public static float? NoteFrequency(string note)
    {
        if (note.Length < 2) return null;
        int semitone = char.ToUpperInvariant(note[0]) switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1 };
        if (semitone < 0) return null;
        int i = 1;
        // Only a lower-case b here is a flat, while the letter before it may be either case: "bb3"
        // is B flat.
        if (note[i] == '#') { semitone++; i++; }
        else if (note[i] == 'b') { semitone--; i++; }
        // The octave must be the last character, which refuses "C10". For "C#", i is already past
        // the end, and the first test stops note[i] from being read.
        if (i != note.Length - 1 || note[i] is < '0' or > '8') return null;
        int octave = note[i] - '0';
        // Semitone may be -1 or 12 here, which carries into the next octave: Cb4 gives 60 - 1 =
        // 59, the same as B3.
        int midi = 12 * (octave + 1) + semitone;
        // A4 is 12 * 5 + 9 = 69, hence exactly 440; twelve steps up doubles it.
        return 440f * MathF.Pow(2, (midi - 69) / 12f);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside an
    /// expression.
    /// </summary>
    private static SceneDataException Fail(JsonNode where, string name, string message) =>
        new($"{where.Where}: sound '{name}': {message}");
}
