/*
 * Holds the desktop's pointer button down over several frames, which a quick click cannot show.
 * Both tests give Play a callback that acts as a small state machine: stage says what comes next,
 * at keeps the frame of an earlier action, and Hand sends the input through sway or xdotool.
 * Positions are sampled while the engine runs and judged after Play returns.
 */
using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Tests.Desktop;

// A finger held down, carried and lifted on the desktop's own input.
public partial class WindowInputTests
{
    /// <summary>The pointer to a place of the screen, then button 1 down, nothing more, or up.</summary>
    private void Hand(string what, (int X, int Y) at = default)
    {
        if (_sway is { } sway)
        {
            // The pointer moves before the button goes down, so the press lands on its target;
            // "up" moves nothing and ignores the place, lifting wherever the pointer was left.
            if (what != "up") sway.Point(at.X, at.Y, held: what == "move");
            if (what != "move") sway.Command($"seat seat0 cursor {(what == "down" ? "press" : "release")} button1");
            return;
        }
        if (what == "up") Xdo("mouseup", "1");
        else if (what == "down") Xdo("mousemove", $"{at.X}", $"{at.Y}", "mousedown", "1");
        else Xdo("mousemove", $"{at.X}", $"{at.Y}");
    }

    private static Vector3 Middle(Engine engine, string name) =>
        engine.Find(name).Get<Collider>() is { } c ? c.WorldCenter : engine.Find(name).Position;

    [ClickTheory, MemberData(nameof(Desktops))]
    public void A_drag_carries_the_doll_where_the_pointer_goes(string desktop)
    {
        int stage = 0, at = 0;
        Vector3 home = default, carried = default, shift = new(2.6f, 0.45f, 0);
        Play(desktop, "Sample", (engine, toScreen, frame) =>
        {
            if (frame < 30) return false;
            // Along adds the offset from her origin to her collider's middle to home, not to her
            // present place, so the targets do not run ahead as she moves: step 4 aims that middle
            // at home plus (1.3, 0.225, 0).
            var doll = engine.Find("Doll");
            // The pointer carries her in eight steps, a frame or two apart, as a hand moves.
            (int X, int Y) Along(int step) => toScreen(engine.WorldToScreen(Middle(engine, "Doll") - doll.Position + home + shift * step / 8f));
            switch (stage)
            {
                case 0:
                    Front();
                    home = doll.Position;
                    Hand("down", Along(0));
                    (stage, at) = (1, frame);
                    break;
                // The stage doubles as the step number, and no move is sent until the game has
                // seen the press.
                case >= 1 and <= 8 when frame >= at + 2 && engine.Pointer.IsDown:
                    Hand("move", Along(stage));
                    (stage, at) = (stage + 1, frame);
                    break;
                // The guard reads as (settled and near) or timed out, both within stage 9. After
                // 300 frames she is let go wherever she is, so the assertion below can report the
                // distance instead of Play running out of frames.
                case 9 when frame >= at + 20 && Vector3.Distance(doll.Position, home + shift) < 0.3f || frame >= at + 300:
                    carried = doll.Position;
                    Hand("up");
                    stage = 10;
                    break;
                case 10 when !engine.Pointer.IsDown: return true;
            }
            return false;
        });
        Assert.True(Vector3.Distance(carried, home + shift) < 0.3f, $"the doll was carried from {home} to {carried}, not to {home + shift}");
    }

    [ClickTheory, MemberData(nameof(Desktops))]
    public void A_held_handle_drives_the_truck_until_it_is_let_go(string desktop)
    {
        int stage = 0, at = 0;
        float start = 0, held = 0, let = 0, after = 0;
        Play(desktop, "Scene11", (engine, toScreen, frame) =>
        {
            if (frame < 30) return false;
            float truck = engine.Find("Truck").Position.X;
            switch (stage)
            {
                case 0:
                    Front();
                    start = truck;
                    Hand("down", toScreen(engine.WorldToScreen(Middle(engine, "Handle"))));
                    (stage, at) = (1, frame);
                    break;
                // Held for most of a second (however slowly the frames come), then let go.
                case 1 when frame > at + 48 && engine.Pointer.IsDown:
                    held = truck;
                    Hand("up");
                    (stage, at) = (2, frame);
                    break;
                // Here at stays the frame of the release, so the two samples are 30 frames apart,
                // and any rolling on in the first 30 frames is not counted.
                case 2 when frame == at + 30: let = truck; stage = 3; break;
                case 3 when frame == at + 60: after = truck; return true;
            }
            return false;
        });
        Assert.True(held - start > 0.3f, $"the truck did not drive while the handle was held ({start} to {held})");
        Assert.True(Math.Abs(after - let) < 0.01f, $"the truck goes on after the handle was let go ({let} then {after})");
    }
}
