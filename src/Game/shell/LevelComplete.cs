using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The panel a stage shows when it is finished. Showing it unlocks the next level at once, so the progress is
/// kept whichever button the player presses afterwards, or none.
/// </summary>
public sealed class LevelComplete : Behaviour
{
    /// <summary>The key of the level button this stage unlocks.</summary>
    public string? ToUnlockPrefName;
    /// <summary>Removed by <see cref="Kill"/>.</summary>
    public SceneObject? Character;

    protected override void Start()
    {
        Prefs.SetInt(Need(ToUnlockPrefName), 1);
        Invoke(nameof(ShowAd), 0.5f);
    }

    public void ShowAd() { }

    public void Home() => Scenes.LoadScene("MainMenu");

    public void Next()
    {
        Engine.Records.FromGamePlay = true;
        Scenes.LoadScene("LevelSelection");
    }

    public void Kill() => Destroy(Need(Character));
}
