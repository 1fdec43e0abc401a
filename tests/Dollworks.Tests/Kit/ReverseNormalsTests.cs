/*
 * Checks that ReverseNormals turns a mesh inside out when it starts, by negating the normals and
 * reversing the triangles, and then hands that mesh to the collider. The tests build an object
 * with a holder and a collider, add the script last, and run one frame to start it.
 */
using System.Numerics;
using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.Tests.Kit;

public class ReverseNormalsTests
{
    /// <summary>
    /// Two sub-meshes show that more than the first is handled, and normals along three axes show
    /// that the whole vector is negated. Each call builds a new mesh, so the holder and the
    /// collider begin with different instances.
    /// </summary>
    private static Mesh TwoSubMeshes()
    {
        var mesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)],
            Normals = [new(0, 0, -1), new(0, 0, -1), new(0, 1, 0), new(1, 0, 0)],
        };
        mesh.SubMeshes.Add([0, 1, 2, 2, 1, 3]);
        mesh.SubMeshes.Add([3, 2, 0]);
        return mesh;
    }

    [Fact]
    public void Turns_the_mesh_inside_out_and_gives_the_collider_that_same_mesh()
    {
        var game = KitFixture.Load("Plain");
        var dome = game.Engine.CreateObject("Dome");
        var holder = dome.Add<MeshHolder>();
        holder.Mesh = TwoSubMeshes();
        var collider = dome.Add(new MeshCollider { Mesh = TwoSubMeshes() });
        dome.Add<ReverseNormals>();
        game.Frame();

        Assert.Equal([new(0, 0, 1), new(0, 0, 1), new(0, -1, 0), new(-1, 0, 0)], holder.Mesh.Normals);
        // Swapping the first two indices of each triangle reverses its winding: 0, 1, 2 becomes 1,
        // 0, 2 and 2, 1, 3 becomes 1, 2, 3.
        Assert.Equal([1, 0, 2, 1, 2, 3], holder.Mesh.SubMeshes[0]);
        Assert.Equal([2, 3, 0], holder.Mesh.SubMeshes[1]);
        Assert.Same(holder.Mesh, ((MeshCollider)collider).Mesh);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Fails_naming_the_object_without_a_mesh_holder_or_a_mesh_collider(bool withHolder, bool withCollider)
    {
        var game = KitFixture.Load("Plain");
        var dome = game.Engine.CreateObject("Dome");
        var holder = withHolder ? dome.Add<MeshHolder>() : null;
        if (holder is not null) holder.Mesh = TwoSubMeshes();
        var collider = withCollider ? dome.Add(new MeshCollider()) : null;
        dome.Add<ReverseNormals>();
        game.Frame();

        // Either missing part gives one error. Without a holder there is no mesh to pass on, so
        // the collider's stays null.
        Assert.Single(game.Errors, e => e.Contains("'Dome'"));
        Assert.Null((collider as MeshCollider)?.Mesh);
        // The mesh work comes first, so a holder without a collider is still turned inside out.
        if (holder is not null) Assert.Equal(new Vector3(0, 0, 1), holder.Mesh.Normals[0]);
    }
}
