using System.Collections;
using System.Runtime.CompilerServices;
using Engine;
using Host.Util;
using Scripting;

namespace Host;

/// <summary>
/// The host component, on an object of the game's first scene. When created it survives every scene
/// change and creates the <see cref="LuaManager"/>; on its first frame it preloads the scripts and runs
/// <c>main</c> with <see cref="_gameArgs"/>; then it ticks the manager and calls <see cref="updateFunc"/>
/// every frame, and calls <see cref="destroyFunc"/> once when it is destroyed.
/// </summary>
[ScriptExport("Game")]
public sealed class GameBehavior : Behaviour
{
    /// <summary>The update hook, called every frame.</summary>
    public delegate void UpdateFunc();

    /// <summary>The teardown hook, called once when the host is destroyed.</summary>
    public delegate void DestroyFunc();

    /// <summary>Told the outcome of a scene load: true and nil, or false and the asset store's error text.</summary>
    public delegate void LoadSceneCallback(bool isOk, string? message);

    // One game runs on one thread: the host of the game on the calling thread.
    [ThreadStatic]
    private static GameBehavior? _sInst;

    /// <summary>The launch arguments, authored in the first scene; <c>main</c> gets them.</summary>
    [SerializeField]
    internal string[]? _gameArgs;

    private ScreenFitSO? _screen_fit;
    private AssetHandle<SceneInstance> _scene_ophandle;
    private Coroutine? _first_frame;
    private bool _main_started;

    /// <summary>The host of the game running on this thread, from its creation to the end of its teardown.</summary>
    public static GameBehavior? sInst => _sInst;

    /// <summary>The script environment the host made when it woke; none after its teardown.</summary>
    [ScriptHidden]
    public ScriptEnv? Scripts => LuaManager.sInst?.luaEnv;

    /// <summary>The current screen-fit settings.</summary>
    public ScreenFitSO? screenFit => _screen_fit;

    /// <summary>The update hook, set by scripts.</summary>
    public UpdateFunc? updateFunc { get; set; }

    /// <summary>The teardown hook, set by scripts.</summary>
    public DestroyFunc? destroyFunc { get; set; }

    /// <summary>
    /// From 0 to 1 while the first frame's preload runs, for a loading screen; null before the first
    /// frame and once <c>main</c> was started (or the preload failed).
    /// </summary>
    [ScriptHidden]
    public float? LoadingProgress =>
        _first_frame is { IsDone: false } && !_main_started ? LuaManager.sInst?.PreloadProgress ?? 0f : null;

    /// <summary>
    /// Runs <paramref name="gc_add_step"/> + 1 passes (at least one) of two-sided garbage collection,
    /// then starts the unloading of assets nothing references and returns that operation.
    /// </summary>
    public AssetHandle GcAndUnloadUnsed(int gc_add_step = 0)
    {
        var passes = gc_add_step >= 0 ? gc_add_step + 1 : 1;
        if (LuaManager.sInst is { } manager)
        {
            for (var i = 0; i < passes; i++) manager.GCBothSide();
        }
        return Store.UnloadUnusedAssetsAsync();
    }

    /// <summary>
    /// Starts loading the scene at <paramref name="address"/>, which replaces every loaded scene (the
    /// host stays); returns at once. <paramref name="cb"/> is called when the load completes.
    /// </summary>
    public void LoadSceneAsync(string address, LoadSceneCallback cb)
    {
        ClearSceneOpHandle();
        _scene_ophandle = Store.LoadSceneAsync(address, LoadSceneMode.Single, activateOnLoad: true, priority: 100);
        _scene_ophandle.Completed += handle =>
        {
            if (handle.Status == AssetOperationStatus.Failed) cb(false, handle.OperationException?.Message);
            else cb(true, null);
        };
    }

    /// <summary>Destroys, at the end of the frame, the root objects of the active scene (the host is not among them).</summary>
    public void DestroySceneRootGameObjects()
    {
        var scene = (EngineLoop.Current ?? throw new InvalidOperationException("no engine loop")).Scenes.GetActiveScene();
        if (!scene.IsValid()) return;
        foreach (var root in scene.GetRootGameObjects()) GameObject.Destroy(root);
    }

    /// <summary>Leaves the latest scene load's handle as it is: scene-load handles are never released.</summary>
    public void ClearSceneOpHandle()
    {
        _ = _scene_ophandle.IsValid;
    }

    /// <summary>Starts loading the asset at <paramref name="address"/>, waiting for it when <paramref name="isSync"/> is true.</summary>
    public ResOp LoadAsset(string address, bool isSync) => ResOp.Load(Store, address, isSync);

    /// <summary>
    /// Replaces the authored launch arguments, for a launcher that takes them from its command line.
    /// Call it before the host's first frame.
    /// </summary>
    [ScriptHidden]
    public void OverrideGameArgs(string[] args) => _gameArgs = args;

    /// <summary>Makes <paramref name="so"/> the current screen fit, warning when a live one is replaced.</summary>
    [ScriptHidden]
    public void ScreenFitSOSet(ScreenFitSO so)
    {
        if (IsAlive(_screen_fit)) EngineLog.Warning("screenFitso set to already existed so, replace it");
        _screen_fit = so;
    }

    /// <summary>Drops the current screen fit if it is <paramref name="so"/>.</summary>
    [ScriptHidden]
    public void ScreenFitSOClear(ScreenFitSO so)
    {
        if (ReferenceEquals(_screen_fit, so)) _screen_fit = null;
    }

    protected override void Awake()
    {
        _sInst = this;
        if (ScreenFitSO._sTakeWaiting() is { } waiting) _screen_fit = waiting;
        GameObject.DontDestroyOnLoad(gameObject);
        LuaManager.sCreateInst();
    }

    protected override void Start() => _first_frame = StartCoroutine(FirstFrame());

    protected override void Update()
    {
        LuaManager.sInst?.Tick();
        updateFunc?.Invoke();
    }

    protected override void OnDestroy()
    {
        CallTeardownHook();
        destroyFunc = null;
        updateFunc = null;
        // Tweens run the scripts' getters, setters and callbacks: they end with the scripts.
        EngineLoop.Current?.GetSystem<TweenSystem>()?.KillAll();
        ClearSceneOpHandle();
        LuaManager.sDestroyInst();
        _sInst = null;
    }

    // Its own frame: the disposal of the environment counts the script callbacks still referenced,
    // and a local holding the hook must be gone by then.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CallTeardownHook()
    {
        var teardown = destroyFunc;
        if (teardown is null) return;
        try
        {
            teardown();
        }
        catch (ScriptError e)
        {
            EngineLog.Error("lua ex:" + e.Message);
        }
    }

    /// <summary>The first-frame task: the preload, then main. An iterator, so it cannot be reset.</summary>
    private IEnumerator FirstFrame()
    {
        yield return LuaManager.sInst!.PreloadCSCo();
        _main_started = true;
        LuaManager.sInst!.InitMainLua(_gameArgs);
    }

    private static AssetStore Store => AssetStore.Current ?? throw new InvalidOperationException("no asset store is set (AssetStore.Current)");
}
