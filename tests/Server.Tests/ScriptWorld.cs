using System.Runtime.CompilerServices;
using Engine;
using Host.Native;
using Wire;
using Scripting;

namespace GameHost.Server.Tests;

/// <summary>
/// A headless engine loop with a script environment (host classes and built-in modules), as a game
/// client runs; <see cref="StepUntil"/> plays frames while the network works in the background.
/// </summary>
internal sealed class ScriptWorld : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    public ScriptWorld()
    {
        EngineLog.SetSinks(Log);
        Loop = new EngineLoop(new NullRenderer());
        RuntimeHelpers.RunModuleConstructor(typeof(PacketLib).Module.ModuleHandle);
        Env = new ScriptEnv();
        NativeModules.Register(Env);
    }

    public EngineLoop Loop { get; }
    public ScriptEnv Env { get; }
    public CapturingLogSink Log { get; } = new();

    public object?[] Run(string chunk) => Env.DoString(chunk);

    /// <summary>Steps until the Lua expression is true; a timeout names it and the script's recorded events.</summary>
    public void StepUntil(string condition) => StepUntil(() => Env.DoString("return " + condition) is [true, ..],
        () => condition + "; events: " + Env.DoString("return events and table.concat(events, ' ; ')")[0]);

    public void StepUntil(Func<bool> done, string what) => StepUntil(done, () => what);

    private void StepUntil(Func<bool> done, Func<string> what)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("still waiting for " + what());
            Loop.Step(1f / 60);
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        Env.Dispose();
        Loop.Shutdown();
        EngineLog.SetSinks(new ConsoleLogSink());
    }
}
