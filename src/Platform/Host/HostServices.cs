namespace Dollworks.Platform;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IHostServices
{
    /// <summary>Opens an address in the system browser; only absolute http and https addresses are opened.</summary>
    void OpenUrl(string url);
    /// <summary>Ends the game.</summary>
    void Quit();
    bool QuitRequested { get; }
    /// <summary>Writes a picture of the current frame; false where there is no window.</summary>
    bool Screenshot(string path);
    /// <summary>Whether the game fills the whole screen; false where there is no window.</summary>
    bool IsFullscreen => false;
    /// <summary>The whole screen or a window, as F11 switches; nothing where there is no window.</summary>
    void SetFullscreen(bool on) { }
}

public static class UrlPolicy
{
    /// <summary>An absolute http or https address with a host, and nothing a shell or a browser could take for an option.</summary>
    public static bool IsOpenable(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048 || url.StartsWith('-')) return false;
        if (url.Any(char.IsControl) || url.Contains(' ')) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}

/// <summary>The host without a window: links are recorded and logged, never opened; quitting ends the run.</summary>
public sealed class HeadlessHost(Log log) : IHostServices
{
    public List<string> OpenedUrls { get; } = [];
    public bool QuitRequested { get; private set; }

    public void OpenUrl(string url)
    {
        if (!UrlPolicy.IsOpenable(url, out var uri))
        {
            log.Warn($"refused to open '{url}': only http and https addresses are opened");
            return;
        }
        OpenedUrls.Add(uri!.AbsoluteUri);
        log.Info($"open url: {uri.AbsoluteUri}");
    }

    public void Quit() => QuitRequested = true;
    public bool Screenshot(string path) => false;

    /// <summary>Kept as if there were a window, so a run without one plays the settings the same way.</summary>
    public bool IsFullscreen { get; private set; }
    public void SetFullscreen(bool on) => IsFullscreen = on;
}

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
