using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Dollworks.Platform;

// What a script asks to see: an object's dump and the game's state line.
public sealed partial class ScriptRunner
{
    public string Dump(string name)
    {
        var obj = _engine.FindAny(name);
        if (obj is null) return $"dump {name}: missing";
        var sb = new StringBuilder($"dump {name}: active={(obj.ActiveInHierarchy ? 1 : 0)}");
        sb.Append(" world=").Append(V(obj.Position));
        sb.Append(" local=").Append(V(obj.LocalPosition));
        sb.Append(" euler=").Append(V(obj.EulerAngles));
        sb.Append(" scale=").Append(V(obj.LocalScale));
        if (obj.Get<Sprite>() is { } s) sb.Append(" tint=").Append(N(s.Tint.R)).Append(',').Append(N(s.Tint.G)).Append(',').Append(N(s.Tint.B)).Append(',').Append(N(s.Tint.A));
        if (obj.Get<PressButton>() is { } pb) sb.Append(" press=").Append(pb.Enabled ? "on" : "off");
        else if (obj.Get<UiButton>() is { } ub) sb.Append(" press=").Append(ub.Interactable ? "on" : "off");
        if (obj.Get<Animator>() is { } an) sb.Append(" anim=").Append(an.Enabled ? "on" : "off");
        return sb.ToString();
    }

    public string State() => StateOf(_engine);

    /// <summary>The state line: the scene and the game-wide fields, as "state" logs it.</summary>
    public static string StateOf(Engine engine)
    {
        var sb = new StringBuilder($"state: scene={engine.Scenes.ActiveSceneName} timescale={N(engine.Clock.TimeScale)}");
        foreach (var record in engine.AllRecords)
            foreach (var (name, value) in Fields(record))
                sb.Append(' ').Append(name).Append('=').Append(Show(value));
        // Only once keys, a pad or a switch mode are in use, so a mouse player's lines read as they always did.
        if (engine.Focus.Engaged) sb.Append(" focus=").Append(engine.Focus.Current?.Name ?? "");
        // Only once a child is chosen, so a folder without children reads as it always did.
        if (engine.Prefs.Profile is { } profile) sb.Append(" profile=").Append(profile);
        return sb.ToString();
    }

    /// <summary>A record's fields as it names them, else its public fields.</summary>
    private static IEnumerable<(string, object?)> Fields(object record) => record is IShownRecord shown
        ? shown.Shown
        : record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => (f.Name, f.GetValue(record)));

    private static string Show(object? v) => v switch
    {
        null => "",
        bool b => b ? "true" : "false",
        float f => N(f),
        SceneObject o => o.IsGone ? "" : o.Name,
        Component c => c.IsRemoved || c.Self.IsGone ? "" : c.Self.Name,
        IFormattable fo => fo.ToString(null, CultureInfo.InvariantCulture),
        // A plain record held by a game-wide one shows its public fields.
        _ when v.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance) is { Length: > 0 } fields =>
            "{" + string.Join(",", fields.Select(f => $"{f.Name}={Show(f.GetValue(v))}")) + "}",
        _ => v.ToString() ?? "",
    };

    private static string V(Vector3 v) => $"{N(v.X)},{N(v.Y)},{N(v.Z)}";

    public static string N(float f)
    {
        var s = Math.Round(f, 4).ToString("0.####", CultureInfo.InvariantCulture);
        return s == "-0" ? "0" : s;
    }
}
