using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The main menu's exit dialog: the back key slides it in from its resting place at (10, 0, 0) and locks the
/// menu buttons; Yes quits, No slides it back and frees the buttons.
/// </summary>
public sealed class ExitDialog : Behaviour
{
    // The shared game record lives as long as the game; kept here so a fresh game starts without one.
    [ThreadStatic, ClassWide] internal static GameManager? Record;

    protected override void Update()
    {
        if (!Engine.Keys.BackHeld) return;
        // Repeated every frame while the key is held; the tweener drops the identical request.
        Tweens.MoveTo(Self, TweenArgs.Hash("position", Vector3.Zero, "easeType", "easeOutQuad", "time", 0.3,
            "oncomplete", "", "oncompletetarget", Self));
        GameManager.Instance.b_ExitDialogEnable = true;
        Find("btnPlay").Button.Enabled = false;
        Find("btnRateUs").Button.Enabled = false;
    }

    public void BtnYes() => Host.Quit();

    public void BtnNo()
    {
        GameManager.Instance.b_ExitDialogEnable = false;
        Find("btnPlay").Button.Enabled = true;
        Find("btnRateUs").Button.Enabled = true;
        Tweens.MoveTo(Self, TweenArgs.Hash("position", new Vector3(10, 0, 0), "easeType", "easeOutQuad", "time", 0.3,
            "oncomplete", "", "oncompletetarget", Self));
    }
}
