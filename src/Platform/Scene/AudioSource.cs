namespace Dollworks.Platform;

/// <summary>Plays a sound from the recipe library. The host's audio output makes it heard; headless it is silent.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1;
    internal double StartedAt = double.NegativeInfinity;

    public string Sound { get; set; } = "";
    public bool Loop { get; set; }
    /// <summary>Music follows the player's music switch; everything else the effects switch.</summary>
    public bool IsMusic { get; set; }
    public bool PlayOnStart { get; set; }
    public bool IsPlaying { get; internal set; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0, 1); if (IsPlaying) Engine.Mixer.SetVolume(this, _volume); }
    }

    /// <summary>Plays from the start (a sound already playing starts over).</summary>
    public void Play()
    {
        IsPlaying = true;
        StartedAt = Engine.Clock.UnscaledTime;
        Engine.Mixer.Play(this);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Engine.Mixer.Stop(this);
    }
}
