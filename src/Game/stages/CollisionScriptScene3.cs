using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The machine's loading point: a tray dropped on it vanishes, its twin appears on the conveyor with a clank
/// and slides into the machine's mouth. Trays 1 to 7 are counted; the eighth is a bonus that never counts.
/// </summary>
public sealed class CollisionScriptScene3 : Behaviour
{
    /// <summary>The trays on the conveyor; entry k−1 belongs to "Tray" k.</summary>
    public SceneObject?[]? tray;
    public int trayCount;

    protected override void OnTriggerEnter(SceneObject other)
    {
        // Whatever arrives, the swing that showed the way is over.
        var arrow = Find("Arrow");
        arrow.Position = new Vector3(-10, -10, 0);
        Tweens.Stop(arrow);
        Log.Info("Trigger " + Self.Name);
        for (int k = 1; k <= 8; k++)
        {
            if (other.Name != "Tray" + k) continue;
            Log.Info("Trigger " + other.Name);
            Destroy(other);
            var onBelt = Need(tray, k - 1);
            onBelt.SetActive(true);
            Find("TraySound").Audio.Play();
            Tweens.MoveTo(onBelt, TweenArgs.Hash("x", 8, "delay", 0.5, "easeType", "linear"));
            if (k <= 7) trayCount++;
            else Invoke(nameof(Arrow), 1);
        }
        if (trayCount == 7) SlideNextButtonIn(this);
    }

    public void Arrow()
    {
        if (trayCount == 7) SlideNextButtonIn(this);
    }

    /// <summary>Goes on to the next stage straight away; the scene binds no control to it.</summary>
    public void nextBtn() => Scenes.LoadScene(4);

    /// <summary>The next button rolls in from the right, a second after it is asked for.</summary>
    internal static void SlideNextButtonIn(Behaviour from)
    {
        from.Engine.Log.Info("Working");
        from.Engine.Tweens.MoveTo(from.Engine.Find("NextBtn"), TweenArgs.Hash("x", 4.17, "delay", 1, "easeType", "linear"));
    }
}
