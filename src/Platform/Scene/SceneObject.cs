using System.Numerics;

namespace Dollworks.Platform;

/// <summary>
/// A named node of the scene: active flag, parent and children, a transform in 32-bit floats, a tag and components.
/// Create objects through <see cref="Engine.CreateObject"/> so they belong to the running game.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    // Its local transform lives in the engine's store, at its own place, so a frame of tweens writes it side by side
    // with the others'.
    private TransformStore _t;
    private int _place;
    // The world matrix, made when first read and kept until this object's or an ancestor's transform or parent
    // changes. A kept matrix always has kept matrices above it, so forgetting stops at the first object that has none.
    private Matrix4x4 _world;
    private string _name;
    private bool _activeInHierarchy, _isGone;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        _name = name;
        _t = engine.Transforms;
        _place = _t.Take(this);
    }

    /// <summary>Where its transform is kept while it is in the game.</summary>
    internal int Place => _place;

    // Its tweens, kept at its place so a request, a stop or a pause goes straight to them.
    internal ref TargetTweens OwnTweens => ref _t.Tweens[_place];

    /// <summary>It left the game: its transform goes with it, out of the engine's store.</summary>
    internal void LetGoOfTransform()
    {
        if (_t != Engine.Transforms) return;
        _t = _t.Release(_place);
        _place = 0;
    }

    public Engine Engine { get; }
    public string Name
    {
        get => _name;
        set { _name = value; Engine.StructureChanged(); }
    }
    public string Tag { get; set; } = "Untagged";
    /// <summary>What it is to the focus and the idle help, from the scene data.</summary>
    public Roles Roles { get; set; }
    public bool Has(Roles role) => (Roles & role) != 0;
    public SceneObject? Parent
    {
        get;
        // A world tween on it goes the short way at the root and through the parent below one.
        private set { field = value; if (OwnTweens.Count > 0) Engine.Tweens.Reparented(this); }
    }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    // The same list, for the walks a frame makes over every live object: read straight, not through the interface.
    internal List<Component> ComponentList => _components;

    /// <summary>Whether this is the object itself or lies anywhere below it.</summary>
    public bool IsSelfOrUnder(SceneObject ancestor)
    {
        for (var o = this; o is not null; o = o.Parent) if (o == ancestor) return true;
        return false;
    }

    /// <summary>The object's own flag; it is active in the hierarchy only if all its ancestors are too.</summary>
    public bool ActiveSelf { get; private set; } = true;
    public bool ActiveInHierarchy
    {
        get => _activeInHierarchy;
        internal set { if (_activeInHierarchy != value) { _activeInHierarchy = value; Engine.ActivityChanged(); } }
    }

    /// <summary>Set once destruction was asked for; the object leaves the scene at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>True once the object has been taken out of the game for good.</summary>
    public bool IsGone
    {
        get => _isGone;
        internal set { if (_isGone != value) { _isGone = value; Engine.StructureChanged(); } }
    }
    /// <summary>Marked to be carried into the next scene with its children.</summary>
    public bool KeepOnLoad { get; internal set; }
    internal bool Awoken;
    /// <summary>Counts switches on and off, so a pending handler pass can tell the object was switched again since.</summary>
    internal int ActivationStamp;
    /// <summary>Where this object came from in scene data, for error messages.</summary>
    public string? Source { get; internal set; }

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    // ---- transform -------------------------------------------------------------------------

    public Vector3 LocalPosition { get => _t.Position[_place]; set => _t.Place(_place, value); }
    public Quaternion LocalRotation { get => LocalTurn(); set => SetTurn(Quaternion.Normalize(value)); }
    public Vector3 LocalScale { get => _t.Scale[_place]; set => _t.Resize(_place, value); }

    /// <summary>Forgets the kept world matrices of this object and everything below it.</summary>
    internal void WorldMoved()
    {
        ref byte flags = ref _t.Flags[_place];
        if ((flags & TransformStore.WorldKept) == 0) return;
        flags &= unchecked((byte)~TransformStore.WorldKept);
        for (int i = 0; i < _children.Count; i++) _children[i].WorldMoved();
    }

    private Quaternion LocalTurn() => _t.TurnOf(_place);

    private void SetTurn(Quaternion q) => _t.TurnTo(_place, q);

    private void SetAngles(Vector3 euler) => _t.TurnTo(_place, euler);

    public Vector3 LocalEulerAngles
    {
        get => Angles.ToEuler(LocalTurn());
        set => SetAngles(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalTurn()) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if ((_t.Flags[_place] & TransformStore.WorldKept) == 0)
            {
                _world = Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
                _t.Flags[_place] |= TransformStore.WorldKept;
            }
            return _world;
        }
    }

    /// <summary>
    /// The world matrix with every zero scale taken as 1. A flat object (a doll shrunk to no depth) has no
    /// extent along its zero axis, so placing a child in it only needs the other axes, which this keeps.
    /// </summary>
    private Matrix4x4 SolidWorldMatrix
    {
        get
        {
            var scale = LocalScale;
            var s = new Vector3(Solid(scale.X), Solid(scale.Y), Solid(scale.Z));
            var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(LocalTurn()) * Matrix4x4.CreateTranslation(LocalPosition);
            return Parent is null ? m : m * Parent.SolidWorldMatrix;
        }
    }

    private static float Solid(float scale) => scale == 0 ? 1 : scale;

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.WorldMatrix);
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            // Under a flat parent the child lands where it is seen; only its place along the flat axis is lost.
            LocalPosition = Matrix4x4.Invert(Parent.WorldMatrix, out var inv) || Matrix4x4.Invert(Parent.SolidWorldMatrix, out inv)
                ? Vector3.Transform(value, inv)
                : value;
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? LocalTurn() : Parent.Rotation * LocalTurn();
        set => SetTurn(Parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value));
    }

    /// <summary>World Euler angles, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Angles.ToEuler(Rotation);
        // Under a parent the turn is made now, against the parent's turn of this moment.
        set
        {
            if (Parent is null) SetAngles(value);
            else SetTurn(Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * Angles.FromEuler(value)));
        }
    }

    /// <summary>World scale as the product of the local scales up the chain (rotation ignored).</summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : LocalScale * Parent.LossyScale;

    /// <summary>Turns the object about its own axes by the given Euler angles.</summary>
    public void Rotate(Vector3 euler) => SetTurn(Quaternion.Normalize(LocalTurn() * Angles.FromEuler(euler)));

    /// <summary>Moves along the object's own axes (rotation and scale of its parents included).</summary>
    public void Translate(Vector3 delta) => Position += Vector3.Transform(delta, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    // ---- hierarchy -------------------------------------------------------------------------

    /// <summary>Makes this object the child of another (or a root), by default keeping its world position, rotation and scale.</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        Engine.Detach(this);
        Parent = parent;
        if (parent is null) Engine.AttachRoot(this);
        else { parent._children.Add(this); Engine.StructureChanged(); }
        WorldMoved();
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Engine.RefreshActive(this);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void RemoveChild(SceneObject child) { _children.Remove(child); Engine.StructureChanged(); }
    internal void AddChildRaw(SceneObject child) { child.Parent = this; _children.Add(child); child.WorldMoved(); Engine.StructureChanged(); }
    internal void ClearParentRaw() { Parent = null; WorldMoved(); }

    public void SetActive(bool value)
    {
        if (ActiveSelf == value) return;
        ActiveSelf = value;
        Engine.RefreshActive(this);
    }

    /// <summary>Depth-first, this object first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        for (int i = 0; i < _children.Count; i++)
            foreach (var d in _children[i].SelfAndDescendants()) yield return d;
    }

    internal void CollectInto(List<SceneObject> into)
    {
        into.Add(this);
        for (int i = 0; i < _children.Count; i++) _children[i].CollectInto(into);
    }

    /// <summary>A child by path ("Panel/Next"), active or not; null when there is none.</summary>
    public SceneObject? FindChild(string path)
    {
        // Walked segment by segment without splitting: clips look their children up every frame.
        var node = this;
        var rest = path.AsSpan();
        while (node is not null)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            if (part is "..") node = node.Parent;
            else if (part is not ("" or ".")) node = node.ChildNamed(part);
            if (slash < 0) return node;
            rest = rest[(slash + 1)..];
        }
        return null;
    }

    private SceneObject? ChildNamed(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (!c.IsGone && name.SequenceEqual(c.Name)) return c;
        }
        return null;
    }

    // ---- components ------------------------------------------------------------------------

    /// <summary>The first live component of that type, or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public Component? Get(Type type) => _components.FirstOrDefault(c => type.IsInstanceOfType(c) && !c.IsRemoved);

    public IEnumerable<T> GetAll<T>() where T : class
    {
        foreach (var c in _components.ToArray())
            if (c is T t && !c.IsRemoved) yield return t;
    }

    public bool Has<T>() where T : class => Get<T>() is not null;

    /// <summary>The component of that type; a clear error naming the object when it has none.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new MissingComponentException(this, typeof(T).Name);

    public T Add<T>() where T : Component, new() => (T)Add(new T());

    public Component Add(Type type) =>
        Add((Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException("cannot create " + type.Name)));

    public Component Add(Component component)
    {
        component.Self = this;
        _components.Add(component);
        Engine.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponentRaw(Component c) => _components.Remove(c);

    // Short ways to the parts the scripts use most; each fails with the object's name when the part is missing.
    public Sprite Sprite => Require<Sprite>();
    public AudioSource Audio => Require<AudioSource>();
    public ParticleEmitter Particles => Require<ParticleEmitter>();
    public PressButton Button => Require<PressButton>();
    public Animator Animator => Require<Animator>();
    public UiButton UiButton => Require<UiButton>();
    public Collider Collider => Require<Collider>();

    public override string ToString() => Path;
}

/// <summary>A named lookup found nothing: the message names what was looked for.</summary>
public sealed class MissingObjectException(string name)
    : Exception($"no active object named '{name}'")
{
    public string ObjectName { get; } = name;
}

internal sealed class MissingComponentException(SceneObject obj, string component)
    : Exception($"object '{obj.Name}' has no {component}");

/// <summary>A field that the scene should have filled was left empty.</summary>
public sealed class EmptyFieldException(string field)
    : Exception($"field '{field}' is empty");
