namespace Dollworks.Platform;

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
