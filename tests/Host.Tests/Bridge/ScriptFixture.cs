using System.Runtime.CompilerServices;
using Engine;
using Host;
using Scripting;

namespace GameHost.Host.Tests.Bridge;

/// <summary>
/// A headless engine world with a script environment made the way the host makes it (the host's
/// initialisers in place), and a log that keeps every line.
/// </summary>
internal sealed class ScriptFixture : IDisposable
{
    public const float FrameTime = 1f / 60;

    public ScriptFixture()
    {
        PrivateDataFolder.Use();
        EngineLog.SetSinks(Log);
        Loop = new EngineLoop(new NullRenderer());
        Env = NewEnv();
    }

    public EngineLoop Loop { get; }
    public ScriptEnv Env { get; }
    public CapturingLogSink Log { get; } = new();

    public List<string> Errors => Log.Messages(LogLevel.Error).ToList();

    /// <summary>A bare environment with the host's initialisers, without an engine world.</summary>
    public static ScriptEnv NewEnv()
    {
        // The host's module initialisers add its classes and loaders; make sure they ran before the environment exists.
        RuntimeHelpers.RunModuleConstructor(typeof(HostLuaModules).Module.ModuleHandle);
        return new ScriptEnv();
    }

    public object?[] Run(string chunk) => Env.DoString(chunk);

    public object? Eval(string chunk) => Env.DoString(chunk) is [var first, ..] ? first : null;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Loop.Step(FrameTime);
    }

    public void Dispose()
    {
        Env.Dispose();
        Loop.Shutdown();
        EngineLog.SetSinks(new ConsoleLogSink());
    }
}

internal static class ScriptEnvExtensions
{
    /// <summary>Runs <paramref name="chunk"/> and returns its first result.</summary>
    public static object? Eval(this ScriptEnv env, string chunk) => env.DoString(chunk) is [var first, ..] ? first : null;
}
