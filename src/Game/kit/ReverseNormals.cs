using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>Turns a mesh inside out so that it is seen from within, like a room around the player.</summary>
public sealed class ReverseNormals : Behaviour
{
    protected override void Start()
    {
        if (Self.Get<MeshHolder>() is { } holder)
        {
            var mesh = holder.Mesh;
            var normals = mesh.Normals;
            for (int i = 0; i < normals.Length; i++) normals[i] = -normals[i];
            mesh.Normals = normals;

            for (int m = 0; m < mesh.SubMeshes.Count; m++)
            {
                var triangles = mesh.SubMeshes[m];
                for (int i = 0; i + 2 < triangles.Length; i += 3)
                    (triangles[i], triangles[i + 1]) = (triangles[i + 1], triangles[i]);
                mesh.SubMeshes[m] = triangles;
            }
        }

        // Without a mesh holder there is no mesh to hand on, and this step fails naming the object.
        Self.Require<MeshCollider>().Mesh = Self.Require<MeshHolder>().Mesh;
    }
}
