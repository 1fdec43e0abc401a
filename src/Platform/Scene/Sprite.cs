namespace Dollworks.Platform;

/// <summary>A vector drawing from the art library, multiplied by its tint. Tint (0,0,0,0) hides it.</summary>
public sealed class Sprite : Component
{
    public string Art { get; set; } = "";
    public Rgba Tint { get; set; } = Rgba.White;
    /// <summary>Drawn above sprites with a lower order; within one order, nearer the camera (lower z) on top.</summary>
    public int Order { get; set; }
}
