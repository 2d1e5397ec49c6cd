using BenchmarkDotNet.Attributes;
using Engine;
using Host;
using Scripting;

namespace GameHost.Benchmarks;

/// <summary>
/// The per-frame transform helpers scripts call most, each 1000 times per invocation from a Lua loop:
/// SetPositionTF with its default z (a method with a default goes through the checked variadic entry),
/// GetPositionTF with its three results, and the same move and read written the obvious way, with a
/// packed Vector3 (<c>t.position = Vector3(x, y, 0)</c>, <c>t.position.x</c>), for comparison.
/// </summary>
[MemoryDiagnoser]
public class LuaUtilBench
{
    private const int N = 1000;

    private EngineLoop _loop = null!;
    private ScriptEnv _env = null!;
    private ScriptFunction _set = null!, _get = null!, _packed = null!, _packedRead = null!;
    private Action _setCall = null!, _getCall = null!, _packedCall = null!, _packedReadCall = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        _loop = new EngineLoop(new NullRenderer());
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(LuaUtil).Module.ModuleHandle);
        _env = new ScriptEnv();
        _env.DoString("t = Host.Engine.GameObject('moved').transform");
        _set = Load("local U, t = Host.LuaUtil, t return function() for i = 1, 1000 do U.SetPositionTF(t, i, 2) end end");
        _get = Load("local U, t = Host.LuaUtil, t return function() local s = 0 for i = 1, 1000 do local x, y, z = U.GetPositionTF(t) s = s + x end sum = s end");
        _packed = Load("local V, t = Host.Engine.Vector3, t return function() for i = 1, 1000 do t.position = V(i, 2, 0) end end");
        _packedRead = Load("local t = t return function() local s = 0 for i = 1, 1000 do s = s + t.position.x end sum = s end");
        _setCall = _set.Cast<Action>();
        _getCall = _get.Cast<Action>();
        _packedCall = _packed.Cast<Action>();
        _packedReadCall = _packedRead.Cast<Action>();
    }

    private ScriptFunction Load(string chunk) => (ScriptFunction)_env.DoString(chunk)[0]!;

    [Benchmark(OperationsPerInvoke = N)]
    public void SetPositionTF() => _setCall();

    [Benchmark(OperationsPerInvoke = N)]
    public void GetPositionTF() => _getCall();

    [Benchmark(OperationsPerInvoke = N)]
    public void PositionFromPackedVector3() => _packedCall();

    [Benchmark(OperationsPerInvoke = N)]
    public void PositionXFromPackedVector3() => _packedReadCall();

    [GlobalCleanup]
    public void Cleanup()
    {
        _set.Dispose();
        _get.Dispose();
        _packed.Dispose();
        _packedRead.Dispose();
        _env.Dispose();
        _loop.Shutdown();
    }
}
