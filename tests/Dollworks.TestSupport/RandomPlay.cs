using System.Numerics;

using Dollworks.Platform;

namespace Dollworks.TestSupport;

/// <summary>
/// A tireless random player: taps, drags, held presses, the back key and pauses, anywhere on the screen,
/// from a seed so that any trouble it finds can be played again. It knows nothing of the game's rules.
/// </summary>
public sealed class RandomPlay(Engine engine, int seed)
{
    private readonly Random _rnd = new(seed);

    public long Events { get; private set; }
    public long Frames { get; private set; }

    /// <summary>Plays one event and the frames it takes.</summary>
    public void Next()
    {
        Events++;
        switch (_rnd.Next(10))
        {
            case < 4: // a tap
                var at = Anywhere();
                engine.Pointer.Down(at);
                Step(1 + _rnd.Next(3));
                engine.Pointer.Up(at);
                Step(1);
                break;
            case < 7: // a drag, let go anywhere
                engine.Pointer.Down(Anywhere());
                Step(1);
                var from = engine.Pointer.ScreenPosition;
                var to = Anywhere();
                int steps = 2 + _rnd.Next(20);
                for (int i = 1; i <= steps; i++) { engine.Pointer.Move(Vector2.Lerp(from, to, i / (float)steps)); Step(1); }
                engine.Pointer.Up(to);
                Step(1);
                break;
            case 7: // the back key
                engine.Keys.Set(KeyNames.Escape, true);
                Step(1 + _rnd.Next(2));
                engine.Keys.Set(KeyNames.Escape, false);
                Step(1);
                break;
            default: // waiting and watching
                Step(1 + _rnd.Next(150));
                break;
        }
    }

    private Vector2 Anywhere() => new(_rnd.NextSingle() * engine.ViewSize.X, _rnd.NextSingle() * engine.ViewSize.Y);

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++) { engine.Step(1f / 60f); Frames++; }
    }
}
