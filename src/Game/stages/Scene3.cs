using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Stage 3: trays of fresh material are carried into the moulding machine. Drag each tray onto the loading
/// point; when trays 1 to 7 are in, the next button slides in and ends the stage.
/// </summary>
public sealed class Scene3 : StageScript, IHoldGuide
{
    /// <summary>Where the arrow waits out of sight while no tray is held.</summary>
    internal static readonly Vector3 ArrowAway = new(-10, -10, 0);

    /// <summary>The loading point, which counts the trays.</summary>
    public CollisionScriptScene3? s3;
    public SceneObject? LevelComplete;

    protected override void Start() => Arrow();

    public void Arrow()
    {
        if (Need(s3).trayCount == 8) Need(s3).NextButtonIn();
    }

    /// <summary>Whatever is held, the arrow swings from it to the machine's loading point.</summary>
    public void Held(SceneObject part) => SwingArrow(part.Position, -0.51, -1.88);

    public void LetGo(SceneObject part) => ParkArrow(ArrowAway);

    public void nextBtn() => Finish(nameof(next));

    public void next() => Need(LevelComplete).SetActive(true);
}
