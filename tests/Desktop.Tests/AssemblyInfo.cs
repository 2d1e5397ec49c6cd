// Runs of the game in this process share the engine's statics and log.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
