// Engine statics (EngineLoop.Current, EngineLog sinks) are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
