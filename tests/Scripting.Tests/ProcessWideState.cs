namespace GameHost.Scripting.Tests;

/// <summary>
/// Tests that capture the engine log or add to the environments' initialisers, both of which are
/// the process's: a test running meanwhile would write into the capture or run the initialiser.
/// They run alone, after the tests that run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "the process-wide engine log and initialisers";
}
