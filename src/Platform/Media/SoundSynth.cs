namespace Dollworks.Platform;

/// <summary>
/// Turns a sound recipe into mono samples in -1..1. Every voice fades in and out, square and saw waves are
/// rounded off, and the result is kept below full scale by a soft limiter, so nothing clicks or clips.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;
    /// <summary>The loudest any sound may be before the master volume; leaves room for several at once.</summary>
    public const float Ceiling = 0.8f;
    private const float EdgeFade = 0.004f;

    public static float[] Render(SoundRecipe recipe, int sampleRate = SampleRate, int seed = 7)
    {
        int n = Math.Max(1, (int)MathF.Round(recipe.Length * sampleRate));
        var buf = new float[n];
        var rnd = new Random(seed);
        if (recipe.IsTune) RenderTune(recipe, buf, sampleRate, rnd);
        else foreach (var layer in recipe.Layers) RenderLayer(layer, buf, sampleRate, rnd);
        Finish(buf, recipe.Volume, sampleRate);
        return buf;
    }

    private static void RenderLayer(SoundLayer layer, float[] buf, int rate, Random rnd)
    {
        int start = (int)(layer.Start * rate);
        float span = MathF.Max(layer.Attack + layer.Decay, 1f / rate);
        int count = Math.Min(buf.Length - start, (int)MathF.Ceiling(span * rate));
        double phase = 0;
        float low = 0, low2 = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)rate;
            float env = Envelope(t, layer.Attack, layer.Decay);
            float freq = layer.FreqFrom + (layer.FreqTo - layer.FreqFrom) * MathF.Min(1, t / span);
            if (layer.VibratoDepth > 0) freq += layer.VibratoDepth * MathF.Sin(MathF.Tau * layer.VibratoRate * t);
            phase += freq / rate;
            float s;
            if (layer.Waveform == Waveform.Noise)
            {
                // Noise through a low-pass whose corner follows the frequency: a whoosh or a hiss.
                float a = 1 - MathF.Exp(-MathF.Tau * MathF.Max(freq, 20) / rate);
                low += a * ((float)(rnd.NextDouble() * 2 - 1) - low);
                low2 += a * (low - low2);
                s = low2 * 2.2f;
            }
            else s = Oscillator(layer.Waveform, phase);
            buf[start + i] += s * env * layer.Gain;
        }
    }

    private static void RenderTune(SoundRecipe recipe, float[] buf, int rate, Random rnd)
    {
        float beat = 60f / recipe.Tempo;
        for (int k = 0; k < recipe.Notes.Length; k++)
        {
            if (SoundReader.NoteFrequency(recipe.Notes[k]) is not { } freq) continue;
            var layer = new SoundLayer(recipe.NoteWave, freq, freq, recipe.NoteGain, 0.012f, beat * 0.95f, k * beat, 5, freq * 0.003f);
            if (layer.Start * rate >= buf.Length) break;
            RenderLayer(layer, buf, rate, rnd);
            // A quiet octave above makes the notes ring like a toy piano.
            RenderLayer(layer with { FreqFrom = freq * 2, FreqTo = freq * 2, Gain = recipe.NoteGain * 0.18f, Waveform = Waveform.Sine }, buf, rate, rnd);
        }
    }

    /// <summary>A quick linear rise, then a rounded fall to silence.</summary>
    public static float Envelope(float t, float attack, float decay)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        float d = (t - attack) / MathF.Max(decay, 1e-4f);
        if (d >= 1) return 0;
        float k = 1 - d;
        return k * k * (3 - 2 * k);
    }

    private static float Oscillator(Waveform wave, double phase)
    {
        float p = (float)(phase - Math.Floor(phase));
        return wave switch
        {
            Waveform.Sine => MathF.Sin(MathF.Tau * p),
            // Rounded: a hard square or saw edge sounds harsh to small ears.
            Waveform.Square => MathF.Tanh(4 * MathF.Sin(MathF.Tau * p)) * 0.8f,
            Waveform.Triangle => 1 - 4 * MathF.Abs(p - 0.5f),
            Waveform.Saw => (MathF.Sin(MathF.Tau * p) + 0.5f * MathF.Sin(2 * MathF.Tau * p) + 0.33f * MathF.Sin(3 * MathF.Tau * p) + 0.25f * MathF.Sin(4 * MathF.Tau * p)) * 0.55f,
            _ => 0,
        };
    }

    private static void Finish(float[] buf, float volume, int rate)
    {
        float peak = 0;
        foreach (var s in buf) peak = MathF.Max(peak, MathF.Abs(s));
        // Layers may add up past full scale: bring the loudest point down to the ceiling, then the recipe's volume.
        float scale = (peak > Ceiling ? Ceiling / peak : 1) * volume;
        int fade = Math.Min(buf.Length / 2, (int)(EdgeFade * rate));
        for (int i = 0; i < buf.Length; i++)
        {
            float s = buf[i] * scale;
            if (i < fade) s *= i / (float)fade;
            else if (i >= buf.Length - fade) s *= (buf.Length - 1 - i) / (float)fade;
            buf[i] = Limit(s);
        }
    }

    /// <summary>Passes quiet samples unchanged and bends loud ones smoothly below the ceiling.</summary>
    public static float Limit(float s)
    {
        const float knee = 0.6f;
        float a = MathF.Abs(s);
        if (a <= knee) return s;
        float over = (a - knee) / (Ceiling - knee);
        float bent = knee + (Ceiling - knee) * MathF.Tanh(over);
        return MathF.Sign(s) * bent;
    }

    /// <summary>16-bit samples, as the sound device takes them.</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32767, 32767);
        return pcm;
    }
}
