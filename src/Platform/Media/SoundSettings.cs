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
