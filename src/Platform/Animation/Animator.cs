namespace Dollworks.Platform;

/// <summary>
/// Plays named states of an object's clips. Enabled, the current state runs; disabled, it freezes where it is.
/// Clips animate the object's children by path, so scripts can still place the object itself.
/// </summary>
public sealed class Animator : Component
{
    public Dictionary<string, AnimationClip> States { get; } = new(StringComparer.Ordinal);
    public string? DefaultState { get; set; }
    public bool Enabled { get; set; } = true;
    public string? Current { get; private set; }
    public float Time { get; private set; }
    internal bool Begun;
    private bool _fresh;

    /// <summary>Plays a state; a state already playing goes on undisturbed.</summary>
    public void Play(string state)
    {
        if (!States.ContainsKey(state)) throw new ArgumentException($"object '{Self.Name}' has no animation state '{state}'");
        Begun = true;
        if (Current == state) return;
        Current = state;
        Time = 0;
        _fresh = true;
    }

    /// <summary>Plays a state from its beginning.</summary>
    public void PlayFromStart(string state)
    {
        if (!States.ContainsKey(state)) throw new ArgumentException($"object '{Self.Name}' has no animation state '{state}'");
        Begun = true;
        Current = state;
        Time = 0;
        _fresh = true;
    }

    internal Animator CloneForCopy()
    {
        var copy = new Animator { DefaultState = DefaultState, Enabled = Enabled };
        foreach (var (k, v) in States) copy.States[k] = v;
        return copy;
    }

    internal void Advance(float dt)
    {
        if (!Begun) { Begun = true; Current ??= DefaultState; _fresh = true; }
        if (Current is null || !States.TryGetValue(Current, out var clip)) return;
        float before = Time;
        float after = Time + dt;
        bool wrapped = clip.Loop && clip.Length > 0 && after >= clip.Length;
        if (!clip.Loop) after = MathF.Min(after, clip.Length);
        Time = wrapped ? after % clip.Length : after;
        Sample(clip, Time);
        bool fresh = _fresh;
        _fresh = false;
        // Events passed since the last frame, in the order they were passed: a wrap ends one cycle before it starts the next.
        foreach (var e in clip.Events)
            if ((fresh ? e.Time >= before : e.Time > before) && e.Time <= (wrapped ? clip.Length : after)) Fire(clip, e);
        if (wrapped)
            foreach (var e in clip.Events)
                if (e.Time <= Time) Fire(clip, e);
    }

    private void Fire(AnimationClip clip, ClipEvent e)
    {
        if (!Self.IsGone) Engine.Dispatcher.Send(Self, e.Operation, e.Argument, null, $"animation event of '{clip.Name}'");
    }

    // The objects the bound clip's curves animate, found by path once and again only when the hierarchy changes.
    private AnimationClip? _bound;
    private SceneObject?[] _targets = [];
    private int _boundStamp, _boundCount;

    private SceneObject? Target(AnimationClip clip, int index)
    {
        int stamp = Engine.StructureStamp;
        var curves = clip.Curves;
        if (clip != _bound || stamp != _boundStamp || curves.Count != _boundCount)
        {
            if (_targets.Length < curves.Count) _targets = new SceneObject?[curves.Count];
            for (int i = 0; i < curves.Count; i++) _targets[i] = curves[i].Path.Length == 0 ? Self : Self.FindChild(curves[i].Path);
            _bound = clip;
            _boundStamp = stamp;
            _boundCount = curves.Count;
        }
        return _targets[index];
    }

    internal void Sample(AnimationClip clip, float time)
    {
        var curves = clip.Curves;
        for (int c = 0; c < curves.Count; c++)
        {
            var curve = curves[c];
            // Asked per curve: a handler run by switching one target on may add or rename objects.
            var target = Target(clip, c);
            if (target is null) continue;
            float v = curve.Evaluate(time);
            switch (curve.Property)
            {
                case AnimatedProperty.PositionX: target.LocalPosition = target.LocalPosition with { X = v }; break;
                case AnimatedProperty.PositionY: target.LocalPosition = target.LocalPosition with { Y = v }; break;
                case AnimatedProperty.PositionZ: target.LocalPosition = target.LocalPosition with { Z = v }; break;
                case AnimatedProperty.RotationX: target.LocalEulerAngles = target.LocalEulerAngles with { X = v }; break;
                case AnimatedProperty.RotationY: target.LocalEulerAngles = target.LocalEulerAngles with { Y = v }; break;
                case AnimatedProperty.RotationZ: target.LocalEulerAngles = target.LocalEulerAngles with { Z = v }; break;
                case AnimatedProperty.ScaleX: target.LocalScale = target.LocalScale with { X = v }; break;
                case AnimatedProperty.ScaleY: target.LocalScale = target.LocalScale with { Y = v }; break;
                case AnimatedProperty.ScaleZ: target.LocalScale = target.LocalScale with { Z = v }; break;
                case AnimatedProperty.Active: target.SetActive(v >= 0.5f); break;
                default:
                    if (target.Get<Sprite>() is { } s)
                        s.Tint = curve.Property switch
                        {
                            AnimatedProperty.TintR => s.Tint with { R = v },
                            AnimatedProperty.TintG => s.Tint with { G = v },
                            AnimatedProperty.TintB => s.Tint with { B = v },
                            _ => s.Tint with { A = v },
                        };
                    break;
            }
        }
    }
}
