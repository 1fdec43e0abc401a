using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// A button that answers a press with a sound, while its press handling is on: its own, or the one named in
/// <see cref="sound"/>, played as a loose sound that a screen changed by the press does not cut off.
/// </summary>
public sealed class PressSound : Behaviour
{
    public string? sound;

    protected override void OnPress()
    {
        if (Self.Get<PressButton>() is { Enabled: false } || Self.Get<UiButton>() is { Interactable: false }) return;
        if (sound is { Length: > 0 }) Engine.Sounds.Play(sound);
        else Self.Audio.Play();
    }
}
