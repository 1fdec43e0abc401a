namespace Dollworks.Platform;

/// <summary>A user-interface button: a click (press and release over it) calls its bindings while interactable.</summary>
public sealed class UiButton : Component
{
    public bool Interactable { get; set; } = true;
    public List<Binding> OnClick { get; } = [];
}
