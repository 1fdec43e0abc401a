using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>The main menu: the springing title, play, rate, the privacy page and the privacy panel's accept button.</summary>
public sealed class MainMenu : Behaviour
{
    /// <summary>The privacy-policy panel.</summary>
    public SceneObject? pPolicy;
    /// <summary>The game's store page.</summary>
    public string? StoreLink;
    /// <summary>The privacy-policy page.</summary>
    public string? PrivacyLink;

    protected override void Start()
    {
        Tweens.MoveTo(Find("Tittle"), TweenArgs.Hash("x", -3.02, "y", 1.51, "time", 1, "easeType", "easeOutElastic"));
    }

    public void PlayBtn() => Scenes.LoadScene("LevelSelection");

    public void RateUSBtn() => Host.OpenUrl(Need(StoreLink));

    public void privacyBtn() => Host.OpenUrl(Need(PrivacyLink));

    public void btnYes()
    {
        Prefs.SetInt("accept", 10);
        Need(pPolicy).SetActive(false);
    }
}
