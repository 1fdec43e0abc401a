using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// One level button of the level-selection screen. A level opens once its key holds 1 (level 1 always does)
/// and then drops its padlock. Pressing it picks the stage and shows the loading overlay, which loads the
/// stage when its animation ends.
/// </summary>
public sealed class LevelSelection : Behaviour
{
    /// <summary>The key that unlocks this button.</summary>
    public string? index;
    /// <summary>The key its stage's end stores (the next level's): once it holds 1 the level shows its star.</summary>
    public string? doneIndex;
    /// <summary>Another key that opens it as well: level 9 opened with stage 9's own key before stage 8 stored one.</summary>
    public string? alsoIndex;
    /// <summary>The stage this button loads.</summary>
    public string? SceneName;
    /// <summary>The loading overlay shown on a press.</summary>
    public SceneObject? Loading;

    protected override void OnEnable()
    {
        Prefs.SetInt("level1", 1);
        if (Prefs.GetInt(Need(index)) != 1 && (alsoIndex is null || Prefs.GetInt(alsoIndex) != 1)) return;
        Self.UiButton.Interactable = true;
        Self.FindChild("Lock")?.SetActive(false);
        // Played to its panel: a star says so.
        if (doneIndex is not null && Prefs.GetInt(doneIndex) == 1) Self.FindChild("Done")?.SetActive(true);
    }

    public void LoadLevel()
    {
        Engine.Records.FromGamePlay = false;
        Log.Info("i am calling");
        Self.Audio.Play();
        Need(Loading).SetActive(true);
        Engine.Records.SceneToLoad = SceneName;
    }

    public void Home() => Scenes.LoadScene("MainMenu");
}
