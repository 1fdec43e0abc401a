using System.Collections.Concurrent;
using Dollworks.Platform;
using SDL;

namespace Dollworks.Desktop;

/// <summary>
/// Plays the audio sources through the sound device: one device, one stream per playing source, mixed by the
/// library. Recipes are synthesised on a worker once the first frame is shown (a sound asked for before its turn is
/// made on the spot), so start-up neither waits for them nor holds their samples. Loops are topped up before they run dry, without a gap.
/// </summary>
public sealed unsafe class DesktopAudio : IAudioOutput, IDisposable
{
    /// <summary>The one place the whole game's loudness is set.</summary>
    public const float MasterVolume = 0.8f;

    private readonly ContentLibrary _content;
    private readonly SDL_AudioDeviceID _device;
    private readonly ConcurrentDictionary<string, float[]> _samples = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> _voices = [];
    private readonly List<AudioSource> _gone = [];
    private Task? _synth;
    private readonly CancellationTokenSource _stop = new();

    private sealed class Voice(SDL_AudioStream* stream)
    {
        public readonly SDL_AudioStream* Stream = stream;
        public float[] Samples = [];
        public bool Loop;
    }

    private DesktopAudio(ContentLibrary content, SDL_AudioDeviceID device)
    {
        _content = content;
        _device = device;
    }

    /// <summary>Makes every recipe's samples on a worker, once the first frame is on screen.</summary>
    private void SynthesiseAll()
    {
        var recipes = _content.Recipes.ToArray();
        _synth = Task.Run(() =>
        {
            foreach (var (name, recipe) in recipes)
            {
                if (_stop.IsCancellationRequested) return;
                _samples.TryAdd(name, SoundSynth.Render(recipe));
            }
        });
    }

    private static SDL_AudioSpec SoundFormat => new() { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = SoundSynth.SampleRate };

    /// <summary>The sound device, or silence with one warning when there is none.</summary>
    public static IAudioOutput Open(ContentLibrary content, Log log)
    {
        SoundNoise.Catch();
        try
        {
            return OpenDevice(content, log);
        }
        finally { SoundNoise.Tell(log); }
    }

    private static IAudioOutput OpenDevice(ContentLibrary content, Log log)
    {
        try
        {
            if (!SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                log.Warn($"no sound device ({SDL3.SDL_GetError()}): the game plays silently");
                return new SilentAudio(content);
            }
            var format = SoundFormat;
            var device = SDL3.SDL_OpenAudioDevice(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &format);
            if (device == 0)
            {
                log.Warn($"no sound device ({SDL3.SDL_GetError()}): the game plays silently");
                SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
                return new SilentAudio(content);
            }
            SDL3.SDL_SetAudioDeviceGain(device, MasterVolume);
            return new DesktopAudio(content, device);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warn($"no sound device ({ex.Message}): the game plays silently");
            return new SilentAudio(content);
        }
    }

    private float[]? SamplesOf(string name)
    {
        if (_samples.TryGetValue(name, out var s)) return s;
        if (!_content.Recipes.TryGetValue(name, out var recipe)) return null;
        return _samples.GetOrAdd(name, SoundSynth.Render(recipe));
    }

    public void Play(AudioSource source)
    {
        var samples = SamplesOf(source.Sound);
        if (samples is null) { Stop(source); return; }
        if (!_voices.TryGetValue(source, out var voice))
        {
            var format = SoundFormat;
            var stream = SDL3.SDL_CreateAudioStream(&format, null);
            if (stream is null) return;
            if (!SDL3.SDL_BindAudioStream(_device, stream)) { SDL3.SDL_DestroyAudioStream(stream); return; }
            _voices[source] = voice = new Voice(stream);
        }
        SDL3.SDL_ClearAudioStream(voice.Stream);
        voice.Samples = samples;
        voice.Loop = source.Loop;
        SDL3.SDL_SetAudioStreamGain(voice.Stream, source.Volume);
        Put(voice);
    }

    private static void Put(Voice voice)
    {
        fixed (float* p = voice.Samples) SDL3.SDL_PutAudioStreamData(voice.Stream, (IntPtr)p, voice.Samples.Length * sizeof(float));
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            voice.Loop = false;
            SDL3.SDL_ClearAudioStream(voice.Stream);
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var voice)) SDL3.SDL_SetAudioStreamGain(voice.Stream, volume);
    }

    public void CheckEnded(AudioSource source)
    {
        bool playing = _voices.TryGetValue(source, out var voice) && (voice.Loop || SDL3.SDL_GetAudioStreamQueued(voice.Stream) > 0);
        if (!playing) source.IsPlaying = false;
    }

    /// <summary>Tops up the loops and lets go of sources whose objects are gone; once per frame.</summary>
    public void Update()
    {
        if (_synth is null) SynthesiseAll();
        _gone.Clear();
        foreach (var (source, voice) in _voices)
        {
            if (source.Self.IsGone || source.IsRemoved) { _gone.Add(source); continue; }
            // Half a round still queued: the next round goes in behind it, so the loop never stops.
            if (!voice.Loop || voice.Samples.Length == 0) continue;
            int low = Math.Max(voice.Samples.Length / 2, SoundSynth.SampleRate / 6) * sizeof(float);
            for (int round = 0; round < 8 && SDL3.SDL_GetAudioStreamQueued(voice.Stream) < low; round++) Put(voice);
        }
        foreach (var source in _gone)
            if (_voices.Remove(source, out var voice)) SDL3.SDL_DestroyAudioStream(voice.Stream);
    }

    public void Dispose()
    {
        _stop.Cancel();
        foreach (var voice in _voices.Values) SDL3.SDL_DestroyAudioStream(voice.Stream);
        _voices.Clear();
        SDL3.SDL_CloseAudioDevice(_device);
        try { _synth?.Wait(2000); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
