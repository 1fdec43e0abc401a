using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The progress started afresh from the grown-ups' settings: the child playing starts over, with every level but
/// the first locked, and the old progress is kept aside in the data folder, never deleted. On a computer with no
/// children yet the one player becomes the first child for it, which changes nothing else (with one child the game
/// starts exactly as before).
/// </summary>
public static class Progress
{
    public static bool StartAfresh(Engine engine)
    {
        var prefs = engine.Prefs;
        var child = prefs.Profile ?? (prefs.Family.Children is [var first, ..] ? first : null);
        if (child is null)
        {
            child = Family.Pictures.First(p => !prefs.Family.Has(p));
            if (!prefs.Add(child)) return false;
        }
        bool reset = prefs.Reset(child);
        engine.Log.Info(reset ? $"progress: {child} starts afresh" : $"progress: {child} could not start afresh");
        return reset;
    }
}
