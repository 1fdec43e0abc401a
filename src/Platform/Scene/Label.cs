namespace Dollworks.Platform;

/// <summary>A line of text drawn at the object, in local units.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";
    public float Size { get; set; } = 0.5f;
    public Rgba Color { get; set; } = Rgba.White;
    public int Order { get; set; }
}
