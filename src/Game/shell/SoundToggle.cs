using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>A music or effects switch: a big icon that shows a slash ("Off") while its sound is switched off.</summary>
public sealed class SoundToggle : Behaviour
{
    /// <summary>"music" or "effects".</summary>
    public string? Channel;

    protected override void Start() => ShowState();

    public void Toggle()
    {
        if (Channel == "music") Engine.Sound.SetMusic(!Engine.Sound.Music);
        else Engine.Sound.SetEffects(!Engine.Sound.Effects);
        ShowState();
        // After the switch, so effects turned back on say so (and turned off stay quiet).
        Self.Get<AudioSource>()?.Play();
    }

    public void ShowState()
    {
        bool on = Channel == "music" ? Engine.Sound.Music : Engine.Sound.Effects;
        Self.FindChild("Off")?.SetActive(!on);
    }
}
