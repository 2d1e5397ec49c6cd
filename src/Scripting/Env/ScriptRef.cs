namespace Scripting;

/// <summary>
/// A host-side reference to a Lua value (a registry reference). The holder releases it with
/// <see cref="Dispose"/> on the main thread; a reference the managed collector reclaims is queued
/// by its finalizer and released by the environment's next <see cref="ScriptEnv.Tick"/>.
/// </summary>
public abstract class ScriptRef : IDisposable
{
    private const int NoRef = -2;
    private int _reference;

    private protected ScriptRef(ScriptEnv env, int reference)
    {
        Env = env;
        _reference = reference;
    }

    ~ScriptRef()
    {
        if (_reference != NoRef) Env.QueueRelease(_reference);
    }

    /// <summary>The environment the value lives in.</summary>
    public ScriptEnv Env { get; }

    /// <summary>True until <see cref="Dispose"/>.</summary>
    public bool IsAlive => _reference != NoRef && !Env.IsDisposed;

    internal int Reference => _reference;

    /// <summary>Releases the Lua value now (main thread only).</summary>
    public void Dispose()
    {
        if (_reference == NoRef) return;
        Env.Release(_reference);
        _reference = NoRef;
        GC.SuppressFinalize(this);
    }

    /// <summary>Pushes the referenced value.</summary>
    internal void Push(IntPtr L)
    {
        if (_reference == NoRef) throw new ObjectDisposedException(GetType().Name);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _reference);
    }
}
