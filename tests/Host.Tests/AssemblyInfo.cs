// The host is a process-wide singleton (GameBehavior.sInst, LuaManager.sInst, the engine log).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
