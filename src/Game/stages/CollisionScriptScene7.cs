using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The doll on the arm: a loose part that reaches it vanishes, its twin clicks into place on the doll and the
/// next part slides to the pick-up place. After the left leg the arm carries the doll away and the panel shows.
/// </summary>
public sealed class CollisionScriptScene7 : StageScript
{
    /// <summary>The parts shown on the doll, in the order the loose ones come.</summary>
    public SceneObject?[]? parts;
    public SceneObject? LevelComplete;

    private static readonly string[] Loose = ["Face1", "Chest1", "Bottum1", "RHand1", "LHand2", "RLeg1", "LLeg2"];

    protected override void OnTriggerEnter(SceneObject other)
    {
        Log.Info("Trigger " + Self.Name);
        for (int k = 0; k < Loose.Length; k++)
        {
            if (other.Name != Loose[k]) continue;
            Log.Info("Trigger " + other.Name);
            // Gone at the end of this frame, finger down or not: the hold ends there without a release.
            Destroy(other);
            Need(parts, k).SetActive(true);
            if (k < Loose.Length - 1)
                Tweens.MoveTo(Find(Loose[k + 1]), Linear("x", 5.05, "y", -3.81, "islocal", true));
            else
                Tweens.MoveTo(Find("MachenicArm"), Linear("x", 20, "delay", 2, "islocal", true));
            HideArrow();
            if (k == Loose.Length - 1) Need(LevelComplete).SetActive(true);
        }
    }

    public void nextBtn() => Finish(nameof(next));

    public void next() => Scenes.LoadScene(8);
}
