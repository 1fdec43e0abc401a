using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The machine's loading point: a tray dropped on it vanishes, its twin appears on the conveyor with a clank
/// and slides into the machine's mouth. Trays 1 to 7 are counted; the eighth is a bonus that never counts.
/// </summary>
public sealed class CollisionScriptScene3 : StageScript
{
    /// <summary>The trays on the conveyor; entry k−1 belongs to "Tray" k.</summary>
    public SceneObject?[]? tray;
    public int trayCount;

    protected override void OnTriggerEnter(SceneObject other)
    {
        // Whatever arrives, the swing that showed the way is over.
        ParkArrow(Scene3.ArrowAway);
        Log.Info("Trigger " + Self.Name);
        if (TakeNumbered(other, "Tray", 8) is var k and > 0)
        {
            var onBelt = Need(tray, k - 1);
            onBelt.SetActive(true);
            Find("TraySound").Audio.Play();
            Tweens.MoveTo(onBelt, Linear("x", 8, "delay", 0.5));
            if (k <= 7) trayCount++;
            else Invoke(nameof(Arrow), 1);
        }
        if (trayCount == 7) NextButtonIn();
    }

    public void Arrow()
    {
        if (trayCount == 7) NextButtonIn();
    }

    /// <summary>Goes on to the next stage straight away; the scene binds no control to it.</summary>
    public void nextBtn() => Scenes.LoadScene(4);

    /// <summary>The next button rolls in from the right, a second after it is asked for.</summary>
    internal void NextButtonIn()
    {
        Log.Info("Working");
        SlideNextButtonIn(4.17);
    }
}
