using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scripting;

/// <summary>
/// Direct imports of the Lua 5.4 C API from the native library that KeraLua ships (liblua54).
/// Imports marked <c>[SuppressGCTransition]</c> are trivial: they neither allocate in Lua, run a
/// metamethod, nor call back into .NET. Everything else keeps the normal transition.
/// Generated entry points call these; they are public for that reason, not for scripts' hosts.
/// </summary>
public static unsafe partial class LuaApi
{
    private const string Lib = "lua54";

    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_MULTRET = -1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_OK = 0;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;

    // ---- state ----
    [LibraryImport(Lib)]
    public static partial IntPtr lua_newstate(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, void* ud);

    [LibraryImport(Lib)]
    public static partial void lua_close(IntPtr L);

    [LibraryImport(Lib)]
    public static partial double lua_version(IntPtr L);

    [LibraryImport(Lib)]
    public static partial IntPtr lua_newthread(IntPtr L);

    [LibraryImport(Lib)]
    public static partial void lua_concat(IntPtr L, int n);

    [LibraryImport(Lib)]
    public static partial void luaL_where(IntPtr L, int level);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_copy(IntPtr L, int fromidx, int toidx);

    [LibraryImport(Lib)]
    public static partial int lua_resume(IntPtr L, IntPtr from, int narg, int* nres);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial int lua_rawequal(IntPtr L, int idx1, int idx2);

    [LibraryImport(Lib)]
    public static partial void lua_setwarnf(IntPtr L, delegate* unmanaged[Cdecl]<void*, byte*, int, void> f, void* ud);

    [LibraryImport(Lib)]
    public static partial IntPtr lua_atpanic(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> panicf);

    [LibraryImport(Lib)]
    public static partial void luaL_openlibs(IntPtr L);

    [LibraryImport(Lib)]
    public static partial int lua_gc(IntPtr L, int what, int arg);

    // ---- stack ----
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_gettop(IntPtr L);

