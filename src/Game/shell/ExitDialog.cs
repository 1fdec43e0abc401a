using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The main menu's exit dialog: the back key slides it in from its resting place at (10, 0, 0) and holds still
/// what lies behind it (the menu buttons, the sound switches, the settings cog, the privacy shield and the credits
/// sign); Yes quits, No slides it back and frees them. Over the privacy panel, a page or a panel for grown-ups (the
/// settings, the children, the grown-ups' own) or an asking grown-up gate the back key leaves it at rest: a question
/// never stacks on a panel that holds the screen.
/// </summary>
public sealed class ExitDialog : Behaviour
{
    /// <summary>
    /// The press buttons the open dialog disables: the menu's two, then the switches, the cog, the shield and the
    /// credits sign.
    /// </summary>
    public static readonly string[] Behind = ["btnPlay", "btnRateUs", "MusicSwitch", "EffectsSwitch", "btnSettings", "btnPrivacy", "Credits"];
    /// <summary>Rate us is there only when the game has a store page to send a parent to.</summary>
    public const string RateUs = "btnRateUs";
    /// <summary>The child's picture, which leads back to the children's picker.</summary>
    public const string Badge = "ChildPicture";

    protected override void Update()
    {
        if (!Engine.Keys.BackHeld) return;
        if (Engine.TryFind("PrivacyPanel") is not null || Engine.LinkGate is GrownUpGate { IsAsking: true }
            || InfoPage.AnyOpen(Engine) || GrownUpsPanelOpen()) return;
        // Repeated every frame while the key is held; the tweener drops the identical request.
        Tweens.MoveTo(Self, TweenArgs.Hash("position", Vector3.Zero, "easeType", "easeOutQuad", "time", 0.3,
            "oncomplete", "", "oncompletetarget", Self));
        Engine.Records.GameManager.b_ExitDialogEnable = true;
        Hold(still: true);
    }

    private bool GrownUpsPanelOpen() =>
        Engine.FindAny("AccessPanel")?.Get<AccessPanel>()?.Panel is { ActiveInHierarchy: true }
        || Engine.FindAny("FamilyPanel")?.Get<FamilyPanel>()?.Panel is { ActiveInHierarchy: true }
        || Engine.FindAny("ParentPanel")?.Get<ParentPanel>()?.Panel is { ActiveInHierarchy: true };

    public void BtnYes() => Host.Quit();

    public void BtnNo()
    {
        Engine.Records.GameManager.b_ExitDialogEnable = false;
        Hold(still: false);
        Tweens.MoveTo(Self, TweenArgs.Hash("position", new Vector3(10, 0, 0), "easeType", "easeOutQuad", "time", 0.3,
            "oncomplete", "", "oncompletetarget", Self));
    }

    private void Hold(bool still)
    {
        foreach (var name in Behind)
        {
            if (name == RateUs && Engine.OutsideLinks.Get(OutsideLinks.Store) is null) continue;
            Find(name).Button.Enabled = !still;
        }
        // The child's picture shows only in a family of two or more.
        if (Engine.TryFind(Badge) is { } badge) badge.Button.Enabled = !still;
    }
}
