namespace Dollworks.Platform;

/// <summary>
/// The host as the scripts see it: quitting and pictures go straight through, but every link waits for the
/// grown-up gate of the current screen. Without a gate on screen a link is not opened at all.
/// </summary>
internal sealed class GatedHost(Engine engine) : IHostServices
{
    public bool QuitRequested => engine.Host.QuitRequested;
    public void Quit() => engine.Host.Quit();
    public bool Screenshot(string path) => engine.Host.Screenshot(path);
    public bool IsFullscreen => engine.Host.IsFullscreen;
    public void SetFullscreen(bool on) => engine.Host.SetFullscreen(on);

    public void OpenUrl(string url)
    {
        // A refused address is refused by the host as before, with its own line in the log.
        if (!UrlPolicy.IsOpenable(url, out _)) { engine.Host.OpenUrl(url); return; }
        if (engine.LinkGate is not { } gate)
        {
            engine.Log.Warn($"link '{url}' not opened: this screen has no grown-up gate");
            return;
        }
        gate.Ask(url, () => engine.Host.OpenUrl(url));
    }
}
