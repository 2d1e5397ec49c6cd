using System.Collections;
using Engine;
using Scripting;

namespace Host;

/// <summary>
/// Owns the game's script environment and what it needs from the host: the loader that serves
/// <c>require</c> from the preloaded script assets, the entry into <c>main</c>, the per-frame tick, the
/// two-sided garbage collection and the release of data-asset instance tables. Made and destroyed by
/// <see cref="GameBehavior"/>; everything else reaches it through <see cref="sInst"/>, which is the
/// manager of the game running on the calling thread (a game runs all its scripts on one thread, so
/// two games on two threads of one process each see their own).
/// </summary>
public sealed class LuaManager
{
    /// <summary>First segment of every script address.</summary>
    public const string ADDR_ROOT = "lua";

    /// <summary>File name of a directory module.</summary>
    public const string REQ_DIR_NAME = "init.lua";

    /// <summary>Asset-store label of every script asset.</summary>
    public const string LUA_LABEL = "lua";

    [ThreadStatic]
    private static LuaManager? _sInst;

    [ThreadStatic]
    private static ScriptLimits? _sScriptLimits;

    private ScriptEnv? _luaenv;
    private AssetHandle _loadop;
    private Dictionary<string, AssetHandle<LuaAsset>>? _preload_lua;
    private readonly HashSet<LuaSOProxy> _so_proxy_has_lua;
    // Scripts whose files changed since the preload (hot reload): served instead of the preloaded asset.
    private readonly Dictionary<string, byte[]> _reloaded_lua = new(StringComparer.Ordinal);
    // Also the lock of the queue: the collector's finalizer thread appends to it.
    private readonly Queue<LuaSOProxy> _so_gc_queue;
    // Scripts the preload found; counted here so a loading bar can read its progress every frame without allocating.
    private int _preload_total;

    private LuaManager()
    {
        _so_proxy_has_lua = [];
        _so_gc_queue = new Queue<LuaSOProxy>();
        // Initialisers run while the environment is created, so they must be registered before it.
        LuaSO.sAddToIniter();
        BuiltinModules.sAddToIniter();
        _luaenv = new ScriptEnv(sScriptLimits)
        {
            // Only an archive holds chunks the host compiled itself (with pack); a folder's scripts are source.
            // Only an archive that this host's pack sealed: a chunk crafted by hand can crash Lua itself.
            AcceptsPrecompiledChunks = AssetStore.Current?.Content is ArchiveContentProvider { IsSealed: true },
        };
        _luaenv.AddLoader(_sLoadLuaRequire);
    }

    /// <summary>The manager of this thread's game, between <see cref="sCreateInst"/> and <see cref="sDestroyInst"/>.</summary>
    public static LuaManager? sInst => _sInst;

