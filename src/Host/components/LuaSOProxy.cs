using Scripting;

namespace Host;

/// <summary>
/// What scripts get for a <see cref="LuaSO"/>: <see cref="LuaInstance"/> binds the asset's instance
/// table on first read. The proxy does not keep its asset alive; once the asset is destroyed or
/// reclaimed the table is released ("OnDestroy" called) and <see cref="LuaInstance"/> fails with
/// "already invalidate".
/// </summary>
[ScriptExport("Game.Util")]
public sealed class LuaSOProxy
{
    private WeakReference<LuaSO>? _luaso;
    private ScriptTable? _lua_inst;
    // The manager the bound table is registered with: the finalizer thread, which has no current game, queues the release there.
    private LuaManager? _manager;
    // Read by the finalizer thread (through OnEngineGC): acquire reads, release writes.
    private int _is_binded;

    internal LuaSOProxy(LuaSO luaso) => _luaso = new WeakReference<LuaSO>(luaso);

    /// <summary>A bound proxy whose asset is already gone, as the manager holds one after a reclamation.</summary>
    internal LuaSOProxy(ScriptTable luaInstance)
    {
        _lua_inst = luaInstance;
        _manager = LuaManager.sInst;
        _is_binded = 1;
    }

    /// <summary>The asset's instance table, bound on first read; null while the asset has no script path.</summary>
    /// <exception cref="InvalidOperationException">"already invalidate": the asset was destroyed or reclaimed.</exception>
    public ScriptTable? LuaInstance
    {
        get
        {
            if (_lua_inst is not null) return _lua_inst;
            LuaSO? so = null;
            if (_luaso is null || !_luaso.TryGetTarget(out so)) throw new InvalidOperationException("already invalidate");
            _lua_inst = _InitLua(so);
            if (_lua_inst is null) return null;
            _manager = LuaManager.sInst!;
            Volatile.Write(ref _is_binded, 1);
            _manager.LuaSOAttach(this, true);
            return _lua_inst;
        }
    }

    /// <summary>
    /// Releases the proxy on the main thread: from now on <see cref="LuaInstance"/> fails; a bound table
    /// is unregistered (unless the manager itself is the caller, <paramref name="from_mgr"/>), its
    /// "OnDestroy" called and the table released, also when "OnDestroy" fails.
    /// </summary>
    [ScriptHidden]
    public void OnEngineDestroy(bool from_mgr)
    {
        _luaso = null;
        if (Volatile.Read(ref _is_binded) == 0) return;
        var table = _lua_inst!;
        _lua_inst = null;
        Volatile.Write(ref _is_binded, 0);
        if (!from_mgr) _manager?.LuaSOAttach(this, false);
        _manager = null;
        LuaBinding.ReleaseInstance(table);
    }

    /// <summary>The asset was reclaimed (finalizer thread): a bound proxy is queued for release on the main thread.</summary>
    [ScriptHidden]
    public void OnEngineGC()
    {
        if (Volatile.Read(ref _is_binded) == 1) _manager?.LuaSOEnqueueGC(this);
    }

    /// <summary>The bound instance table and the module it was made from, or nulls (hot reload).</summary>
    internal (ScriptTable? Instance, string? Module) Binding()
    {
        LuaSO? so = null;
        _luaso?.TryGetTarget(out so);
        return (_lua_inst, so?.LuaScriptPath);
    }

    /// <summary>"proxy (asset)", with nothing between the brackets once the asset is gone.</summary>
    [ScriptHidden]
    public override string ToString()
    {
        LuaSO? so = null;
        _luaso?.TryGetTarget(out so);
        return $"proxy ({so})";
    }

    private static ScriptTable? _InitLua(LuaSO so)
    {
        var path = so.LuaScriptPath;
        if (string.IsNullOrEmpty(path)) return null;
        var env = LuaBinding.CurrentEnv();
        // Stored nowhere until it is bound: a failed attempt drops it and the next read starts over.
        var inst = env.NewTable();
        try
        {
            using var module = LuaBinding.RequireModule(env, path);
            if (LuaBinding.ReadDefineList(module) is { } declared)
            {
                LuaBinding.PlaceValues(inst, declared,
                    so.SerializedObjValues?.Select(v => (v?.key, v?.value)),
                    so.SerializedListObjValues?.Select(v => (v?.key, v?.value)),
                    so.SerializedValues?.Select(v => (v?.key, v?.jsonStr)),
                    LuaSO.JsonToValue);
            }
            LuaBinding.Attach(module, inst, path);
            return inst;
        }
        catch
        {
            inst.Dispose();
            throw;
        }
    }
}
