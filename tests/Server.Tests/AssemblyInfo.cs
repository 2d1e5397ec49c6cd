// Test classes run in parallel, each with its own servers, databases and Redis; the engine's statics
// (EngineLoop.Current, EngineLog sinks) are process-wide, so the classes that drive the engine run
// alone, after the others (the Engine collection).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace GameHost.Server.Tests;

/// <summary>The tests that set the engine's process-wide state: one at a time, with nothing beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
