using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Stage 1: the truck fetches five buckets of raw material. Drag a bucket onto the truck, hold the handle to
/// drive on to the next one; after the fifth the next button slides in.
/// </summary>
public sealed class Scene1 : StageScript
{
    /// <summary>Shown while a bucket is held.</summary>
    public SceneObject? Bc;
    /// <summary>The truck's two tyres.</summary>
    public SceneObject?[]? Tyer;
    public CollisionScriptScene1? Cs1;
    public SceneObject? LevelComplete;

    public void bucketbtn()
    {
        Need(Bc).SetActive(true);
        int count = Need(Cs1).bucketCount;
        if (count is >= 0 and <= 4)
        {
            ShowArrow();
            Find("arrow" + (count + 1)).Sprite.Tint = Rgba.Clear;
        }
    }

    public void bucketUP() => Need(Bc).SetActive(false);

    public void truckmove()
    {
        Tweens.Resume(Find("Truck"));
        Tweens.Resume(Need(Tyer, 0));
        Tweens.Resume(Need(Tyer, 1));
        Find("TruckSound").Audio.Play();
        int count = Need(Cs1).bucketCount;
        float? x = count switch
        {
            1 => -7.99f,
            2 => -3.76f,
            3 => -0.05f,
            4 => 4.09f,
            5 => 7.97f,
            _ => null,
        };
        if (x is null) return;
        Tweens.MoveTo(Find("Truck"), Linear("x", x.Value));
        // Many turns at a steady pace, so the tyres spin for as long as the handle is held.
        Tweens.RotateTo(Need(Tyer, 0), Linear("z", -72000, "speed", 220));
        Tweens.RotateTo(Need(Tyer, 1), Linear("z", -72000, "speed", 220));
        if (count < 5)
        {
            Find("arrow" + (count + 1)).Sprite.Tint = Rgba.White;
            BringBucketTo(x.Value);
        }
        else SlideNextButtonIn(13.38);
    }

    /// <summary>
    /// Buckets taken out of turn can leave the dock where the truck stops empty, and the truck drives on by the
    /// count, so a bucket left behind would soon be out of sight for good. Then the bucket furthest back comes
    /// along to that dock and makes it its home, so the lit arrow always stands over a bucket.
    /// </summary>
    private void BringBucketTo(float dockX)
    {
        Drag? furthestBack = null;
        for (int k = 1; k <= 5; k++)
        {
            if (Engine.TryFind("Bucket" + k) is not { IsGone: false } bucket || bucket.Get<Drag>() is not { } drag) continue;
            if (MathF.Abs(drag.POS.X - dockX) < 0.05f) return;
            if (furthestBack is null || drag.POS.X < furthestBack.POS.X) furthestBack = drag;
        }
        if (furthestBack is null) return;
        furthestBack.POS = furthestBack.POS with { X = dockX };
        Tweens.MoveTo(furthestBack.Self, TweenArgs.Hash("x", dockX, "islocal", true, "time", 1, "easeType", "easeInOutSine"));
    }

    public void BtnUP()
    {
        Tweens.PauseAll(Find("Truck"));
        Tweens.PauseAll(Need(Tyer, 0));
        Tweens.PauseAll(Need(Tyer, 1));
        var handle = Need(Need(Cs1).handle);
        handle.Button.Enabled = false;
        // Several wobbles may be on the handle; one release takes one away.
        Destroy(handle.Get<ButtonEffect>());
        Tweens.Stop(handle);
        Find("TruckSound").Audio.Stop();
    }

    public void nextBtn() => Finish(nameof(next));

    public void next() => Need(LevelComplete).SetActive(true);
}
