using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>The back key in a stage: the first tap shows the pause panel, the next one resumes.</summary>
public sealed class BackKeyPause : Behaviour
{
    public SceneObject? PausePanel;
    private bool _wasHeld;

    protected override void Update()
    {
        bool held = Engine.Keys.BackHeld;
        bool tapped = held && !_wasHeld;
        _wasHeld = held;
        if (!tapped) return;
        var panel = Need(PausePanel);
        panel.SetActive(!panel.ActiveSelf);
    }
}
