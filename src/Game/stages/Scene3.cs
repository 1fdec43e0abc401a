using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Stage 3: trays of fresh material are carried into the moulding machine. Drag each tray onto the loading
/// point; when trays 1 to 7 are in, the next button slides in and ends the stage.
/// </summary>
public sealed class Scene3 : Behaviour
{
    /// <summary>The loading point, which counts the trays.</summary>
    public CollisionScriptScene3? s3;
    public SceneObject? LevelComplete;

    protected override void Start() => Arrow();

    public void Arrow()
    {
        if (Need(s3).trayCount == 8) CollisionScriptScene3.SlideNextButtonIn(this);
    }

    public void nextBtn()
    {
        Find("EndSound").Audio.Play();
        Find("EndPar").Particles.Play();
        Invoke(nameof(next), 2);
    }

    public void next() => Need(LevelComplete).SetActive(true);
}
