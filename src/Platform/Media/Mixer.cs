namespace Dollworks.Platform;

/// <summary>
/// Stands between the audio sources and the host's output, holding back what the settings switch off and scaling
/// what is heard by its kind's level.
/// </summary>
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

    /// <summary>Applies changed switches and levels at once: sounds switched off stop, music switched on plays again.</summary>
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
