using System.Numerics;

namespace Dollworks.Platform;

/// <summary>
/// One running game: the scene, the clock, the tweener, the scheduler, input, contacts, animation and the services.
/// Nothing here is global, so every test can start from a fresh game.
/// <para>One frame (<see cref="Step"/>) runs in this order:</para>
/// <list type="number">
/// <item>the clock advances (scaled by the time scale);</item>
/// <item>pending <c>Start</c> handlers run;</item>
/// <item>scheduled calls that fell due run, earliest first;</item>
/// <item>the focus: keys, pad and switches move it and press, drag and let go through the pointer;</item>
/// <item>pointer and key events: presses, releases and clicks, then one drag for a press still held;</item>
/// <item>idle help: a hint after a while in a stage without input;</item>
/// <item><c>Update</c> of every enabled script on an active object, in hierarchy order;</item>
/// <item>tweens advance (completions are called after the tick);</item>
/// <item>animation players advance (clip events are called as they are passed);</item>
/// <item>particles and the end of sounds;</item>
/// <item>contacts: trigger enter events for overlaps that began;</item>
/// <item>end of frame: destruction asked for in the frame, then a scene change asked for in the frame; then the
/// preferences changed in the frame are saved, once.</item>
/// </list>
/// <para>What follows from it: a script enabled or added during a frame starts at the beginning of the next one;
/// a tween asked for during a frame takes its start value in that frame's tween step and moves from the next
/// frame on (its delay counts from the next frame too); a completion or clip event runs after every tween or
/// player has moved; a trigger sees where everything ended up this frame; a destroyed object can still be found
/// by name until the frame ends; a scene asked for during a frame goes live before the next one. The host clamps
/// the frame time after a stall; headless every frame is 1/60 s.</para>
/// </summary>
public sealed partial class Engine
{
    private readonly List<SceneObject> _survivors = [];
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<Behaviour> _startBuffer = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _removeQueue = [];
    private readonly List<SceneObject> _active = [];
    private readonly List<SceneObject> _mediaWalk = [];
    // Bumped whenever the hierarchy or an object's activity changes; the walk of the live objects is kept till then.
    private int _structureStamp, _activityStamp, _walkedStructure = -1, _walkedActivity = -1;
    private readonly List<Behaviour> _updateBuffer = [];
    private int _building;
    private int _nextComponentId;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new Log();
        Scripts = new ScriptRegistry(options.ScriptTypes);
        MakeRecords();
        ParticleRandom = new Random(options.Seed ^ 0x5eed);
        Clock = new Clock();
        Scheduler = new Scheduler(this);
        Dispatcher = new Dispatcher(this);
        Tweens = new Tweener(this);
        Pointer = new Pointer(this);
        Focus = new Focus(this);
        Idle = new IdleHelp(this);
        Keys = new KeyState(Focus, Idle);
        Contacts = new ContactSystem(this);
        Seed = options.Seed;
        Random = new GameRandom(options.Seed);
        ChanceSeed = options.ChanceSeed ?? System.Random.Shared.Next();
        Chance = new GameRandom(ChanceSeed);
        Audio = options.Audio ?? new SilentAudio();
        Mixer = new Mixer(this);
        Sound = new SoundSettings(this);
        Host = options.Host ?? new HeadlessHost(Log);
        Links = new GatedHost(this);
        Refusals = new RefusedPress(this);
        Sounds = new LooseSounds(this);
        Prefs = new Preferences(options.Prefs ?? PrefStore.InMemory(Log), Log);
        // Each child has their own sound switches and way of playing.
        Prefs.ChildChanged += () => { AccessSettings.ForChild(this); Mixer.Refresh(); };
        Ads = new AdsService(Log);
        Content = options.Content ?? new ContentLibrary(Log);
        Scenes = new SceneManager(this);
        ActiveScene = new Scene(this, "", -1, "");
    }

    public Log Log { get; }
    internal ScriptRegistry Scripts { get; }
    public Clock Clock { get; }
    public Scheduler Scheduler { get; }
    internal Dispatcher Dispatcher { get; }
    public Tweener Tweens { get; }
    // Made before anything else: the engine's own objects take their places in it as it starts.
    internal TransformStore Transforms { get; } = new(256);
    public Pointer Pointer { get; }
    /// <summary>Play without a mouse: the focused control, moved and pressed by keys, a pad or switches.</summary>
    public Focus Focus { get; }
    /// <summary>The stuck child's hint: the arrow's control wiggles after a while without input.</summary>
    internal IdleHelp Idle { get; }
    public KeyState Keys { get; }
    internal ContactSystem Contacts { get; }
    public GameRandom Random { get; }
    /// <summary>The seed the game's random numbers started from.</summary>
    public int Seed { get; }
    /// <summary>What must differ from run to run, drawn from <see cref="ChanceSeed"/>, never from the game's seed.</summary>
    public GameRandom Chance { get; }
    public int ChanceSeed { get; }
    /// <summary>The host's audio output.</summary>
    public IAudioOutput Audio { get; set; }
    /// <summary>What the audio sources play through: the output, less what the player switched off.</summary>
    public Mixer Mixer { get; }
    public SoundSettings Sound { get; }
    /// <summary>
    /// The machine itself, given when the game is made: the engine's and the desktop's alone. Scripts have
    /// <see cref="Links"/>, so no script can open a link around the grown-up gate.
    /// </summary>
    internal IHostServices Host { get; }
    /// <summary>The host as the scripts see it: links wait for the grown-up gate.</summary>
    public IHostServices Links { get; }
    /// <summary>Shakes and "not yet" sounds for presses on controls that are switched off.</summary>
    public RefusedPress Refusals { get; }
    /// <summary>Short sounds that play to their end whatever scene comes.</summary>
    public LooseSounds Sounds { get; }
    /// <summary>The grown-up gate of the current screen, if it has one.</summary>
    public ILinkGate? LinkGate { get; set; }
    /// <summary>The computer's preferences and the chosen child's.</summary>
    public Preferences Prefs { get; }
    public AdsService Ads { get; }
    public ContentLibrary Content { get; }
    public SceneManager Scenes { get; }
    public Scene ActiveScene { get; internal set; }
    /// <summary>Particles draw from their own source, so effects never change the game's random sequence.</summary>
    internal Random ParticleRandom { get; }

    /// <summary>Pixel size of the view the pointer positions refer to; the host sets it to its letterboxed view.</summary>
    public Vector2 ViewSize { get; set; } = new(1280, 720);
    /// <summary>The orientation asked for: the loaded scene's, then whatever its scripts set; the host turns its view to it.</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Landscape;

    internal void BeginBuild() => _building++;
    internal void EndBuild() => _building--;

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real time.</summary>
    public void Step(float deltaSeconds)
    {
        // A frame's changes to the preferences are one save, made as the frame ends.
        Prefs.Hold();
        try
        {
            Clock.Advance(deltaSeconds);
            RunPendingStarts();
            Scheduler.RunDue();
            Focus.Process();
            Pointer.Process();
            Idle.Tick(Clock.DeltaTime);
            RunUpdates();
            Tweens.Tick(Clock.DeltaTime);
            AdvanceMedia(Clock.DeltaTime);
            Contacts.Tick();
            EndOfFrame();
        }
        finally
        {
            Keys.EndFrame();
            Prefs.Release();
        }
    }

    /// <summary>Runs whole frames at 60 per second of frame time.</summary>
    public void RunSeconds(double seconds)
    {
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++) Step(1f / 60f);
    }

    internal void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startBuffer.Clear();
        _startBuffer.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var b in _startBuffer)
        {
            b.PendingStart = false;
            if (b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            Call(b, Handler.Start);
        }
    }

    private void RunUpdates()
    {
        var live = ActiveObjects;
        _updateBuffer.Clear();
        for (int o = 0; o < live.Count; o++)
        {
            var comps = live[o].ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour { Started: true } b && b.Enabled && !b.IsRemoved && b.HasUpdate)
                    _updateBuffer.Add(b);
        }
        foreach (var b in _updateBuffer)
            if (b.IsActiveAndEnabled) Call(b, Handler.Update);
    }

    /// <summary>Animation players, then particles and the end of one-shot sounds, in one walk of the live objects.</summary>
    private void AdvanceMedia(float dt)
    {
        // A copy: clip events may switch objects on and off as the walk goes.
        _mediaWalk.Clear();
        _mediaWalk.AddRange(ActiveObjects);
        foreach (var obj in _mediaWalk)
        {
            var comps = obj.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (!obj.ActiveInHierarchy) break;
                switch (comps[i])
                {
                    case Animator { Enabled: true, IsRemoved: false } a: a.Advance(dt); break;
                    case ParticleEmitter p: p.Tick(dt); break;
                    case AudioSource { IsPlaying: true, Loop: false } s: Mixer.CheckEnded(s); break;
                }
            }
        }
    }

    /// <summary>
    /// Every live, active object in hierarchy order: walked once and kept until an object comes, goes, moves in
    /// the hierarchy or is switched on or off. The updates, the media, the contacts, the pointer and the drawing all
    /// read this one list, as does the focus when it looks for controls; another pass over the live objects belongs
    /// here too. Read it again after calling handlers, which may change it.
    /// </summary>
    internal List<SceneObject> ActiveObjects
    {
        get
        {
            if (_walkedStructure != _structureStamp || _walkedActivity != _activityStamp)
            {
                CollectActive(_active);
                _walkedStructure = _structureStamp;
                _walkedActivity = _activityStamp;
            }
            return _active;
        }
    }

    internal void StructureChanged() => _structureStamp++;
    internal void ActivityChanged() => _activityStamp++;
    /// <summary>Changes whenever an object comes, goes, is renamed or moves in the hierarchy.</summary>
    internal int StructureStamp => _structureStamp;

    /// <summary>Every live, active object in hierarchy order, into a reused list.</summary>
    private void CollectActive(List<SceneObject> into)
    {
        into.Clear();
        foreach (var root in _survivors) CollectActiveIn(root, into);
        foreach (var root in ActiveScene.RootList) CollectActiveIn(root, into);
    }

    private static void CollectActiveIn(SceneObject obj, List<SceneObject> into)
    {
        if (!obj.ActiveInHierarchy || obj.IsGone) return;
        into.Add(obj);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) CollectActiveIn(children[i], into);
    }

    private void EndOfFrame()
    {
        // Handlers run by a destruction may ask for more; keep going until nothing is left.
        for (int guard = 0; guard < 100 && (_destroyQueue.Count > 0 || _removeQueue.Count > 0); guard++)
        {
            var objects = _destroyQueue.ToArray(); _destroyQueue.Clear();
            foreach (var obj in objects) DestroyNow(obj);
            var comps = _removeQueue.ToArray(); _removeQueue.Clear();
            foreach (var c in comps) RemoveNow(c);
        }
        Scenes.ApplyPendingLoad();
    }
}
