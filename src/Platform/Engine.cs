using System.Numerics;
using System.Reflection;

namespace Dollworks.Platform;

/// <summary>
/// One running game: the scene, the clock, the tweener, the scheduler, input, contacts, animation and the services.
/// Nothing here is global, so every test can start from a fresh game.
/// <para>One frame (<see cref="Step"/>) runs in this order:</para>
/// <list type="number">
/// <item>the clock advances (scaled by the time scale);</item>
/// <item>pending <c>Start</c> handlers run;</item>
/// <item>scheduled calls that fell due run, earliest first;</item>
/// <item>pointer and key events: presses, releases and clicks, then one drag for a press still held;</item>
/// <item><c>Update</c> of every enabled script on an active object, in hierarchy order;</item>
/// <item>tweens advance (completions are called after the tick);</item>
/// <item>animation players advance (clip events are called as they are passed);</item>
/// <item>particles and the end of sounds;</item>
/// <item>contacts: trigger enter events for overlaps that began;</item>
/// <item>end of frame: destruction asked for in the frame, then a scene change asked for in the frame.</item>
/// </list>
/// <para>What follows from it: a script enabled or added during a frame starts at the beginning of the next one;
/// a tween asked for during a frame takes its start value in that frame's tween step and moves from the next
/// frame on (its delay counts from the next frame too); a completion or clip event runs after every tween or
/// player has moved; a trigger sees where everything ended up this frame; a destroyed object can still be found
/// by name until the frame ends; a scene asked for during a frame goes live before the next one. The host clamps
/// the frame time after a stall; headless every frame is 1/60 s.</para>
/// </summary>
public sealed class Engine
{
    private readonly List<SceneObject> _survivors = [];
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<Behaviour> _startBuffer = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _removeQueue = [];
    private readonly List<SceneObject> _walk = [];
    private readonly List<SceneObject> _mediaWalk = [];
    private readonly List<Behaviour> _updateBuffer = [];
    private int _building;
    private int _nextComponentId;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new Log();
        Scripts = new ScriptRegistry(options.ScriptTypes);
        if (!options.KeepClassWideFields) Scripts.ResetClassWideFields();
        ParticleRandom = new Random(options.Seed ^ 0x5eed);
        Clock = new Clock();
        Scheduler = new Scheduler(this);
        Dispatcher = new Dispatcher(this);
        Tweens = new Tweener(this);
        Pointer = new Pointer(this);
        Keys = new KeyState();
        Contacts = new ContactSystem(this);
        Random = new GameRandom(options.Seed);
        Audio = options.Audio ?? new SilentAudio();
        Mixer = new Mixer(this);
        Sound = new SoundSettings(this);
        Host = options.Host ?? new HeadlessHost(Log);
        Links = new GatedHost(this);
        Refusals = new RefusedPress(this);
        Prefs = options.Prefs ?? PrefStore.InMemory(Log);
        Ads = new AdsService(Log);
        Content = options.Content ?? new ContentLibrary(Log);
        Scenes = new SceneManager(this);
        ActiveScene = new Scene(this, "", -1, "");
    }

    public Log Log { get; }
    public ScriptRegistry Scripts { get; }
    public Clock Clock { get; }
    public Scheduler Scheduler { get; }
    public Dispatcher Dispatcher { get; }
    public Tweener Tweens { get; }
    public Pointer Pointer { get; }
    public KeyState Keys { get; }
    public ContactSystem Contacts { get; }
    public GameRandom Random { get; }
    /// <summary>The host's audio output.</summary>
    public IAudioOutput Audio { get; set; }
    /// <summary>What the audio sources play through: the output, less what the player switched off.</summary>
    public Mixer Mixer { get; }
    public SoundSettings Sound { get; }
    public IHostServices Host { get; set; }
    /// <summary>The host as the scripts see it: links wait for the grown-up gate.</summary>
    public IHostServices Links { get; }
    /// <summary>Shakes and "not yet" sounds for presses on controls that are switched off.</summary>
    public RefusedPress Refusals { get; }
    /// <summary>The grown-up gate of the current screen, if it has one.</summary>
    public ILinkGate? LinkGate { get; set; }
    public PrefStore Prefs { get; }
    public AdsService Ads { get; }
    public ContentLibrary Content { get; }
    public SceneManager Scenes { get; }
    public Scene ActiveScene { get; internal set; }
    /// <summary>Particles draw from their own source, so effects never change the game's random sequence.</summary>
    internal Random ParticleRandom { get; }

    /// <summary>The first camera of the live objects; scenes have one named "Main Camera".</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var root in _survivors)
                if (CameraIn(root) is { } c) return c;
            foreach (var root in ActiveScene.RootList)
                if (CameraIn(root) is { } c) return c;
            return null;
        }
    }

    // The pointer asks for the camera every frame: searched without iterators so it allocates nothing.
    private static Camera? CameraIn(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Get<Camera>() is { } cam) return cam;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            if (CameraIn(children[i]) is { } c) return c;
        return null;
    }

    /// <summary>A screen point in pixels (origin bottom left, y up) to the world, at the camera's plane plus depth z.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var cam = MainCamera;
        var camPos = cam?.Self.Position ?? new Vector3(0, 0, -10);
        float size = cam?.Size ?? 5, half = cam?.HalfWidth ?? 5 * 16f / 9f;
        float w = MathF.Max(1, ViewSize.X), h = MathF.Max(1, ViewSize.Y);
        return new Vector3(camPos.X + (screen.X / w - 0.5f) * 2 * half, camPos.Y + (screen.Y / h - 0.5f) * 2 * size, camPos.Z + screen.Z);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var cam = MainCamera;
        var camPos = cam?.Self.Position ?? new Vector3(0, 0, -10);
        float size = cam?.Size ?? 5, half = cam?.HalfWidth ?? 5 * 16f / 9f;
        return new Vector2(((world.X - camPos.X) / (2 * half) + 0.5f) * ViewSize.X, ((world.Y - camPos.Y) / (2 * size) + 0.5f) * ViewSize.Y);
    }

    /// <summary>Pixel size of the view the pointer positions refer to; the host sets it to its letterboxed view.</summary>
    public Vector2 ViewSize { get; set; } = new(1280, 720);
    /// <summary>The orientation asked for: the loaded scene's, then whatever its scripts set; the host turns its view to it.</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Landscape;

    /// <summary>Carried over from earlier scenes, searched first by name.</summary>
    public IReadOnlyList<SceneObject> Survivors => _survivors;

    /// <summary>Roots in lookup order: carried-over objects first, then the scene's own.</summary>
    public IEnumerable<SceneObject> AllRoots => _survivors.Concat(ActiveScene.Roots);

    internal bool IsBuilding => _building > 0;
    internal void BeginBuild() => _building++;
    internal void EndBuild() => _building--;

    // ---- objects ---------------------------------------------------------------------------

    /// <summary>A new, active object at the origin, a root of the scene or a child of <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent is null) ActiveScene.RootList.Add(obj);
        else parent.AddChildRaw(obj);
        RefreshActive(obj);
        return obj;
    }

    internal void Detach(SceneObject obj)
    {
        if (obj.Parent is { } p) { p.RemoveChild(obj); obj.ClearParentRaw(); }
        else if (!ActiveScene.RootList.Remove(obj)) _survivors.Remove(obj);
    }

    internal void AttachRoot(SceneObject obj)
    {
        if (obj.KeepOnLoad) _survivors.Add(obj); else ActiveScene.RootList.Add(obj);
    }

    /// <summary>The active object with that exact name, carried-over objects first; fails naming it.</summary>
    public SceneObject Find(string name) => TryFind(name) ?? throw new MissingObjectException(name);

    public SceneObject? TryFind(string name)
    {
        foreach (var root in _survivors)
            if (FindIn(root, name, activeOnly: true) is { } hit) return hit;
        foreach (var root in ActiveScene.RootList)
            if (FindIn(root, name, activeOnly: true) is { } hit) return hit;
        return null;
    }

    /// <summary>The first object of that name in lookup order, active or not (for dumps and tests).</summary>
    public SceneObject? FindAny(string name)
    {
        foreach (var root in AllRoots)
            if (FindIn(root, name, activeOnly: false) is { } hit) return hit;
        return null;
    }

    private static SceneObject? FindIn(SceneObject node, string name, bool activeOnly)
    {
        if (node.IsGone || (activeOnly && !node.ActiveInHierarchy)) return null;
        if (node.Name == name) return node;
        // Scripts look objects up every frame: an indexed walk allocates no enumerators.
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (FindIn(children[i], name, activeOnly) is { } hit) return hit;
        return null;
    }

    /// <summary>Copies an object with all its children, placed at a world position with no rotation. The copy keeps the name.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, SceneObject? parent = null)
    {
        BeginBuild();
        SceneObject copy;
        try
        {
            var map = new Dictionary<SceneObject, SceneObject>();
            copy = CloneTree(original, parent, map);
            ObjectCloner.RemapReferences(map);
            copy.Position = position;
            copy.Rotation = Quaternion.Identity;
        }
        finally { EndBuild(); }
        RefreshActive(copy);
        return copy;
    }

    private SceneObject CloneTree(SceneObject src, SceneObject? parent, Dictionary<SceneObject, SceneObject> map)
    {
        var obj = new SceneObject(this, src.Name) { Tag = src.Tag, Source = src.Source };
        map[src] = obj;
        if (parent is null) ActiveScene.RootList.Add(obj); else parent.AddChildRaw(obj);
        obj.LocalPosition = src.LocalPosition;
        obj.LocalRotation = src.LocalRotation;
        obj.LocalScale = src.LocalScale;
        if (!src.ActiveSelf) obj.SetActive(false);
        foreach (var c in src.Components)
            if (!c.IsRemoved) obj.Add(ObjectCloner.CloneComponent(c));
        foreach (var child in src.Children)
            if (!child.IsGone) CloneTree(child, obj, map);
        return obj;
    }

    /// <summary>Destruction takes effect at the end of the frame; destroying what is not there does nothing.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsGone) return;
        obj.IsDestroyed = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Removes a component at the end of the frame; removing what is not there does nothing.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsRemoved) return;
        component.IsRemoved = true;
        _removeQueue.Add(component);
    }

    /// <summary>Carries a root object, with its children, into the next scenes.</summary>
    public void KeepOnLoad(SceneObject obj)
    {
        if (obj.Parent is not null)
        {
            Log.Warn($"only root objects can be kept across scene loads; '{obj.Path}' is not one");
            return;
        }
        if (obj.KeepOnLoad) return;
        ActiveScene.RootList.Remove(obj);
        obj.KeepOnLoad = true;
        _survivors.Add(obj);
    }

    // ---- lifecycle -------------------------------------------------------------------------

    internal void RefreshActive(SceneObject obj)
    {
        if (_building > 0) return;
        bool parentActive = obj.Parent?.ActiveInHierarchy ?? true;
        Propagate(obj, parentActive);
    }

    /// <summary>
    /// Switches a subtree on or off in two passes: first every object takes its new state, then the handlers run
    /// in hierarchy order. So a creation or enable handler finds the later objects and its own children already on.
    /// </summary>
    private void Propagate(SceneObject obj, bool parentActive)
    {
        List<(SceneObject Node, int Stamp)>? changed = null;
        Mark(obj, parentActive, ref changed);
        if (changed is not null) RunSwitchHandlers(changed);
    }

    private void RunSwitchHandlers(List<(SceneObject Node, int Stamp)> changed)
    {
        foreach (var (node, stamp) in changed)
        {
            // A handler that ran before may have switched this object again; that switch ran its own handlers.
            if (node.ActivationStamp != stamp) continue;
            if (node.ActiveInHierarchy) Activated(node); else Deactivated(node);
        }
    }

    // The list is made only when something switches, so moving an object under a new parent allocates nothing.
    private static void Mark(SceneObject obj, bool parentActive, ref List<(SceneObject, int)>? changed)
    {
        bool now = parentActive && obj.ActiveSelf && !obj.IsGone;
        if (now != obj.ActiveInHierarchy)
        {
            obj.ActiveInHierarchy = now;
            (changed ??= []).Add((obj, ++obj.ActivationStamp));
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Mark(children[i], obj.ActiveInHierarchy, ref changed);
    }

    private void Activated(SceneObject obj)
    {
        obj.Awoken = true;
        foreach (var b in obj.Components.OfType<Behaviour>().ToArray())
        {
            if (b.IsRemoved || !obj.ActiveInHierarchy) continue;
            if (!b.Awoken) { b.Awoken = true; Call(b, Handler.Awake); }
            if (b.Enabled && !b.EnableCalled && obj.ActiveInHierarchy) EnableNow(b);
        }
        foreach (var c in obj.Components.ToArray())
        {
            if (c is AudioSource { PlayOnStart: true, IsRemoved: false } a && obj.ActiveInHierarchy) a.Play();
            else if (c is ParticleEmitter { PlayOnStart: true, IsRemoved: false } p && obj.ActiveInHierarchy) p.Play();
        }
    }

    private void Deactivated(SceneObject obj)
    {
        foreach (var b in obj.Components.OfType<Behaviour>().ToArray())
            if (b.EnableCalled) DisableNow(b);
        foreach (var a in obj.Components.OfType<AudioSource>()) a.Stop();
        Contacts.Forget(obj);
    }

    /// <summary>Switches a freshly loaded scene on as one: every object first, then the handlers in scene order.</summary>
    internal void ActivateLoaded(Scene scene)
    {
        List<(SceneObject Node, int Stamp)>? changed = null;
        foreach (var root in scene.RootList.ToArray()) Mark(root, true, ref changed);
        if (changed is not null) RunSwitchHandlers(changed);
    }

    internal void RefreshBehaviour(Behaviour b)
    {
        if (_building > 0 || b.IsRemoved || !b.Self.ActiveInHierarchy) return;
        if (b.Enabled && !b.EnableCalled) EnableNow(b);
        else if (!b.Enabled && b.EnableCalled) DisableNow(b);
    }

    private void EnableNow(Behaviour b)
    {
        b.EnableCalled = true;
        Call(b, Handler.OnEnable);
        if (!b.Started && !b.PendingStart) { b.PendingStart = true; _pendingStart.Add(b); }
    }

    private void DisableNow(Behaviour b)
    {
        b.EnableCalled = false;
        Call(b, Handler.OnDisable);
    }

    internal void OnComponentAdded(Component c)
    {
        c.Id = ++_nextComponentId;
        if (_building > 0 || c is not Behaviour b) return;
        if (!b.Self.ActiveInHierarchy) return;
        b.Awoken = true;
        Call(b, Handler.Awake);
        if (b.Enabled && !b.IsRemoved && b.Self.ActiveInHierarchy && !b.EnableCalled) EnableNow(b);
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real time.</summary>
    public void Step(float deltaSeconds)
    {
        Clock.Advance(deltaSeconds);
        RunPendingStarts();
        Scheduler.RunDue();
        Pointer.Process();
        RunUpdates();
        Tweens.Tick(Clock.DeltaTime);
        AdvanceMedia(Clock.DeltaTime);
        Contacts.Tick();
        EndOfFrame();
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
        CollectActive(_walk);
        _updateBuffer.Clear();
        foreach (var obj in _walk)
        {
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour { Started: true } b && b.Enabled && !b.IsRemoved && ScriptRegistry.HasUpdate(b.GetType()))
                    _updateBuffer.Add(b);
        }
        foreach (var b in _updateBuffer)
            if (b.IsActiveAndEnabled) Call(b, Handler.Update);
    }

    /// <summary>Animation players, then particles and the end of one-shot sounds, in one walk of the live objects.</summary>
    private void AdvanceMedia(float dt)
    {
        CollectActive(_mediaWalk);
        foreach (var obj in _mediaWalk)
        {
            var comps = obj.Components;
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

    /// <summary>Every live, active object in hierarchy order, into a reused list.</summary>
    internal void CollectActive(List<SceneObject> into)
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

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsGone) return;
        var nodes = obj.SelfAndDescendants().ToList();
        foreach (var node in nodes)
            foreach (var b in node.Components.OfType<Behaviour>().ToArray())
                if (b.EnableCalled) DisableNow(b);
        foreach (var node in nodes)
            foreach (var b in node.Components.OfType<Behaviour>().ToArray())
                if (b.Awoken) Call(b, Handler.OnDestroy);
        foreach (var node in nodes)
        {
            node.IsGone = true;
            node.IsDestroyed = true;
            node.ActiveInHierarchy = false;
            Scheduler.CancelObject(node);
            Tweens.Forget(node);
            Contacts.Forget(node);
            Pointer.Forget(node);
            foreach (var a in node.Components.OfType<AudioSource>()) a.Stop();
        }
        if (obj.Parent is { } parent) parent.RemoveChild(obj);
        else if (!ActiveScene.RootList.Remove(obj)) _survivors.Remove(obj);
    }

    private void RemoveNow(Component c)
    {
        var obj = c.Self;
        // Its object went with the frame's destruction, handlers and all; removing it again would repeat them.
        if (obj.IsGone) return;
        if (c is Behaviour b)
        {
            if (b.EnableCalled) DisableNow(b);
            if (b.Awoken) Call(b, Handler.OnDestroy);
            Scheduler.Cancel(b);
        }
        if (c is AudioSource a) a.Stop();
        if (c is Collider col) Contacts.Forget(col);
        obj.RemoveComponentRaw(c);
    }

    /// <summary>Unloads every object of the scene but the carried-over ones, running their disable and destroy handlers.</summary>
    internal void UnloadScene()
    {
        foreach (var root in ActiveScene.RootList.ToArray()) DestroyNow(root);
        _destroyQueue.RemoveAll(o => o.IsGone);
        _removeQueue.RemoveAll(c => c.Self.IsGone);
        ActiveScene.RootList.Clear();
    }

    // ---- the guard around handlers ---------------------------------------------------------

    internal enum Handler { Awake, OnEnable, Start, Update, OnDisable, OnDestroy, OnPress, OnDrag, OnRelease, OnTriggerEnter }

    internal void Call(Behaviour b, Handler h, SceneObject? other = null)
    {
        try
        {
            b.Run(h, other);
        }
        catch (Exception ex)
        {
            ReportFailure($"{b.GetType().Name}.{h}", b.Self, ex);
        }
    }

    /// <summary>One clear line for a handler that stopped: which handler, on which object, and why.</summary>
    internal void ReportFailure(string handler, SceneObject obj, Exception ex)
    {
        if (ex is TargetInvocationException { InnerException: { } inner }) ex = inner;
        string why = ex switch
        {
            MissingObjectException or MissingComponentException or EmptyFieldException => ex.Message,
            NullReferenceException => "a field or object it needs is missing (null reference)",
            IndexOutOfRangeException or ArgumentOutOfRangeException => "an array it reads has too few entries",
            _ => $"{ex.GetType().Name}: {ex.Message}",
        };
        Log.Error($"{handler} on '{obj.Path}' stopped: {why}");
    }
}

public sealed class EngineOptions
{
    public IEnumerable<Type> ScriptTypes { get; init; } = [];
    public Log? Log { get; init; }
    public IAudioOutput? Audio { get; init; }
    public IHostServices? Host { get; init; }
    public PrefStore? Prefs { get; init; }
    public ContentLibrary? Content { get; init; }
    public int Seed { get; init; } = 12345;
    /// <summary>For a side engine that only checks data: leave the game's class-wide fields alone.</summary>
    public bool KeepClassWideFields { get; init; }
}

public enum ScreenOrientation { Landscape, Portrait }

/// <summary>One loaded scene: its name, build index and root objects.</summary>
public sealed class Scene(Engine engine, string name, int buildIndex, string file)
{
    internal readonly List<SceneObject> RootList = [];
    public Engine Engine { get; } = engine;
    public string Name { get; } = name;
    public int BuildIndex { get; } = buildIndex;
    public string File { get; } = file;
    /// <summary>The screen shape the scene data asks for; landscape when it says nothing.</summary>
    public ScreenOrientation Orientation { get; internal set; } = ScreenOrientation.Landscape;
    public IReadOnlyList<SceneObject> Roots => RootList;
}
