using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Stage 7: the doll is put together from seven parts. The arm brings the empty doll in, the parts come to the
/// pick-up place one by one; pressing the waiting part makes it draggable and lights its slot on the doll.
/// </summary>
public sealed class Scene7 : StageScript
{
    /// <summary>The glowing slot of each part on the doll, in the order the parts come.</summary>
    public SceneObject?[]? coll;

    protected override void Start()
    {
        Tweens.MoveTo(Find("MachenicArm"), Linear("x", -0.5592518, "islocal", true, "delay", 1));
        Tweens.MoveTo(Find("Face1"), Linear("x", 5.05, "y", -3.39, "islocal", true, "delay", 2));
    }

    public void facePress()
    {
        Guide(0).SetActive(true);
        var face = Find("Face1");
        if (!face.Has<Drag>()) face.Add<Drag>();
    }

    public void chestPress() => Take(1, "Chest1");
    public void bottumPress() => Take(2, "Bottum1");
    public void handPress1() => Take(3, "RHand1");
    public void handPress2() => Take(4, "LHand2");
    public void legPress1() => Take(5, "RLeg1");
    public void legPress2() => Take(6, "LLeg2");

    /// <summary>The previous slot stops glowing, this one lights up, and the part gets one more drag.</summary>
    private void Take(int k, string part)
    {
        Destroy(Need(coll, k - 1));
        Guide(k).SetActive(true);
        Find(part).Add<Drag>();
    }

    public void offArrow()
    {
        foreach (var guide in Need(coll))
            if (guide is { IsGone: false }) guide.SetActive(false);
    }

    /// <summary>A slot that has already been taken away cannot light up again; that stops the press.</summary>
    private SceneObject Guide(int k)
    {
        var guide = Need(coll, k);
        return guide.IsGone ? throw new MissingObjectException(guide.Name) : guide;
    }
}
