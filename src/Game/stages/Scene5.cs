using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Stage 5: the cooler. Each press of the machine button runs it for four seconds and sends the next tray of
/// warm parts in and out again; after the eighth the button stays off and the next button slides in.
/// </summary>
public sealed class Scene5 : Behaviour
{
    public SceneObject?[]? tray;
    /// <summary>0: the button's running face; 1: its waiting face.</summary>
    public SceneObject?[]? btn;
    /// <summary>The tray the next press sends; stays at 7 from the eighth press on.</summary>
    public int btnCount;
    public SceneObject? LevelComplete;

    private const float RunSeconds = 4;

    private static TweenArgs Linear(params object?[] pairs) => TweenArgs.Hash([.. pairs, "easeType", "linear"]);

    /// <summary>Into the machine, then out past the right edge once it has cooled.</summary>
    private void SendThrough(SceneObject t)
    {
        Tweens.MoveTo(t, Linear("x", 8.33, "y", -2.01, "islocal", true, "delay", 1));
        Tweens.MoveTo(t, Linear("x", 20, "y", -2.01, "delay", 3));
    }

    public void btnPress()
    {
        Need(btn, 0).SetActive(true);
        Need(btn, 1).SetActive(false);
        Find("Lights").Animator.Enabled = true;
        Find("Rooler").Animator.Enabled = true;
        Find("Button").Button.Enabled = false;
        Find("Steam").Particles.Play();
        Find("arrow").Sprite.Tint = Rgba.Clear;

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
            Find("Arrow").LocalPosition = new Vector3(20, 1.57f, 0);
        }
    }

    public void btnUP()
    {
        Rest();
        Find("Button").Button.Enabled = true;
        Find("Steam").Particles.Stop();
        Find("arrow").Sprite.Tint = Rgba.White;
        Find("CoolerSound").Audio.Stop();
    }

    public void btnUP1()
    {
        Rest();
        // The last tray is through: the button stays off for good.
        Find("Button").Button.Enabled = false;
        Find("Steam").Particles.Stop();
        Tweens.MoveTo(Find("NextBtn"), Linear("x", 4, "delay", 1));
        Find("CoolerSound").Audio.Stop();
    }

    /// <summary>The waiting face shows and the machine's animations freeze where they are.</summary>
    private void Rest()
    {
        Need(btn, 0).SetActive(false);
        Need(btn, 1).SetActive(true);
        Find("Lights").Animator.Enabled = false;
        Find("Rooler").Animator.Enabled = false;
    }

    public void nextBtn()
    {
        Find("EndSound").Audio.Play();
        Find("EndPar").Particles.Play();
        Invoke(nameof(next), 2);
    }

    public void next() => Need(LevelComplete).SetActive(true);
}
