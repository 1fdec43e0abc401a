using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Stage 10: the packet from the packing press is shrunk and copied three times; one after another the copies
/// ride along the conveyor and the player drags each into the open shipping box. Then the box is closed, lifted
/// aside and sent away, and the next button slides in.
/// </summary>
public sealed class Scene10 : Behaviour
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
        Tweens.MoveTo(Need(packet1), TweenArgs.Hash("x", ConveyorEnd, "delay", 2, "easeType", "linear",
            "oncomplete", nameof(DragOn), "oncompletetarget", Self));

    public void DragOn() => Need(packet1).Add<Drag>();

    public void openBtn()
    {
        Need(box).SetActive(true);
        foreach (var name in (string[])["OpenBox", "Packet1", "Packet2", "Packet3"])
            Destroy(Engine.TryFind(name));
        var arrow = Find("Arrow");
        arrow.LocalPosition = new Vector3(0.83f, 1.17f, 0);
        // The open box's call that sets the pointer nodding again goes with the open box when it is closed
        // within a second of the last packet.
        arrow.Animator.Enabled = true;
        Need(box).Button.Enabled = true;
    }

    public void boxbtn1()
    {
        var closed = Need(box);
        Tweens.MoveTo(closed, TweenArgs.Hash("y", 1.26, "easeType", "linear"));
        Tweens.MoveTo(closed, TweenArgs.Hash("x", 5.63, "delay", 1, "easeType", "linear"));
        Find("Box").Button.Enabled = true;
        Find("Arrow").LocalPosition = new Vector3(-1.71f, 1.17f, 0);
    }

    public void boxBtn()
    {
        Tweens.MoveTo(Find("Box"), TweenArgs.Hash("y", 1.26, "easeType", "linear"));
        Tweens.MoveTo(Find("Box"), TweenArgs.Hash("x", 5.63, "delay", 1, "easeType", "linear"));
        Find("Arrow").LocalPosition = new Vector3(20, 1.17f, 0);
        Tweens.MoveTo(Find("NextBtn"), TweenArgs.Hash("x", 4, "delay", 1, "easeType", "linear"));
    }

    public void nextBtn()
    {
        Find("EndSound").Audio.Play();
        Find("EndPar").Particles.Play();
        Invoke(nameof(next), 2);
    }

    public void next() => Need(LevelComplete).SetActive(true);
}
