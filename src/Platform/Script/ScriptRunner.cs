using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Dollworks.Platform;

/// <summary>
/// Plays a script of player actions against a game, one frame at a time, with or without a window.
/// Each step of <see cref="Frames"/> asks the caller to run one frame. Output lines go to the engine log.
/// <code>
/// scene NAME | wait SECONDS | frames N | down TARGET | move TARGET [SECONDS] | up | tap TARGET
/// key KEY [down|up] | pad BUTTON [down|up] | dump NAME | pref KEY | state | shot FILE | echo TEXT
/// </code>
/// TARGET is an object name (quoted when it holds spaces) or a world point "x,y", inside the camera's view.
/// A shot's FILE named without a folder goes into <see cref="ShotsFolder"/>.
/// </summary>
public sealed class ScriptRunner
{
    private readonly Engine _engine;
    private readonly string[] _lines;

    public ScriptRunner(Engine engine, IEnumerable<string> lines)
    {
        _engine = engine;
        _lines = lines.ToArray();
    }

    public static ScriptRunner FromFile(Engine engine, string path) => new(engine, File.ReadAllLines(path));

    /// <summary>The scene the script asks to start in ("scene NAME" before any other command), if any.</summary>
    public string? StartScene
    {
        get
        {
            foreach (var raw in _lines)
            {
                var words = Tokenize(raw);
                if (words.Count == 0) continue;
                return words[0] == "scene" && words.Count == 2 ? words[1] : null;
            }
            return null;
        }
    }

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

