namespace Scripting;

/// <summary>A host-side reference to a Lua function.</summary>
public sealed class ScriptFunction : ScriptRef
{
    internal ScriptFunction(ScriptEnv env, int reference) : base(env, reference)
    {
    }

    /// <summary>
    /// Calls the function in a protected call with the environment's current error handler and
    /// returns its results (converted as by <see cref="ObjectTranslator.ToAny"/>). Convenient, not fast:
    /// use <see cref="Cast{TDelegate}"/> for calls made every frame.
    /// </summary>
    /// <exception cref="ScriptError">The function raised an error.</exception>
    public object?[] Call(params object?[] args)
    {
        IntPtr L = Env.CheckState();
        foreach (object? arg in args) Env.Translator.CheckPushable(arg);
        int top = LuaApi.lua_gettop(L);
        Env.EnsureStack(args.Length + 3);
        Push(L);
        foreach (object? arg in args) Env.Translator.PushAny(L, arg);
        Env.CallOrThrow(args.Length, LuaApi.LUA_MULTRET, top);
        return Env.PopResults(top);
    }

    /// <summary>
    /// The typed callback of kind <typeparamref name="TDelegate"/> made from this function (the same
    /// object every time for the same kind).
    /// </summary>
    /// <exception cref="InvalidCastException">The delegate bridge cannot serve that kind.</exception>
    public TDelegate Cast<TDelegate>() where TDelegate : Delegate
    {
        IntPtr L = Env.CheckState();
        Push(L);
        try
        {
            return (TDelegate)Env.Translator.ToDelegate(L, -1, typeof(TDelegate));
        }
        finally
        {
            LuaApi.lua_settop(L, -2);
        }
    }
}
