namespace Dollworks.Platform;

// The game-wide records: made with the game, kept across scene loads, gone with the game.
public sealed partial class Engine
{
    private readonly List<object> _records = [];

    /// <summary>
    /// The game's one record of that kind: made with the game when the script types name it, else the first time it
    /// is asked for.
    /// </summary>
    public T Record<T>() where T : class, new()
    {
        foreach (var r in _records)
            if (r.GetType() == typeof(T)) return (T)r;
        var made = new T();
        _records.Add(made);
        return made;
    }

    /// <summary>Every record made so far, in the order made.</summary>
    internal IReadOnlyList<object> AllRecords => _records;

    private void MakeRecords()
    {
        foreach (var type in Scripts.RecordTypes) _records.Add(Activator.CreateInstance(type)!);
    }
}
