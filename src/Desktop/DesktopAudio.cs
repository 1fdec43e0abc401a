using Dollworks.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dollworks.Desktop;

/// <summary>
/// Plays the audio sources through the sound device. Every recipe is synthesised once at start-up; one-shots play
/// as sounds (one copy per source, so two sources can play the same click at once), loops as streams that wrap
/// without a gap.
/// </summary>
public sealed unsafe class DesktopAudio : IAudioOutput, IDisposable
{
    /// <summary>The one place the whole game's loudness is set.</summary>
    public const float MasterVolume = 0.8f;

    private readonly ContentLibrary _content;
    private readonly Log _log;
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    /// <summary>
    /// WAV bytes by sound name. A name found here sends Play down the stream route, even for a
    /// source that does not loop.
    /// </summary>
    private readonly Dictionary<string, byte[]> _wavs = new(StringComparer.Ordinal);
    /// <summary>
    /// Handles are made on a source's first play and kept through Stop, until Update finds the
    /// source gone or Dispose runs.
    /// </summary>
    private readonly Dictionary<AudioSource, Sound> _oneShots = [];
    private readonly Dictionary<AudioSource, Music> _loops = [];

    private DesktopAudio(ContentLibrary content, Log log)
    {
        _content = content;
        _log = log;
    }

    /// <summary>The sound device, or silence with one warning when there is none.</summary>
    public static IAudioOutput Open(ContentLibrary content, Log log)
    {
        try
        {
            InitAudioDevice();
            if (!IsAudioDeviceReady())
            {
                log.Warn("no sound device: the game plays silently");
                return new SilentAudio(content);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warn($"no sound device ({ex.Message}): the game plays silently");
            return new SilentAudio(content);
        }
        SetMasterVolume(MasterVolume);
        var audio = new DesktopAudio(content, log);
        // Must follow InitAudioDevice, because loading a sound creates a buffer on the open
        // device.
        audio.Synthesise();
        return audio;
    }

    private void Synthesise()
    {
        foreach (var (name, recipe) in _content.Recipes)
        {
            var samples = SoundSynth.Render(recipe);
            if (recipe.Loop) { _wavs[name] = SoundSynth.ToWav(samples); continue; }
            var pcm = SoundSynth.ToPcm16(samples);
            // The pin need only last for the load, which copies the samples. With one channel a
            // frame is one sample, so the array length serves as the count.
            fixed (short* data = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
                _sounds[name] = LoadSoundFromWave(wave);
            }
        }
        _log.Info($"sound: {_sounds.Count + _wavs.Count} recipes synthesised");
    }

    public void Play(AudioSource source)
    {
        // Rewinds a stream that is still running, so a repeated Play starts from the beginning.
        Stop(source);
        float volume = source.Volume;
        if (source.Loop || _wavs.ContainsKey(source.Sound))
        {
            if (!_loops.TryGetValue(source, out var music))
            {
                // A looping source may name a recipe not marked as a loop: it is rendered again as
                // WAV and cached, and from then on that name is streamed for other sources too. An
                // unknown name gives null and plays nothing.
                var wav = _wavs.TryGetValue(source.Sound, out var w) ? w
                    : _content.Recipes.TryGetValue(source.Sound, out var recipe) ? _wavs[source.Sound] = SoundSynth.ToWav(SoundSynth.Render(recipe)) : null;
                if (wav is null) return;
                music = LoadMusicStreamFromMemory(".wav", wav);
            }
            music.Looping = source.Loop;
            // Music is a struct, so the copy is stored only after Looping is set; otherwise the
            // dictionary would hold the old flag.
            _loops[source] = music;
            SetMusicVolume(music, volume);
            PlayMusicStream(music);
            return;
        }
        if (!_sounds.TryGetValue(source.Sound, out var sound)) return;
        if (!_oneShots.TryGetValue(source, out var alias))
        {
            alias = LoadSoundAlias(sound);
            _oneShots[source] = alias;
        }
        SetSoundVolume(alias, volume);
        PlaySound(alias);
    }

    public void Stop(AudioSource source)
    {
        if (_oneShots.TryGetValue(source, out var s)) StopSound(s);
        if (_loops.TryGetValue(source, out var m)) StopMusicStream(m);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_oneShots.TryGetValue(source, out var s)) SetSoundVolume(s, volume);
        if (_loops.TryGetValue(source, out var m)) SetMusicVolume(m, volume);
    }

    public void CheckEnded(AudioSource source)
    {
        // A source with no handle, such as one whose sound name was unknown, counts as ended.
        bool playing = _oneShots.TryGetValue(source, out var s) ? IsSoundPlaying(s)
            : _loops.TryGetValue(source, out var m) && IsMusicStreamPlaying(m);
        if (!playing) source.IsPlaying = false;
    }

    /// <summary>Keeps the streams fed and lets go of sources whose objects are gone; once per frame.</summary>
    public void Update()
    {
        // Created only when a source has gone, so an ordinary frame allocates no list.
        List<AudioSource>? gone = null;
        foreach (var (source, music) in _loops)
        {
            if (source.Self.IsGone || source.IsRemoved) (gone ??= []).Add(source);
            else UpdateMusicStream(music);
        }
        foreach (var (source, _) in _oneShots)
            if (source.Self.IsGone || source.IsRemoved) (gone ??= []).Add(source);
        if (gone is null) return;
        foreach (var source in gone)
        {
            // A source listed twice is harmless: Remove succeeds once per dictionary, so no handle
            // is unloaded twice.
            if (_loops.Remove(source, out var m)) { StopMusicStream(m); UnloadMusicStream(m); }
            if (_oneShots.Remove(source, out var s)) { StopSound(s); UnloadSoundAlias(s); }
        }
    }

    public void Dispose()
    {
        foreach (var m in _loops.Values) UnloadMusicStream(m);
        // Aliases share their sound's sample data, so they go before the sounds, and the device
        // closes last.
        foreach (var s in _oneShots.Values) UnloadSoundAlias(s);
        foreach (var s in _sounds.Values) UnloadSound(s);
        _loops.Clear(); _oneShots.Clear(); _sounds.Clear();
        CloseAudioDevice();
    }
}
