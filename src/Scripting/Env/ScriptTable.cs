namespace Scripting;

/// <summary>
/// A host-side reference to a Lua table. Reads and writes honour the table's metatable and run in
/// protected calls; a failing metamethod raises <see cref="ScriptError"/>.
/// </summary>
public sealed class ScriptTable : ScriptRef
{
    internal ScriptTable(ScriptEnv env, int reference) : base(env, reference)
    {
    }

    /// <summary>
    /// The field <paramref name="key"/> converted to <typeparamref name="T"/>. A function field read
    /// as a delegate type becomes a typed callback; a missing field gives default.
    /// </summary>
    /// <exception cref="InvalidCastException">The field's value does not convert to <typeparamref name="T"/>.</exception>
    public T? Get<T>(string key) => Convert<T>(PushField(key));

    /// <summary>The element <paramref name="index"/> converted to <typeparamref name="T"/>.</summary>
    public T? Get<T>(long index) => Convert<T>(PushField(index));

    /// <summary>Sets the field <paramref name="key"/> (null sets nil).</summary>
    public void Set(string key, object? value) => SetField(key, value);

    /// <summary>Sets the element <paramref name="index"/>.</summary>
    public void Set(long index, object? value) => SetField(index, value);

    /// <summary>The raw length (border) of the table's sequence.</summary>
    public int Length
    {
        get
        {
            IntPtr L = Env.CheckState();
            Push(L);
            int n = (int)LuaApi.lua_rawlen(L, -1);
            LuaApi.lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>The table's own key/value pairs (raw, no metamethods), converted as by <see cref="ObjectTranslator.ToAny"/>.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        IntPtr L = Env.CheckState();
        int top = LuaApi.lua_gettop(L);
        Push(L);
        var pairs = new List<KeyValuePair<object, object?>>();
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, top + 1) != 0)
        {
            object key = Env.Translator.ToAny(L, -2) ?? "";
            pairs.Add(new(key, Env.Translator.ToAny(L, -1)));
            LuaApi.lua_settop(L, -2);
        }
        LuaApi.lua_settop(L, top);
        return pairs;
    }

    private int PushField(object key)
    {
        IntPtr L = Env.CheckState();
        int top = LuaApi.lua_gettop(L);
        Push(L);
        if (LuaApi.lua_getmetatable(L, -1) == 0)
        {
            Env.Translator.PushAny(L, key);
            LuaApi.lua_rawget(L, -2);
            LuaApi.lua_remove(L, -2);
            return top;
        }
        LuaApi.lua_settop(L, top);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, Env.GetRef);
        Push(L);
        Env.Translator.PushAny(L, key);
        Env.CallOrThrow(2, 1, top);
        return top;
    }

    private void SetField(object? key, object? value)
    {
        // A nil key would make Lua raise its error across this frame.
        ArgumentNullException.ThrowIfNull(key);
        Env.Translator.CheckPushable(value);
        IntPtr L = Env.CheckState();
        int top = LuaApi.lua_gettop(L);
        Push(L);
        if (LuaApi.lua_getmetatable(L, -1) == 0)
        {
            Env.Translator.PushAny(L, key);
            Env.Translator.PushAny(L, value);
            LuaApi.lua_rawset(L, -3);
            LuaApi.lua_settop(L, top);
            return;
        }
        LuaApi.lua_settop(L, top);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, Env.SetRef);
        Push(L);
        Env.Translator.PushAny(L, key);
        Env.Translator.PushAny(L, value);
        Env.CallOrThrow(3, 0, top);
        LuaApi.lua_settop(L, top);
    }

    private T? Convert<T>(int top)
    {
        IntPtr L = Env.State;
        try
        {
            if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TNIL && default(T) is null) return default;
            if (!Env.Translator.TryToType(L, -1, typeof(T), out object? value))
                throw new InvalidCastException($"a Lua {LuaApi.TypeName(LuaApi.lua_type(L, -1))} does not convert to {typeof(T).Name}");
            return (T?)value;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }
}
