using System.Diagnostics;
using System.Text.Json;

namespace Dollworks.Tests.Desktop;

/// <summary>
/// sway's headless desktop with a pointer and a keyboard, driven from outside as a person would: the pointer by
/// sway's own cursor commands (`swaymsg seat seat0 cursor set/press/release`), keys by wtype. A keyboard made by
/// wtype for each key would be new to the window every time and its first key lost, so one more wtype holds a
/// keyboard on the seat for as long as the desktop lives.
/// </summary>
public sealed class SwayDesk : IDisposable
{
    public Compositor Compositor { get; }
    private readonly VirtualPointer _pointer;
    private readonly Process _keyboard;

    public static string? WtypePath => VirtualScreen.OnPath("wtype");
    public static string? SwaymsgPath => VirtualScreen.OnPath("swaymsg");

    /// <summary>Why the sway tests cannot run here, or null.</summary>
    public static string? Missing =>
        !OperatingSystem.IsLinux() ? "sway runs on Linux"
        : Compositor.SwayPath is null || SwaymsgPath is null || WtypePath is null ? "sway or wtype is not installed (apt-get install sway wtype)"
        : Compositor.IsRoot && (VirtualScreen.OnPath("setpriv") is null || VirtualScreen.OnPath("useradd") is null) ? "as root, sway needs a user of its own: setpriv or useradd is missing"
        : null;

    public SwayDesk()
    {
        Compositor = Compositor.Sway();
        try
        {
            _pointer = new VirtualPointer(Compositor.Socket);
            var psi = new ProcessStartInfo(WtypePath!, ["-s", "86400000"]) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var (name, value) in Compositor.ClientEnvironment) psi.Environment[name] = value;
            _keyboard = Process.Start(psi)!;
            // The seat has both once sway has taken them: 1 is a pointer, 2 a keyboard.
            var waited = Stopwatch.StartNew();
            while (Capabilities() != 3)
            {
                if (waited.Elapsed > TimeSpan.FromSeconds(30)) throw new InvalidOperationException($"sway's seat never had a pointer and a keyboard ({Capabilities()})");
                Thread.Sleep(20);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private int Capabilities() =>
        JsonDocument.Parse(Ask("-t", "get_seats")).RootElement.EnumerateArray().Select(s => s.GetProperty("capabilities").GetInt32()).FirstOrDefault();

    /// <summary>What swaymsg answers (in JSON); a command that fails fails the test.</summary>
    public string Ask(params string[] args)
    {
        int code = Compositor.Run(SwaymsgPath!, ["--raw", .. args], [("SWAYSOCK", Compositor.ControlSocket!)], out var said);
        if (code != 0) throw new InvalidOperationException($"swaymsg {string.Join(' ', args)} failed with {code}: {said}");
        return said;
    }

    /// <summary>sway's commands, one after the other in one message (so a press and its release come back to back).</summary>
    public void Command(params string[] commands) => Ask(string.Join(", ", commands));

    private static readonly string[] Children = ["nodes", "floating_nodes"];

    /// <summary>The window of this app id as sway has it (null while there is none).</summary>
    public JsonElement? Window(string appId = "dollworks")
    {
        static IEnumerable<JsonElement> All(JsonElement node) =>
            new[] { node }.Concat(Children.SelectMany(k => node.TryGetProperty(k, out var list) ? list.EnumerateArray().SelectMany(All) : []));
        foreach (var node in All(JsonDocument.Parse(Ask("-t", "get_tree")).RootElement))
            if (node.TryGetProperty("app_id", out var id) && id.ValueKind == JsonValueKind.String && id.GetString() == appId) return node;
        return null;
    }

    /// <summary>Where the window's content starts on the output.</summary>
    public (int X, int Y) ContentOrigin()
    {
        var node = Window() ?? throw new InvalidOperationException("sway has no window of the game");
        var rect = node.GetProperty("rect");
        var inner = node.GetProperty("window_rect");
        return (rect.GetProperty("x").GetInt32() + inner.GetProperty("x").GetInt32(), rect.GetProperty("y").GetInt32() + inner.GetProperty("y").GetInt32());
    }

    /// <summary>
    /// The pointer to a place. sway's cursor commands jump, and a window under a held button is not told of a jump,
    /// so while the button is down the pointer device itself moves there.
    /// </summary>
    public void Point(int x, int y, bool held = false)
    {
        if (held) _pointer.MoveTo(x, y, Compositor.Width, Compositor.Height);
        else Command($"seat seat0 cursor set {x} {y}");
    }

    /// <summary>The pointer goes there, then button 1 goes down and up at once; with a count, that many times the given milliseconds apart.</summary>
    public void Click(int x, int y, int count = 1, int apart = 0)
    {
        Point(x, y);
        for (int i = 0; i < count; i++)
        {
            if (i > 0) Thread.Sleep(apart);
            Command("seat seat0 cursor press button1", "seat seat0 cursor release button1");
        }
    }

    /// <summary>A key by its name (an X keysym: Tab, space, Return, Escape, 1), tapped.</summary>
    public void Key(string name)
    {
        int code = Compositor.Run(WtypePath!, ["-k", name], Compositor.ClientEnvironment, out var said);
        if (code != 0) throw new InvalidOperationException($"wtype -k {name} failed with {code}: {said}");
    }

    public void Dispose()
    {
        if (_keyboard is { HasExited: false }) { _keyboard.Kill(); _keyboard.WaitForExit(2000); }
        _keyboard?.Dispose();
        _pointer?.Dispose();
        Compositor.Dispose();
    }
}
