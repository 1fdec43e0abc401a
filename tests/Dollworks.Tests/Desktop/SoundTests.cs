/*
 * Turns sound recipes into samples with SoundSynth.Render and measures the result: length, peak,
 * silence and range. The recipes come either from the game's ContentLibrary or from small JSON
 * texts that go through JsonReader.Parse and SoundReader.Read. The remaining tests stop at the
 * reader, checking its error messages and its note frequencies.
 */
using Dollworks.Platform;

namespace Dollworks.Tests.Desktop;

public class SoundTests
{
    /// <summary>
    /// Only names are handed over, and each case looks its recipe up again, so a failure shows
    /// which sound it was. A recipe added to the library becomes a case by itself.
    /// </summary>
    public static TheoryData<string> GameRecipes()
    {
        var data = new TheoryData<string>();
        foreach (var name in new ContentLibrary(new Log()).Recipes.Keys.Order()) data.Add(name);
        return data;
    }

    /// <summary>Every recipe of the game: its full length, never past the ceiling, and silent at both ends (no click).</summary>
    [Theory]
    [MemberData(nameof(GameRecipes))]
    public void Every_game_recipe_renders_soft_and_unclipped(string name)
    {
        var recipe = new ContentLibrary(new Log()).Recipes[name];
        var samples = SoundSynth.Render(recipe);
        Assert.Equal((int)MathF.Round(recipe.Length * SoundSynth.SampleRate), samples.Length);
        Assert.All(samples, s => Assert.InRange(s, -SoundSynth.Ceiling, SoundSynth.Ceiling));
        // An all-zero array would pass the range check above and the end checks below, so some
        // sample has to be audible.
        Assert.True(samples.Max(MathF.Abs) > 0.01f, "the recipe is silent");
        Assert.InRange(MathF.Abs(samples[0]), 0, 0.01f);
        Assert.InRange(MathF.Abs(samples[^1]), 0, 0.01f);
    }

    [Fact]
    public void Loud_stacked_layers_are_limited_not_clipped()
    {
        // Six square waves from 110 to 660 Hz, each at gain 1, add up to far more than one layer's
        // peak, which forces the limiter to work.
        var layers = string.Join(",", Enumerable.Range(0, 6).Select(i =>
            $$"""{ "wave": "square", "freq": {{110 * (i + 1)}}, "gain": 1, "attack": 0.001, "decay": 0.5 }"""));
        var recipe = SoundReader.Read("loud", (JsonObject)JsonReader.Parse($$"""{ "length": 0.5, "layers": [{{layers}}] }""", "sounds/t.json"));
        var samples = SoundSynth.Render(recipe);
        Assert.All(samples, s => Assert.InRange(s, -SoundSynth.Ceiling, SoundSynth.Ceiling));
        // The loudest part still reaches near the ceiling: limited, not squashed to a whisper.
        Assert.True(samples.Max(MathF.Abs) > SoundSynth.Ceiling * 0.7f);
        Assert.All(SoundSynth.ToPcm16(samples), p => Assert.InRange((int)p, -32767, 32767));
    }

    [Fact]
    public void A_tune_plays_its_notes_on_the_beat_and_rests_stay_silent()
    {
        // At tempo 120 a beat lasts 60 / 120 = 0.5 seconds, so the three entries fill the 1.5
        // seconds: a note at 0, the rest at 0.5, a note at 1.0.
        var recipe = SoundReader.Read("tune", (JsonObject)JsonReader.Parse(
            """{ "length": 1.5, "tempo": 120, "notes": "A4 - A4", "wave": "sine", "gain": 0.5 }""", "t.json"));
        var s = SoundSynth.Render(recipe);
        // Seconds become sample indexes here. The windows open 0.02 seconds after each beat,
        // leaving the note time to rise, or the one before the rest time to fade.
        float Peak(double from, double to) => s[(int)(from * SoundSynth.SampleRate)..(int)(to * SoundSynth.SampleRate)].Max(MathF.Abs);
        Assert.True(Peak(0.02, 0.2) > 0.2f);      // first beat
        Assert.True(Peak(0.52, 0.98) < 0.01f);    // the rest
        Assert.True(Peak(1.02, 1.2) > 0.2f);      // third beat
    }

    [Theory]
    [InlineData("""{ "length": 1, "layers": [ { "wave": "hum", "freq": 440 } ] }""", "wave is one of")]
    [InlineData("""{ "length": 1, "layers": [ { "wave": "sine", "freq": 0 } ] }""", "outside 1..20000")]
    [InlineData("""{ "length": 1, "layers": [ { "wave": "sine" } ] }""", "needs a \"freq\"")]
    [InlineData("""{ "layers": [ { "wave": "sine", "freq": 440 } ] }""", "needs a \"length\"")]
    [InlineData("""{ "length": 1, "notes": "C5 H5" }""", "'H5' is no note")]
    [InlineData("""{ "length": 1, "notes": "C5", "layers": [] }""", "either \"layers\" or \"notes\"")]
    [InlineData("""{ "length": 1, "volume": 2, "notes": "C5" }""", "volume must be a number from 0 to 1")]
    [InlineData("""{ "length": 1, "notes": "C5", "pitch": 3 }""", "unknown member 'pitch'")]
    public void A_bad_recipe_is_an_error_naming_file_line_and_sound(string json, string expected)
    {
        var ex = Assert.Throws<SceneDataException>(() => SoundReader.Read("beep", (JsonObject)JsonReader.Parse(json, "sounds/t.json")));
        // The file name comes from the parser's second argument and the sound's name from Read's
        // first; the line is 1 because each JSON text is a single line.
        Assert.StartsWith("sounds/t.json:1: sound 'beep': ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    /// <summary>
    /// Each half step multiplies the pitch by 2^(1/12), counted from A4 at 440 Hz: C5 is three
    /// steps up, 440 * 2^(3/12) = 523.25, and Bb3 eleven down, 233.08.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C5", 523.25f)]
    [InlineData("C#5", 554.37f)]
    [InlineData("Bb3", 233.08f)]
    public void Notes_have_their_concert_pitch(string note, float hz) =>
        Assert.Equal(hz, SoundReader.NoteFrequency(note)!.Value, 0.05f);
}
