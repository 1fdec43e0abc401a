using Dollworks.Platform;

namespace Dollworks.Desktop;

/// <summary>What kind of part a draw item draws.</summary>
public enum DrawKind { Sprite, Label, Particles, Mesh }

/// <summary>One thing to draw this frame, with the keys that place it among the others.</summary>
public readonly record struct DrawItem(DrawKind Kind, SceneObject Object, Component Part, int Order, float Depth, int Sequence);
