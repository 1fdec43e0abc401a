using System.Reflection;

namespace Dollworks.Platform;

/// <summary>
/// Calls script operations by name: bindings of buttons, scheduled calls, tween completions and clip events.
/// An operation is a public instance method with no parameter or one integer; names are resolved once per type.
/// </summary>
internal sealed class Dispatcher(Engine engine)
{
    private static readonly Dictionary<(Type, string), Operation?> Cache = [];
    private static readonly Lock CacheLock = new();

    private sealed class Operation(Action<Behaviour, int> call, bool takesInt)
    {
        public Action<Behaviour, int> Call { get; } = call;
        public bool TakesInt { get; } = takesInt;
    }

    /// <summary>Whether a script type has an operation of that name.</summary>
    public static bool Has(Type type, string name) => Resolve(type, name) is not null;

    public static bool TakesInteger(Type type, string name) => Resolve(type, name)?.TakesInt ?? false;

    private static Operation? Resolve(Type type, string name)
    {
        lock (CacheLock)
        {
            if (Cache.TryGetValue((type, name), out var op)) return op;
            var method = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => m.Name == name && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition)
                .FirstOrDefault(m => m.GetParameters() is [] || m.GetParameters() is [{ ParameterType: var p }] && p == typeof(int));
            if (method is not null && typeof(Behaviour).IsAssignableFrom(type))
            {
                // A delegate made straight from the method: no expression compiled at the first call of each name.
                bool takesInt = method.GetParameters().Length == 1;
                var bind = (takesInt ? BindWithInt : BindPlain).MakeGenericMethod(type);
                op = new Operation((Action<Behaviour, int>)bind.Invoke(null, [method])!, takesInt);
            }
            Cache[(type, name)] = op;
            return op;
        }
    }

    private static readonly MethodInfo BindPlain = typeof(Dispatcher).GetMethod(nameof(Plain), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo BindWithInt = typeof(Dispatcher).GetMethod(nameof(WithInt), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Behaviour, int> Plain<T>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T>>();
        return (self, _) => call((T)self);
    }

    private static Action<Behaviour, int> WithInt<T>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T, int>>();
        return (self, argument) => call((T)self, argument);
    }

    /// <summary>Calls the operation on one script. Returns false when the script has no such operation.</summary>
    public bool CallOn(Behaviour target, string operation, int? argument, string occasion)
    {
        var op = Resolve(target.GetType(), operation);
        if (op is null)
        {
            engine.Log.Error($"{occasion}: {target.GetType().Name} on '{target.Self.Path}' has no operation '{operation}'");
            return false;
        }
        try { op.Call(target, argument ?? 0); }
        catch (Exception ex) { engine.ReportFailure($"{target.GetType().Name}.{operation}", target.Self, ex); }
        return true;
    }

    /// <summary>Calls the operation on every script of the object that has it (of one type, when given).</summary>
    public int Send(SceneObject target, string operation, int? argument, Type? scriptType, string occasion, bool requireReceiver = true)
    {
        if (target.IsGone) return 0;
        int called = 0;
        foreach (var b in target.Components.OfType<Behaviour>().ToArray())
        {
            if (b.IsRemoved || (scriptType is not null && !scriptType.IsInstanceOfType(b))) continue;
            var op = Resolve(b.GetType(), operation);
            if (op is null) continue;
            called++;
            try { op.Call(b, argument ?? 0); }
            catch (Exception ex) { engine.ReportFailure($"{b.GetType().Name}.{operation}", b.Self, ex); }
        }
        if (called == 0 && requireReceiver)
            engine.Log.Error($"{occasion}: no script on '{target.Path}' has an operation '{operation}'");
        return called;
    }
}
