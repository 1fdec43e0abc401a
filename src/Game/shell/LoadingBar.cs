using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>A loading overlay that covers the screen for a moment and then hides itself; it loads nothing.</summary>
public sealed class LoadingBar : Behaviour
{
    protected override void OnEnable() => Overlay.Restart(Self);

    protected override void Start() => Invoke(nameof(ShowInterstitial), 1.5f);

    public void ShowInterstitial() => Log.Info("InterstitialCalled");

    public void EndAnim() => Overlay.Root(Self).SetActive(false);
}