    /// <summary>Yields once per frame that the caller must run.</summary>
    public IEnumerable<int> Frames()
    {
        bool first = true;
        for (int n = 0; n < _lines.Length; n++)
        {
            int lineNo = n + 1;
            List<string> w;
            try { w = Tokenize(_lines[n]); }
            catch (FormatException ex) { Log.Error($"script line {lineNo}: {ex.Message}"); continue; }
            if (w.Count == 0) continue;
            bool wasFirst = first;
            first = false;
            string cmd = w[0];
            switch (cmd)
            {
                case "scene" when w.Count == 2:
                    if (!wasFirst || _engine.Scenes.ActiveSceneName != w[1])
                    {
                        _engine.Scenes.LoadScene(w[1]);
                        yield return 0;
                    }
                    break;
                case "wait" when w.Count == 2 && TryNumber(w[1], out var seconds):
                    if (!Seconds(seconds)) { Log.Error($"script line {lineNo}: wait takes 0 to {MaxWaitSeconds} seconds (a day), not {w[1]}"); break; }
                    for (int i = 0, f = (int)Math.Round(seconds * 60); i < f; i++) yield return 0;
                    break;
                case "frames" when w.Count == 2 && int.TryParse(w[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames):
                    if (frames is < 0 or > MaxWaitSeconds * 60) { Log.Error($"script line {lineNo}: frames takes 0 to {MaxWaitSeconds * 60} (a day), not {w[1]}"); break; }
                    for (int i = 0; i < frames; i++) yield return 0;
                    break;
                case "down" when w.Count == 2:
                    if (Target(w[1], lineNo) is { } down) { _engine.Pointer.Down(down); yield return 0; }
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
                        yield return 0;
                    }
                    break;
                }
                case "up" when w.Count == 1:
                    _engine.Pointer.Up(_engine.Pointer.ScreenPosition);
                    yield return 0;
                    break;
                case "tap" when w.Count == 2:
                    if (Target(w[1], lineNo) is { } tap)
                    {
                        _engine.Pointer.Down(tap);
                        yield return 0;
                        _engine.Pointer.Up(tap);
                        yield return 0;
                    }
                    break;
                case "key" or "pad" when w.Count == 3 && w[2] is "down" or "up":
                    if (Known(cmd, w[1], lineNo)) Press(cmd, w[1], w[2] == "down");
                    break;
                case "key" or "pad" when w.Count == 2:
                    // A tap: down in this frame, up in the next.
                    if (!Known(cmd, w[1], lineNo)) break;
                    Press(cmd, w[1], true);
                    yield return 0;
                    Press(cmd, w[1], false);
                    yield return 0;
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

    /// <summary>Runs the whole script on a game without a window, at 60 frames per second of frame time.</summary>
    public void RunHeadless()
    {
        foreach (var _ in Frames())
        {
            if (_engine.Host.QuitRequested) return;
            _engine.Step(1f / 60f);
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

    /// <summary>The keys a script can press, as the window names them.</summary>
    public static readonly string[] KeyNames = ["space", "enter", "tab", "shift", "escape", "left", "right", "up", "down", "f11"];
    /// <summary>The pad's buttons a script can press.</summary>
    public static readonly string[] PadButtons = ["a", "b", "start", "left", "right", "up", "down"];

    /// <summary>Whether a key or a pad button of that name exists; else an error on the script's line.</summary>
    private bool Known(string device, string name, int lineNo)
    {
        var names = device == "key" ? KeyNames : PadButtons;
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

    public string Dump(string name)
    {
        var obj = _engine.FindAny(name);
        if (obj is null) return $"dump {name}: missing";
        var sb = new StringBuilder($"dump {name}: active={(obj.ActiveInHierarchy ? 1 : 0)}");
        sb.Append(" world=").Append(V(obj.Position));
        sb.Append(" local=").Append(V(obj.LocalPosition));
        sb.Append(" euler=").Append(V(obj.EulerAngles));
        sb.Append(" scale=").Append(V(obj.LocalScale));
        if (obj.Get<Sprite>() is { } s) sb.Append(" tint=").Append(N(s.Tint.R)).Append(',').Append(N(s.Tint.G)).Append(',').Append(N(s.Tint.B)).Append(',').Append(N(s.Tint.A));
        if (obj.Get<PressButton>() is { } pb) sb.Append(" press=").Append(pb.Enabled ? "on" : "off");
        else if (obj.Get<UiButton>() is { } ub) sb.Append(" press=").Append(ub.Interactable ? "on" : "off");
        if (obj.Get<Animator>() is { } an) sb.Append(" anim=").Append(an.Enabled ? "on" : "off");
        return sb.ToString();
    }

    public string State()
    {
        var sb = new StringBuilder($"state: scene={_engine.Scenes.ActiveSceneName} timescale={N(_engine.Clock.TimeScale)}");
        foreach (var record in _engine.AllRecords)
            foreach (var (name, value) in Fields(record))
                sb.Append(' ').Append(name).Append('=').Append(Show(value));
        // Only once keys, a pad or a switch mode are in use, so a mouse player's lines read as they always did.
        if (_engine.Focus.Engaged) sb.Append(" focus=").Append(_engine.Focus.Current?.Name ?? "");
        return sb.ToString();
    }

    /// <summary>A record's fields as it names them, else its public fields.</summary>
    private static IEnumerable<(string, object?)> Fields(object record) => record is IShownRecord shown
        ? shown.Shown
        : record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => (f.Name, f.GetValue(record)));

    private static string Show(object? v) => v switch
    {
        null => "",
        bool b => b ? "true" : "false",
        float f => N(f),
        SceneObject o => o.IsGone ? "" : o.Name,
        Component c => c.IsRemoved || c.Self.IsGone ? "" : c.Self.Name,
        IFormattable fo => fo.ToString(null, CultureInfo.InvariantCulture),
        // A plain record held by a game-wide one shows its public fields.
        _ when v.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance) is { Length: > 0 } fields =>
            "{" + string.Join(",", fields.Select(f => $"{f.Name}={Show(f.GetValue(v))}")) + "}",
        _ => v.ToString() ?? "",
    };

    private static string V(Vector3 v) => $"{N(v.X)},{N(v.Y)},{N(v.Z)}";

    public static string N(float f)
    {
        var s = Math.Round(f, 4).ToString("0.####", CultureInfo.InvariantCulture);
        return s == "-0" ? "0" : s;
    }

    // NaN and infinities are not a time either.
    private static bool Seconds(double s) => s is >= 0 and <= MaxWaitSeconds;

    private static bool TryNumber(string s, out double d) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d);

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
