using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The main menu: the springing title, play, rate (shown only when the game has a store page), the privacy page
/// inside the game and the privacy panel's accept button.
/// </summary>
public sealed class MainMenu : Behaviour
{
    /// <summary>The privacy-policy panel.</summary>
    public SceneObject? pPolicy;
    /// <summary>The page that says what the game keeps and where, opened behind the grown-up gate.</summary>
    public SceneObject? PrivacyPage;

    protected override void Start()
    {
        Tweens.MoveTo(Find("Tittle"), TweenArgs.Hash("x", -3.02, "y", 1.51, "time", 1, "easeType", "easeOutElastic"));
        if (Engine.OutsideLinks.Get(OutsideLinks.Store) is null && Engine.TryFind(ExitDialog.RateUs) is { } rate)
        {
            rate.SetActive(false);
            Log.Info("rate us: no store page was set when the game was built");
        }
    }

    public void PlayBtn() => Scenes.LoadScene("LevelSelection");

    public void RateUSBtn() => Host.OpenUrl(Need(Engine.OutsideLinks.Get(OutsideLinks.Store), "the store page"));

    public void privacyBtn() => Need(PrivacyPage).Require<InfoPage>().Open();

    public void btnYes()
    {
        Prefs.SetInt("accept", 10);
        Need(pPolicy).SetActive(false);
    }
}
