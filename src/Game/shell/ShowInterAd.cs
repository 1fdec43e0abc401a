using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The loading overlay a level button shows; it sits two levels below the overlay's root. When its animation
/// ends it loads the chosen stage, unless the screen was entered from a stage, and hides the overlay.
/// </summary>
public sealed class ShowInterAd : Behaviour
{
    protected override void OnEnable() => Overlay.Restart(Self);

    protected override void Start() => Invoke(nameof(ShowInterstitial), 1f);

    public void ShowInterstitial() { }

    public void EndAnim()
    {
        if (!Engine.Records.FromGamePlay) Scenes.LoadScene(Engine.Records.SceneToLoad ?? "");
        Overlay.Root(Self).SetActive(false);
    }
}

/// <summary>What the two loading overlays share.</summary>
internal static class Overlay
{
    /// <summary>The overlay's root: the parent of this object's parent.</summary>
    public static SceneObject Root(SceneObject self) =>
        self.Parent?.Parent ?? throw new InvalidOperationException($"'{self.Name}' is not two levels below an overlay root");

    /// <summary>
    /// Plays the overlay's animation from the beginning each time it is shown, so an overlay shown a second
    /// time reaches its end again instead of covering the screen for good.
    /// </summary>
    public static void Restart(SceneObject self)
    {
        if (self.Get<Animator>() is { DefaultState: { } state } animator) animator.PlayFromStart(state);
    }
}
