namespace Dollworks.Platform;

/// <summary>
/// The parent's choice of how a child plays without a mouse, kept in the child's preferences: the mode ("access":
/// 0 keys, 1 scan, 2 step) and the scanning pace ("scanTenths", tenths of a second; 0 is the default 1.5 s). Flags
/// on the command line override it for the whole run without changing what is kept, whichever child plays.
/// </summary>
public static class AccessSettings
{
    public const string ModeKey = "access", IntervalKey = "scanTenths";

    /// <summary>The stored choice, then what this run was given (kept for when another child is chosen).</summary>
    public static void Apply(Engine engine, AccessMode? mode = null, float? interval = null)
    {
        engine.Focus.ModeThisRun = mode;
        engine.Focus.IntervalThisRun = interval;
        var (stored, tenths) = Stored(engine);
        engine.Focus.Mode = mode ?? (Enum.IsDefined((AccessMode)stored) ? (AccessMode)stored : AccessMode.Keys);
        engine.Focus.ScanInterval = interval ?? (tenths > 0 ? tenths / 10f : Focus.DefaultScanInterval);
    }

    /// <summary>
    /// The chosen child's mode and pace; before a family has picked, the most helped child's (scanning at the slowest
    /// pace, else stepping), so a child on a switch can pick themselves.
    /// </summary>
    private static (int Mode, int Tenths) Stored(Engine engine)
    {
        var prefs = engine.Prefs;
        if (!prefs.MustPick) return (prefs.GetInt(ModeKey), prefs.GetInt(IntervalKey));
        var children = prefs.Family.Children.Select(c => (Mode: prefs.Family.Peek(c, ModeKey), Tenths: prefs.Family.Peek(c, IntervalKey))).ToList();
        foreach (var helped in new[] { (int)AccessMode.Scan, (int)AccessMode.Step })
            if (children.Where(c => c.Mode == helped).Select(c => c.Tenths > 0 ? c.Tenths : (int)(Focus.DefaultScanInterval * 10))
                .DefaultIfEmpty(-1).Max() is var slowest and >= 0)
                return (helped, slowest);
        return (0, 0);
    }

    /// <summary>Another child plays: their stored choice, under what this run was given.</summary>
    public static void ForChild(Engine engine) => Apply(engine, engine.Focus.ModeThisRun, engine.Focus.IntervalThisRun);

    /// <summary>Keeps a choice and uses it at once.</summary>
    public static void Store(Engine engine, AccessMode mode, float interval)
    {
        engine.Focus.Mode = mode;
        engine.Focus.ScanInterval = interval;
        Keep(engine, mode, engine.Focus.ScanInterval);
    }

    /// <summary>Keeps a choice for the next runs without using it yet.</summary>
    public static void Keep(Engine engine, AccessMode mode, float interval)
    {
        engine.Prefs.SetInt(ModeKey, (int)mode);
        engine.Prefs.SetInt(IntervalKey, (int)MathF.Round(interval * 10));
    }
}
