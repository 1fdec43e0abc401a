using System.Globalization;
using System.Numerics;

namespace Dollworks.Platform;

/// <summary>
/// Plays a script of player actions against a game, one frame at a time, with or without a window.
/// Each step of <see cref="Frames"/> asks the caller to run one frame. Output lines go to the engine log.
/// <code>
/// scene NAME | wait SECONDS | frames N | frame [SECONDS] | down TARGET | move TARGET [SECONDS] | up | tap TARGET
/// key KEY [down|up [shift]] | pad BUTTON [down|up] | pointer down|move|up|hover X,Y | view W H
/// seed N | chance N | access MODE [SECONDS] | dump NAME | pref KEY | state | shot FILE | echo TEXT
/// </code>
/// TARGET is an object name (quoted when it holds spaces) or a world point "x,y", inside the camera's view.
/// A recording is written in the same words (<see cref="PlayRecorder"/>): "pointer" hands the game a pointer event
/// in the view's pixels as the window did, with no frame of its own, and "frame" runs one frame of a given length.
/// The start's commands (seed, chance, access) stand before the scene, where whoever makes the game reads them.
/// A shot's FILE named without a folder goes into <see cref="ShotsFolder"/>.
/// </summary>
public sealed partial class ScriptRunner
{
    private readonly Engine _engine;
    private readonly string[] _lines;

    public ScriptRunner(Engine engine, IEnumerable<string> lines)
    {
        _engine = engine;
        _lines = lines.ToArray();
    }

    public static ScriptRunner FromFile(Engine engine, string path) => new(engine, File.ReadAllLines(path));

    /// <summary>How the script asks the game to start: its seeds, view, preferences and scene (see <see cref="ScriptStart"/>).</summary>
    public ScriptStart Start => _start ??= ScriptStart.Read(_lines);
    private ScriptStart? _start;

    /// <summary>The scene the script asks to start in ("scene NAME" before any other command but the start's), if any.</summary>
    public string? StartScene => Start.Scene;

    /// <summary>The view the script set ("view W H"), whose pixels its pointer lines are in; a window keeps to it.</summary>
    public Vector2? View { get; private set; }

    /// <summary>Takes a screenshot for "shot"; false where there is no window.</summary>
    public Func<string, bool>? Screenshot { get; set; }

    /// <summary>
    /// The folder for shots named without one ("shot start.png"), asked for at the first of them, so a run that
    /// takes no picture makes no folder. Without it such a name is taken from the working folder.
    /// </summary>
    public Func<string>? ShotsFolder { get; set; }

    private string? _shots;

    private Log Log => _engine.Log;

    /// <summary>The longest a script may wait: a day of game time.</summary>
    public const int MaxWaitSeconds = 86_400;

    /// <summary>A frame's length when the script does not say: one 60th of a second, as headless.</summary>
    public const float Standard = 1f / 60f;

