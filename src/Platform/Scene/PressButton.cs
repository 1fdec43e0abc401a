namespace Dollworks.Platform;

/// <summary>A press button of the sprite kit: calls its bindings on press and release while its press handling is enabled.</summary>
public sealed class PressButton : Component
{
    public bool Enabled { get; set; } = true;
    public List<Binding> OnPress { get; } = [];
    public List<Binding> OnRelease { get; } = [];
}
