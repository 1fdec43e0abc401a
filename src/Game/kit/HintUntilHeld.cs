using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// A hint at a control: shown each time it is switched on, gone for good once the control is held, so it never
/// rides along beside the stage's own arrow while the control does its work.
/// </summary>
public sealed class HintUntilHeld : Behaviour
{
    /// <summary>The control the hint points at.</summary>
    public SceneObject? control;

    protected override void OnEnable()
    {
        if (Self.Get<Sprite>() is { } s) s.Tint = Rgba.White;
    }

    protected override void Update()
    {
        if (control is not null && Pointer.Holding == control && Self.Get<Sprite>() is { } s) s.Tint = Rgba.Clear;
    }
}
