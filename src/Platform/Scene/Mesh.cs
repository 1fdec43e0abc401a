/*
 * Keeps geometry as arrays a caller may edit, and Clone copies each array and index list so that
 * edits to one mesh leave the other alone.
 */
using System.Numerics;

namespace Dollworks.Platform;

/// <summary>A mesh: vertices, normals and one triangle list per sub-mesh.</summary>
public sealed class Mesh
{
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public List<int[]> SubMeshes { get; } = [];
    public Rgba Color { get; set; } = Rgba.White;

    public Mesh Clone()
    {
        var m = new Mesh { Vertices = (Vector3[])Vertices.Clone(), Normals = (Vector3[])Normals.Clone(), Color = Color };
        foreach (var s in SubMeshes) m.SubMeshes.Add((int[])s.Clone());
        return m;
    }
}
