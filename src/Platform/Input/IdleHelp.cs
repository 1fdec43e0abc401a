namespace Dollworks.Platform;

/// <summary>
/// Help for a child who is stuck: in a stage, after 8 s of game time without any input, the control the bobbing
/// arrow points at wiggles and a soft chime plays (a control held down is input; a hold kept by a switch shows the
/// control whose select lets it go); again after each 8 s more, at most three times, and any input
/// starts the count again; where no arrow points at a control, the scene's hint target that would answer now is
/// shown instead. It changes nothing in the game; the log gets "hint NAME" each time.
/// </summary>
internal sealed class IdleHelp
{
    public const float IdleSeconds = 8;
    public const int MaxHints = 3;
    public const string SoundName = "hint-chime";

    private readonly Engine _engine;
    private readonly SceneObject _voice;
    private Scene? _scene;
    private double _idle;
    private int _given;

    internal IdleHelp(Engine engine)
    {
        _engine = engine;
        // An object of no scene: it only lends the chime a source.
        _voice = new SceneObject(engine, "hint");
        _voice.Add(new AudioSource { Sound = SoundName, Volume = 0.5f });
    }

    /// <summary>Hints given since the last input.</summary>
    public int Given => _given;

    /// <summary>Any press, move, key or pad button: the count starts again.</summary>
    internal void Input()
    {
        _idle = 0;
        _given = 0;
    }

    internal void Tick(float gameDelta)
    {
        if (_scene != _engine.ActiveScene) { _scene = _engine.ActiveScene; Input(); }
        if (!_engine.ActiveScene.IsStage || gameDelta <= 0) return;
        // A control held down (a finger, a key, a pad's button) is input for as long as it is held.
        if (_engine.Keys.AnyHeld || (_engine.Pointer.IsDown && !_engine.Pointer.HeldByFocus)) { Input(); return; }
        _idle += gameDelta;
        if (_idle < IdleSeconds) return;
        _idle -= IdleSeconds;
        if (_given >= MaxHints) return;
        _engine.Focus.Refresh();
        // A hold kept by a switch waits for the select that lets it go: that control is the next step.
        if ((_engine.Focus.Latched ?? _engine.Focus.ArrowTarget ?? _engine.Focus.HintTarget()) is not { } target) return;
        _given++;
        _engine.Refusals.Wiggle(target);
        if (_engine.Content.HasSound(SoundName)) _voice.Get<AudioSource>()!.Play();
        _engine.Log.Info("hint " + target.Name);
    }
}
