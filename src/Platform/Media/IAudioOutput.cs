namespace Dollworks.Platform;

/// <summary>Where audio sources are heard. The desktop host plays synthesised sounds; headless everything is silent.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    /// <summary>Marks a one-shot sound as done once it has played out.</summary>
    void CheckEnded(AudioSource source);
}
