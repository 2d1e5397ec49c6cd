// EngineLog sinks and the process-wide initialiser list are shared by every test.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
