using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>Makes sure the advertising service is started on the screen that carries it.</summary>
public sealed class AdsManager : Behaviour
{
    protected override void Start() => Engine.Ads.Initialize();
}
