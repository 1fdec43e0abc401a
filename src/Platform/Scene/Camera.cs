namespace Dollworks.Platform;

/// <summary>An orthographic camera looking along +z; the view is <see cref="Size"/> units high (half-height) and <see cref="Aspect"/> wide per high.</summary>
public sealed class Camera : Component
{
    public float Size { get; set; } = 5;
    public float Aspect { get; set; } = 16f / 9f;
    public Rgba Background { get; set; } = new(0.55f, 0.8f, 0.95f, 1);

    public float HalfWidth => Size * Aspect;
}
