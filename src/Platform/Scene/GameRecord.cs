namespace Dollworks.Platform;

/// <summary>
/// Marks a game-wide record: what a game keeps beyond its scenes. Named among the script types, one is made with
/// each game and lives exactly as long as it, whichever thread the game runs on; scripts reach it through
/// <see cref="Engine.Record{T}"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class GameRecordAttribute : Attribute;

/// <summary>A game-wide record that names its own fields on the headless <c>state</c> line, in its own order.</summary>
public interface IShownRecord
{
    IEnumerable<(string Name, object? Value)> Shown { get; }
}
