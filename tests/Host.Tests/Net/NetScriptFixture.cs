using System.Runtime.CompilerServices;
using Engine;
using Host.Native;
using Wire;
using Scripting;

namespace GameHost.Host.Tests.Net;

/// <summary>
/// A headless engine loop and a script environment with the host's classes and the built-in
/// modules; <see cref="StepUntil"/> runs frames until network events have arrived.
/// </summary>
internal sealed class NetScriptFixture : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    public NetScriptFixture()
    {
        PrivateDataFolder.Use();
        EngineLog.SetSinks(Log);
        Loop = new EngineLoop(new NullRenderer());
        RuntimeHelpers.RunModuleConstructor(typeof(PacketLib).Module.ModuleHandle);
        Env = new ScriptEnv();
        NativeModules.Register(Env);
    }

    public EngineLoop Loop { get; }
    public ScriptEnv Env { get; }
    public CapturingLogSink Log { get; } = new();

    public object? Eval(string chunk) => Env.DoString(chunk) is [var first, ..] ? first : null;

    /// <summary>Steps frames until the Lua expression is true; network I/O runs in the background meanwhile.</summary>
    public void StepUntil(string condition)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (Eval("return " + condition) is not true)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("still false: " + condition);
            Loop.Step(1f / 60);
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        Env.Dispose();
        // Finalize the handlers this test made now, so their "certificate gc" lands in this test's log.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Loop.Shutdown();
        EngineLog.SetSinks(new ConsoleLogSink());
    }
}
