using Engine;

namespace GameHost.Engine.Tests;

/// <summary>
/// A fresh engine world per test, with a null renderer and its log captured instead of printed. Its loop
/// is current on the test's thread until the world is disposed, when the thread's previous loop (none,
/// unless a test nests worlds) is current again.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly EngineLoop.CurrentScope _previous;

    public TestWorld()
    {
        _previous = new EngineLoop.CurrentScope(EngineLoop.Current);
        Loop = new EngineLoop(Renderer);
        PrivateDataFolder.Use();
        Loop.Log.Sinks = [Log];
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

    public void Dispose() => _previous.Dispose();
}
