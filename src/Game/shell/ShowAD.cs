using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>Marks where an advertisement would be offered; it only notes the press.</summary>
public sealed class ShowAD : Behaviour
{
    protected override void OnPress() => Log.Info("InterstitialCalled");
}