    /// <summary>Yields the length of each frame the caller must run.</summary>
    public IEnumerable<float> Frames()
    {
        bool first = true;
        for (int n = 0; n < _lines.Length; n++)
        {
            int lineNo = n + 1;
            List<string> w;
            try { w = Tokenize(_lines[n]); }
            catch (FormatException ex) { Log.Error($"script line {lineNo}: {ex.Message}"); continue; }
            if (w.Count == 0) continue;
            string cmd = w[0];
            if (ScriptStart.IsStartCommand(cmd) && cmd != "view")
            {
                // Read before the game was made; later the game is already under way.
                if (!first) Log.Error($"script line {lineNo}: {cmd} belongs at the top of the script, before its scene");
                continue;
            }
            bool wasFirst = first;
            // The view belongs to the start too, so the scene after it is still the first command.
            if (cmd != "view") first = false;
            switch (cmd)
            {
                case "scene" when w.Count == 2:
                    if (!wasFirst || _engine.Scenes.ActiveSceneName != w[1])
                    {
                        _engine.Scenes.LoadScene(w[1]);
                        yield return Standard;
                    }
                    break;
                case "wait" when w.Count == 2 && TryNumber(w[1], out var seconds):
                    if (!Seconds(seconds)) { Log.Error($"script line {lineNo}: wait takes 0 to {MaxWaitSeconds} seconds (a day), not {w[1]}"); break; }
                    for (int i = 0, f = (int)Math.Round(seconds * 60); i < f; i++) yield return Standard;
                    break;
                case "frames" when w.Count == 2 && int.TryParse(w[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames):
                    if (frames is < 0 or > MaxWaitSeconds * 60) { Log.Error($"script line {lineNo}: frames takes 0 to {MaxWaitSeconds * 60} (a day), not {w[1]}"); break; }
                    for (int i = 0; i < frames; i++) yield return Standard;
                    break;
                case "frame" when w.Count is 1 or 2:
                {
                    // Read as the game's own number type, so a recorded frame's length comes back exactly.
                    float length = Standard;
                    if (w.Count == 2 && (!float.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out length) || length is < 0 or > 1 || float.IsNaN(length)))
                    {
                        Log.Error($"script line {lineNo}: a frame lasts 0 to 1 seconds, not {w[1]}");
                        break;
                    }
                    yield return length;
                    break;
                }
                case "view" when w.Count == 3:
                    if (TryView(w[1], w[2]) is not { } view) { Log.Error($"script line {lineNo}: a view is two sizes in pixels, 1 to 16384"); break; }
                    View = view;
                    _engine.ViewSize = view;
                    break;
                case "pointer" when w.Count == 3 && w[1] is "down" or "move" or "up" or "hover":
                    PointerLine(w[1], w[2], lineNo);
                    break;
                case "down" when w.Count == 2:
                    if (Target(w[1], lineNo) is { } down) { _engine.Pointer.Down(down); yield return Standard; }
                    break;
                case "move" when w.Count is 2 or 3:
                {
                    if (Target(w[1], lineNo) is not { } to) break;
                    double secs = 0;
                    if (w.Count == 3 && !TryNumber(w[2], out secs)) { Log.Error($"script line {lineNo}: '{w[2]}' is not a number of seconds"); break; }
                    if (!Seconds(secs)) { Log.Error($"script line {lineNo}: move takes 0 to {MaxWaitSeconds} seconds (a day), not {w[2]}"); break; }
                    int steps = Math.Max(1, (int)Math.Round(secs * 60));
                    var from = _engine.Pointer.ScreenPosition;
                    for (int i = 1; i <= steps; i++)
                    {
                        _engine.Pointer.Move(Vector2.Lerp(from, to, i / (float)steps));
                        yield return Standard;
                    }
                    break;
                }
                case "up" when w.Count == 1:
                    _engine.Pointer.Up(_engine.Pointer.ScreenPosition);
                    yield return Standard;
                    break;
                case "tap" when w.Count == 2:
                    if (Target(w[1], lineNo) is { } tap)
                    {
                        _engine.Pointer.Down(tap);
                        yield return Standard;
                        _engine.Pointer.Up(tap);
                        yield return Standard;
                    }
                    break;
                case "key" or "pad" when w.Count == 3 && w[2] is "down" or "up":
                    if (Known(cmd, w[1], lineNo)) Press(cmd, w[1], w[2] == "down");
                    break;
                // A key that came with Shift by its own event's word, as the window hands it over.
                case "key" when w.Count == 4 && w[2] is "down" or "up" && w[3] == KeyNames.Shift:
                    if (Known(cmd, w[1], lineNo)) _engine.Keys.Set(w[1], w[2] == "down", shifted: true);
                    break;
                case "key" or "pad" when w.Count == 2:
                    // A tap: down in this frame, up in the next.
                    if (!Known(cmd, w[1], lineNo)) break;
                    Press(cmd, w[1], true);
                    yield return Standard;
                    Press(cmd, w[1], false);
                    yield return Standard;
                    break;
                case "dump" when w.Count == 2: Log.Report(Dump(w[1])); break;
                case "pref" when w.Count == 2: Log.Report($"pref {w[1]}={_engine.Prefs.GetInt(w[1])}"); break;
                case "state" when w.Count == 1: Log.Report(State()); break;
                case "shot" when w.Count == 2 && w[1].Trim().Length == 0:
                    Log.Error($"script line {lineNo}: shot needs a file name");
                    break;
                case "shot" when w.Count == 2:
                    if (Screenshot is null) { Log.Report($"shot {w[1]}: skipped (no window)"); break; }
                    if (ShotPath(w[1], lineNo) is not { } path) break;
                    if (Screenshot(path)) Log.Report($"shot {path}");
                    else Log.Report($"shot {path}: not written");
                    break;
                case "echo": Log.Report(string.Join(' ', w.Skip(1))); break;
                default:
                    Log.Error($"script line {lineNo}: unknown or malformed command '{_lines[n].Trim()}'");
                    break;
            }
        }
    }

    /// <summary>Runs the whole script on a game without a window, each frame as long as the script says.</summary>
    public void RunHeadless()
    {
        foreach (var length in Frames())
        {
            if (_engine.Host.QuitRequested) return;
            _engine.Step(length);
        }
    }

