using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Shows the object's "Cue" child while the object can be dragged and is not held, so the next part to fetch
/// points at itself as soon as a stage makes it draggable, and stops once it is picked up or delivered.
/// </summary>
public sealed class DragCue : Behaviour
{
    /// <summary>Also show it before the object can be dragged, for parts that become draggable when pressed.</summary>
    public bool beforeDrag;

    protected override void Update()
    {
        if (Self.FindChild("Cue") is not { } cue) return;
        bool show = (beforeDrag || Self.Get<Drag>() is { Enabled: true }) && Pointer.Holding != Self;
        if (cue.ActiveSelf != show) cue.SetActive(show);
    }
}
