namespace Dollworks.Platform;

/// <summary>What a tween changes on its object.</summary>
public enum TweenKind { Move, Scale, Rotate }
