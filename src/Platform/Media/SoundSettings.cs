namespace Dollworks.Platform;

/// <summary>
/// The player's music and effects switches and their levels, kept in the preference store, plus a mute for this
/// run only. A switched-off source is simply not handed to the audio output, so nothing is heard even for a moment;
/// a level scales the volume each source asks for.
/// </summary>
public sealed class SoundSettings(Engine engine)
{
    public const string MusicOffKey = "musicOff";
    public const string EffectsOffKey = "effectsOff";
    public const string MusicLevelKey = "musicLevel";
    public const string EffectsLevelKey = "effectsLevel";
    /// <summary>The levels go in tenths from 1 to this; a level never set is full.</summary>
    public const int FullLevel = 10;

    public bool Music => engine.Prefs.GetInt(MusicOffKey) == 0;
    public bool Effects => engine.Prefs.GetInt(EffectsOffKey) == 0;
    /// <summary>Silent for this run, whatever is stored.</summary>
    public bool MutedThisRun { get; private set; }

    public bool Heard(AudioSource source) => !MutedThisRun && (source.IsMusic ? Music : Effects);

    public int MusicLevel => Level(MusicLevelKey);
    public int EffectsLevel => Level(EffectsLevelKey);

    /// <summary>What a source's own volume is multiplied by: its kind's level, 0.1 to 1.</summary>
    public float LevelOf(AudioSource source) => (source.IsMusic ? MusicLevel : EffectsLevel) / (float)FullLevel;

    private int Level(string key) => engine.Prefs.GetInt(key) is var level && level is >= 1 and <= FullLevel ? level : FullLevel;

    public void SetMusicLevel(int level) { engine.Prefs.SetInt(MusicLevelKey, Math.Clamp(level, 1, FullLevel)); engine.Mixer.Refresh(); }
    public void SetEffectsLevel(int level) { engine.Prefs.SetInt(EffectsLevelKey, Math.Clamp(level, 1, FullLevel)); engine.Mixer.Refresh(); }

    public void SetMusic(bool on) { engine.Prefs.SetInt(MusicOffKey, on ? 0 : 1); engine.Mixer.Refresh(); }
    public void SetEffects(bool on) { engine.Prefs.SetInt(EffectsOffKey, on ? 0 : 1); engine.Mixer.Refresh(); }
    public void MuteThisRun() { MutedThisRun = true; engine.Mixer.Refresh(); }
}

/// <summary>Stands between the audio sources and the host's output, holding back what the settings switch off.</summary>
public sealed class Mixer(Engine engine) : IAudioOutput
{
    private readonly HashSet<AudioSource> _held = [];
    private readonly SilentAudio _silent = new();

    public void Play(AudioSource source)
    {
        if (!engine.Sound.Heard(source)) { _held.Add(source); return; }
        _held.Remove(source);
        engine.Audio.Play(source);
        if (engine.Sound.LevelOf(source) < 1) engine.Audio.SetVolume(source, source.Volume * engine.Sound.LevelOf(source));
    }

    public void Stop(AudioSource source)
    {
        _held.Remove(source);
        engine.Audio.Stop(source);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!_held.Contains(source)) engine.Audio.SetVolume(source, volume * engine.Sound.LevelOf(source));
    }

    public void CheckEnded(AudioSource source)
    {
        // A held-back sound still takes its time, as a silent one does, so scripts waiting for its end see the same game.
        if (!_held.Contains(source)) { engine.Audio.CheckEnded(source); return; }
        _silent.CheckEnded(source);
        if (!source.IsPlaying) _held.Remove(source);
    }

    /// <summary>Applies changed switches at once: sounds switched off stop, music switched on plays again.</summary>
    internal void Refresh()
    {
        foreach (var obj in engine.ActiveObjects)
        {
            foreach (var c in obj.Components)
            {
                if (c is not AudioSource { IsPlaying: true } s) continue;
                bool heard = engine.Sound.Heard(s);
                if (!heard && !_held.Contains(s)) { engine.Audio.Stop(s); _held.Add(s); }
                else if (heard && _held.Contains(s) && s.Loop) { _held.Remove(s); engine.Audio.Play(s); }
                if (heard && !_held.Contains(s)) engine.Audio.SetVolume(s, s.Volume * engine.Sound.LevelOf(s));
            }
        }
    }
}
