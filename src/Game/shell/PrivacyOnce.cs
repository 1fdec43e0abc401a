using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>The privacy panel shows until it is accepted on this machine; after that only the shield button brings it back.</summary>
public sealed class PrivacyOnce : Behaviour
{
    protected override void Awake()
    {
        if (Prefs.GetInt("accept") == 10) Self.SetActive(false);
    }
}
