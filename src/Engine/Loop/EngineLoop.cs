namespace Engine;

/// <summary>
/// Owns the world (scenes, objects, behaviours, stepped tasks) and everything else a running game keeps:
/// its screen, clock, random numbers, identity and settings, asset store, log, and the platform pieces
/// (glyph metrics, clipboard, ads). The engine's statics (<see cref="Time"/>, <see cref="Screen"/>,
/// <see cref="PlayerPrefs"/>, <see cref="GameObject.Find"/>, ...) read the loop that is <see cref="Current"/>
/// on the calling thread: the one stepping, else the one made current with <see cref="MakeCurrent"/>,
/// else the one created last on that thread. So two loops stepped on two threads never see each other's
/// state. Tests make a new loop per test.
/// </summary>
/// <remarks>
/// One <see cref="Step"/>: main-thread work → systems' PreUpdate (pointer events) → Start of behaviours due
/// to start → fixed steps → Update → stepped tasks → LateUpdate → systems' PostLateUpdate (animations) →
/// deferred destruction → systems' Draw → renderer → end-of-frame tasks. Behaviours run in creation
/// order, over a snapshot taken after PreUpdate: what is added later in the frame runs from the next frame.
/// A steady frame allocates nothing.
/// </remarks>
public sealed class EngineLoop
{
    private readonly IRenderer _renderer;
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<GameObject> _objects = [];
    private readonly List<EngineObject> _pendingDestroy = [];
    // Each walk visits only the behaviours that asked for it, in creation order: a sprite renderer
    // never shows up in the update walks, and a started behaviour never again in the start pass.
    private readonly BehaviourWalk _starts = new();
    private readonly BehaviourWalk _fixedUpdates = new();
    private readonly BehaviourWalk _updates = new();
    private readonly BehaviourWalk _lateUpdates = new();
    private IFrameSystem[] _systems = [];
    private bool _stepping;
    private bool _anyDestroyed;
    private int _lifecycleSuspended;
    private PointerState _pointer;
    private bool _covered;
    // Written at each stage of a step and read by a sampling profiler's thread.
    private volatile EnginePhase _phase;
    [ThreadStatic] private static EngineLoop? t_current;
    private IGlyphMetrics _glyphMetrics = TextLayout.Estimate;
    private ApplicationIdentity _identity;
    private SettingsStore? _settings;
    private IRewardedAds? _ads;

    /// <summary>Creates a world with an empty active scene and makes it <see cref="Current"/> on this thread (the thread that boots it).</summary>
    public EngineLoop(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        _renderer = renderer;
        Clock = new FrameClock();
        Tasks = new TaskRunner(Clock);
        // A new loop goes on with the game its thread was running, as a restarted game does.
        _identity = t_current?._identity ?? Application.IdentityOutsideLoops;
        t_current = this;
        Scenes = new SceneManager(this);
        Input = new InputState(this);
        // Pointer events must be the first step of every frame, ahead of systems that join later.
        PresentationSystem.Of(this);
    }

    /// <summary>
    /// The loop whose world the engine's statics read on the calling thread: the one stepping on it, else
    /// the one last made current on it (by <see cref="MakeCurrent"/> or by being created there); none on
    /// a thread that never had one.
    /// </summary>
    public static EngineLoop? Current => t_current;

    /// <summary>
    /// Makes this loop <see cref="Current"/> on the calling thread until the returned scope is disposed,
    /// which puts the previous one back: for driving a game (booting it, feeding it input) from a thread
    /// other than the one that created it.
    /// </summary>
    public CurrentScope MakeCurrent()
    {
        var scope = new CurrentScope(t_current);
        t_current = this;
        return scope;
    }

    /// <summary>Puts back the loop that was current before <see cref="MakeCurrent"/>.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly EngineLoop? _previous;

        internal CurrentScope(EngineLoop? previous) => _previous = previous;

