/*
 * Measures single operations of the ScriptEnv binding and its Lua state. Setup registers the
 * host's exports, creates one environment and turns each loop body into a delegate through Loop,
 * so benchmarks run code that is already compiled. The Lua bodies repeat their operation 1000
 * times to match N, while Callback loops in C# over a delegate that was read back from a
 * script-set property.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Host;
using Scripting;

namespace GameHost.Benchmarks;

/// <summary>
/// The binding's own crossings, 1000 per invocation from a Lua loop (or from the host for the
/// callback), without the peer bindings of <see cref="BindingBenchmarks"/>: a host method, a Vector3
/// to the host and back, a script callback, a method and a property of packed values, a coroutine
/// resumed and yielding, and the string functions on simple and on repeating patterns.
/// </summary>
[MemoryDiagnoser]
public class ScriptCrossingBench
{
    private const int N = 1000;

    private ScriptEnv _env = null!;
    private Action _hostMethod = null!, _vector = null!, _length = null!, _boundsMax = null!, _resume = null!;
    private Action _findPlain = null!, _findSimple = null!, _matchKeyValue = null!, _gsubSwap = null!;
    private Func<double, double> _callback = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        // Naming the type alone would not run its module's initializer. It runs before the
        // environment is created, since the chunks look up exported types such as
        // Host.Engine.Vector3.
        RuntimeHelpers.RunModuleConstructor(typeof(LuaUtil).Module.ModuleHandle);
        _env = new ScriptEnv();
        var target = new BindingBenchTargetWithProperties();
        _env.Global.Set("o", new BindingBenchTarget());
        _env.Global.Set("p", target);
        _env.Global.Set("v0", new Vector3(1, 2, 3));
        _hostMethod = Loop("for i = 1, 1000 do o:Add(1, 2, 3) end");
        _vector = Loop("local v = o:Scale(v0) for i = 1, 999 do v = o:Scale(v) end");
        _env.DoString("p.Callback = function(x) return x * 2 end");
        _callback = target.Callback!;
        // The vector is made once per invocation, outside the loop; its length is 5, so s ends at
        // 5000.
        _length = Loop("local v, s = Host.Engine.Vector3(3, 4, 0), 0 for i = 1, 1000 do s = s + v:Length() end");
        // Two lookups per pass: max on the bounds, then x on the vector that comes back.
        _boundsMax = Loop("local b, s = Host.Engine.Bounds(Host.Engine.Vector3(0, 0, 0), Host.Engine.Vector3(2, 2, 2)), 0 for i = 1, 1000 do s = s + b.max.x end");
        // The coroutine loops forever, so it is never dead when resumed; its creation is paid once
        // per 1000 resumes.
        _resume = Loop("local co = coroutine.wrap(function() while true do coroutine.yield(1) end end) local s = 0 for i = 1, 1000 do s = s + co() end");
        // The true argument makes '.' a literal dot, found at position 7. Inside the addition only
        // the first result of find counts.
        _findPlain = Loop("local s, n = 'player.score.total', 0 for i = 1, 1000 do n = n + s:find('.', 1, true) end");
        _findSimple = Loop("local s, n = 'level 12 of 40', 0 for i = 1, 1000 do n = n + s:find('%d+') end");
        // The captures are 'speed' and '12.5', so each pass adds 4.
        _matchKeyValue = Loop("local s, n = 'speed = 12.5', 0 for i = 1, 1000 do local k, v = s:match('^(%w+)%s*=%s*(.-)$') n = n + #v end");
        // The length operator takes just the first result of gsub, 'world hello', and adds 11.
        _gsubSwap = Loop("local s, n = 'hello world', 0 for i = 1, 1000 do n = n + #s:gsub('(%w+) (%w+)', '%2 %1') end");
    }

    /// <summary>
    /// Wrapping the body in a function puts its locals inside, so they start afresh on each
    /// invocation.
    /// </summary>
    private Action Loop(string body) => ((ScriptFunction)_env.DoString("return function() " + body + " end")[0]!).Cast<Action>();

    [Benchmark(OperationsPerInvoke = N)]
    public void HostMethod() => _hostMethod();

    [Benchmark(OperationsPerInvoke = N)]
    public void Vector3RoundTrip() => _vector();

    [Benchmark(OperationsPerInvoke = N)]
    public double Callback()
    {
        double sum = 0;
        for (int i = 0; i < N; i++) sum += _callback(i);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void Vector3Length() => _length();

    [Benchmark(OperationsPerInvoke = N)]
    public void BoundsMax() => _boundsMax();

    [Benchmark(OperationsPerInvoke = N)]
    public void CoroutineResume() => _resume();

    [Benchmark(OperationsPerInvoke = N)]
    public void FindPlain() => _findPlain();

    [Benchmark(OperationsPerInvoke = N)]
    public void FindSimplePattern() => _findSimple();

    [Benchmark(OperationsPerInvoke = N)]
    public void MatchKeyValue() => _matchKeyValue();

    [Benchmark(OperationsPerInvoke = N)]
    public void GsubSwapWords() => _gsubSwap();

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();
}
