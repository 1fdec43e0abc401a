using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Keeps one background-music object alive for the whole game. A keeper that arrives with a later scene finds
/// the first one still there and removes its own object, so the music plays on undisturbed.
/// </summary>
public sealed class BgSoundController : Behaviour
{
    [ThreadStatic, ClassWide] private static BgSoundController? instance;

    public static BgSoundController? Instance => instance;

    protected override void Awake()
    {
        if (instance is { } keeper && keeper != this && !keeper.Self.IsDestroyed && !keeper.Self.IsGone)
        {
            // Hidden first, so its own copy of the music never starts.
            Self.SetActive(false);
            Destroy(Self);
            return;
        }
        instance = this;
        Engine.KeepOnLoad(Self);
    }
}
