using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Keeps one background-music object alive for the whole game. A keeper that arrives with a later scene finds
/// the first one still there and removes its own object, so the music plays on undisturbed.
/// </summary>
public sealed class BgSoundController : Behaviour
{
    /// <summary>The surviving keeper of this game, or nothing.</summary>
    public static BgSoundController? Instance(Engine engine) => engine.Records.MusicKeeper;

    protected override void Awake()
    {
        if (Engine.Records.MusicKeeper is { } keeper && keeper != this && !keeper.Self.IsDestroyed && !keeper.Self.IsGone)
        {
            // Hidden first, so its own copy of the music never starts.
            Self.SetActive(false);
            Destroy(Self);
            return;
        }
        Engine.Records.MusicKeeper = this;
        Engine.KeepOnLoad(Self);
    }
}
