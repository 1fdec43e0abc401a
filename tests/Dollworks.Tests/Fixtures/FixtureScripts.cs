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

public static class FixtureGame
{
    public static readonly Type[] Scripts = [typeof(Follow), typeof(Recorder)];
    public static string Root => Path.Combine(AppContext.BaseDirectory, "Fixtures", "scenes");
    public static TestGame Create() => new(Scripts, Root);
}
