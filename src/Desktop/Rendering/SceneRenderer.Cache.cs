using System.Runtime.CompilerServices;
using Dollworks.Platform;

namespace Dollworks.Desktop;

// The tessellations kept: one per drawing, size step, greying and view scale, each forgotten once no frame has drawn
// it for a while, so a window resized through many sizes, or a game that visits every scene, holds only what its
// recent frames drew. A drawing whose size changes from frame to frame (a logo growing in) is drawn from its nearest
// kept size meanwhile and tessellated anew once it holds still.
public sealed partial class SceneRenderer
{
    /// <summary>Frames a tessellation is kept without being drawn: a few seconds of play.</summary>
    public const int KeepFrames = 300;

    // How often the cache is looked through for what has not been drawn.
    private const int TrimEvery = 60;

    // A drawing that missed sizes twice within this many frames is changing size; one that has held a size this many
    // frames has settled and gets its own triangles.
    private const int FluxFrames = 8, SettleFrames = 12;
    private const int Never = int.MinValue / 2;

    // A borrowed size is at most an octave away, so its rims and curves are within a factor two of the exact ones.
    private const int BorrowSteps = StepsPerOctave;

    private readonly record struct Key(Drawing Drawing, bool Greyed, int Step, int PpuStep);

    private sealed class KeyComparer : IEqualityComparer<Key>
    {
        public bool Equals(Key a, Key b) => ReferenceEquals(a.Drawing, b.Drawing) && a.Greyed == b.Greyed && a.Step == b.Step && a.PpuStep == b.PpuStep;
        public int GetHashCode(Key k) => HashCode.Combine(RuntimeHelpers.GetHashCode(k.Drawing), k.Greyed, k.Step, k.PpuStep);
    }

    /// <summary>
    /// The last three frames in which a drawing missed a size, the size it missed last and for how many frames in a row.
    /// </summary>
    private sealed class Misses
    {
        public int Frame = Never, PrevFrame = Never, FirstFrame = Never, Step, Same;
        // The last frame it was seen changing size: a drawing that twinkles now and then keeps borrowing.
        public int Changing = Never;
    }

    private readonly Dictionary<Key, Tessellation> _cache = new(new KeyComparer());
    // Keyed by drawing, greying and view scale (the step left at 0).
    private readonly Dictionary<Key, Misses> _misses = new(new KeyComparer());
    private int _frame;

    /// <summary>Tessellations kept now (one per drawing, size step and greying).</summary>
    public int Cached => _cache.Count;

    /// <summary>Tessellations made so far.</summary>
    public int Made { get; private set; }

    private Tessellation Find(Drawing drawing, bool greyed, int step, int ppuStep)
    {
        var key = new Key(drawing, greyed, step, ppuStep);
        if (_cache.TryGetValue(key, out var tess))
        {
            tess.Used = _frame;
            return Noted(tess);
        }
        var whose = key with { Step = 0 };
        if (!_misses.TryGetValue(whose, out var misses)) _misses[whose] = misses = new Misses();
        if (misses.Frame != _frame)
        {
            misses.Same = misses.Frame == _frame - 1 && misses.Step == step ? misses.Same + 1 : 1;
            misses.FirstFrame = misses.PrevFrame;
            misses.PrevFrame = misses.Frame;
            misses.Frame = _frame;
            misses.Step = step;
        }
        // Missing sizes in two of the last few frames and another now, or seen doing so in the last few seconds: it is
        // changing size, so the nearest kept size serves until it has held one size for a few frames. With none near,
        // it gets triangles at the next whole octave, which serve the sizes it passes through on the way there. A
        // single jump gets its own at once.
        bool changing = misses.FirstFrame >= _frame - FluxFrames || misses.Changing >= _frame - KeepFrames;
        if (changing && misses.Same < SettleFrames)
        {
            misses.Changing = _frame;
            if (Nearest(key) is { } near)
            {
                near.Used = _frame;
                return Noted(near);
            }
            key = key with { Step = (int)Math.Ceiling(step / (double)StepsPerOctave) * StepsPerOctave };
        }
        _cache[key] = tess = Tessellate(drawing, greyed, MathF.Pow(2, key.Step / (float)StepsPerOctave));
        tess.Used = _frame;
        Made++;
        return Noted(tess);
    }

    // A layer being painted notes the tessellations it drew, and keeps them while it is shown: it may be painted again.
    private List<Tessellation>? _painting;

    private Tessellation Noted(Tessellation tess)
    {
        _painting?.Add(tess);
        return tess;
    }

    private Tessellation? Nearest(Key key)
    {
        for (int d = 1; d <= BorrowSteps; d++)
        {
            if (_cache.TryGetValue(key with { Step = key.Step - d }, out var below)) return below;
            if (_cache.TryGetValue(key with { Step = key.Step + d }, out var above)) return above;
        }
        return null;
    }

    /// <summary>Forgets the tessellations no frame has drawn for <see cref="KeepFrames"/>.</summary>
    private void Trim()
    {
        if (_frame % TrimEvery != 0) return;
        foreach (var (key, tess) in _cache)
            if (_frame - tess.Used > KeepFrames) _cache.Remove(key);
        foreach (var (key, misses) in _misses)
            if (_frame - misses.Frame > KeepFrames) _misses.Remove(key);
    }
}