    // Shrinking could close to-be-closed slots; the binding never creates any in its own frames.
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_settop(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_absindex(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_rotate(IntPtr L, int idx, int n);

    [LibraryImport(Lib)]
    public static partial int lua_checkstack(IntPtr L, int n);

    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    public static void lua_remove(IntPtr L, int idx)
    {
        lua_rotate(L, idx, -1);
        lua_settop(L, -2);
    }

    // ---- access ----
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_type(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_isinteger(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr L, int idx);

    /// <summary>Converts numbers in place (allocates); use <see cref="lua_tostringraw"/> for known strings.</summary>
    [LibraryImport(Lib)]
    public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    /// <summary>lua_tolstring for a value already known to be a string: no conversion, no allocation.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static partial byte* lua_tostringraw(IntPtr L, int idx, nuint* len);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void* lua_touserdata(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial nuint lua_rawlen(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void* lua_topointer(IntPtr L, int idx);

    // ---- push ----
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr L);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushinteger(IntPtr L, long n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr L, int b);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushlightuserdata(IntPtr L, void* p);

    [LibraryImport(Lib)]
    public static partial byte* lua_pushlstring(IntPtr L, byte* s, nuint len);

    [LibraryImport(Lib)]
    public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [LibraryImport(Lib)]
    public static partial void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);

    [LibraryImport(Lib)]
    public static partial void lua_createtable(IntPtr L, int narr, int nrec);

    // ---- raw tables (no metamethods; may allocate when setting) ----
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawget(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawgeti(IntPtr L, int idx, long n);

    [LibraryImport(Lib)]
    public static partial void lua_rawset(IntPtr L, int idx);

    [LibraryImport(Lib)]
    public static partial void lua_rawseti(IntPtr L, int idx, long n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_getmetatable(IntPtr L, int idx);

    [LibraryImport(Lib)]
    public static partial int lua_setmetatable(IntPtr L, int idx);

    [LibraryImport(Lib)]
    public static partial int lua_next(IntPtr L, int idx);

    // ---- calls and chunks ----
    [LibraryImport(Lib)]
    public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    [LibraryImport(Lib)]
    public static partial int lua_dump(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, void*, int> writer, void* data, int strip);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, string name, string? mode);

    [LibraryImport(Lib)]
    public static partial byte* lua_setupvalue(IntPtr L, int funcindex, int n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_iscfunction(IntPtr L, int idx);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void luaL_traceback(IntPtr L, IntPtr L1, string? msg, int level);

    [LibraryImport(Lib)]
    public static partial int luaL_ref(IntPtr L, int t);

    [LibraryImport(Lib)]
    public static partial void luaL_unref(IntPtr L, int t, int @ref);

    // ---- helpers in the binding's own terms ----

    /// <summary>Pushes a .NET string as UTF-8 (nil for null).</summary>
    public static void PushString(IntPtr L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            // Checked before the UTF-8 copy is made: a string that cannot fit costs no copy either.
            if (!FitsBudget(L, (nuint)s.Length)) return;
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(s);
            PushBytes(L, bytes);
        }
    }

    /// <summary>Pushes bytes as a binary-safe Lua string (nil, and "not enough memory" for the crossing, beyond the budget).</summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        if (!FitsBudget(L, (nuint)bytes.Length)) return;
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="idx"/> (no number conversion), or null when it is not a string.</summary>
    public static string? ToStringOrNull(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        nuint len;
        byte* p = lua_tostringraw(L, idx, &len);
        return System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>Strings and numbers as text (numbers converted on the stack copy, not in place).</summary>
    public static string? ToText(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return ToStringOrNull(L, idx);
        if (t != LUA_TNUMBER) return null;
        lua_pushvalue(L, idx);
        nuint len;
        byte* p = lua_tolstring(L, -1, &len);
        string s = System.Text.Encoding.UTF8.GetString(p, (int)len);
        lua_settop(L, -2);
        return s;
    }

    public static string TypeName(int type) => type switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };

    /// <summary>
    /// Compiles a chunk; <paramref name="mode"/> "t" takes text only, "bt" precompiled chunks too. On
    /// failure the compiler's message is on the stack.
    /// </summary>
    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> chunk, string name, string mode = "t")
    {
        fixed (byte* p = chunk) return LoadBuffer(L, p, (nuint)chunk.Length, name, mode);
    }

    /// <summary>
    /// luaL_loadbufferx under the memory budget: Lua compiles in protected mode, so an allocation
    /// there may fail (the status is then "not enough memory") even when C# called it.
    /// </summary>
    public static int LoadBuffer(IntPtr L, byte* chunk, nuint size, string name, string mode)
    {
        ScriptGate.Heap* heap = ScriptGate.HeapOf(L);
        int outer = heap->Managed;
        heap->Managed = 0;
        int status = luaL_loadbufferx(L, chunk, size, name, mode);
        heap->Managed = outer;
        return status;
    }

    /// <summary>
    /// False, with nil pushed in its place, when a value of <paramref name="size"/> bytes pushed by
    /// C# would not fit the memory budget even after a full collection (as Lua tries before it fails
    /// an allocation): the crossing then reports "not enough memory".
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool FitsBudget(IntPtr L, nuint size)
    {
        return size < ScriptGate.LargePush || FitsBudgetAfterCollecting(L, size);
    }

    private static bool FitsBudgetAfterCollecting(IntPtr L, nuint size)
    {
        ScriptGate.Heap* heap = ScriptGate.HeapOf(L);
        if (Fits(heap, size)) return true;
        ScriptGate.Gc(L, LUA_GCCOLLECT, 0);
        if (Fits(heap, size)) return true;
        heap->OverBudget = ScriptGate.RefusedOverBudget;
        lua_pushnil(L);
        return false;
    }

    private static bool Fits(ScriptGate.Heap* heap, nuint size) => heap->Used <= heap->Limit && size <= heap->Limit - heap->Used;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryNumber(IntPtr L, int idx, out double value)
    {
        int isnum;
        value = lua_tonumberx(L, idx, &isnum);
        return isnum != 0;
    }

    /// <summary>Integers, and floats with an exact integer value (3.0 but not 3.5).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInteger(IntPtr L, int idx, out long value)
    {
        int isnum;
        value = lua_tointegerx(L, idx, &isnum);
        return isnum != 0;
    }
}
