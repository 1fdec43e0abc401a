namespace Dollworks.Platform;

/// <summary>
/// The player's music and effects switches, kept in the preference store, plus a mute for this run only.
/// A switched-off source is simply not handed to the audio output, so nothing is heard even for a moment.
/// </summary>
public sealed class SoundSettings(Engine engine)
{
    public const string MusicOffKey = "musicOff";
    public const string EffectsOffKey = "effectsOff";

    public bool Music => engine.Prefs.GetInt(MusicOffKey) == 0;
    public bool Effects => engine.Prefs.GetInt(EffectsOffKey) == 0;
    /// <summary>Silent for this run, whatever is stored.</summary>
    public bool MutedThisRun { get; private set; }

    public bool Heard(AudioSource source) => !MutedThisRun && (source.IsMusic ? Music : Effects);

    public void SetMusic(bool on) { engine.Prefs.SetInt(MusicOffKey, on ? 0 : 1); engine.Mixer.Refresh(); }
    public void SetEffects(bool on) { engine.Prefs.SetInt(EffectsOffKey, on ? 0 : 1); engine.Mixer.Refresh(); }
    public void MuteThisRun() { MutedThisRun = true; engine.Mixer.Refresh(); }
}
