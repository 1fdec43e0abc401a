namespace Dollworks.Platform;

/// <summary>No device: sounds "play" for the length their recipe gives, and nothing is heard.</summary>
public class SilentAudio(ContentLibrary? content = null) : IAudioOutput
{
    public virtual void Play(AudioSource source) { }
    public virtual void Stop(AudioSource source) { }
    public virtual void SetVolume(AudioSource source, float volume) { }

    public virtual void CheckEnded(AudioSource source)
    {
        float length = (content ?? source.Engine.Content).SoundLength(source.Sound);
        if (source.Engine.Clock.UnscaledTime - source.StartedAt >= length) source.IsPlaying = false;
    }
}
