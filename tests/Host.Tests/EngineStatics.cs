namespace GameHost.Host.Tests;

/// <summary>
/// Tests of a running world: they set the engine's current loop, asset store, log sinks and saved
/// settings, which are still the process's, so another world running meanwhile would read this one's.
/// They run alone, after the tests that run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStatics
{
    public const string Name = "the engine's process-wide loop, asset store, log and settings";
}
