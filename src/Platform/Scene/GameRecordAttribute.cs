namespace Dollworks.Platform;

/// <summary>
/// Marks a game-wide record: what a game keeps beyond its scenes. Named among the script types, one is made with
/// each game and lives exactly as long as it, whichever thread the game runs on; scripts reach it through
/// <see cref="Engine.Record{T}"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class GameRecordAttribute : Attribute;
