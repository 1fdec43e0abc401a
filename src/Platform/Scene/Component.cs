using System.Runtime.CompilerServices;

namespace Dollworks.Platform;

/// <summary>A part of a scene object: a sprite, a collider, a sound, a script.</summary>
public abstract class Component
{
    private SceneObject? _self;

    /// <summary>The object this part belongs to.</summary>
    public SceneObject Self { get => _self ?? throw new InvalidOperationException("component is not attached"); internal set => _self = value; }
    public Engine Engine => Self.Engine;

    /// <summary>Removal was asked for; it takes effect at the end of the frame.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>Unique within one game, in order of creation.</summary>
    public int Id { get; internal set; }
}

/// <summary>
/// A script attached to a scene object. The engine calls its handlers in this order:
/// <list type="number">
/// <item><c>Awake</c> once, when its object is created active or first becomes active;</item>
/// <item><c>OnEnable</c> each time it becomes enabled while its object is active;</item>
/// <item><c>Start</c> once, at the beginning of the first frame after it was first enabled
/// (with its scene, before the scene's first frame; added at run time, before the next frame);</item>
/// <item><c>Update</c> every frame while enabled and active;</item>
/// <item><c>OnDisable</c> each time it becomes disabled or inactive, and when destroyed while enabled;</item>
/// <item><c>OnDestroy</c> once, when it or its object is destroyed or its scene unloaded.</item>
/// </list>
/// Pointer handlers (<c>OnPress</c>, <c>OnDrag</c>, <c>OnRelease</c>) and <c>OnTriggerEnter</c> reach enabled
/// behaviours of active objects only. Every handler runs inside a guard: an exception is logged as one
/// error line naming the handler and the object, and the game goes on with the next event.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private sbyte _hasUpdate = -1;

    internal bool Awoken;
    internal bool Started;
    internal bool EnableCalled;
    internal bool PendingStart;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine.RefreshBehaviour(this);
        }
    }

    /// <summary>Whether the script has its own per-frame handler (the update walk skips the rest), asked once.</summary>
    internal bool HasUpdate
    {
        get
        {
            if (_hasUpdate < 0) _hasUpdate = ScriptRegistry.HasUpdate(GetType()) ? (sbyte)1 : (sbyte)0;
            return _hasUpdate == 1;
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsRemoved && Self.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnPress() { }
    protected virtual void OnDrag() { }
    protected virtual void OnRelease() { }
    protected virtual void OnTriggerEnter(SceneObject other) { }

    /// <summary>The engine's way in to the handlers; scripts override the protected ones.</summary>
    internal void Run(Engine.Handler h, SceneObject? other)
    {
        switch (h)
        {
            case Engine.Handler.Awake: Awake(); break;
            case Engine.Handler.OnEnable: OnEnable(); break;
            case Engine.Handler.Start: Start(); break;
            case Engine.Handler.Update: Update(); break;
            case Engine.Handler.OnDisable: OnDisable(); break;
            case Engine.Handler.OnDestroy: OnDestroy(); break;
            case Engine.Handler.OnPress: OnPress(); break;
            case Engine.Handler.OnDrag: OnDrag(); break;
            case Engine.Handler.OnRelease: OnRelease(); break;
            case Engine.Handler.OnTriggerEnter: OnTriggerEnter(other!); break;
        }
    }

    // ---- what scripts use ------------------------------------------------------------------

    protected Tweener Tweens => Engine.Tweens;
    protected Clock Time => Engine.Clock;
    protected Log Log => Engine.Log;
    protected Preferences Prefs => Engine.Prefs;
    protected SceneManager Scenes => Engine.Scenes;
    protected IHostServices Host => Engine.Links;
    protected GameRandom Random => Engine.Random;
    protected Pointer Pointer => Engine.Pointer;

    /// <summary>The active object with that exact name; fails with its name when there is none.</summary>
    protected SceneObject Find(string name) => Engine.Find(name);

    /// <summary>Calls one of this script's own operations by name after a delay on the game clock.</summary>
    protected void Invoke(string operation, float delay) => Engine.Scheduler.Schedule(this, operation, delay);

    /// <summary>Drops every call this script has scheduled.</summary>
    protected void CancelInvoke() => Engine.Scheduler.Cancel(this);

    /// <summary>Drops this script's waiting calls of one operation; whether one was waiting.</summary>
    protected bool CancelInvoke(string operation) => Engine.Scheduler.Cancel(this, operation) > 0;

    protected void Destroy(SceneObject? obj) => Engine.Destroy(obj);
    protected void Destroy(Component? component) => Engine.Destroy(component);

    /// <summary>The value of a scene-set field, or a clear error naming the field when it was left empty.</summary>
    protected static T Need<T>(T? value, [CallerArgumentExpression(nameof(value))] string field = "") where T : class =>
        value ?? throw new EmptyFieldException(field);

    /// <summary>An entry of a scene-set array, or a clear error naming the array and the index.</summary>
    protected static T Need<T>(T?[]? array, int index, [CallerArgumentExpression(nameof(array))] string field = "") where T : class
    {
        if (array is null) throw new EmptyFieldException(field);
        if (index < 0 || index >= array.Length) throw new EmptyFieldException($"{field}[{index}]");
        return array[index] ?? throw new EmptyFieldException($"{field}[{index}]");
    }

    public override string ToString() => $"{GetType().Name} on '{Self.Path}'";
}
