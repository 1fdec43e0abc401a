namespace Dollworks.Platform;

/// <summary>
/// Loads scenes by name or build index. A load asked for during a frame takes effect at its end: every object
/// but the carried-over ones is discarded (their disable and destroy handlers run), then the new scene goes live.
/// A scene whose data has errors is not loaded; the errors are logged and the game stays where it is.
/// </summary>
public sealed class SceneManager(Engine engine)
{
    private string? _pending;

    public string ActiveSceneName => engine.ActiveScene.Name;
    public int ActiveSceneIndex => engine.ActiveScene.BuildIndex;
    public IReadOnlyList<string> BuildList => engine.Content.BuildList;
    /// <summary>Called after each scene went live, before its first frame (the host uses it to fit its view).</summary>
    public event Action<Scene>? Loaded;

    public void LoadScene(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            engine.Log.Error("a scene load was asked for without a scene name; staying in the current scene");
            return;
        }
        if (!BuildList.Contains(name))
        {
            engine.Log.Error($"no scene named '{name}' in the build list; staying in the current scene");
            return;
        }
        _pending = name;
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildList.Count)
        {
            engine.Log.Error($"no scene with build index {buildIndex}; staying in the current scene");
            return;
        }
        _pending = BuildList[buildIndex];
    }

    internal void ApplyPendingLoad()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        LoadNow(name);
    }

    /// <summary>Loads a scene at once (used to start the game); false when it could not be loaded.</summary>
    public bool LoadNow(string name)
    {
        if (!ContentLibrary.IsPlainName(name))
        {
            engine.Log.Error($"scene '{name}' was not loaded: a scene is named, not given as a path");
            return false;
        }
        int index = BuildList.ToList().IndexOf(name);
        Scene scene;
        try
        {
            scene = SceneLoader.Build(engine, name, index, engine.Content.SceneFile(name));
        }
        catch (SceneDataException ex)
        {
            foreach (var line in ex.Message.Split('\n')) engine.Log.Error(line);
            engine.Log.Error($"scene '{name}' was not loaded");
            return false;
        }
        engine.UnloadScene();
        engine.ActiveScene = scene;
        engine.StructureChanged();
        // Before any handler runs, so a stage that forces its orientation when created has the last word.
        engine.Orientation = scene.Orientation;
        engine.ActivateLoaded(scene);
        Loaded?.Invoke(scene);
        return true;
    }

    /// <summary>Checks a scene file without loading it; returns its errors.</summary>
    public IReadOnlyList<string> Validate(string name)
    {
        var probe = new Engine(new EngineOptions { ScriptTypes = engine.Scripts.Types, Log = new Log(), Content = engine.Content });
        try
        {
            SceneLoader.Build(probe, name, -1, engine.Content.SceneFile(name));
            return [];
        }
        catch (SceneDataException ex) { return ex.Message.Split('\n'); }
    }
}
