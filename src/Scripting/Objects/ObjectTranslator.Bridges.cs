namespace Scripting;

public sealed unsafe partial class ObjectTranslator
{
    private readonly object _bridgeLock = new();
    private readonly Dictionary<IntPtr, WeakReference<DelegateBridgeBase>> _bridges = [];

    /// <summary>The typed callback of <paramref name="kind"/> for the Lua function at <paramref name="idx"/>; one bridge per function.</summary>
    /// <exception cref="InvalidCastException">The delegate bridge cannot serve that kind.</exception>
    public Delegate ToDelegate(IntPtr L, int idx, Type kind) => BridgeFor(L, idx).GetDelegate(kind);

    /// <summary>Reads a callback parameter: nil gives null, a function its typed callback.</summary>
    public bool TryGetDelegate<TDelegate>(IntPtr L, int idx, out TDelegate? value) where TDelegate : Delegate
    {
        int type = LuaApi.lua_type(L, idx);
        value = null;
        if (type == LuaApi.LUA_TNIL || type == LuaApi.LUA_TNONE) return true;
        if (type != LuaApi.LUA_TFUNCTION) return false;
        value = (TDelegate)ToDelegate(L, idx, typeof(TDelegate));
        return true;
    }

    private DelegateBridgeBase BridgeFor(IntPtr L, int idx)
    {
        IntPtr key = (IntPtr)LuaApi.lua_topointer(L, idx);
        lock (_bridgeLock)
        {
            if (_bridges.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        }
        LuaApi.lua_pushvalue(L, idx);
        var bridge = DelegateBridgeFactory.Create(LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX), _env);
        lock (_bridgeLock) _bridges[key] = new WeakReference<DelegateBridgeBase>(bridge);
        return bridge;
    }

    /// <summary>Called by a bridge's finalizer (collector thread): queue its reference, forget it.</summary>
    internal void OnBridgeFinalized(DelegateBridgeBase bridge)
    {
        _env.QueueRelease(bridge.Reference);
        lock (_bridgeLock)
        {
            foreach (var (key, weak) in _bridges)
            {
                if (!weak.TryGetTarget(out var target) || target == bridge)
                {
                    _bridges.Remove(key);
                    break;
                }
            }
        }
    }

    /// <summary>Delegate bridges whose callbacks the host still holds.</summary>
    internal int AliveBridgeCount
    {
        get
        {
            lock (_bridgeLock) return _bridges.Values.Count(w => w.TryGetTarget(out _));
        }
    }
}
