/*
 * Measures the cost of crossing between C# and Lua by running the same small chunks in four hosts:
 * ScriptEnv, NLua, MoonSharp and a raw KeraLua state. Setup compiles the chunks once and keeps the
 * resulting functions, so a benchmark pays for calls and not for parsing. The two script-to-host
 * groups loop inside Lua, while the callback group loops in C#. On the raw side functions are kept
 * as registry references, and the C functions share static fields because they have no instance to
 * read from.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using MoonSharp.Interpreter;
using Scripting;

namespace GameHost.Benchmarks;

/// <summary>
/// Three crossings of the Lua boundary, each done N times per invocation, by this binding, by NLua,
/// by MoonSharp, and by a raw KeraLua floor (a bare function-pointer C function with no checks):
/// a script calling a host method with three numbers, a Vector3 passed to the host and back, and the
/// host calling a script function with a number and reading a number.
/// </summary>
[MemoryDiagnoser]
public unsafe class BindingBenchmarks
{
    /// <summary>
    /// The Lua chunks spell this count out as the literal 1000, so both must change together or the
    /// time per operation comes out wrong.
    /// </summary>
    private const int N = 1000;

    private const string CallLoop = "return function() for i = 1, 1000 do o:Add(1, 2, 3) end end";
    /// <summary>
    /// One call on v0 plus 999 on the previous result makes 1000 round trips. Feeding the result
    /// back means each call after the first reads a block that the host made.
    /// </summary>
    private const string VectorLoop = "return function() local v = o:Scale(v0) for i = 1, 999 do v = o:Scale(v) end end";
    private const string Square = "return function(x) return x * 2 end";

    private ScriptEnv _env = null!;
    private Action _envCall = null!;
    private Action _envVector = null!;
    private Action _envCallProperties = null!;
    private Func<double, double> _envCallback = null!;

    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaCall = null!;
    private NLua.LuaFunction _nluaVector = null!;
    private NLua.LuaFunction _nluaCallback = null!;

    private Script _moon = null!;
    private DynValue _moonCall = null!;
    private DynValue _moonVector = null!;
    private DynValue _moonCallback = null!;

    private KeraLua.Lua _raw = null!;
    /// <summary>
    /// Registry references, valid only in the state that _raw owns.
    /// </summary>
    private int _rawCall, _rawVector, _rawVectorWithMetatable, _rawCallback;
    /// <summary>
    /// Static so that the unmanaged callbacks can reach it.
    /// </summary>
    private static int s_rawVectorMeta;

    private static double s_rawSum;

    [GlobalSetup]
    public void Setup()
    {
        _env = new ScriptEnv();
        var target = new BindingBenchTarget();
        _env.Global.Set("o", target);
        _env.Global.Set("v0", new Vector3(1, 2, 3));
        _envCall = ((ScriptFunction)_env.DoString(CallLoop)[0]!).Cast<Action>();
        _envVector = ((ScriptFunction)_env.DoString(VectorLoop)[0]!).Cast<Action>();
        var withProperties = new BindingBenchTargetWithProperties();
        _env.Global.Set("p", withProperties);
        // Pointing the same loop at p leaves the kind of member lookup as the difference from
        // _envCall.
        _envCallProperties = ((ScriptFunction)_env.DoString(CallLoop.Replace("o:Add", "p:Add"))[0]!).Cast<Action>();
        // Skipping the 7 characters of "return " leaves the bare expression "function(x) return x
        // * 2 end", which the script assigns to the property.
        _env.DoString("p.Callback = (" + Square[7..] + ")");
        // Reading the property back yields the delegate that the binding made from the Lua
        // function.
        _envCallback = withProperties.Callback!;

        _nlua = new NLua.Lua();
        _nlua["o"] = new BindingBenchTarget();
        _nlua["v0"] = new Vector3(1, 2, 3);
        _nluaCall = (NLua.LuaFunction)_nlua.DoString(CallLoop)[0];
        _nluaVector = (NLua.LuaFunction)_nlua.DoString(VectorLoop)[0];
        _nluaCallback = (NLua.LuaFunction)_nlua.DoString(Square)[0];

        // MoonSharp has to know a type before an instance of it can become userdata, so this
        // precedes the assignments to Globals.
        UserData.RegisterType<BindingBenchTarget>();
        UserData.RegisterType<Vector3>();
        _moon = new Script();
        _moon.Globals["o"] = new BindingBenchTarget();
        _moon.Globals["v0"] = new Vector3(1, 2, 3);
        _moonCall = _moon.DoString(CallLoop);
        _moonVector = _moon.DoString(VectorLoop);
        _moonCallback = _moon.DoString(Square);

        SetupRaw();
    }

    private void SetupRaw()
    {
        // The order below matters: the globals and the metatable reference must exist before the
        // chunks that use them are run.
        _raw = new KeraLua.Lua();
        IntPtr L = _raw.Handle;
        // o: a userdata whose metatable indexes a table holding the bare C functions.
        LuaApi.lua_newuserdatauv(L, 8, 0);
        LuaApi.lua_createtable(L, 0, 1);
        LuaApi.PushString(L, "__index");
        LuaApi.lua_createtable(L, 0, 2);
        LuaApi.PushString(L, "Add");
        LuaApi.lua_pushcclosure(L, &RawAdd, 0);
        // With the key and the function on top, the table is at -3; rawset pops both and leaves
        // the table on top for the next entry.
        LuaApi.lua_rawset(L, -3);
        LuaApi.PushString(L, "Scale");
        LuaApi.lua_pushcclosure(L, &RawScale, 0);
        LuaApi.lua_rawset(L, -3);
        LuaApi.PushString(L, "ScaleWithMetatable");
        LuaApi.lua_pushcclosure(L, &RawScaleWithMetatable, 0);
        LuaApi.lua_rawset(L, -3);
        // The stack is now userdata, metatable, "__index", methods table, so this stores the
        // methods table as the metatable's __index.
        LuaApi.lua_rawset(L, -3);
        // Pops the metatable and leaves the userdata on top for SetGlobal.
        LuaApi.lua_setmetatable(L, -2);
        _raw.SetGlobal("o");
        RawVector(L, 1, 2, 3);
        _raw.SetGlobal("v0");
        LuaApi.lua_createtable(L, 0, 0);
        // Must come before the first RawVectorWithMetatable call, which fetches the metatable
        // through this reference. The table stays empty: attaching it is the cost being measured.
        s_rawVectorMeta = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        RawVectorWithMetatable(L, 1, 2, 3);
        _raw.SetGlobal("m0");
        _rawCall = RawLoad(CallLoop);
        _rawVector = RawLoad(VectorLoop);
        // The start value is swapped along with the method, because RawScaleWithMetatable skips an
        // 8-byte header that v0 does not have.
        _rawVectorWithMetatable = RawLoad(VectorLoop.Replace("o:Scale", "o:ScaleWithMetatable").Replace("v0", "m0"));
        _rawCallback = RawLoad(Square);
    }

    private int RawLoad(string chunk)
    {
        // The chunk leaves its returned function on top of the stack, and Ref pops it into the
        // registry.
        _raw.DoString(chunk);
        return _raw.Ref(KeraLua.LuaRegistry.Index);
    }

    /// <summary>
    /// The attribute lets Lua call this through a C function pointer; managed code can only take
    /// its address.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAdd(IntPtr L)
    {
        // The colon call puts o at index 1, so the numbers sit at 2 to 4. The null argument means
        // that the success of the conversion is not asked for.
        s_rawSum += LuaApi.lua_tonumberx(L, 2, null) + LuaApi.lua_tonumberx(L, 3, null) + LuaApi.lua_tonumberx(L, 4, null);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawScale(IntPtr L)
    {
        float* v = (float*)LuaApi.lua_touserdata(L, 2);
        // RawVector leaves the new block on top of the stack, and returning 1 hands that value to
        // the script.
        RawVector(L, v[0] * 1.0001f, v[1], v[2]);
        return 1;
    }

    private static void RawVector(IntPtr L, float x, float y, float z)
    {
        // Three 4-byte floats make 12 bytes, with no user values and no metatable.
        float* p = (float*)LuaApi.lua_newuserdatauv(L, 12, 0);
        p[0] = x;
        p[1] = y;
        p[2] = z;
    }

    // What a Vector3 that scripts can index and do arithmetic on costs at the least: the binding's
    // 8-byte header before the floats and a metatable on every new block, still with no checks.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawScaleWithMetatable(IntPtr L)
    {
        float* v = (float*)((byte*)LuaApi.lua_touserdata(L, 2) + 8);
        RawVectorWithMetatable(L, v[0] * 1.0001f, v[1], v[2]);
        return 1;
    }

    private static void RawVectorWithMetatable(IntPtr L, float x, float y, float z)
    {
        // 8 header bytes plus 12 bytes of floats make 20. The header is skipped and left
        // unwritten.
        float* p = (float*)((byte*)LuaApi.lua_newuserdatauv(L, 20, 0) + 8);
        p[0] = x;
        p[1] = y;
        p[2] = z;
        // Pushes the shared metatable; the next call pops it, so the new block is on top again as
        // the result.
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, s_rawVectorMeta);
        LuaApi.lua_setmetatable(L, -2);
    }

    private void RawRun(int reference)
    {
        IntPtr L = _raw.Handle;
        // The call consumes the pushed function and asks for no results, so a run leaves the stack
        // at the height it had.
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, reference);
        LuaApi.lua_pcallk(L, 0, 0, 0, 0, 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _nlua.Dispose();
        _raw.Dispose();
    }

    // ---- (1) a script calls a host method with three numbers ----

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("HostMethod3Numbers")]
    public void HostMethod_ScriptEnv() => _envCall();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("HostMethod3Numbers")]
    public void HostMethod_ScriptEnv_ClassWithProperties() => _envCallProperties();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("HostMethod3Numbers")]
    public void HostMethod_NLua() => _nluaCall.Call();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("HostMethod3Numbers")]
    public void HostMethod_MoonSharp() => _moon.Call(_moonCall);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("HostMethod3Numbers")]
    public void HostMethod_RawFloor() => RawRun(_rawCall);

    // ---- (2) a Vector3 to the host and one back ----

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Vector3RoundTrip")]
    public void Vector3_ScriptEnv() => _envVector();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Vector3RoundTrip")]
    public void Vector3_NLua() => _nluaVector.Call();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Vector3RoundTrip")]
    public void Vector3_MoonSharp() => _moon.Call(_moonVector);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Vector3RoundTrip")]
    public void Vector3_RawFloor() => RawRun(_rawVector);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Vector3RoundTrip")]
    public void Vector3_RawFloorWithMetatable() => RawRun(_rawVectorWithMetatable);

    // ---- (3) the host calls a script function with a number and reads a number ----

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("ScriptCallback")]
    public double Callback_ScriptEnv()
    {
        // Returning the sum keeps the calls from being optimized away; for i from 0 to 999 it is
        // 999000.
        double sum = 0;
        for (int i = 0; i < N; i++) sum += _envCallback(i);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("ScriptCallback")]
    public double Callback_NLua()
    {
        double sum = 0;
        for (int i = 0; i < N; i++) sum += Convert.ToDouble(_nluaCallback.Call(i)[0]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("ScriptCallback")]
    public double Callback_MoonSharp()
    {
        double sum = 0;
        for (int i = 0; i < N; i++) sum += _moon.Call(_moonCallback, i).Number;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("ScriptCallback")]
    public double Callback_RawFloor()
    {
        IntPtr L = _raw.Handle;
        double sum = 0;
        for (int i = 0; i < N; i++)
        {
            // Function first, then its argument: the call replaces both with one result.
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _rawCallback);
            LuaApi.lua_pushnumber(L, i);
            LuaApi.lua_pcallk(L, 1, 1, 0, 0, 0);
            sum += LuaApi.lua_tonumberx(L, -1, null);
            // Setting the top to -2 pops the result, so the stack does not grow over the 1000
            // calls.
            LuaApi.lua_settop(L, -2);
        }
        return sum;
    }
}
