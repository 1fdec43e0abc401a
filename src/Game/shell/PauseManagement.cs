using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>The pause panel of a stage: while it is shown the game clock stands still.</summary>
public sealed class PauseManagement : Behaviour
{
    protected override void OnEnable()
    {
        Time.TimeScale = 0;
        AdShow();
    }

    // Also runs when the stage is unloaded with the panel open, so the next screen never starts frozen.
    protected override void OnDisable() => Time.TimeScale = 1;

    public void AdShow() { }

    public void ResumeButton() => Self.SetActive(false);

    public void HomeButton()
    {
        Engine.Records.FromGamePlay = true;
        Scenes.LoadScene("LevelSelection");
    }
}
