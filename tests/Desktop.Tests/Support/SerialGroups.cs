namespace GameHost.Desktop.Tests;

/// <summary>
/// The tests that must not run at the same time as others of their group; every other test class
/// runs in parallel (each starts its own processes, with their own data folders).
/// </summary>
public static class SerialGroups
{
    /// <summary>
    /// Tests that run the engine in this test process: they share its process-wide state (the current
    /// loop, the screen, the asset store, the log's sinks, the application's data folder, the host).
    /// </summary>
    public const string EngineInThisProcess = "the engine in this test process (one set of engine statics)";

    /// <summary>
    /// Window tests that press keys or click, on their own display (<see cref="TestDisplay.Input"/>):
    /// a click lands on whatever window lies under the pointer, and a window is found by its title.
    /// </summary>
    public const string InputDisplay = "keys and clicks on the input display (one window at a time)";
}

[CollectionDefinition(SerialGroups.EngineInThisProcess)]
public sealed class EngineInThisProcessGroup;

[CollectionDefinition(SerialGroups.InputDisplay)]
public sealed class InputDisplayGroup;
