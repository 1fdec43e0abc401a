using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Stage 6's machines at set points of their motions: a ground leg, hand, chest, bottom or face turns into its
/// machined look; the chest and the bottom, which skip the drill, hand over to the next tray and arm here; and
/// the glue marks of the face appear one by one. It follows the stage's part count and keeps nothing itself.
/// </summary>
public sealed class AnimatorScript : StageScript
{
    /// <summary>0 machined first leg, 1 raw first leg, 2 raw second leg, 3 machined second leg.</summary>
    public SceneObject?[]? legs;
    public Scene6? s6;
    /// <summary>0 machined first hand, 1 raw first hand, 2 raw second hand, 3 machined second hand.</summary>
    public SceneObject?[]? hands;
    /// <summary>0 raw chest, 1 machined chest.</summary>
    public SceneObject?[]? chests;
    /// <summary>0 raw bottom, 1 machined bottom.</summary>
    public SceneObject?[]? btm;
    public SceneObject? facePart;
    /// <summary>0 raw face, 1 machined face, in the face's arm.</summary>
    public SceneObject?[]? faces;
    public SceneObject?[]? weyes;
    public SceneObject?[]? wEyeb;
    public SceneObject? wlips;

    private int Count => Need(s6).btnCount;

    /// <summary>The machined part is shown mirrored and tilted to sit in the arm as the raw one did.</summary>
    private static void Turn(SceneObject part, float z) => part.EulerAngles = new Vector3(0, -180, z);

    public void Grinding1()
    {
        switch (Count)
        {
            case 1: Invoke(nameof(newleg), 1); Turn(Need(legs, 0), -66.41f); break;
            case 2: Invoke(nameof(newleg1), 1); Turn(Need(legs, 3), -66.41f); break;
            case 3: Invoke(nameof(hand1), 1); Turn(Need(hands, 0), -66.41f); break;
            case 4: Invoke(nameof(hand2), 1); Turn(Need(hands, 3), -57.13f); break;
        }
    }

    private static void Swap(SceneObject machined, SceneObject raw)
    {
        machined.SetActive(true);
        raw.Sprite.Tint = Rgba.Clear;
    }

    public void newleg() => Swap(Need(legs, 0), Need(legs, 1));
    public void newleg1() => Swap(Need(legs, 3), Need(legs, 2));

    public void hand1()
    {
        Swap(Need(hands, 0), Need(hands, 1));
        LetGo(5);
    }

    public void hand2()
    {
        Swap(Need(hands, 3), Need(hands, 2));
        LetGo(6);
    }

    /// <summary>The arm that carried a hand stops its motion and backs off a little.</summary>
    private void LetGo(int arm)
    {
        var ma = Need(Need(s6).MA, arm);
        Destroy(ma.Get<Animator>());
        Tweens.MoveTo(ma, Linear("x", 37.64, "islocal", true));
    }

    /// <summary>The face's grinding: a second later the arm holds the ground face, as it does every other part.</summary>
    public void Grinding3()
    {
        if (Count == 7) Invoke(nameof(newface), 1);
    }

    public void newface() => Swap(Need(faces, 1), Need(faces, 0));

    public void chest() => Swap(Need(chests, 1), Need(chests, 0));
    public void Bouttom() => Swap(Need(btm, 1), Need(btm, 0));

    public void Grinding2()
    {
        int k = Count;
        if (k is not (5 or 6)) return;
        if (k == 5) Log.Info("Grinding2");
        Invoke(k == 5 ? nameof(chest) : nameof(Bouttom), 0.5f);
        Invoke(nameof(movement), 1.5f);
        Tweens.MoveTo(Find(k == 5 ? "T4" : "T5"), Linear("x", 8.67, "delay", 2.5, "islocal", true));
        Tweens.MoveTo(Need(Need(s6).MA, k == 5 ? 3 : 4),
            Linear("x", 38.23, "y", 0.55, "delay", 2.5, "islocal", true));
    }

    public void movement()
    {
        int k = Count;
        if (k is not (5 or 6)) return;
        Destroy(Need(Need(s6).MA, k == 5 ? 2 : 3).Get<Animator>());
        Tweens.MoveTo(Find(k == 5 ? "MA3" : "MA4"), Linear("x", 50, "islocal", true));
    }

    public void leftEb() => Need(wEyeb, 0).SetActive(true);
    public void rightEb() => Need(wEyeb, 1).SetActive(true);
    public void rightEye() => Need(weyes, 0).SetActive(true);
    public void leftEye() => Need(weyes, 1).SetActive(true);
    public void lips() => Need(wlips).SetActive(true);
    public void face() => Need(facePart).SetActive(true);
}
