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
        // Over a level of the top row it points down; under one of a lower row it points up, so it never
        // covers the padlock of the level above (its bob takes it away from the level, so it starts nearer).
        bool rowAbove = (Levels ?? []).Any(l => l is not null && l.Position.Y > at.Y + 0.5f);
        Self.Position = new Vector3(at.X, at.Y + (rowAbove ? -1.15f : 1.35f), Self.Position.Z);
        if (rowAbove && Self.Children.Count > 0) Self.Children[0].LocalEulerAngles = new Vector3(0, 0, 180);
        // The stages' own bob, started from the new place.
        Self.Add<DownArrowEffect>();
    }
}
