using System.Numerics;
using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.Tests;

/// <summary>
/// A fresh game for one test: taps and drags by object name, runs frames, reads the log and the preferences.
/// Uses the real scenes folder unless given another.
/// </summary>
public sealed class TestGame
{
    public Engine Engine { get; }
    public Log Log => Engine.Log;
    /// <summary>What this game keeps beyond its scenes.</summary>
    public GameRecords Records => Engine.Records;
    public HeadlessHost Host => (HeadlessHost)Engine.Host;

    public TestGame(IEnumerable<Type>? scripts = null, string? scenesRoot = null, PrefStore? prefs = null, int seed = 12345)
    {
        var log = new Log();
        Engine = new Engine(new EngineOptions
        {
            ScriptTypes = scripts ?? GameScripts.All,
            Log = log,
            Content = new ContentLibrary(log, scenesRoot),
            Prefs = prefs,
            Seed = seed,
        });
    }

    /// <summary>Loads a scene and runs its first frame (so start handlers have run).</summary>
    /// <summary>A store page for this game alone, as a build that sets one has: the menu then shows Rate us.</summary>
    public const string StorePage = "https://dollworks.example.org/store";

    public TestGame WithStorePage()
    {
        Engine.OutsideLinks.Set(OutsideLinks.Store, StorePage);
        return this;
    }

    public TestGame Load(string scene)
    {
        Assert.True(Engine.Scenes.LoadNow(scene), string.Join("\n", Log.Lines));
        Frame();
        return this;
    }

    public void Frame() => Engine.Step(1f / 60f);
    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }
    public void Run(double seconds) => Engine.RunSeconds(seconds);

    public SceneObject Find(string name) => Engine.Find(name);
    public SceneObject? FindAny(string name) => Engine.FindAny(name);

    public Vector2 ScreenOf(SceneObject obj) => Engine.WorldToScreen(obj.Get<Collider>() is { } c ? c.WorldCenter : obj.Position);
    public Vector2 ScreenOf(float x, float y) => Engine.WorldToScreen(new Vector3(x, y, 0));

    public void Tap(string name) { var p = ScreenOf(FindAny(name)!); Engine.Pointer.Down(p); Frame(); Engine.Pointer.Up(p); Frame(); }
    public void Down(string name) { Engine.Pointer.Down(ScreenOf(FindAny(name)!)); Frame(); }
    public void DownAt(float x, float y) { Engine.Pointer.Down(ScreenOf(x, y)); Frame(); }
    public void Up() { Engine.Pointer.Up(Engine.Pointer.ScreenPosition); Frame(); }

    /// <summary>Holds a control for a while on the game clock and lets go.</summary>
    public void Hold(string name, double seconds) { Down(name); Run(seconds); Up(); }

    /// <summary>Whether a world point lies in the main camera's view, at least the margin inside its edges.</summary>
    public bool InView(Vector3 p, float margin = 0)
    {
        var cam = Engine.MainCamera!;
        var c = cam.Self.Position;
        return Math.Abs(p.X - c.X) < cam.HalfWidth - margin && Math.Abs(p.Y - c.Y) < cam.Size - margin;
    }

    /// <summary>
    /// The stage's pointer ("Arrow", its picture "arrow") is shown, its tip a short way before the control in the way
    /// it points (down at 0°, right at 90°, up at 180°), and both are on screen.
    /// </summary>
    public void AssertArrowPointsAt(string control)
    {
        var arrow = Find("Arrow");
        Assert.Equal(Rgba.White, Find("arrow").Sprite.Tint);
        float turn = arrow.EulerAngles.Z * MathF.PI / 180f;
        var way = new Vector2(MathF.Sin(turn), -MathF.Cos(turn));
        var tip = new Vector2(arrow.Position.X, arrow.Position.Y);
        var c = Find(control).Collider.WorldCenter;
        var d = new Vector2(c.X, c.Y) - tip;
        float along = Vector2.Dot(d, way), across = MathF.Abs(d.X * way.Y - d.Y * way.X);
        Assert.True(along is > 0 and < 1.0f && across < 0.3f, $"arrow at {tip} turned {arrow.EulerAngles.Z} misses '{control}' at {c}");
        Assert.True(InView(arrow.Position, 0.2f) && InView(c, 0.2f), $"'{control}' or the arrow is off screen");
    }

    /// <summary>Glides the first touch to a world point over some frames, one drag event per frame.</summary>
    public void MoveTo(float x, float y, int frames = 10)
    {
        var from = Engine.Pointer.ScreenPosition;
        var to = ScreenOf(x, y);
        for (int i = 1; i <= frames; i++) { Engine.Pointer.Move(Vector2.Lerp(from, to, i / (float)frames)); Frame(); }
    }

    public void MoveTo(string name, int frames = 10)
    {
        var obj = FindAny(name)!;
        var p = obj.Get<Collider>() is { } c ? c.WorldCenter : obj.Position;
        MoveTo(p.X, p.Y, frames);
    }

    /// <summary>Answers the grown-up gate's question on its number pad, as a parent would.</summary>
    public void AnswerGate()
    {
        var gate = Engine.AllRoots.Select(r => r.Get<GrownUpGate>()).Single(g => g is not null)!;
        Assert.True(gate.IsAsking, "the grown-up gate is not asking");
        foreach (char d in gate.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture)) Tap("Key" + d);
        Tap("KeyOk");
        Assert.False(gate.IsAsking);
    }

    /// <summary>Press on an object, drag it onto another and let go.</summary>
    public void DragOnto(string what, string onto, int frames = 12)
    {
        Down(what);
        MoveTo(onto, frames);
        Up();
    }

    /// <summary>
    /// The common end of a stage: "NextBtn" plays the end sound and particles, the level-complete panel shows
    /// 2 s later (not before), and the next level's key is stored.
    /// </summary>
    public void FinishWithNextButton(string unlockKey)
    {
        Tap("NextBtn");
        Assert.True(Find("EndSound").Audio.IsPlaying);
        Assert.True(Find("EndPar").Particles.IsPlaying);
        int waiting = Engine.Scheduler.Count, refused = Engine.Refusals.Count;
        Run(1);
        // Pressed again while the finish plays: a "not yet" shake, and nothing scheduled a second time.
        Tap("NextBtn");
        Assert.Equal((waiting, refused + 1), (Engine.Scheduler.Count, Engine.Refusals.Count));
        Run(0.85);
        Assert.False(FindAny("LevelComplete")!.ActiveInHierarchy);
        Run(0.2);
        Assert.True(Find("LevelComplete").ActiveInHierarchy);
        Assert.Equal(1, Engine.Prefs.GetInt(unlockKey));
    }

    /// <summary>A fresh game that has played a script from <c>plays/</c> headless, from its start scene to its end.</summary>
    public static TestGame Played(string playFile)
    {
        var game = new TestGame();
        var script = ScriptRunner.FromFile(game.Engine, PlayScriptPath(playFile));
        Assert.True(game.Engine.Scenes.LoadNow(script.StartScene!));
        script.RunHeadless();
        return game;
    }

    // The play scripts live beside the sources, not in the build output: found from this file's own place (a
    // caller's place would point elsewhere), else up from the working folder.
    internal static string PlayScriptPath(string file) => PlayScriptBeside(file);

    private static string PlayScriptBeside(string file, [System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        var beside = Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "plays", file);
        if (File.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "plays", file))) return Path.Combine(dir.FullName, "plays", file);
        return beside;
    }

    public bool Logged(string line) => Log.Contains(line);
    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);
}
