using System.Numerics;
using System.Runtime.CompilerServices;
using Dollworks.Platform;
using SDL;

namespace Dollworks.Desktop;

// What the layers go by: each thing's look as one number, frame after frame, and the box a layer's triangles reach.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// What each thing looks like this frame, as one number (its place on the view, tint, text, greying, clip), and
    /// for how many frames it has looked the same in the same place of the order.
    /// </summary>
    private void Look(IReadOnlyList<DrawItem> items, Rgba backdrop)
    {
        int n = items.Count;
        if (_looks.Length < n)
        {
            int size = Math.Max(n, _looks.Length * 2);
            Array.Resize(ref _placed, size);
            Array.Resize(ref _looks, size);
            Array.Resize(ref _still, size);
            Array.Resize(ref _weight, size);
            Array.Resize(ref _restless, size);
        }
        bool allStill = n > 0;
        for (int i = 0; i < n; i++)
        {
            var part = items[i].Part;
            ulong look = LookAt(items, i, backdrop);
            bool samePart = i < _count && ReferenceEquals(_placed[i], part);
            if (look != 0 && samePart && _looks[i] == look) _still[i]++;
            else
            {
                _restless[i] = samePart && _still[i] < RestlessFrames;
                _still[i] = 0;
                _weight[i] = 0;
            }
            _placed[i] = part;
            _looks[i] = look;
            allStill &= look != 0 && _still[i] >= StillFrames;
        }
        Array.Clear(_placed, n, Math.Max(0, _count - n));
        _count = n;
        _allStill = allStill;
    }

    /// <summary>The look of the thing at that place; the backdrop's colour belongs to the lowest.</summary>
    private ulong LookAt(IReadOnlyList<DrawItem> items, int i, Rgba backdrop)
    {
        ulong look = LookOf(items[i]);
        return i == 0 && look != 0 ? Mix(look, backdrop) : look;
    }

    /// <summary>
    /// Whether a frame drawn now would show just what the last one did: every thing has looked the same, in the same
    /// order, for long enough that its triangles have settled too, nothing is a particle, the view is as it was and
    /// no focus ring breathes. The window then leaves the screen as it is: a still screen costs almost nothing. While
    /// anything moves it answers at once, without looking through the scene.
    /// </summary>
    public bool Unchanged(Engine engine, Vector2 viewSize)
    {
        if (!Layered || !_allStill || viewSize != _lastView || engine.Focus is { Visible: true, Current: not null }) return false;
        var backdrop = SetView(engine, viewSize);
        var items = _list.Collect(engine);
        if (items.Count != _count) return false;
        for (int i = 0; i < items.Count; i++)
            if (!ReferenceEquals(_placed[i], items[i].Part) || LookAt(items, i, backdrop) != _looks[i]) return false;
        return true;
    }

    /// <summary>Zero for what changes every frame (particles).</summary>
    private ulong LookOf(in DrawItem item)
    {
        var obj = item.Object;
        ulong h = 1469598103934665603UL;
        h = Mix(h, (ulong)RuntimeHelpers.GetHashCode(item.Part));
        switch (item.Part)
        {
            case Sprite s:
                h = Mix(h, LocalToView(obj));
                h = Mix(h, s.Tint);
                h = Mix(h, (ulong)(uint)s.Art.GetHashCode(StringComparison.Ordinal));
                h = Mix(h, IsGreyed(obj) ? 1UL : 2UL);
                break;
            case Label l:
                h = Mix(h, LocalToView(obj));
                h = Mix(h, l.Color);
                h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(l.Size));
                h = Mix(h, (ulong)(uint)l.Text.GetHashCode(StringComparison.Ordinal));
                h = Mix(h, IsGreyed(obj) ? 1UL : 2UL);
                break;
            case MeshHolder m:
                var w = obj.WorldMatrix;
                h = Mix(h, new System.Numerics.Matrix3x2(w.M11, w.M12, w.M21, w.M22, w.M41, w.M42));
                h = Mix(h, m.Mesh.Color);
                h = Mix(h, (ulong)RuntimeHelpers.GetHashCode(m.Mesh.Vertices));
                h = Mix(h, (ulong)m.Mesh.SubMeshes.Count);
                break;
            default:
                return 0;
        }
        if (ClipBox.For(obj) is { } clip)
        {
            var (x, y, cw, ch) = clip.ToPixels(WorldToView, int.MaxValue, int.MaxValue);
            h = Mix(Mix(h, (ulong)(uint)x << 32 | (uint)y), (ulong)(uint)cw << 32 | (uint)ch);
        }
        return h == 0 ? 1 : h;
    }

    private static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL;

    private static ulong Mix(ulong h, float v) => Mix(h, (ulong)BitConverter.SingleToUInt32Bits(v));

    private static ulong Mix(ulong h, Rgba c) => Mix(Mix(Mix(Mix(h, c.R), c.G), c.B), c.A);

    private static ulong Mix(ulong h, System.Numerics.Matrix3x2 m) =>
        Mix(Mix(Mix(Mix(Mix(Mix(h, m.M11), m.M12), m.M21), m.M22), m.M31), m.M32);

    /// <summary>The box the triangles drawn so far reach, in view pixels.</summary>
    private readonly record struct Reach(float MinX, float MinY, float MaxX, float MaxY)
    {
        public static readonly Reach None = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

        public Reach Grown(ReadOnlySpan<SDL_Vertex> batch)
        {
            float x0 = MinX, y0 = MinY, x1 = MaxX, y1 = MaxY;
            foreach (ref readonly var v in batch)
            {
                x0 = MathF.Min(x0, v.position.x); y0 = MathF.Min(y0, v.position.y);
                x1 = MathF.Max(x1, v.position.x); y1 = MathF.Max(y1, v.position.y);
            }
            return new Reach(x0, y0, x1, y1);
        }

        /// <summary>Whole pixels, a pixel wider all round for the soft rims, cut to the view.</summary>
        public SDL_FRect Within(Vector2Int view)
        {
            if (MaxX < MinX) return default;
            float x0 = MathF.Max(0, MathF.Floor(MinX) - 1), y0 = MathF.Max(0, MathF.Floor(MinY) - 1);
            float x1 = MathF.Min(view.X, MathF.Ceiling(MaxX) + 1), y1 = MathF.Min(view.Y, MathF.Ceiling(MaxY) + 1);
            return x1 > x0 && y1 > y0 ? new SDL_FRect { x = x0, y = y0, w = x1 - x0, h = y1 - y0 } : default;
        }
    }
}

/// <summary>The view's size in whole pixels.</summary>
internal readonly record struct Vector2Int(int X, int Y)
{
    public static Vector2Int Of(System.Numerics.Vector2 v) => new((int)v.X, (int)v.Y);
    public System.Numerics.Vector2 AsVector() => new(X, Y);
}
