using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>A button that answers a press with its own sound, while its press handling is on.</summary>
public sealed class PressSound : Behaviour
{
    protected override void OnPress()
    {
        if (Self.Get<PressButton>() is { Enabled: false }) return;
        Self.Audio.Play();
    }
}
