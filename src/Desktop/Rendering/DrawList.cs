using Dollworks.Platform;

namespace Dollworks.Desktop;

/// <summary>
/// What the frame shows, back to front: by sorting order, then depth (farther first, so nearer, lower z, ends on
/// top), then hierarchy order. Inactive objects, hidden sprites (tint 0,0,0,0) and sprites flattened to nothing
/// (a scale of 0 on x or y, as a screw before it grows) are left out.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawItem> _items = [];

    public IReadOnlyList<DrawItem> Items => _items;

    public IReadOnlyList<DrawItem> Collect(Engine engine)
    {
        _items.Clear();
        int seq = 0;
        var live = engine.ActiveObjects;
        for (int o = 0; o < live.Count; o++)
        {
            var obj = live[o];
            var comps = obj.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsRemoved) continue;
                float z = obj.Position.Z;
                switch (c)
                {
                    case Sprite s when s.Tint != Rgba.Clear && s.Tint.A > 0 && s.Art.Length > 0 && !Flat(obj):
                        _items.Add(new(DrawKind.Sprite, obj, c, s.Order, z, seq++)); break;
                    case Label l when l.Text.Length > 0 && l.Color.A > 0:
                        _items.Add(new(DrawKind.Label, obj, c, l.Order, z, seq++)); break;
                    case ParticleEmitter p when p.Count > 0:
                        _items.Add(new(DrawKind.Particles, obj, c, p.Order, z, seq++)); break;
                    case MeshHolder m when m.Mesh.Vertices.Length > 0:
                        _items.Add(new(DrawKind.Mesh, obj, c, m.Order, z, seq++)); break;
                }
            }
        }
        _items.Sort(static (a, b) =>
        {
            int o = a.Order.CompareTo(b.Order);
            if (o != 0) return o;
            int d = b.Depth.CompareTo(a.Depth);
            return d != 0 ? d : a.Sequence.CompareTo(b.Sequence);
        });
        return _items;
    }

    /// <summary>Its drawing would cover no area: only the soft rims of its edges would show, as a stray line.</summary>
    private static bool Flat(SceneObject obj)
    {
        var m = obj.WorldMatrix;
        return MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21) < 1e-9f;
    }
}
