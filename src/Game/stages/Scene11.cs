using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Stage 11: the goods are driven away. A car crosses the road on its own; holding the handle drives the truck
/// on towards the toy shop, letting go stops it. Let go once the truck has arrived and the final panel bounces in.
/// </summary>
public sealed class Scene11 : StageScript
{
    /// <summary>The wheels: 0 and 1 are the truck's, 2 and 3 the car's.</summary>
    public SceneObject?[]? tyers;
    /// <summary>The final panel with its home and reload buttons, out of view until the truck has arrived.</summary>
    public SceneObject? buton;
    /// <summary>Stored when the final panel comes, as every other stage's end stores the next level's key: level 11's star.</summary>
    public string? ToUnlockPrefName;

    /// <summary>Where the truck stops, in its own parent's space; its position is all the state the stage keeps.</summary>
    private static readonly Vector3 Destination = new(3f, -1.04f, 0f);
    private const float ArrivedSquared = 1e-10f;

    protected override void Start()
    {
        Tweens.MoveTo(Find("Car"), Linear("x", -20, "time", 20));
        // Many turns at a steady pace, far longer than the stage lasts.
        Tweens.RotateTo(Need(tyers, 2), Linear("z", 72000, "speed", 220));
        Tweens.RotateTo(Need(tyers, 3), Linear("z", 72000, "speed", 220));
    }

    public void btnPress()
    {
        Tweens.Resume(Find("Truck"));
        Tweens.Resume(Need(tyers, 0));
        Tweens.Resume(Need(tyers, 1));
        // The same requests at every press: while the first drive is still under way they are dropped, so the
        // truck covers its way in 2 s of holding however often the handle is let go.
        Tweens.MoveTo(Find("Truck"), Linear("x", 3, "time", 2));
        Tweens.RotateTo(Need(tyers, 0), Linear("z", -72000, "speed", 220));
        Tweens.RotateTo(Need(tyers, 1), Linear("z", -72000, "speed", 220));
    }

    public void btnUP()
    {
        Tweens.PauseAll(Find("Truck"));
        Tweens.PauseAll(Need(tyers, 0));
        Tweens.PauseAll(Need(tyers, 1));
        if (Vector3.DistanceSquared(Find("Truck").LocalPosition, Destination) >= ArrivedSquared) return;
        Tweens.MoveTo(Need(buton), TweenArgs.Hash("x", 8.76, "y", 0.06, "easeType", "easeOutElastic"));
        Find("Handle").Button.Enabled = false;
        Find("EndSound").Audio.Play();
        Prefs.SetInt(Need(ToUnlockPrefName), 1);
    }

    public void homeBtn() => Scenes.LoadScene(1);

    public void reloadBtn() => Scenes.LoadScene(3);
}
