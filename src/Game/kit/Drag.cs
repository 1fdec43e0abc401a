using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Makes an object follow the finger while held and jump back home when let go off target.
/// Dress-up categories slide on a vertical rail instead, and a few stages move their pointing arrow meanwhile.
/// </summary>
public sealed class Drag : Behaviour
{
    /// <summary>Only its depth is used: fingers are turned into world points at depth 0.</summary>
    public Vector3 screenPoint;
    /// <summary>Object position minus finger position at the press, so the grabbed point stays under the finger.</summary>
    public Vector3 offset;
    /// <summary>Local position when the behaviour started; where the object returns on release.</summary>
    public Vector3 POS;

    public event Action? ActionDownEvent;
    public event Action? ActionMoveEvent;
    public event Action? ActionUpEvent;

    /// <summary>Dress-up categories and the highest y each may slide to; the lowest is 1.4 for all.</summary>
    private static readonly Dictionary<string, float> RailTops = new(StringComparer.Ordinal)
    {
        ["Cloths"] = 9f,
        ["Bags"] = 4.2f,
        ["Eye"] = 3f,
        ["EarRings"] = 16f,
        ["LipStick"] = 3.2f,
        ["Thighs"] = 4.5f,
        ["Hairs"] = 8f,
        ["Shoes"] = 6f,
        ["Neckless"] = 3f,
    };

    private const double RailBottom = 1.4;
    private const float RailX = 2.44f;

    public static bool IsRail(string name) => RailTops.ContainsKey(name);

    protected override void Start()
    {
        POS = Self.LocalPosition;
    }

    private Vector3 Finger() => Engine.ScreenToWorld(new Vector3(Pointer.ScreenPosition, screenPoint.Z));

    protected override void OnPress()
    {
        offset = Self.Position - Finger();

        if (Self.Name == "Packet1") Find("Arrow").LocalPosition = new Vector3(0.7f, 0.08f, 0);
        if (Self.Name == "Packet2") Find("Arrow").LocalPosition = new Vector3(0.7f, 0.08f, 0);
        if (Self.Name == "Packet3") Find("Arrow").LocalPosition = new Vector3(0.7f, 0.08f, 0);

        if (Scenes.ActiveSceneName == "Scene3")
        {
            var arrow = Find("Arrow");
            arrow.Position = Self.Position;
            Tweens.MoveTo(arrow, TweenArgs.Hash("x", -0.51, "y", -1.88, "islocal", true, "time", 0.8,
                "easeType", "linear", "loopType", "pingPong"));
        }

        if (Scenes.ActiveSceneName == "Scene2")
        {
            Find("Arrow").Animator.Enabled = false;
            Find("arrow").Sprite.Tint = new Rgba(1, 1, 1, 1);
            var p = Self.Position;
            var arrow = Find("Arrow");
            arrow.Position = new Vector3(p.X, p.Y + 0.8f, 0);
            Tweens.MoveTo(arrow, TweenArgs.Hash("x", -3, "y", 2.1, "islocal", true, "time", 0.8,
                "easeType", "linear", "loopType", "pingPong"));
        }

        ActionDownEvent?.Invoke();
    }

    protected override void OnDrag()
    {
        var target = Finger() + offset;
        float tx = target.X, ty = target.Y;

        if (RailTops.TryGetValue(Self.Name, out float top))
        {
            Log.Info("position " + ty.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The bottom is compared in double, so the float nearest 1.4 (just under it) is out.
            if (!(ty > top || (double)ty < RailBottom))
            {
                Log.Info("inside ");
                Self.Position = new Vector3(RailX, ty, 0);
            }
        }
        else
        {
            Self.Position = new Vector3(tx, ty, 0);
        }

        ActionMoveEvent?.Invoke();
    }

    protected override void OnRelease()
    {
        if (!IsRail(Self.Name)) Self.LocalPosition = POS;

        if (Self.Name == "Packet1") Find("Arrow").LocalPosition = new Vector3(-3.42f, 1.04f, 0);
        if (Self.Name == "Packet2") Find("Arrow").LocalPosition = new Vector3(-3.42f, 1.04f, 0);

        if (Scenes.ActiveSceneName == "Scene3")
        {
            var arrow = Find("Arrow");
            arrow.Position = new Vector3(-10, -10, 0);
            Tweens.Stop(arrow);
        }

        if (Scenes.ActiveSceneName == "Scene2")
        {
            var arrow = Find("Arrow");
            arrow.Position = new Vector3(-12.8f, 2.1f, 0);
            Tweens.Stop(arrow);
        }

        ActionUpEvent?.Invoke();
    }
}
