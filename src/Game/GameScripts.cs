using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>Every script of the game, for the engine's registry (scene files name them by class name), and its game-wide records.</summary>
public static class GameScripts
{
    public static IReadOnlyList<Type> All { get; } = typeof(GameScripts).Assembly.GetTypes()
        .Where(t => typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract && t.IsPublic)
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .Append(typeof(GameRecords))
        .ToArray();
}