    /// <summary>
    /// The memory budget and script time limit of the environment the next <see cref="sCreateInst"/>
    /// on this thread makes: the host's start-up sets them from the game's settings before it loads
    /// the first scene. The defaults of <see cref="ScriptLimits"/> until set.
    /// </summary>
    public static ScriptLimits sScriptLimits
    {
        get => _sScriptLimits ??= new ScriptLimits();
        set => _sScriptLimits = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The script environment; null once the manager is disposed.</summary>
    public ScriptEnv? luaEnv => _luaenv;

    /// <summary>
    /// How far the preload is, from 0 to 1, for a loading bar: 0 until the scripts are found, then the
    /// share of them loaded. Reading it allocates nothing.
    /// </summary>
    public float PreloadProgress => _preload_lua is null ? 0f : _preload_lua.Count >= _preload_total ? 1f : (float)_preload_lua.Count / _preload_total;

    /// <summary>Makes a new manager (and its script environment, with <see cref="sScriptLimits"/>) and stores it as this thread's <see cref="sInst"/>.</summary>
    public static void sCreateInst() => _sInst = new LuaManager();

    /// <summary>
    /// Makes and closes an environment with the game's initialisers and no script: the bootstrap's
    /// compilation and the class table it leaves are shared by the environments made after it. Safe on
    /// another thread while no environment is being made.
    /// </summary>
    public static void sWarmUp()
    {
        LuaSO.sAddToIniter();
        BuiltinModules.sAddToIniter();
        new ScriptEnv(new ScriptLimits()).Dispose();
    }

    /// <summary>Disposes the manager, if there is one, and clears <see cref="sInst"/>.</summary>
    public static void sDestroyInst()
    {
        if (_sInst is null) return;
        _sInst.Dispose();
        _sInst = null;
    }

    /// <summary>
    /// Runs the script <c>main</c>: with at least one argument through
    /// <see cref="ScriptEnv.CallFileWithStringArgs"/> (<c>...</c> is "main", nil, the arguments),
    /// otherwise as <c>require('main')</c>.
    /// </summary>
    /// <exception cref="ScriptError">main was not found, did not compile or failed.</exception>
    public void InitMainLua(string[]? args)
    {
        var env = Env;
        if (args is { Length: > 0 }) env.CallFileWithStringArgs("main", args);
        else env.DoString("require('main')", "chunk");
    }

    /// <summary>Per-frame work: the environment's housekeeping, then the release of collected data assets' tables.</summary>
    public void Tick()
    {
        _luaenv?.Tick();
        // Each entry is taken under the lock and released outside it: "OnDestroy" may collect garbage
        // and wait for finalizers, and a finalizer may be waiting for this lock to queue its proxy.
        while (_TakeQueued() is { } sop)
        {
            if (_so_proxy_has_lua.Remove(sop)) sop.OnEngineDestroy(true);
        }
    }

    private LuaSOProxy? _TakeQueued()
    {
        lock (_so_gc_queue) return _so_gc_queue.TryDequeue(out var sop) ? sop : null;
    }

    /// <summary>
    /// One pass of two-sided collection: managed collection and its finalizers, a tick that releases
    /// what they queued, then a full collection of the script heap.
    /// </summary>
    public void GCBothSide()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Tick();
        _luaenv?.FullGc();
    }

    /// <summary>Registers (<paramref name="is_add"/>) or unregisters a proxy that holds an instance table; true when the set changed.</summary>
    public bool LuaSOAttach(LuaSOProxy sop, bool is_add) => is_add ? _so_proxy_has_lua.Add(sop) : _so_proxy_has_lua.Remove(sop);

    /// <summary>Queues a proxy for release on the main thread; safe on the finalizer thread.</summary>
    public void LuaSOEnqueueGC(LuaSOProxy sop)
    {
        lock (_so_gc_queue) _so_gc_queue.Enqueue(sop);
    }

    /// <summary>
    /// The preload, as a stepped task: finds every script asset labelled "lua", loads them all into the
    /// preload map and waits for the whole group. The task cannot be restarted.
    /// </summary>
    /// <exception cref="InvalidOperationException">"already preload": a preload map exists.</exception>
    public IEnumerator PreloadCSCo()
    {
        if (_preload_lua is not null) throw new InvalidOperationException("already preload");
        var store = Store;
        var query = store.LoadResourceLocationsAsync([LUA_LABEL], MergeMode.Union, typeof(LuaAsset));
        _AssignOp(query);
        yield return query;

        var locations = query.Result ?? throw new InvalidOperationException(
            $"cannot find the scripts: {query.OperationException?.Message ?? "the location query gave nothing"}");
        var map = _preload_lua = new Dictionary<string, AssetHandle<LuaAsset>>(StringComparer.Ordinal);
        _preload_total = locations.Count;
        var loads = new List<AssetHandle>(locations.Count);
        foreach (var location in locations)
        {
            var load = store.LoadAssetAsync<LuaAsset>(location);
            var address = location.PrimaryKey;
            // Failed loads are entered too: a require of them then reports the load's error.
            load.Completed += done => map.Add(address, done);
            loads.Add(load);
        }
        var group = store.CreateGroupOperation(loads, releaseOnCompletion: true);
        _AssignOp(group);
        yield return group;
    }

