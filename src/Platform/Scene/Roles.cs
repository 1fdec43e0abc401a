namespace Dollworks.Platform;

/// <summary>
/// What an object is to the engine's own helpers (the focus, the idle help), said in the scene data by its
/// <c>roles</c> member, so a new screen with names of its own behaves as the others do.
/// </summary>
[Flags]
public enum Roles
{
    None = 0,
    /// <summary>The bobbing arrow (or pointing hand): its tip is at the drawing's origin and it points down its own −y.</summary>
    Arrow = 1,
    /// <summary>A screen's or panel's main control (Play, OK, Next, Resume, No): the focus takes it when no arrow shows.</summary>
    Main = 2,
    /// <summary>The stage's pause button: pressed by Start, never focused by itself.</summary>
    Pause = 4,
    /// <summary>
    /// What the idle help shows when no arrow points at a control: the first one listed that would answer now (a
    /// control in reach, or a place a part can be put down), so one per step, listed in the steps' order, or one
    /// for the whole screen.
    /// </summary>
    Hint = 8,
    /// <summary>
    /// Controls scanned as one: a switch's scan offers the group first and its controls once it is selected (a
    /// shelf of buttons, a strip of cards), so a screen of many controls takes a few steps, not many.
    /// </summary>
    Group = 16,
}

/// <summary>The role names the scene files use.</summary>
public static class RoleNames
{
    private static readonly (string Name, Roles Role)[] Table =
        [("arrow", Roles.Arrow), ("main", Roles.Main), ("pause", Roles.Pause), ("hint", Roles.Hint), ("group", Roles.Group)];

    /// <summary>The role a scene's own <c>roles</c> may give: its screens are a stage, where the idle help runs.</summary>
    public const string Stage = "stage";

    public static IEnumerable<string> Names => Table.Select(t => t.Name);

    public static bool TryParse(string name, out Roles role)
    {
        foreach (var (n, r) in Table)
            if (n == name) { role = r; return true; }
        role = Roles.None;
        return false;
    }
}
