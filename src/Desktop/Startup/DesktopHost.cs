using System.Diagnostics;
using Dollworks.Platform;

namespace Dollworks.Desktop;

/// <summary>
/// The machine's services for the windowed game. Links open in the system browser only when they are absolute
/// http or https addresses, started without a shell with the address as one argument; quitting closes the window.
/// </summary>
public sealed class DesktopHost(Log log, Func<ProcessStartInfo, bool>? start = null) : IHostServices
{
    private readonly Func<ProcessStartInfo, bool> _start = start ?? StartProcess;

    public bool QuitRequested { get; private set; }

    /// <summary>Set by the window: writes the current frame to a PNG.</summary>
    public Func<string, bool>? Shooter { get; set; }

    /// <summary>Set by the window: whether it fills the screen, and the switch between that and a window.</summary>
    public Func<bool>? Covering { get; set; }
    public Action<bool>? Cover { get; set; }

    public bool IsFullscreen => Covering?.Invoke() ?? false;
    public void SetFullscreen(bool on) => Cover?.Invoke(on);

    public void OpenUrl(string url)
    {
        if (!UrlPolicy.IsOpenable(url, out var uri))
        {
            log.Warn($"refused to open '{url}': only http and https addresses are opened");
            return;
        }
        var psi = BrowserCommand(uri!.AbsoluteUri);
        log.Info($"open url: {uri.AbsoluteUri}");
        if (!_start(psi)) log.Warn($"could not start the browser ({psi.FileName}) for '{uri.AbsoluteUri}'");
    }

    /// <summary>The system's opener for this platform, with the address as its only argument.</summary>
    public static ProcessStartInfo BrowserCommand(string address)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(address);
        return psi;
    }

    public void Quit() => QuitRequested = true;

    public bool Screenshot(string path) => Shooter?.Invoke(path) ?? false;

    private static bool StartProcess(ProcessStartInfo psi)
    {
        try
        {
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
