using Dollworks.Platform;

namespace Dollworks.Tests.Fixtures;

/// <summary>Follows the finger while held, like a minimal drag.</summary>
public sealed class Follow : Behaviour
{
    protected override void OnDrag()
    {
        var p = Pointer.WorldPosition;
        Self.Position = new System.Numerics.Vector3(p.X, p.Y, 0);
    }
}

/// <summary>Logs what happens to it, for tests that read the log.</summary>
public sealed class Recorder : Behaviour
{
    public SceneObject? Watched;
    public string Label = "";

    public void Pressed() => Log.Info($"{Label}: pressed");
    protected override void OnTriggerEnter(SceneObject other) => Log.Info($"Trigger {other.Name}");
}

/// <summary>Writes every handler the engine calls on it to the log as "Name.Handler", in the order they come.</summary>
public sealed class Journal : Behaviour
{
    private void Note(string what) => Log.Info($"{Self.Name}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnPress() => Note("OnPress");
    protected override void OnDrag() => Note("OnDrag");
    protected override void OnRelease() => Note("OnRelease");
    protected override void OnTriggerEnter(SceneObject other) => Note("OnTriggerEnter " + other.Name);

    // Operations called by name: scheduled calls, tween completions, clip events and bindings.
    public void Done() => Note("Done");
    public void Ping(int n) => Note("Ping " + n);
    public void Fail() => throw new MissingObjectException("Nowhere");
}

/// <summary>A second script with the same operation, to show calls by name reach every script that has it.</summary>
public sealed class Echo : Behaviour
{
    public void Done() => Log.Info($"{Self.Name}.Echo.Done");
}

/// <summary>Holds references for copies and scene-data checks.</summary>
public sealed class Holder : Behaviour
{
    public SceneObject? Other;
    public Journal? Script;
    public SceneObject[] Many = [];
    public int Count;
    public float Speed;
    public string Text = "";

    public void Press() => Log.Info($"{Self.Name}.Press");
}

/// <summary>The fixture game's own game-wide record.</summary>
[GameRecord]
public sealed class FixtureRecord
{
    public string? Carried;
}

/// <summary>Looks objects up by name when created and when enabled, as stages do; may switch one off at creation.</summary>
public sealed class Lookout : Behaviour
{
    public string[] Names = [];
    public SceneObject? SwitchOff;

    private void Look(string when)
    {
        foreach (var name in Names)
            Log.Info($"{Self.Name}.{when} {(Engine.TryFind(name) is null ? "misses" : "finds")} {name}");
    }

    protected override void Awake()
    {
        Look("Awake");
        SwitchOff?.SetActive(false);
    }

    protected override void OnEnable() => Look("OnEnable");
}

public static class FixtureGame
{
    public static readonly Type[] Scripts = [typeof(Follow), typeof(Recorder), typeof(Journal), typeof(Echo), typeof(Holder), typeof(Lookout), typeof(FixtureRecord)];
    public static string Root => Path.Combine(AppContext.BaseDirectory, "Fixtures", "scenes");
    public static TestGame Create() => new(Scripts, Root);

    /// <summary>A fresh copy of the fixture scenes, for tests that write scene files of their own; returns its scenes folder.</summary>
    public static string CopyScenes(string prefix)
    {
        var root = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"), "scenes");
        foreach (var file in Directory.GetFiles(Root, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return root;
    }

    /// <summary>The log lines that start with the given object's name and a dot, in order.</summary>
    public static List<string> Journal(this TestGame game, string name) =>
        game.Log.Lines.Where(l => l.StartsWith(name + ".", StringComparison.Ordinal)).Select(l => l[(name.Length + 1)..]).ToList();
}
