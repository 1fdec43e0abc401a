using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Turns a knob or valve by circling it with a finger. It turns one way only, counter-clockwise:
/// moving back leaves it still until the finger comes round past it again.
/// </summary>
public sealed class DragRotation : Behaviour
{
    /// <summary>Finger angle minus the object's own x-axis angle at the press, so grabbing anywhere does not make it jump.</summary>
    public float baseAngle;

    public event Action? ActionDownEvent;
    public event Action? ActionMoveEvent;
    public event Action? ActionUpEvent;

    private static float AngleOf(float x, float y) => MathF.Atan2(y, x) * (180f / MathF.PI);

    private float FingerAngle()
    {
        var centre = Engine.WorldToScreen(Self.Position);
        var d = Pointer.ScreenPosition - centre;
        return AngleOf(d.X, d.Y);
    }

    protected override void OnPress()
    {
        var xAxis = Vector3.Transform(Vector3.UnitX, Self.Rotation);
        baseAngle = FingerAngle() - AngleOf(xAxis.X, xAxis.Y);
        ActionDownEvent?.Invoke();
    }

    protected override void OnDrag()
    {
        float a = FingerAngle() - baseAngle;
        float c = Self.EulerAngles.Z;
        float difference = Angles.DeltaAngle(c, a);
        if (difference > 0) Self.EulerAngles = new Vector3(0, 0, a);
        ActionMoveEvent?.Invoke();
    }

    protected override void OnRelease()
    {
        if (Engine.TryFind("Selection") is { } selection && Tweens.HasTween(selection))
            Tweens.StopAll(selection);
        ActionUpEvent?.Invoke();
    }
}
