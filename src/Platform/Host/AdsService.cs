namespace Dollworks.Platform;

/// <summary>
/// The advertising service, as a local stand-in: one instance per game, initialised by the splash and the menus.
/// It never touches the network and never shows anything.
/// </summary>
public sealed class AdsService(Log log)
{
    public bool Initialized { get; private set; }
    public int InitializeCalls { get; private set; }

    public void Initialize()
    {
        InitializeCalls++;
        if (Initialized) return;
        Initialized = true;
        log.Info("ads: offline stand-in initialised");
    }
}
