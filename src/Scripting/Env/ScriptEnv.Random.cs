namespace Scripting;

/// <summary>The seed of Lua's own random numbers.</summary>
public sealed unsafe partial class ScriptEnv
{
    /// <summary>
    /// Starts Lua's <c>math.random</c> from <paramref name="seed"/>, as <c>math.randomseed(seed)</c>
    /// does, so that a seeded run repeats.
    /// </summary>
    /// <exception cref="ScriptError">The scripts replaced <c>math</c> or its <c>randomseed</c>, and the call failed.</exception>
    public void SeedRandom(long seed)
    {
        IntPtr L = CheckState();
        int top = LuaApi.lua_gettop(L);
        EnsureStack(3);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        LuaApi.PushString(L, "math");
        LuaApi.lua_rawget(L, -2);
        if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TTABLE)
        {
            LuaApi.lua_settop(L, top);
            throw new ScriptError("cannot seed the random numbers: the global 'math' is not a table");
        }
        LuaApi.PushString(L, "randomseed");
        LuaApi.lua_rawget(L, -2);
        LuaApi.lua_pushinteger(L, seed);
        CallOrThrow(1, 0, top);
        LuaApi.lua_settop(L, top);
    }
}
