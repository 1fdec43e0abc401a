using System.Globalization;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The parent's settings for playing without a mouse, behind the grown-up gate: keys (a keyboard or a gamepad),
/// one switch that scans, or two switches (one steps, one selects), and how fast the scanning steps. The choice is
/// kept and used at once; the command line's --access and --scan-interval override it for one run.
/// </summary>
public sealed class AccessPanel : Behaviour
{
    /// <summary>The panel with the choices, shown once a grown-up has answered.</summary>
    public SceneObject? Panel;

    private static readonly string[] Modes = ["Keys", "Scan", "Step"];
    private static readonly Rgba Chosen = Rgba.White, NotChosen = new(0.62f, 0.62f, 0.68f, 1);

    protected override void Start() => ShowChoice();

    /// <summary>The settings button: a grown-up answers first, and only then the panel shows.</summary>
    public void Open()
    {
        if (Engine.LinkGate is not { } gate)
        {
            Log.Warn("the settings are not shown: this screen has no grown-up gate");
            return;
        }
        gate.Ask("settings", Show);
    }

    private void Show()
    {
        Need(Panel).SetActive(true);
        ShowChoice();
    }

    /// <summary>A mode button: 0 keys, 1 scan, 2 step.</summary>
    public void Choose(int mode)
    {
        if (!Enum.IsDefined((AccessMode)mode)) return;
        AccessSettings.Store(Engine, (AccessMode)mode, Engine.Focus.ScanInterval);
        ShowChoice();
    }

    /// <summary>The scanning waits half a second longer at each control.</summary>
    public void Slower() => SetInterval(Engine.Focus.ScanInterval + 0.5f);

    public void Faster() => SetInterval(Engine.Focus.ScanInterval - 0.5f);

    private void SetInterval(float seconds)
    {
        AccessSettings.Store(Engine, Engine.Focus.Mode, seconds);
        ShowChoice();
    }

    public void Done() => Need(Panel).SetActive(false);

    private void ShowChoice()
    {
        var panel = Need(Panel);
        for (int i = 0; i < Modes.Length; i++)
            if (panel.FindChild(Modes[i])?.Get<Sprite>() is { } s) s.Tint = (int)Engine.Focus.Mode == i ? Chosen : NotChosen;
        if (panel.FindChild("Interval")?.Get<Label>() is { } label)
            label.Text = "A step every " + Engine.Focus.ScanInterval.ToString("0.0", CultureInfo.InvariantCulture) + " s";
    }
}
