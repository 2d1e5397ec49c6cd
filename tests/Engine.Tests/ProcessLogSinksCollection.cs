namespace GameHost.Engine.Tests;

/// <summary>
/// Tests that replace the process's own log sinks (where lines written outside any loop go, the console
/// by default): they run one at a time, apart from every other test, which all run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessLogSinksCollection
{
    public const string Name = "process-wide log sinks";
}
