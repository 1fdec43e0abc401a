using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// A strip of cards that a finger slides: a press that begins on one of its cards and moves more than a few
/// pixels becomes the strip's own, so the swipe scrolls it and the card is not chosen (cards choose on release,
/// which then never comes to them). A tap, or a press that barely moves, still chooses the card.
/// </summary>
public sealed class StripSwipe : Behaviour
{
    /// <summary>How far a finger moves, in screen pixels, before a press on a card is a swipe.</summary>
    public float swipePixels = 10;

    protected override void Update()
    {
        if (!Pointer.IsDown || Pointer.Holding is not { } held || held == Self || !held.IsSelfOrUnder(Self)) return;
        if (Vector2.Distance(Pointer.ScreenPosition, Pointer.PressPosition) > swipePixels) Pointer.PassTo(Self);
    }
}
