namespace Dollworks.Platform;

/// <summary>What a tween does at its end, spelled as the requests spell it.</summary>
public enum LoopType { none, loop, pingPong }
