using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Stage 5: the cooler. Each press of the machine button runs it for four seconds and sends the next tray of
/// warm parts in and out again; after the eighth the button stays off and the next button slides in.
/// </summary>
public sealed class Scene5 : StageScript
{
    public SceneObject?[]? tray;
    /// <summary>0: the button's running face; 1: its waiting face.</summary>
    public SceneObject?[]? btn;
    /// <summary>The tray the next press sends; stays at 7 from the eighth press on.</summary>
    public int btnCount;
    public SceneObject? LevelComplete;

    private const float RunSeconds = 4;

    /// <summary>Into the machine, then out past the right edge once it has cooled.</summary>
    private void SendThrough(SceneObject t)
    {
        Tweens.MoveTo(t, Linear("x", 8.33, "y", -2.01, "islocal", true, "delay", 1));
        Tweens.MoveTo(t, Linear("x", 20, "y", -2.01, "delay", 3));
    }

    public void btnPress()
    {
        Running(true);
        Find("Button").Button.Enabled = false;
        Find("Steam").Particles.Play();
        HideArrow();

        int k = btnCount;
        if (k is >= 0 and <= 6)
        {
            SendThrough(Need(tray, k));
            btnCount++;
            Find("CoolerSound").Audio.Play();
            Invoke(nameof(btnUP), RunSeconds);
        }
        else if (k == 7)
        {
            SendThrough(Need(tray, 7));
            Invoke(nameof(btnUP1), RunSeconds);
            Find("CoolerSound").Audio.Play();
            PlaceArrow(20, 1.57f);
        }
    }

    public void btnUP() => Rest(again: true);

    /// <summary>The last tray is through: the button stays off for good and the next button comes.</summary>
    public void btnUP1() => Rest(again: false);

    /// <summary>The button's running face or its waiting one; the machine's animations run or freeze where they are.</summary>
    private void Running(bool on)
    {
        Need(btn, 0).SetActive(on);
        Need(btn, 1).SetActive(!on);
        Find("Lights").Animator.Enabled = on;
        Find("Rooler").Animator.Enabled = on;
    }

    /// <summary>The machine stops and falls quiet; the button waits for the next tray, or stays off after the last.</summary>
    private void Rest(bool again)
    {
        Running(false);
        Find("Button").Button.Enabled = again;
        Find("Steam").Particles.Stop();
        if (again) ShowArrow();
        else SlideNextButtonIn();
        Find("CoolerSound").Audio.Stop();
    }

    public void nextBtn() => Finish(nameof(next));

    public void next() => Need(LevelComplete).SetActive(true);
}
