using System.Reflection;

namespace Dollworks.Platform;

/// <summary>The script types a game knows, by name, and the kinds of game-wide record it keeps.</summary>
internal sealed class ScriptRegistry
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly List<Type> _records = [];
    private static readonly Dictionary<(Type, string), bool> HandlerCache = [];
    private static readonly Lock HandlerLock = new();

    public ScriptRegistry(IEnumerable<Type> types)
    {
        foreach (var t in types)
        {
            if (t.IsDefined(typeof(GameRecordAttribute), inherit: false)) _records.Add(t);
            else if (typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract)
            {
                // Scene files name scripts by class name alone: two of one name would silently stand for each other.
                if (_byName.TryGetValue(t.Name, out var same) && same != t)
                    throw new ArgumentException($"two scripts are named '{t.Name}': {same.FullName} and {t.FullName}; scene files could not tell them apart");
                _byName[t.Name] = t;
            }
        }
    }

    /// <summary>The game-wide records made with each game, in the order named.</summary>
    public IReadOnlyList<Type> RecordTypes => _records;

    public IEnumerable<Type> Types => _byName.Values;
    public Type? ByName(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Scripts without their own per-frame handler are skipped in the update walk.</summary>
    internal static bool HasUpdate(Type t) => Handles(t, "Update");

    internal const string PressHandler = "OnPress", DragHandler = "OnDrag", ReleaseHandler = "OnRelease", ContactHandler = "OnTriggerEnter";

    /// <summary>Whether a script type handles the pointer itself, which makes its object's trigger areas pressable.</summary>
    internal static bool HandlesPointer(Type t) => Handles(t, PressHandler) || Handles(t, DragHandler) || Handles(t, ReleaseHandler);

    /// <summary>Whether a script type has its own handler of that name (asked every few frames by the focus: remembered).</summary>
    internal static bool Handles(Type t, string handler)
    {
        lock (HandlerLock)
        {
            if (HandlerCache.TryGetValue((t, handler), out var has)) return has;
            var m = t.GetMethod(handler, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, handler == ContactHandler ? [typeof(SceneObject)] : Type.EmptyTypes);
            has = m is not null && m.DeclaringType != typeof(Behaviour);
            HandlerCache[(t, handler)] = has;
            return has;
        }
    }
}
