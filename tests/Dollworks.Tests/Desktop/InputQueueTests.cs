/*
 * Checks how InputQueue turns a burst of window events into frames the game can follow. The events
 * are queued up front; each frame then calls Deliver and Engine.Step in that order, and only
 * afterwards is the engine's pointer and key state read.
 */
using System.Numerics;
using Dollworks.Desktop;
using Dollworks.Platform;

namespace Dollworks.Tests.Desktop;

public class InputQueueTests
{
    [Fact]
    public void A_press_and_release_in_one_frame_reach_the_game_in_two_and_keys_likewise()
    {
        var engine = new Engine();
        var layout = ViewLayout.Fit(2000, 720, 16f / 9f); // bars left and right
        var queue = new InputQueue();
        queue.Pointer(InputQueue.Kind.Move, new Vector2(400, 100));
        queue.Pointer(InputQueue.Kind.Down, new Vector2(400, 100));
        queue.Pointer(InputQueue.Kind.Up, new Vector2(400, 100));
        queue.Pointer(InputQueue.Kind.Down, new Vector2(500, 200));
        queue.Key("escape", true);
        queue.Key("escape", false);

        var seen = new List<(bool Down, Vector2 At, bool Back)>();
        for (int frame = 0; frame < 4; frame++)
        {
            queue.Deliver(engine, layout);
            engine.Step(1f / 60f);
            seen.Add((engine.Pointer.IsDown, engine.Pointer.ScreenPosition, engine.Keys.BackHeld));
        }
        // Window (400, 100) is view (40, 620): y flips, the bar's 360 pixels come off.
        Assert.Equal([(true, new Vector2(40, 620), true), (false, new Vector2(40, 620), false), (true, new Vector2(140, 520), false),
            (true, new Vector2(140, 520), false)], seen);
        // The second press is never released, so the third and fourth frames both show it held,
        // and nothing is left waiting.
        Assert.Equal(0, queue.Pending);
    }

    [Fact]
    public void A_press_on_the_bars_touches_nothing_and_its_release_is_harmless()
    {
        var engine = new Engine();
        var layout = ViewLayout.Fit(2000, 720, 16f / 9f);
        var queue = new InputQueue();
        // The left bar is 360 pixels wide, so x = 100 lies on it. The move to x = 600 reaches the
        // view with the button still held, and even that must not start a press.
        queue.Pointer(InputQueue.Kind.Down, new Vector2(100, 300));
        queue.Pointer(InputQueue.Kind.Move, new Vector2(600, 300));
        queue.Pointer(InputQueue.Kind.Up, new Vector2(600, 300));
        for (int frame = 0; frame < 2; frame++)
        {
            queue.Deliver(engine, layout);
            engine.Step(1f / 60f);
            Assert.False(engine.Pointer.IsDown);
        }
    }
}
