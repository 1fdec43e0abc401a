using System.Globalization;
using System.Numerics;

namespace Dollworks.Platform;

/// <summary>Where a recording's lines go: a file given on the command line, or the always-kept ring.</summary>
public interface IPlayWriter
{
    /// <summary>The lines a replay starts with: the starting preferences, seeds, view and scene.</summary>
    void Begin(IReadOnlyList<string> start);
    /// <summary>A place between frames where a replay could start again, with the lines that would start it.</summary>
    void Mark(IReadOnlyList<string> start, double time);
    /// <summary>One line, <paramref name="time"/> seconds into the play.</summary>
    void Write(string line, double time);
    void Flush();
}

/// <summary>
/// A window's play written as a script in the game's own words while it happens: first how the game started (the
/// preferences it read, the seeds, the view and the scene), then every pointer event, key and pad button as it
/// reached the game, at the frame it reached it, and each frame's length. Frames of one 60th of a second, most of
/// them, are counted ("frames N"); others are written with their length ("frame 0.0342"). Replayed with --script,
/// the game makes the same steps with the same input and ends in the same state.
/// </summary>
public sealed class PlayRecorder(Engine engine, string title, params IPlayWriter[] writers)
{
    /// <summary>A place a replay could start from is marked at each new scene, and at least this often.</summary>
    public const double MarkEvery = 30;

    private int _frames;
    private Vector2 _view = new(-1);
    private double _time;
    private bool _inFrame;
    private string _scene = "";
    private double _lastMark;
    // Keys and pad buttons held now: a replay started between frames must not begin with one held.
    private readonly HashSet<string> _held = [];

    /// <summary>The comment before a recording's last line, naming the state the window ended in.</summary>
    public const string WindowEnded = "# the window ended in ";

    /// <summary>Seconds played so far, by the frames' own lengths.</summary>
    public double Time => _time;

    /// <summary>The start, once the start scene is loaded and before its first frame.</summary>
    public void Begin()
    {
        _scene = engine.Scenes.ActiveSceneName;
        _view = engine.ViewSize;
        var start = new List<string>
        {
            $"# {title}: a play recorded in the window, as a script of the game's own. It replays with",
            "#   --headless --script FILE --data-dir A-FRESH-FOLDER   (or in a window without --headless)",
            "# on a data folder without preferences, which the replay first fills with the ones it started from:",
        };
        start.AddRange(StartLines());
        foreach (var w in writers) w.Begin(start);
    }

    public void Pointer(string kind, Vector2 view)
    {
        Open();
        Line($"pointer {kind} {F(view.X)},{F(view.Y)}");
    }

    /// <summary>A key by the game's name for it; <paramref name="shifted"/>: a Shift came with it by the key event's word.</summary>
    public void Key(string name, bool down, bool shifted = false) => Button("key", name, down, shifted ? " " + KeyNames.Shift : "");

    public void Pad(string button, bool down) => Button("pad", button, down);

    /// <summary>The frame the input so far belongs to, about to be stepped with this length.</summary>
    public void Frame(float length)
    {
        Open();
        if (length == ScriptRunner.Standard) _frames++;
        else
        {
            WriteFrames();
            Emit($"frame {F(length)}");
        }
        _time += length;
        _inFrame = false;
    }

    /// <summary>Everything so far goes out (the counted frames too), so a killed run leaves it behind.</summary>
    public void Flush()
    {
        WriteFrames();
        foreach (var w in writers) w.Flush();
    }

    /// <summary>
    /// The play ends with the state it ended in, as a comment, and a "state" line, so the replay prints its own
    /// beside it (a test from a recording compares the two).
    /// </summary>
    public void End()
    {
        WriteFrames();
        Emit(WindowEnded + ScriptRunner.StateOf(engine));
        Emit("state");
        Flush();
    }

    private void Button(string device, string name, bool down, string with = "")
    {
        Open();
        if (down) _held.Add(device + " " + name);
        else _held.Remove(device + " " + name);
        Line($"{device} {Word(name)} {(down ? "down" : "up")}{with}");
    }

    /// <summary>The first word of a frame: the view if it changed, and a mark where a replay could begin.</summary>
    private void Open()
    {
        if (!_inFrame)
        {
            _inFrame = true;
            var scene = engine.Scenes.ActiveSceneName;
            if (_held.Count == 0 && !engine.Pointer.IsDown && (scene != _scene || _time - _lastMark >= MarkEvery))
            {
                bool newScene = scene != _scene;
                _scene = scene;
                _lastMark = _time;
                WriteFrames();
                var start = new List<string>
                {
                    $"# {title}: the end of a longer play, cut {Minutes(_time)} in{(newScene ? ", as a scene began" : ", in the middle of a scene")}.",
                    "# It starts again from the preferences the play had then; what the game kept across scenes and the random",
                    "# numbers drawn before the cut are not here, so this part may not play as it did.",
                };
                start.AddRange(StartLines());
                foreach (var w in writers) w.Mark(start, _time);
            }
        }
        if (engine.ViewSize != _view)
        {
            _view = engine.ViewSize;
            Line($"view {F(_view.X)} {F(_view.Y)}");
        }
    }

    private List<string> StartLines()
    {
        var prefs = engine.Prefs;
        var lines = ScriptStart.PrefLines(ScriptStart.Snapshot(prefs.Computer, prefs.Family, prefs.Profile, prefs.ChildStore)).ToList();
        lines.Add($"seed {engine.Seed}");
        lines.Add($"chance {engine.ChanceSeed}");
        lines.Add($"access {ScriptStart.AccessWord(engine.Focus.Mode)} {F(engine.Focus.ScanInterval)}");
        if (prefs.Profile is { } child) lines.Add($"profile {child}");
        lines.Add($"view {F(engine.ViewSize.X)} {F(engine.ViewSize.Y)}");
        lines.Add($"scene {Word(engine.Scenes.ActiveSceneName)}");
        return lines;
    }

    private void Line(string line)
    {
        WriteFrames();
        Emit(line);
    }

    private void WriteFrames()
    {
        if (_frames == 0) return;
        Emit(_frames == 1 ? "frame" : $"frames {_frames}");
        _frames = 0;
    }

    private void Emit(string line)
    {
        foreach (var w in writers) w.Write(line, _time);
    }

    /// <summary>The shortest text that reads back as the same number, so a replay hands the game the same pixels.</summary>
    private static string F(float f) => f.ToString(CultureInfo.InvariantCulture);

    private static string Minutes(double s) => string.Create(CultureInfo.InvariantCulture, $"{(int)(s / 60)}:{(int)(s % 60):00}");

    private static string Word(string name) => name.Contains(' ') || name.Length == 0 || name.Contains('#') ? $"\"{name}\"" : name;
}
