using Engine;

namespace GameHost.Engine.Tests;

/// <summary>A fresh engine world per test, with a null renderer and the log captured instead of printed.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld()
    {
        PrivateDataFolder.Use();
        Loop = new EngineLoop(Renderer);
        EngineLog.SetSinks(Log);
    }

    public NullRenderer Renderer { get; } = new();
    public EngineLoop Loop { get; }
    public CapturingLogSink Log { get; } = new();

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds.</summary>
    public void Step(int frames = 1, float dt = 1f / 60)
    {
        for (var i = 0; i < frames; i++) Loop.Step(dt);
    }

    public void Dispose() => EngineLog.SetSinks(new ConsoleLogSink());
}
