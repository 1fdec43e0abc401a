using System.Globalization;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The parent's settings for playing without a mouse, behind the grown-up gate: keys (a keyboard or a gamepad),
/// one switch that scans, or two switches (one steps, one selects), and how fast the scanning steps. The choice is
/// kept at once and used when the panel closes, so a newly chosen scan does not start stepping while the parent is
/// still choosing; the panel says which mode is in use and whether it was kept or given for this run by the command
/// line's --access (which, with --scan-interval, overrides the kept choice for one run).
/// </summary>
public sealed class AccessPanel : Behaviour
{
    /// <summary>The panel with the choices, shown once a grown-up has answered.</summary>
    public SceneObject? Panel;

    private static readonly string[] Modes = ["Keys", "Scan", "Step"];
    private static readonly Rgba Chosen = Rgba.White, NotChosen = new(0.62f, 0.62f, 0.68f, 1);
    private AccessMode? _chosen;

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
        _chosen = (AccessMode)mode;
        AccessSettings.Keep(Engine, _chosen.Value, Engine.Focus.ScanInterval);
        ShowChoice();
    }

    /// <summary>The scanning waits half a second longer at each control.</summary>
    public void Slower() => SetInterval(Engine.Focus.ScanInterval + 0.5f);

    public void Faster() => SetInterval(Engine.Focus.ScanInterval - 0.5f);

    private void SetInterval(float seconds)
    {
        Engine.Focus.ScanInterval = seconds;
        AccessSettings.Keep(Engine, _chosen ?? Engine.Focus.Mode, Engine.Focus.ScanInterval);
        ShowChoice();
    }

    /// <summary>OK: the panel closes and the mode chosen in it is used from now on.</summary>
    public void Done()
    {
        if (_chosen is { } mode) Engine.Focus.Mode = mode;
        _chosen = null;
        Need(Panel).SetActive(false);
    }

    private void ShowChoice()
    {
        var panel = Need(Panel);
        for (int i = 0; i < Modes.Length; i++)
            if (panel.FindChild(Modes[i])?.Get<Sprite>() is { } s) s.Tint = (int)(_chosen ?? Engine.Focus.Mode) == i ? Chosen : NotChosen;
        if (panel.FindChild("InUse")?.Get<Label>() is { } inUse)
            inUse.Text = "In use now: " + Modes[(int)Engine.Focus.Mode] + (Engine.Focus.ModeThisRun is not null ? ", given for this run" : ", as kept");
        if (panel.FindChild("Interval")?.Get<Label>() is { } label)
            label.Text = "A step every " + Engine.Focus.ScanInterval.ToString("0.0", CultureInfo.InvariantCulture) + " s";
    }
}
