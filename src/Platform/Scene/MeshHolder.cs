namespace Dollworks.Platform;

/// <summary>Holds the object's own instance of a mesh, which the host draws.</summary>
public sealed class MeshHolder : Component
{
    public Mesh Mesh { get; set; } = new();
    public int Order { get; set; }
}