    /// <summary>
    /// A pointer event as the window handed it over: view pixels from the bottom left, taken exactly. A press must
    /// be inside the view (the window's bars touch nothing); a drag may leave it, as a mouse held down does.
    /// </summary>
    private void PointerLine(string kind, string at, int lineNo)
    {
        var xy = at.Split(',');
        if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(x) || !float.IsFinite(y))
        {
            Log.Error($"script line {lineNo}: '{at}' is not a point in pixels \"x,y\"");
            return;
        }
        var p = new Vector2(x, y);
        switch (kind)
        {
            case "down":
                if (InView(p, $"the pixel {at}", lineNo) is not null) _engine.Pointer.Down(p);
                break;
            case "move": _engine.Pointer.Move(p); break;
            case "up": _engine.Pointer.Up(p); break;
            default: _engine.Pointer.Hover(p); break;
        }
    }

    /// <summary>A shot's file: a full path as it stands, a bare name inside the shots folder and never outside it.</summary>
    private string? ShotPath(string name, int lineNo)
    {
        if (Path.IsPathRooted(name)) return name;
        _shots ??= Path.GetFullPath(ShotsFolder?.Invoke() ?? ".");
        var path = Path.GetFullPath(Path.Combine(_shots, name));
        if (path.StartsWith(Path.TrimEndingDirectorySeparator(_shots) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return path;
        Log.Error($"script line {lineNo}: shot '{name}' leads out of the shots folder");
        return null;
    }

    /// <summary>The pad's buttons a script can press.</summary>
    public static readonly string[] PadButtons = ["a", "b", "start", "left", "right", "up", "down"];

    /// <summary>Whether a key or a pad button of that name exists; else an error on the script's line.</summary>
    private bool Known(string device, string name, int lineNo)
    {
        var names = device == "key" ? KeyNames.All : PadButtons;
        if (names.Contains(name)) return true;
        Log.Error($"script line {lineNo}: no {(device == "key" ? "key" : "pad button")} named '{name}' ({string.Join(", ", names)})");
        return false;
    }

    private void Press(string device, string name, bool down)
    {
        if (device == "key") _engine.Keys.Set(name, down);
        else _engine.Focus.Pad(name, down);
    }

    /// <summary>
    /// Where on the screen a press, drag or tap goes: an object's collider centre (or its position) or a world
    /// point. A player can only touch what the camera shows, so a target outside the view is refused.
    /// </summary>
    private Vector2? Target(string target, int lineNo)
    {
        var comma = target.Split(',');
        if (comma.Length == 2 && TryNumber(comma[0], out var x) && TryNumber(comma[1], out var y))
            return InView(_engine.WorldToScreen(new Vector3((float)x, (float)y, 0)), $"the point {target}", lineNo);
        var obj = _engine.TryFind(target) ?? _engine.FindAny(target);
        if (obj is null)
        {
            Log.Error($"script line {lineNo}: no object named '{target}'");
            return null;
        }
        var point = obj.Get<Collider>() is { } c ? c.WorldCenter : obj.Position;
        return InView(_engine.WorldToScreen(point), $"'{target}' (at {N(point.X)},{N(point.Y)})", lineNo);
    }

    private Vector2? InView(Vector2 screen, string what, int lineNo)
    {
        var view = _engine.ViewSize;
        if (screen.X >= 0 && screen.X <= view.X && screen.Y >= 0 && screen.Y <= view.Y) return screen;
        Log.Error($"script line {lineNo}: {what} is outside the camera's view");
        return null;
    }

    // NaN and infinities are not a time either.
    private static bool Seconds(double s) => s is >= 0 and <= MaxWaitSeconds;

    internal static Vector2? TryView(string w, string h) =>
        int.TryParse(w, NumberStyles.Integer, CultureInfo.InvariantCulture, out var x) && int.TryParse(h, NumberStyles.Integer, CultureInfo.InvariantCulture, out var y)
        && x is >= 1 and <= 16384 && y is >= 1 and <= 16384 ? new Vector2(x, y) : null;

    internal static bool TryNumber(string s, out double d) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d);

    /// <summary>Words separated by spaces; double quotes keep spaces inside one word; # starts a comment.</summary>
    public static List<string> Tokenize(string line)
    {
        var words = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i])) { i++; continue; }
            if (line[i] == '#') break;
            if (line[i] == '"')
            {
                int end = line.IndexOf('"', i + 1);
                if (end < 0) throw new FormatException("a quoted name is never closed");
                words.Add(line[(i + 1)..end]);
                i = end + 1;
                continue;
            }
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
            words.Add(line[start..i]);
        }
        return words;
    }
}
