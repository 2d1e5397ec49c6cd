namespace GameHost.Engine.Tests;

/// <summary>
/// The tests that run one at a time, after and apart from all the others (which run in parallel):
/// those that replace the process's own log sinks (where lines written outside any loop go), and those
/// that count the allocations of a frame. A steady frame was seen to allocate now and then (a few
/// hundred bytes to a few kilobytes, in no test's frame when run alone) only while other tests' games
/// stepped beside it on other threads; until that is traced, the counts are taken with no other game running.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "one at a time: process log sinks and counted allocations";
}
