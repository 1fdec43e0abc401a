/*
 * Checks the object tree: copying, parents, transforms, and the list of active objects. Objects
 * are built directly through the engine rather than from a scene file, so each test sets up just
 * the tree it needs. Near compares vectors within a tolerance where rotation brings rounding.
 * Fresh multiplies the local matrices up the parent chain and serves as the yardstick for the
 * world matrix that an object keeps between reads.
 */
using System.Numerics;
using Dollworks.Platform;
using Dollworks.Tests.Fixtures;
using Dollworks.Tests.Kit;

namespace Dollworks.Tests.EngineTests;

public class SceneObjectTests
{
    [Fact]
    public void A_copy_takes_every_child_sits_unturned_at_its_place_and_points_into_itself()
    {
        var game = FixtureGame.Create();
        var outside = game.Engine.CreateObject("Outside");
        var packet = game.Engine.CreateObject("Packet");
        packet.EulerAngles = new Vector3(0, 0, 30);
        var lid = game.Engine.CreateObject("Lid", packet);
        lid.LocalPosition = new Vector3(0, 1, 0);
        var lidScript = lid.Add<Journal>();
        var hidden = game.Engine.CreateObject("Sticker", lid);
        hidden.SetActive(false);
        var holder = packet.Add<Holder>();
        holder.Other = lid;
        holder.Script = lidScript;
        // The references are of both kinds: lid and its script lie inside the tree to be copied,
        // outside does not.
        holder.Many = [lid, outside];

        var copy = game.Engine.Instantiate(packet, new Vector3(5, 5, 0));
        Assert.Equal("Packet", copy.Name);
        Assert.Equal(new Vector3(5, 5, 0), copy.Position);
        Assert.Equal(0f, copy.EulerAngles.Z);
        var copyLid = copy.FindChild("Lid")!;
        // Lid sits 1 above an unturned copy at (5, 5), so at (5, 6). Had the packet's 30 degrees
        // been carried over, it would be near (4.5, 5.87).
        Assert.Equal(new Vector3(5, 6, 0), copyLid.Position, new Near(1e-4f));
        Assert.False(copyLid.FindChild("Sticker")!.ActiveSelf);
        var h = copy.Get<Holder>()!;
        Assert.Same(copyLid, h.Other);
        Assert.Same(copyLid.Get<Journal>(), h.Script);
        // Within one list, the entry inside the tree is swapped for its copy and the outer one is
        // kept.
        Assert.Equal([copyLid, outside], h.Many);
        Assert.Same(lid, holder.Other); // the original is untouched
        // One Awake came from adding the script to the original and the second from the copy,
        // during Instantiate.
        Assert.Equal(2, game.Log.Count("Lid.Awake"));
        // Both were called Packet until now. After the rename, the lookup by name has to lead to
        // the original.
        copy.Name = "Packet2";
        Assert.Same(packet, game.Find("Packet"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_position_rotation_and_scale(bool toChild)
    {
        var game = FixtureGame.Create();
        var tray = game.Engine.CreateObject("Tray");
        tray.Position = new Vector3(2, 3, 0);
        tray.EulerAngles = new Vector3(0, 0, 90);
        tray.LocalScale = new Vector3(2, 2, 1);
        // The false case starts the part under the tray and takes it out; the true case does the
        // reverse.
        var part = game.Engine.CreateObject("Part", toChild ? null : tray);
        part.Position = new Vector3(5, 5, 0);
        part.EulerAngles = new Vector3(0, 0, 100);
        // Read back before the move, because under the tray the values have already been through
        // its turn and scale.
        var (pos, euler, scale) = (part.Position, part.EulerAngles, part.LossyScale);

        part.SetParent(toChild ? tray : null);
        Assert.Equal(toChild ? tray : null, part.Parent);
        Assert.Equal(pos, part.Position, new Near(1e-4f));
        Assert.Equal(euler, part.EulerAngles, new Near(1e-3f));
        Assert.Equal(scale, part.LossyScale, new Near(1e-4f));
        // The world turn is 100 and the tray's is 90, so 10 is left as the local turn under the
        // tray and the full 100 without a parent.
        Assert.Equal(toChild ? 10f : 100f, part.LocalEulerAngles.Z, 3);
    }

    /// <summary>A doll shrunk to no depth, as the packing stages do, moved and turned so nothing lines up by chance.</summary>
    private static SceneObject FlatDoll(TestGame game)
    {
        var doll = game.Engine.CreateObject("Character");
        doll.Position = new Vector3(-3, 2, 1);
        doll.EulerAngles = new Vector3(0, 0, 90);
        // A z scale of 0 leaves the world matrix without an inverse, so a world point cannot be
        // turned into a local one by plain inversion.
        doll.LocalScale = new Vector3(0.3f, 0.3f, 0);
        return doll;
    }

    [Fact]
    public void Under_a_flat_parent_a_child_is_placed_and_reparented_where_it_is_seen()
    {
        var game = FixtureGame.Create();
        var doll = FlatDoll(game);
        var dress = game.Engine.CreateObject("Dress", doll);
        // The asked depth of 0 cannot be reached: the parent squeezes its children onto its own
        // plane at z = 1, and only x and y can be honoured.
        dress.Position = new Vector3(-2, 1, 0);
        // Seen in the doll's plane (its depth), at the x and y asked for.
        Assert.Equal(new Vector3(-2, 1, 1), dress.Position, new Near(1e-4f));
        Assert.NotEqual(new Vector3(-2, 1, 0), dress.LocalPosition); // not the world point taken as local

        var bag = game.Engine.CreateObject("Bag");
        bag.Position = new Vector3(-3.5f, 2.6f, 0);
        bag.EulerAngles = new Vector3(0, 0, 20);
        bag.SetParent(doll);
        Assert.Equal(new Vector3(-3.5f, 2.6f, 1), bag.Position, new Near(1e-4f));
        // The turn is kept as seen although the doll itself is turned by 90.
        Assert.Equal(20f, bag.EulerAngles.Z, 3);
        // Taken out again, it stays where it was seen, at the flat parent's depth.
        bag.SetParent(null);
        Assert.Equal(new Vector3(-3.5f, 2.6f, 1), bag.Position, new Near(1e-4f));
    }

    /// <summary>
    /// Full turns are added or taken off until the angle fits: 725 - 720 = 5 and -30 + 360 = 330.
    /// The upper end is left out, so 360 reads as 0.
    /// </summary>
    [Theory]
    [InlineData(-30, 330)]
    [InlineData(360, 0)]
    [InlineData(725, 5)]
    [InlineData(-720, 0)]
    public void Euler_angles_read_back_in_zero_to_360(float set, float read)
    {
        var obj = FixtureGame.Create().Engine.CreateObject("Wheel");
        obj.EulerAngles = new Vector3(0, 0, set);
        Assert.Equal(read, obj.EulerAngles.Z, 3);
    }

    /// <summary>The world matrix as the chain of local ones gives it, made afresh.</summary>
    private static Matrix4x4 Fresh(SceneObject obj) => obj.Parent is null ? obj.LocalMatrix : obj.LocalMatrix * Fresh(obj.Parent);

    [Theory]
    [InlineData("move the root")]
    [InlineData("turn the middle by angles")]
    [InlineData("turn the middle by a rotation")]
    [InlineData("scale the root")]
    [InlineData("place the middle in the world")]
    [InlineData("rotate the middle")]
    [InlineData("move the middle under another")]
    [InlineData("move the middle under another, keeping locals")]
    [InlineData("make the middle a root")]
    public void A_kept_world_matrix_follows_every_change_above_it(string change)
    {
        var game = FixtureGame.Create();
        var engine = game.Engine;
        var root = engine.CreateObject("Belt");
        root.Position = new Vector3(1, 2, 0);
        var middle = engine.CreateObject("Tray", root);
        middle.LocalEulerAngles = new Vector3(0, 0, 30);
        var leaf = engine.CreateObject("Part", middle);
        leaf.LocalPosition = new Vector3(0.5f, 0, 0);
        var other = engine.CreateObject("Box");
        other.Position = new Vector3(-4, 1, 0);
        other.LocalScale = new Vector3(2, 2, 1);
        // Reading the matrices makes the objects store them. Without this, a change that fails to
        // mark a stored matrix as stale would go unnoticed below.
        _ = leaf.WorldMatrix; _ = middle.WorldMatrix; _ = other.WorldMatrix; // kept now

        switch (change)
        {
            case "move the root": root.LocalPosition = new Vector3(3, -1, 0); break;
            case "turn the middle by angles": middle.LocalEulerAngles = new Vector3(0, 0, 75); break;
            case "turn the middle by a rotation": middle.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1); break;
            case "scale the root": root.LocalScale = new Vector3(0.5f, 3, 1); break;
            case "place the middle in the world": middle.Position = new Vector3(7, 7, 0); break;
            case "rotate the middle": middle.Rotate(new Vector3(0, 0, 45)); break;
            // SetParent keeps the world place unless told otherwise, so the locals are worked out
            // anew. With keepWorld false the locals stay and the world matrix changes instead.
            case "move the middle under another": middle.SetParent(other); break;
            case "move the middle under another, keeping locals": middle.SetParent(other, keepWorld: false); break;
            case "make the middle a root": middle.SetParent(null, keepWorld: false); break;
        }
        // There is no tolerance here, so the kept matrix has to come from the same multiplication
        // order as Fresh: local times parent, as System.Numerics treats vectors as rows.
        Assert.Equal(Fresh(leaf), leaf.WorldMatrix);
        Assert.Equal(Fresh(middle), middle.WorldMatrix);
        Assert.Equal(Vector3.Transform(leaf.LocalPosition, Fresh(middle)), leaf.Position);
    }

    [Fact]
    public void Each_object_keeps_its_own_transform_while_others_come_and_go_and_after_it_has_gone()
    {
        var game = FixtureGame.Create();
        var engine = game.Engine;
        // More than the store first holds, so it grows with tweens running and world matrices kept.
        var parts = Enumerable.Range(0, 700).Select(i => engine.CreateObject($"Part {i}")).ToArray();
        // The values are built from the index, so data that slips to another object shows up. Part
        // 91 has x 91, a turn of 1 and a y scale of 92.
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i].LocalPosition = new Vector3(i, 0, 0);
            parts[i].LocalEulerAngles = new Vector3(0, 0, i % 90);
            parts[i].LocalScale = new Vector3(1, 1 + i, 1);
            _ = parts[i].WorldMatrix;
        }
        // Indices 0, 3 and so on up to 699 make 234 objects that leave.
        var leaving = parts.Where((_, i) => i % 3 == 0).ToArray();
        foreach (var p in leaving)
        {
            // The tween is still running when its object is destroyed. The final check expects y
            // at 0, so it may not move the departed object, nor a newcomer in its place.
            engine.Tweens.MoveTo(p, TweenArgs.Hash("y", 5, "time", 10, "easeType", "linear"));
            engine.Destroy(p);
        }
        game.Frame();
        // The newcomers take the places let go of: they start at the origin, unturned, at scale one.
        var newcomers = Enumerable.Range(0, leaving.Length + 300).Select(i => engine.CreateObject($"New {i}")).ToArray();
        // A reused place must have lost the old position, turn and scale, and the old kept matrix
        // too.
        Assert.All(newcomers, n => Assert.Equal(Matrix4x4.Identity, n.WorldMatrix));
        foreach (var n in newcomers) engine.Tweens.RotateTo(n, TweenArgs.Hash("z", 45, "time", 0.1, "easeType", "linear"));
        // Three times the length of the turn, so every newcomer has arrived at 45 by the checks.
        game.Run(0.3);

        for (int i = 0; i < parts.Length; i++)
        {
            // Staying or gone, each still reads as it was left.
            Assert.Equal(new Vector3(i, 0, 0), parts[i].LocalPosition);
            Assert.Equal(i % 90, parts[i].LocalEulerAngles.Z, 3);
            Assert.Equal(new Vector3(1, 1 + i, 1), parts[i].LocalScale);
            Assert.Equal(Fresh(parts[i]), parts[i].WorldMatrix);
        }
        Assert.All(newcomers, n => Assert.Equal(45f, n.EulerAngles.Z, 3));
        Assert.All(newcomers, n => Assert.Equal(Vector3.One, n.LocalScale));

        // An object of another game tweens on that game's clock, not this one's.
        var other = FixtureGame.Create();
        var visitor = other.Engine.CreateObject("Visitor");
        // Started through this game's engine although the object belongs to the other one. Running
        // this game leaves x at 0, and only the other game's run brings it to 2.
        engine.Tweens.MoveTo(visitor, TweenArgs.Hash("x", 2, "time", 0.1, "easeType", "linear"));
        game.Run(0.3);
        Assert.Equal(0f, visitor.Position.X);
        other.Run(0.3);
        Assert.Equal(2f, visitor.Position.X, 3);
    }

    [Fact]
    public void The_list_of_live_objects_follows_objects_that_come_go_move_and_switch()
    {
        var engine = FixtureGame.Create().Engine;
        var a = engine.CreateObject("A");
        var b = engine.CreateObject("B");
        var c = engine.CreateObject("C", a);
        // The list runs through the tree depth first: C comes right after its parent A and before
        // the next root, although it was created last.
        Assert.Equal([a, c, b], engine.ActiveObjects);
        c.SetParent(b);
        Assert.Equal([a, b, c], engine.ActiveObjects);
        // C drops out along with B without having been switched off itself, and comes back when B
        // does.
        b.SetActive(false);
        Assert.Equal([a], engine.ActiveObjects);
        b.SetActive(true);
        var d = engine.CreateObject("D", c);
        Assert.Equal([a, b, c, d], engine.ActiveObjects);
        engine.Destroy(c);
        // Destroy takes effect at the end of a step, so one is run first. D goes too, being a
        // child of C.
        engine.Step(1f / 60f);
        Assert.Equal([a, b], engine.ActiveObjects);
        engine.KeepOnLoad(b);
        // A kept object moves ahead of the scene's own, so B now comes before A.
        Assert.Equal([b, a], engine.ActiveObjects);
    }
}
