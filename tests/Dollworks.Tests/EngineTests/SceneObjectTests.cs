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
        holder.Many = [lid, outside];

        var copy = game.Engine.Instantiate(packet, new Vector3(5, 5, 0));
        Assert.Equal("Packet", copy.Name);
        Assert.Equal(new Vector3(5, 5, 0), copy.Position);
        Assert.Equal(0f, copy.EulerAngles.Z);
        var copyLid = copy.FindChild("Lid")!;
        Assert.Equal(new Vector3(5, 6, 0), copyLid.Position, new Near(1e-4f));
        Assert.False(copyLid.FindChild("Sticker")!.ActiveSelf);
        var h = copy.Get<Holder>()!;
        Assert.Same(copyLid, h.Other);
        Assert.Same(copyLid.Get<Journal>(), h.Script);
        Assert.Equal([copyLid, outside], h.Many);
        Assert.Same(lid, holder.Other); // the original is untouched
        Assert.Equal(2, game.Log.Count("Lid.Awake"));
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
        var part = game.Engine.CreateObject("Part", toChild ? null : tray);
        part.Position = new Vector3(5, 5, 0);
        part.EulerAngles = new Vector3(0, 0, 100);
        var (pos, euler, scale) = (part.Position, part.EulerAngles, part.LossyScale);

        part.SetParent(toChild ? tray : null);
        Assert.Equal(toChild ? tray : null, part.Parent);
        Assert.Equal(pos, part.Position, new Near(1e-4f));
        Assert.Equal(euler, part.EulerAngles, new Near(1e-3f));
        Assert.Equal(scale, part.LossyScale, new Near(1e-4f));
        Assert.Equal(toChild ? 10f : 100f, part.LocalEulerAngles.Z, 3);
    }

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
}
