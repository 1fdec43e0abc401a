using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The grown-ups' list of the children, opened from the settings panel (so behind the grown-up gate): every
/// picture, the family's in full colour, the free ones pale. A tap chooses a picture; Add makes a free one a child,
/// Remove and Reset act on a child after asking twice. A removed child's progress, and a reset child's old one, is
/// kept aside in the data folder, never deleted.
/// </summary>
public sealed class FamilyPanel : Behaviour
{
    /// <summary>The panel with the pictures and the buttons.</summary>
    public SceneObject? Panel;
    /// <summary>The question asked before removing or resetting, twice.</summary>
    public SceneObject? Question;

    private static readonly Rgba Child = Rgba.White, Free = new(1, 1, 1, 0.3f);
    private string? _chosen;
    private string? _asking;
    private int _answers;
    // Whether the child playing changed or started afresh: the menu then shows their switches anew.
    private bool _playingChanged;

    public void Open()
    {
        Need(Panel).SetActive(true);
        _playingChanged = false;
        _chosen = Prefs.Profile ?? (Prefs.Family.Children is [var first, ..] ? first : null);
        CloseQuestion();
        Show();
    }

    /// <summary>A picture of the list: its index among the pictures.</summary>
    public void Choose(int picture)
    {
        if (picture < 0 || picture >= Family.Pictures.Count) return;
        _chosen = Family.Pictures[picture];
        CloseQuestion();
        Show();
    }

    public void Add()
    {
        if (_chosen is null || Prefs.Family.Has(_chosen)) return;
        Prefs.Add(_chosen);
        Show();
    }

    public void Remove() => Ask("remove");

    public void Reset() => Ask("reset");

    private void Ask(string what)
    {
        if (_chosen is null || !Prefs.Family.Has(_chosen)) return;
        if (what == "remove" && Prefs.Family.Children.Count < 2) return;
        _asking = what;
        _answers = 0;
        Need(Question).SetActive(true);
        ShowQuestion();
    }

    /// <summary>The question's Yes: the first asks again, the second does it.</summary>
    public void Yes()
    {
        if (_asking is null || _chosen is null) return;
        if (++_answers < 2) { ShowQuestion(); return; }
        _playingChanged |= _chosen == Prefs.Profile;
        if (_asking == "remove") Prefs.Remove(_chosen);
        else Prefs.Reset(_chosen);
        Log.Info($"family panel: {_chosen} {(_asking == "remove" ? "removed" : "reset")}");
        CloseQuestion();
        Show();
    }

    public void No()
    {
        CloseQuestion();
        Show();
    }

    /// <summary>
    /// Back to the settings; a family that now has to pick goes to the picker, and a menu whose child was removed or
    /// started afresh is shown again with that child's switches.
    /// </summary>
    public void Done()
    {
        Need(Panel).SetActive(false);
        Engine.FindAny(ExitDialog.Badge)?.Get<ChildBadge>()?.Show();
        if (Prefs.MustPick) Scenes.LoadScene("Profiles");
        else if (_playingChanged) Scenes.LoadScene("MainMenu");
    }

    private void CloseQuestion()
    {
        _asking = null;
        _answers = 0;
        Question?.SetActive(false);
    }

    private void ShowQuestion()
    {
        var name = "the " + _chosen;
        var text = (_asking, _answers) switch
        {
            ("remove", 0) => $"Remove {name}? The progress is kept aside.",
            ("remove", _) => $"Sure? {Capital(name)} leaves the picker.",
            (_, 0) => $"Start {name}'s progress again?",
            _ => $"Sure? {Capital(name)}'s levels lock again.",
        };
        SetText(Need(Question), "Text", text);
    }

    private void Show()
    {
        var panel = Need(Panel);
        var family = Prefs.Family;
        var children = family.Children;
        foreach (var picture in Family.Pictures)
            if (panel.FindChild("Pic-" + picture)?.Get<Sprite>() is { } s) s.Tint = family.Has(picture) ? Child : Free;
        if (panel.FindChild("Ring") is { } ring)
        {
            var at = _chosen is null ? null : panel.FindChild("Pic-" + _chosen);
            ring.SetActive(at is not null);
            if (at is not null) ring.LocalPosition = at.LocalPosition with { Z = ring.LocalPosition.Z };
        }
        bool isChild = _chosen is not null && family.Has(_chosen);
        Interactable(panel, "AddChild", _chosen is not null && !isChild && children.Count < Family.MostChildren);
        Interactable(panel, "RemoveChild", isChild && children.Count >= 2);
        Interactable(panel, "ResetChild", isChild);
        var name = "the " + _chosen;
        SetText(panel, "Note", _chosen switch
        {
            null => "Tap a picture.",
            _ when isChild && _chosen == Prefs.Profile => $"{Capital(name)} is playing now.",
            _ when isChild => $"{Capital(name)} is one of the children.",
            _ when children.Count >= Family.MostChildren => $"A family has at most {Family.MostChildren} children.",
            _ when children.Count == 0 => $"Add {name}: the progress so far becomes theirs.",
            _ => $"Add {name} as a new child.",
        });
    }

    private static void Interactable(SceneObject panel, string button, bool on)
    {
        if (panel.FindChild(button)?.Get<UiButton>() is { } b) b.Interactable = on;
    }

    private static void SetText(SceneObject parent, string child, string text)
    {
        if (parent.FindChild(child)?.Get<Label>() is { } label) label.Text = text;
    }

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
