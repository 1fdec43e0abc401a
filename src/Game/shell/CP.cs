using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>A link: a press on an object tagged "Player" opens the address, and so does a button bound to <see cref="Click"/>.</summary>
public sealed class CP : Behaviour
{
    public string? Link;

    protected override void OnPress()
    {
        if (Self.Tag == "Player") Open();
    }

    public void Click() => Open();

    private void Open()
    {
        if (!string.IsNullOrEmpty(Link)) Host.OpenUrl(Link);
    }
}
