using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The open shipping box: a packet dragged into it settles into its place and the next packet rides along the
/// conveyor; a packet taken out and put back only settles again. The third one stays put for good, and the box
/// may then be closed.
/// </summary>
public sealed class CollisionScriptScene10 : StageScript
{
    /// <summary>The stage, whose packets this box sends along.</summary>
    public Scene10? s10;

    // Whether packet 2 and packet 3 have been sent along: a packet taken out and put back only settles again.
    private bool _sent2, _sent3;

    protected override void OnTriggerEnter(SceneObject other)
    {
        Log.Info("Trigger " + Self.Name);
        if (other.Name == "Packet1")
        {
            Log.Info("Trigger " + other.Name);
            Settle(other, 0.9f, -1.48f);
            if (!_sent2) SendAlong(Need(s10).packet2, nameof(DragOn));
            _sent2 = true;
        }
        if (other.Name == "Packet2")
        {
            Log.Info("Trigger " + other.Name);
            Settle(other, 0.18f, -0.73f);
            if (!_sent3) SendAlong(Need(s10).packet3, nameof(DragOn1));
            _sent3 = true;
        }
        if (other.Name == "Packet3")
        {
            Log.Info("Trigger " + other.Name);
            Settle(other, 1.51f, -0.83f);
            Find("OpenBox").Button.Enabled = true;
            Destroy(other.Get<Drag>());
            // It stays for good, so no let-go comes to set it down with a sound.
            Engine.Sounds.Play(Scene10.DropSound);
            Find("Arrow").Animator.Enabled = false;
            PlaceArrow(0.83f, 1.17f);
            Invoke(nameof(Anim), 1);
        }
    }

    private void Settle(SceneObject packet, float x, float y) =>
        Tweens.MoveTo(packet, Linear("x", x, "y", y));

    /// <summary>The next packet rides to the conveyor's end a second later and may be dragged when it is there.</summary>
    private void SendAlong(SceneObject? next, string whenThere) =>
        Tweens.MoveTo(Need(next), Linear("x", Scene10.ConveyorEnd, "delay", 1,
            "oncomplete", whenThere, "oncompletetarget", Self));

    public void DragOn() => Need(Need(s10).packet2).Add<Drag>();

    public void DragOn1() => Need(Need(s10).packet3).Add<Drag>();

    public void Anim() => Find("Arrow").Animator.Enabled = true;
}
