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
