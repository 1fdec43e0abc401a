using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Makes an object follow the finger while held and jump back home when let go off target. An object on a rail
/// (set in its scene) slides only up and down it instead, and stays where it is let go. The scene's
/// <see cref="IHoldGuide"/>, when it has one, is told of each pick-up and let-go.
/// </summary>
public sealed class Drag : Behaviour
{
    /// <summary>Only its depth is used: fingers are turned into world points at depth 0.</summary>
    public Vector3 screenPoint;
    /// <summary>Object position minus finger position at the press, so the grabbed point stays under the finger.</summary>
    public Vector3 offset;
    /// <summary>Local position when the behaviour started; where the object returns on release.</summary>
    public Vector3 POS;

    /// <summary>Slides on a vertical rail at world x <see cref="railX"/>, between its bottom and top (both included).</summary>
    public bool rail;
    public float railX;
    /// <summary>Compared in double, so the float nearest a bottom of 1.4 (just under it) is out.</summary>
    public double railBottom;
    public float railTop;

    public event Action? ActionDownEvent;
    public event Action? ActionMoveEvent;
    public event Action? ActionUpEvent;

    protected override void Start()
    {
        POS = Self.LocalPosition;
    }

    private Vector3 Finger() => Engine.ScreenToWorld(new Vector3(Pointer.ScreenPosition, screenPoint.Z));

    /// <summary>The stage script of the active scene that guides held parts, if it has one.</summary>
    private IHoldGuide? Guide()
    {
        foreach (var root in Engine.ActiveScene.Roots)
            foreach (var obj in root.SelfAndDescendants())
                foreach (var part in obj.Components)
                    if (part is IHoldGuide guide && !part.IsRemoved) return guide;
        return null;
    }

    protected override void OnPress()
    {
        offset = Self.Position - Finger();
        Guide()?.Held(Self);
        ActionDownEvent?.Invoke();
    }

    protected override void OnDrag()
    {
        var target = Finger() + offset;
        float tx = target.X, ty = target.Y;

        if (rail)
        {
            Log.Info("position " + ty.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!(ty > railTop || (double)ty < railBottom))
            {
                Log.Info("inside ");
                Self.Position = new Vector3(railX, ty, 0);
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
        if (!rail) Self.LocalPosition = POS;
        Guide()?.LetGo(Self);
        ActionUpEvent?.Invoke();
    }
}
