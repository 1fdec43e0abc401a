/*
 * Ties a mesh to a scene object; null until one is set.
 */
namespace Dollworks.Platform;

public sealed class MeshCollider : Component
{
    public Mesh? Mesh { get; set; }
}
