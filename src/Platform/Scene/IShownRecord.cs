namespace Dollworks.Platform;

/// <summary>A game-wide record that names its own fields on the headless <c>state</c> line, in its own order.</summary>
public interface IShownRecord
{
    IEnumerable<(string Name, object? Value)> Shown { get; }
}
