namespace Dollworks.Platform;

/// <summary>One loaded scene: its name, build index and root objects.</summary>
public sealed class Scene(Engine engine, string name, int buildIndex, string file)
{
    internal readonly List<SceneObject> RootList = [];
    public Engine Engine { get; } = engine;
    public string Name { get; } = name;
    public int BuildIndex { get; } = buildIndex;
    public string File { get; } = file;
    /// <summary>The screen shape the scene data asks for; landscape when it says nothing.</summary>
    public ScreenOrientation Orientation { get; internal set; } = ScreenOrientation.Landscape;
    /// <summary>A stage of the factory (the scene data's "stage" role), where the idle help runs.</summary>
    public bool IsStage { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => RootList;
}
