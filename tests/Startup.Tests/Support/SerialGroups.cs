namespace GameHost.Startup.Tests;

/// <summary>The tests that must not run at the same time as others of their group.</summary>
public static class SerialGroups
{
    /// <summary>
    /// Tests that run the engine in this test process: they share its process-wide state (the current
    /// loop, the screen, the asset store, the log's sinks, the application's data folder, the host).
    /// </summary>
    public const string EngineInThisProcess = "the engine in this test process (one set of engine statics)";
}

[CollectionDefinition(SerialGroups.EngineInThisProcess)]
public sealed class EngineInThisProcessGroup;
