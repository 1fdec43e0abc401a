using System.Numerics;

namespace Dollworks.Platform;

/// <summary>A vector drawing from the art library, multiplied by its tint. Tint (0,0,0,0) hides it.</summary>
public sealed class Sprite : Component
{
    public string Art { get; set; } = "";
    public Rgba Tint { get; set; } = Rgba.White;
    /// <summary>Drawn above sprites with a lower order; within one order, nearer the camera (lower z) on top.</summary>
    public int Order { get; set; }
}

/// <summary>A line of text drawn at the object, in local units.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";
    public float Size { get; set; } = 0.5f;
    public Rgba Color { get; set; } = Rgba.White;
    public int Order { get; set; }
}

/// <summary>An operation bound in scene data: a script on a target object, called by name with an optional integer.</summary>
public sealed class Binding
{
    public required SceneObject Target { get; init; }
    public required string Operation { get; init; }
    /// <summary>When set, only scripts of this type are called; otherwise every script of the target that has the operation.</summary>
    public Type? ScriptType { get; init; }
    public int? Argument { get; init; }

    /// <summary>Shows (arg 1) or hides (arg 0) the target without a script, as a pause button shows its panel.</summary>
    public const string SetActiveOperation = "SetActive";

    public bool IsSetActive => ScriptType is null && Operation == SetActiveOperation;

    public void Call(string handler)
    {
        if (IsSetActive) { Target.SetActive(Argument.GetValueOrDefault(1) != 0); return; }
        Target.Engine.Dispatcher.Send(Target, Operation, Argument, ScriptType, handler);
    }
    public override string ToString() => $"{(ScriptType is null ? "" : ScriptType.Name + ".")}{Operation} on '{Target.Path}'";
}

/// <summary>A press button of the sprite kit: calls its bindings on press and release while its press handling is enabled.</summary>
public sealed class PressButton : Component
{
    public bool Enabled { get; set; } = true;
    public List<Binding> OnPress { get; } = [];
    public List<Binding> OnRelease { get; } = [];
}

/// <summary>A user-interface button: a click (press and release over it) calls its bindings while interactable.</summary>
public sealed class UiButton : Component
{
    public bool Interactable { get; set; } = true;
    public List<Binding> OnClick { get; } = [];
}

public enum ColliderShape { Box, Circle }

/// <summary>
/// A collider in the object's local units. 2D colliders meet 2D trigger areas, 3D ones meet 3D trigger volumes.
/// Bounds follow the object's world transform (a turned box is bounded by its axis-aligned hull).
/// </summary>
public sealed class Collider : Component
{
    public ColliderShape Shape { get; set; } = ColliderShape.Box;
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public float Radius { get; set; } = 0.5f;
    public bool IsTrigger { get; set; }
    public bool Is2D { get; set; }
    public bool Enabled { get; set; } = true;

    public Vector3 WorldCenter => Self.TransformPoint(Center);

    /// <summary>Half extents of the world-space hull.</summary>
    public Vector3 WorldExtents
    {
        get
        {
            var m = Self.WorldMatrix;
            if (Shape == ColliderShape.Circle)
            {
                var s = Self.LossyScale;
                float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
                return new Vector3(r, r, r);
            }
            var e = Size / 2;
            return new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        }
    }

    public bool ContainsPoint2D(Vector2 p)
    {
        var c = WorldCenter; var e = WorldExtents;
        if (Shape == ColliderShape.Circle)
            return Vector2.DistanceSquared(p, new Vector2(c.X, c.Y)) <= e.X * e.X;
        return MathF.Abs(p.X - c.X) <= e.X && MathF.Abs(p.Y - c.Y) <= e.Y;
    }

    public bool Overlaps(Collider other) =>
        Overlap(Shape, WorldCenter, WorldExtents, other.Shape, other.WorldCenter, other.WorldExtents, Is2D);

    /// <summary>
    /// Whether two world-space shapes meet; 2D shapes ignore depth, and so does a flat shape (one shrunk to no
    /// depth), which meets others in the plane it is seen in.
    /// </summary>
    internal static bool Overlap(ColliderShape sa, Vector3 a, Vector3 ea, ColliderShape sb, Vector3 b, Vector3 eb, bool is2D)
    {
        bool flat = ea.Z == 0 || eb.Z == 0;
        if (!is2D && !flat && MathF.Abs(a.Z - b.Z) > ea.Z + eb.Z) return false;
        if (sa == ColliderShape.Circle && sb == ColliderShape.Circle)
        {
            float r = ea.X + eb.X;
            return Vector2.DistanceSquared(new(a.X, a.Y), new(b.X, b.Y)) <= r * r;
        }
        if (sa == ColliderShape.Box && sb == ColliderShape.Box)
            return MathF.Abs(a.X - b.X) <= ea.X + eb.X && MathF.Abs(a.Y - b.Y) <= ea.Y + eb.Y;
        var (circle, ec, box, eBox) = sa == ColliderShape.Circle ? (a, ea, b, eb) : (b, eb, a, ea);
        float dx = MathF.Max(MathF.Abs(circle.X - box.X) - eBox.X, 0);
        float dy = MathF.Max(MathF.Abs(circle.Y - box.Y) - eBox.Y, 0);
        return dx * dx + dy * dy <= ec.X * ec.X;
    }
}

/// <summary>Plays a sound from the recipe library. The host's audio output makes it heard; headless it is silent.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1;
    internal double StartedAt = double.NegativeInfinity;

    public string Sound { get; set; } = "";
    public bool Loop { get; set; }
    /// <summary>Music follows the player's music switch; everything else the effects switch.</summary>
    public bool IsMusic { get; set; }
    public bool PlayOnStart { get; set; }
    public bool IsPlaying { get; internal set; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0, 1); if (IsPlaying) Engine.Mixer.SetVolume(this, _volume); }
    }

    /// <summary>Plays from the start (a sound already playing starts over).</summary>
    public void Play()
    {
        IsPlaying = true;
        StartedAt = Engine.Clock.UnscaledTime;
        Engine.Mixer.Play(this);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Engine.Mixer.Stop(this);
    }
}

/// <summary>An orthographic camera looking along +z; the view is <see cref="Size"/> units high (half-height) and <see cref="Aspect"/> wide per high.</summary>
public sealed class Camera : Component
{
    public float Size { get; set; } = 5;
    public float Aspect { get; set; } = 16f / 9f;
    public Rgba Background { get; set; } = new(0.55f, 0.8f, 0.95f, 1);

    public float HalfWidth => Size * Aspect;
}

/// <summary>A mesh: vertices, normals and one triangle list per sub-mesh.</summary>
public sealed class Mesh
{
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public List<int[]> SubMeshes { get; } = [];
    public Rgba Color { get; set; } = Rgba.White;

    public Mesh Clone()
    {
        var m = new Mesh { Vertices = (Vector3[])Vertices.Clone(), Normals = (Vector3[])Normals.Clone(), Color = Color };
        foreach (var s in SubMeshes) m.SubMeshes.Add((int[])s.Clone());
        return m;
    }
}

/// <summary>Holds the object's own instance of a mesh, which the host draws.</summary>
public sealed class MeshHolder : Component
{
    public Mesh Mesh { get; set; } = new();
    public int Order { get; set; }
}

public sealed class MeshCollider : Component
{
    public Mesh? Mesh { get; set; }
}
