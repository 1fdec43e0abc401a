using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// A page of text for grown-ups inside the game (the privacy note, the credits), behind the grown-up gate: its
/// lines in a window that scrolls with the arrow buttons, and a back button. The lines are made the first time
/// the page opens, one label a line, from <see cref="Text"/>.
/// </summary>
public sealed class InfoPage : Behaviour
{
    /// <summary>The page itself, hidden until a grown-up has answered.</summary>
    public SceneObject? Page;
    /// <summary>What the lines hang under, inside the window's clip box; it moves as the page scrolls.</summary>
    public SceneObject? Lines;
    /// <summary>The page's text, one line of the page per line here.</summary>
    public string? Text;
    public float LineHeight = 0.42f;
    /// <summary>How many lines the window shows at once.</summary>
    public int Shown = 9;
    public float TextSize = 0.28f;
    public int Order = 195;

    private int _top;
    private int _count = -1;

    /// <summary>Whether a page is open on this screen: the back key's question never stacks on it.</summary>
    public static bool AnyOpen(Engine engine) =>
        engine.AllRoots.Any(o => o.ActiveSelf && o.Get<InfoPage>() is { Page.ActiveInHierarchy: true });

    /// <summary>The button that leads here: a grown-up answers first, and only then the page shows.</summary>
    public void Open()
    {
        if (Engine.LinkGate is not { } gate)
        {
            Log.Warn($"the page '{Self.Name}' is not shown: this screen has no grown-up gate");
            return;
        }
        gate.Ask(Self.Name, Show);
    }

    private void Show()
    {
        Need(Page).SetActive(true);
        if (_count < 0) MakeLines();
        _top = 0;
        Place();
        Log.Info($"page {Self.Name} shown");
    }

    public void Back() => Need(Page).SetActive(false);

    public void Up() => Scroll(-(Shown - 1));

    public void Down() => Scroll(Shown - 1);

    private void Scroll(int lines)
    {
        _top = Math.Clamp(_top + lines, 0, Math.Max(0, _count - Shown));
        Place();
    }

    private void MakeLines()
    {
        var parent = Need(Lines);
        // "{data}" is where this game keeps its files; a line that begins with "# " is a heading.
        var data = Prefs.Computer.Directory ?? "nowhere: this run keeps everything in memory";
        var lines = (Text ?? "").Replace("\r", "", StringComparison.Ordinal).Replace("{data}", data, StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = Engine.CreateObject("Line" + (i + 1), parent);
            line.LocalPosition = new Vector3(0, -i * LineHeight, 0);
            var label = line.Add<Label>();
            bool heading = lines[i].StartsWith("# ", StringComparison.Ordinal);
            label.Text = heading ? lines[i][2..] : lines[i];
            label.Size = heading ? TextSize * 1.2f : TextSize;
            label.Color = heading ? Heading : Ink;
            label.Order = Order;
        }
        _count = lines.Length;
    }

    private static readonly Rgba Ink = new(0.23f, 0.18f, 0.29f, 1), Heading = new(0.11f, 0.49f, 0.84f, 1);

    /// <summary>The lines from the top one shown, and the arrows only where there is more to see.</summary>
    private void Place()
    {
        var lines = Need(Lines);
        lines.LocalPosition = lines.LocalPosition with { Y = _top * LineHeight };
        var page = Need(Page);
        SetArrow(page, "Up", _top > 0);
        SetArrow(page, "Down", _top < _count - Shown);
    }

    private static void SetArrow(SceneObject page, string name, bool more)
    {
        if (page.FindChild(name) is not { } arrow) return;
        if (arrow.Get<Sprite>() is { } s) s.Tint = more ? Rgba.White : new Rgba(1, 1, 1, 0.25f);
        if (arrow.Get<UiButton>() is { } b) b.Interactable = more;
    }
}
