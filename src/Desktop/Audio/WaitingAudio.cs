using Dollworks.Platform;

namespace Dollworks.Desktop;

/// <summary>
/// The game's sound until the device opens, just after the first frame is shown: the start scene loads while the
/// window opens, and whatever it starts playing waits here and starts on the device the moment it is there.
/// </summary>
public sealed class WaitingAudio : IAudioOutput
{
    private readonly List<AudioSource> _waiting = [];
    private IAudioOutput? _device;

    /// <summary>The device (or silence) once <see cref="Open"/> has run.</summary>
    public IAudioOutput? Device => _device;

    /// <summary>
    /// Opens the device and starts what is still waiting on it; the engine then plays on the device itself. A run
    /// muted from the command line never hears a sound, so it opens no device at all (and has nothing to warn about).
    /// </summary>
    public IAudioOutput Open(Engine engine)
    {
        _device = engine.Sound.MutedThisRun ? new SilentAudio(engine.Content) : DesktopAudio.Open(engine.Content, engine.Log);
        foreach (var source in _waiting)
            if (source.IsPlaying && !source.IsRemoved && !source.Self.IsGone)
            {
                _device.Play(source);
                if (engine.Sound.LevelOf(source) < 1) _device.SetVolume(source, source.Volume * engine.Sound.LevelOf(source));
            }
        _waiting.Clear();
        if (engine.Audio == this) engine.Audio = _device;
        return _device;
    }

    public void Play(AudioSource source)
    {
        if (_device is not null) _device.Play(source);
        else if (!_waiting.Contains(source)) _waiting.Add(source);
    }

    public void Stop(AudioSource source)
    {
        if (_device is not null) _device.Stop(source);
        else _waiting.Remove(source);
    }

    public void SetVolume(AudioSource source, float volume) => _device?.SetVolume(source, volume);

    /// <summary>A waiting sound has not begun, so it has not ended either.</summary>
    public void CheckEnded(AudioSource source) => _device?.CheckEnded(source);
}