    /// <summary>Releases every preloaded script and drops the preload map.</summary>
    public void PreloadClear()
    {
        if (_preload_lua is null) return;
        foreach (var handle in _preload_lua.Values) Store.Release(handle);
        _preload_lua = null;
    }

    /// <summary>
    /// The plain bytes of the preloaded script at <paramref name="addr"/>, or null when there is no
    /// preload map or no such script. <paramref name="noexcept"/> has no effect.
    /// </summary>
    /// <exception cref="NullReferenceException">The script failed to load.</exception>
    public byte[]? TryLoadLuaBytes(string addr, bool noexcept)
    {
        if (_reloaded_lua.TryGetValue(addr, out var reloaded)) return reloaded;
        if (_preload_lua is null || !_preload_lua.TryGetValue(addr, out var handle)) return null;
        var asset = handle.Result ?? throw new NullReferenceException(
            $"script \"{addr}\" did not load: {handle.OperationException?.Message ?? "it holds no script"}");
        return asset.bytes;
    }

    /// <summary>
    /// Serves <paramref name="bytes"/> for the script at <paramref name="addr"/> from now on, in place of
    /// what the preload loaded (its file changed); null serves the preloaded script again. Returns what
    /// was served in its place before, or null.
    /// </summary>
    public byte[]? ReplaceScript(string addr, byte[]? bytes)
    {
        _reloaded_lua.Remove(addr, out var previous);
        if (bytes is not null) _reloaded_lua[addr] = bytes;
        return previous;
    }

    /// <summary>The data-asset proxies that hold an instance table now (a snapshot).</summary>
    internal LuaSOProxy[] BoundProxies() => [.. _so_proxy_has_lua];

    /// <summary>
    /// The loader of <c>require</c>: module a.b is served by lua/a/b.lua or else lua/a/b/init.lua, and
    /// <paramref name="filepath"/> becomes that address (the chunk's name).
    /// </summary>
    private static byte[]? _sLoadLuaRequire(ref string filepath)
    {
        var manager = _sInst ?? throw new NullReferenceException("no LuaManager serves script loads");
        var p = filepath.Replace('.', '/');
        var a = ADDR_ROOT + "/" + p + ".lua";
        var bytes = manager.TryLoadLuaBytes(a, false);
        if (bytes is null)
        {
            a = ADDR_ROOT + "/" + p + "/" + REQ_DIR_NAME;
            bytes = manager.TryLoadLuaBytes(a, false);
            if (bytes is null) return null;
        }
        filepath = a;
        return bytes;
    }

    private void Dispose()
    {
        PreloadClear();
        _AssignOp(default);
        if (_luaenv is null) return;
        _LuaSOClear();
        _luaenv.Tick();
        try
        {
            _luaenv.Dispose();
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Error(e.Message);
        }
        _luaenv = null;
    }

    private void _AssignOp(AssetHandle op)
    {
        if (_loadop.IsValid) Store.Release(_loadop);
        _loadop = op;
    }

    private void _LuaSOClear()
    {
        if (_so_proxy_has_lua.Count > 0)
        {
            // A snapshot: a release may unregister other proxies.
            foreach (var sop in _so_proxy_has_lua.ToArray()) sop.OnEngineDestroy(true);
            _so_proxy_has_lua.Clear();
        }
        lock (_so_gc_queue) _so_gc_queue.Clear();
    }

    private ScriptEnv Env => _luaenv ?? throw new InvalidOperationException("the LuaManager is disposed");

    private static AssetStore Store => AssetStore.Current ?? throw new InvalidOperationException("no asset store is set (AssetStore.Current)");
}
