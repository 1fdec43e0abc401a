using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>Brings the bobbing arrow to the newest open level, so a child sees where to go on.</summary>
public sealed class NewestLevel : Behaviour
{
    /// <summary>The level buttons, in order.</summary>
    public SceneObject[]? Levels;

    protected override void Start()
    {
        SceneObject? newest = null;
        foreach (var level in Levels ?? [])
            if (level is not null && level.Get<UiButton>() is { Interactable: true }) newest = level;
        if (newest is null) { Self.SetActive(false); return; }
        var at = newest.Position;
        Self.Position = new Vector3(at.X, at.Y + 1.35f, Self.Position.Z);
        // The stages' own bob, started from the new place.
        Self.Add<DownArrowEffect>();
    }
}