        public void Dispose() => t_current = _previous;
    }

    /// <summary>Where this game's log lines go, and how many errors it logged.</summary>
    public LoopLog Log { get; } = new();

    /// <summary>
    /// The game's name, version and data folder: at first those of the loop that was current on the
    /// creating thread (or named there before any loop). Replacing it drops settings opened under the
    /// previous one (unsaved changes with them).
    /// </summary>
    public ApplicationIdentity Identity
    {
        get => _identity;
        set
        {
            _identity = value ?? throw new ArgumentNullException(nameof(value));
            _settings = null;
        }
    }

    /// <summary>The font measurements text layout uses; set to none, an estimate of 0.55 of the size per character.</summary>
    public IGlyphMetrics GlyphMetrics
    {
        get => _glyphMetrics;
        set => _glyphMetrics = value ?? TextLayout.Estimate;
    }

    /// <summary>Reads the system clipboard; none keeps the clipboard's text in the loop.</summary>
    public Func<string>? ClipboardReader { get; set; }

    /// <summary>Writes the system clipboard; none keeps the clipboard's text in the loop.</summary>
    public Action<string>? ClipboardWriter { get; set; }

    /// <summary>The clipboard's text while no reader and writer are set.</summary>
    internal string ClipboardMemory { get; set; } = "";

    /// <summary>The asset store the game's code loads through (<see cref="AssetStore.Current"/>), or none.</summary>
    public AssetStore? Assets { get; set; }

    /// <summary>The rewarded-ads SDK the game's ads go to; until one is set, the loop's <see cref="SimulatedAds"/>, made on first use.</summary>
    public IRewardedAds Ads
    {
        get => _ads ??= SimulatedAds.Of(this);
        set => _ads = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The frame rate the game asks for; -1 leaves it to the host.</summary>
    internal int TargetFrameRate { get; set; } = -1;

    /// <summary>The exit code the game asked to end with, or none.</summary>
    internal int? QuitRequested { get; set; }

    /// <summary>The game's stored settings, opened in its data folder on first use.</summary>
    internal SettingsStore Settings => _settings ??= new SettingsStore(Path.Combine(_identity.PersistentDataPath, PlayerPrefs.FileName));

    internal RandomSource Random { get; } = new(System.Random.Shared.Next());

    // The loop's own frame systems, found without a search of the system list.
    internal PresentationSystem? PresentationSlot;
    internal AnimationSystem? AnimationSlot;
    internal TweenSystem? TweenSlot;
    internal AudioSystem? AudioSlot;
    internal UILayoutSystem? LayoutSlot;
    internal SimulatedAds? SimulatedAdsSlot;

    /// <summary>Work that background threads hand to the main thread; drained at the start of each step.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>The loaded scenes.</summary>
    public SceneManager Scenes { get; }

    /// <summary>This frame's draw commands, rebuilt by the systems' Draw step and handed to the renderer.</summary>
    public DrawList Frame { get; } = new();

    /// <summary>The pointer as the platform reports it; set before each <see cref="Step"/>. Absent while a <see cref="Cover"/> covers the game.</summary>
    public PointerState Pointer
    {
        get => _covered ? default : _pointer;
        set => _pointer = value;
    }

    /// <summary>What the platform may show over the whole game (a full-screen ad), or none.</summary>
    public IGameCover? Cover { get; set; }

    /// <summary>Keyboard, mouse and touches; the platform posts events and begins each frame's input before <see cref="Step"/>.</summary>
    public InputState Input { get; }

    internal FrameClock Clock { get; }

    internal ScreenMetrics ScreenMetrics { get; } = new();

    internal TaskRunner Tasks { get; }

    internal List<GameObject> Objects => _objects;

    internal bool LifecycleSuspended => _lifecycleSuspended > 0;

    /// <summary>Number of live behaviours in the world (destroyed ones leave at the end of their frame).</summary>
    public int BehaviourCount => _behaviours.Count;

    /// <summary>Number of live game objects in the world (destroyed ones leave at the end of their frame).</summary>
    public int ObjectCount => _objects.Count;

    /// <summary>The stage of <see cref="Step"/> the main thread is in now; safe to read from any thread.</summary>
    public EnginePhase Phase => _phase;

    /// <summary>Adds a system; it runs after those added before it.</summary>
    public void AddSystem(IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (Array.IndexOf(_systems, system) >= 0) return;
        _systems = [.. _systems, system];
    }

    public void RemoveSystem(IFrameSystem system) => _systems = Array.FindAll(_systems, s => s != system);

    /// <summary>The first added system of type <typeparamref name="T"/>, or null.</summary>
    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _systems)
        {
            if (s is T match) return match;
        }
        return null;
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (0 or more).</summary>
    public void Step(float dt)
    {
        if (!(dt >= 0f) || !float.IsFinite(dt))
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "a frame lasts a finite number of seconds, 0 or more");
        if (_stepping)
            throw new InvalidOperationException("EngineLoop.Step was called during a frame; step the loop only from the platform's main loop");
        _stepping = true;
        var previous = t_current;
        t_current = this;
        try
        {
            // Under a cover the game's time stands still, as an app's does behind a full-screen ad.
            _covered = Cover?.Advance(dt, _pointer) ?? false;
            Clock.BeginFrame(_covered ? 0f : dt);
            _phase = EnginePhase.MainThreadWork;
            DrainMainThread();
            _phase = EnginePhase.PreUpdate;
            for (var i = 0; i < _systems.Length; i++) RunSystem(_systems[i], SystemStep.PreUpdate);
            TakeSnapshot();
            _phase = EnginePhase.Start;
            RunStarts();
            _phase = EnginePhase.FixedUpdate;
            RunFixedSteps();
            _phase = EnginePhase.Update;
            RunBehaviours(_updates, Behaviour.Callback.Update);
            _phase = EnginePhase.Tasks;
            Tasks.ResumeFrame();
            _phase = EnginePhase.LateUpdate;
            RunBehaviours(_lateUpdates, Behaviour.Callback.LateUpdate);
            _phase = EnginePhase.PostLateUpdate;
            for (var i = 0; i < _systems.Length; i++) RunSystem(_systems[i], SystemStep.PostLateUpdate);
            _phase = EnginePhase.Destruction;
            CarryOutDestruction();
            Frame.Clear();
            _phase = EnginePhase.Draw;
            for (var i = 0; i < _systems.Length; i++) RunSystem(_systems[i], SystemStep.Draw);
            _phase = EnginePhase.Render;
            _renderer.Render(Frame, ScreenMetrics.Width, ScreenMetrics.Height);
            _phase = EnginePhase.EndOfFrame;
            Tasks.ResumeEndOfFrame();
        }
        finally
        {
            _phase = EnginePhase.Outside;
            _starts.ClearSnapshot();
            _fixedUpdates.ClearSnapshot();
            _updates.ClearSnapshot();
            _lateUpdates.ClearSnapshot();
            _stepping = false;
            t_current = previous;
        }
    }

    private void DrainMainThread()
    {
        while (true)
        {
            try
            {
                MainThread.Drain();
                return;
            }
            catch (Exception e)
            {
                // Drain keeps the items after a failing one queued; go on with them.
                EngineLog.Failure("main-thread work", e);
            }
        }
    }

    private enum SystemStep : byte { PreUpdate, PostLateUpdate, Draw }

    private void RunSystem(IFrameSystem system, SystemStep step)
    {
        try
        {
            switch (step)
            {
                case SystemStep.PreUpdate: system.PreUpdate(); break;
                case SystemStep.PostLateUpdate: system.PostLateUpdate(); break;
                case SystemStep.Draw: system.Draw(Frame); break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Failure($"{step} of {system.GetType().Name}", e);
        }
    }

    private void TakeSnapshot()
    {
        _starts.TakeSnapshot();
        _fixedUpdates.TakeSnapshot();
        _updates.TakeSnapshot();
        _lateUpdates.TakeSnapshot();
    }

    private void RunStarts()
    {
        var snapshot = _starts.Snapshot;
        var started = false;
        for (var i = 0; i < snapshot.Length; i++)
        {
            var b = snapshot[i];
            if (!b.NeedsStart) continue;
            b.RunStart();
            started = true;
        }
        if (started) _starts.Members.RemoveAll(static b => b.State != LifecycleState.Awoken && b.State != LifecycleState.Constructed);
    }

    private void RunFixedSteps()
    {
        var steps = Clock.TakeFixedSteps();
        for (var s = 0; s < steps; s++)
        {
            Clock.InFixedStep = true;
            try
            {
                RunBehaviours(_fixedUpdates, Behaviour.Callback.FixedUpdate);
            }
            finally
            {
                Clock.InFixedStep = false;
            }
            Clock.AdvanceFixedTime();
        }
    }

    private static void RunBehaviours(BehaviourWalk walk, Behaviour.Callback callback)
    {
        var snapshot = walk.Snapshot;
        for (var i = 0; i < snapshot.Length; i++)
        {
            var b = snapshot[i];
            if (b.Runs) b.Invoke(callback);
        }
    }

    internal void Register(GameObject obj) => _objects.Add(obj);

    internal void Register(Behaviour behaviour)
    {
        _behaviours.Add(behaviour);
        _starts.Members.Add(behaviour);
        var overrides = behaviour.Overrides;
        if ((overrides & Behaviour.FrameCallbacks.FixedUpdate) != 0) _fixedUpdates.Members.Add(behaviour);
        if ((overrides & Behaviour.FrameCallbacks.Update) != 0) _updates.Members.Add(behaviour);
        if ((overrides & Behaviour.FrameCallbacks.LateUpdate) != 0) _lateUpdates.Members.Add(behaviour);
    }

    /// <summary>
    /// Game objects whose destruction was requested for the end of this frame: while there are none,
    /// no object needs to look up its parents to know it is not about to go.
    /// </summary>
    internal int PendingObjectDestroys { get; private set; }

    internal void RequestDestroy(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                if (go.DestroyRequested) return;
                go.DestroyRequested = true;
                PendingObjectDestroys++;
                break;
            case Component c:
                if (c.DestroyRequested) return;
                c.DestroyRequested = true;
                break;
            default:
                if (_pendingDestroy.Contains(obj)) return;
                break;
        }
        _pendingDestroy.Add(obj);
    }

    /// <summary>Carries out the destruction requested during the frame (and any requested while doing so).</summary>
    private void CarryOutDestruction()
    {
        // Not a foreach: OnDestroy may request more destruction.
        for (var i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i]);
        _pendingDestroy.Clear();
        PendingObjectDestroys = 0;
        if (!_anyDestroyed) return;
        _anyDestroyed = false;
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _starts.RemoveDestroyed();
        _fixedUpdates.RemoveDestroyed();
        _updates.RemoveDestroyed();
        _lateUpdates.RemoveDestroyed();
        _objects.RemoveAll(static o => o.IsDestroyed);
    }

    /// <summary>Destroys <paramref name="obj"/> at once: OnDisable of its behaviours, then OnDestroy, then it counts as absent.</summary>
    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        _anyDestroyed = true;
        switch (obj)
        {
            case GameObject go:
                DestroyHierarchy(go);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                DestroyDetached(obj);
                break;
        }
    }

    private static void DestroyHierarchy(GameObject root)
    {
        var subtree = ListPool<GameObject>.Rent();
        root.CollectSubtree(subtree);
        foreach (var o in subtree) o.IsBeingDestroyed = true;
        var components = ListPool<Component>.Rent();
        foreach (var o in subtree) components.AddRange(o.Components);
        foreach (var c in components)
        {
            if (c is Behaviour b) b.BeginDestroy();
        }
        foreach (var c in components)
        {
            if (c is Behaviour b) b.FinishDestroy();
        }
        root.transform.Detach();
        foreach (var o in subtree)
        {
            // Components added by OnDisable / OnDestroy go down with their object.
            foreach (var c in o.Components) c.IsDestroyed = true;
            o.IsDestroyed = true;
        }
        ListPool<Component>.Return(components);
        ListPool<GameObject>.Return(subtree);
    }

    private static void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            b.BeginDestroy();
            b.FinishDestroy();
        }
        if (c.IsAttached) c.gameObject.Components.Remove(c);
        c.IsDestroyed = true;
    }

    /// <summary>Destroys an engine object that lives outside any scene (an asset) at once.</summary>
    internal static void DestroyDetached(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj is DataAsset asset) asset.CarryOutDestroy();
        obj.IsDestroyed = true;
    }

    /// <summary>Holds lifecycle callbacks back while many objects are created whose references must be complete before their first Awake.</summary>
    internal void SuspendLifecycle() => _lifecycleSuspended++;

    internal void ResumeLifecycle() => _lifecycleSuspended--;

    /// <summary>
    /// Destroys every object of every scene now, surviving objects included, in hierarchy order: the end
    /// of the run. The loop can still be stepped afterwards (with an empty world).
    /// </summary>
    public void Shutdown()
    {
        if (_stepping) throw new InvalidOperationException("EngineLoop.Shutdown was called during a frame; call it after the last step");
        // OnDestroy handlers read the engine's statics: they must see this world.
        using var current = MakeCurrent();
        Scenes.DestroyAll();
        _pendingDestroy.Clear();
        CarryOutDestruction();
    }
}
