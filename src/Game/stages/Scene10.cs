using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Stage 10: the packet from the packing press is shrunk and copied three times; one after another the copies
/// ride along the conveyor and the player drags each into the open shipping box. Then the box is closed, lifted
/// aside and sent away, and the next button slides in.
/// </summary>
public sealed class Scene10 : StageScript, IHoldGuide
{
    public SceneObject? packet1;
    public SceneObject? packet2;
    public SceneObject? packet3;
    /// <summary>The start of the conveyor, where the copies are made.</summary>
    public SceneObject? postionObj;
    /// <summary>The closed box, shown when the open box is pressed.</summary>
    public SceneObject? box;
    public SceneObject? LevelComplete;

    /// <summary>Where the conveyor ends, in view: packets wait there to be dragged.</summary>
    internal const float ConveyorEnd = -3.49f;

    protected override void Start()
    {
        var original = Find("Packet");
        original.LocalScale = new Vector3(0.5f, 0.5f, 0);
        var at = Need(postionObj).Position;
        packet1 = Engine.Instantiate(original, at);
        packet2 = Engine.Instantiate(original, at);
        packet3 = Engine.Instantiate(original, at);
        packet1.Name = "Packet1";
        packet2.Name = "Packet2";
        packet3.Name = "Packet3";
        Destroy(original);
        movePacket();
    }

    public void movePacket() =>
        Tweens.MoveTo(Need(packet1), Linear("x", ConveyorEnd, "delay", 2,
            "oncomplete", nameof(DragOn), "oncompletetarget", Self));

    /// <summary>A packet held points the arrow at the box; the first two let go point it back at the conveyor.</summary>
    /// <summary>A packet picked up and set down says so.</summary>
    public void Held(SceneObject part)
    {
        if (part.Name is "Packet1" or "Packet2" or "Packet3") PlaceArrow(0.7f, 0.08f);
        Engine.Sounds.Play(PickSound);
    }

    public void LetGo(SceneObject part)
    {
        if (part.Name is "Packet1" or "Packet2") PlaceArrow(-3.42f, 1.04f);
        Engine.Sounds.Play(DropSound);
    }

    internal const string PickSound = "s10-pick", DropSound = "s10-drop", LiftSound = "whoosh";

    public void DragOn() => Need(packet1).Add<Drag>();

    public void openBtn()
    {
        Need(box).SetActive(true);
        foreach (var name in (string[])["OpenBox", "Packet1", "Packet2", "Packet3"])
            Destroy(Engine.TryFind(name));
        PlaceArrow(0.83f, 1.17f);
        // The open box's call that sets the pointer nodding again goes with the open box when it is closed
        // within a second of the last packet.
        Find("Arrow").Animator.Enabled = true;
        Need(box).Button.Enabled = true;
    }

    public void boxbtn1()
    {
        var closed = Need(box);
        Tweens.MoveTo(closed, Linear("y", 1.26));
        Tweens.MoveTo(closed, Linear("x", 5.63, "delay", 1));
        Find("Box").Button.Enabled = true;
        PlaceArrow(-1.71f, 1.17f);
        Engine.Sounds.Play(LiftSound);
    }

    public void boxBtn()
    {
        Tweens.MoveTo(Find("Box"), Linear("y", 1.26));
        Tweens.MoveTo(Find("Box"), Linear("x", 5.63, "delay", 1));
        PlaceArrow(20, 1.17f);
        SlideNextButtonIn();
        Engine.Sounds.Play(LiftSound);
    }

    public void nextBtn() => Finish(nameof(next));

    public void next() => Need(LevelComplete).SetActive(true);
}
