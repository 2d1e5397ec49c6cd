namespace Server;

/// <summary>
/// Gives the memory of a burst back to the system. An idle server allocates nothing, so the
/// collector never runs and a flood's garbage (and the pooled buffers it left) would stay committed;
/// after a quiet period that followed heavy allocation, one compacting collection returns it.
/// </summary>
internal sealed class MemoryTrimmer : BackgroundService
{
    private static readonly TimeSpan Period = TimeSpan.FromSeconds(5);
    // Quiet: less than this allocated in one period. A burst: more than this since the last full collection.
    private const long Quiet = 8L << 20;
    private const long Burst = 32L << 20;

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(Period);
        var allocated = GC.GetTotalAllocatedBytes();
        var fullCollections = GC.CollectionCount(2);
        var sinceFull = 0L;
        try
        {
            while (await timer.WaitForNextTickAsync(stopping))
            {
                var recent = GC.GetTotalAllocatedBytes() - allocated;
                allocated += recent;
                sinceFull = GC.CollectionCount(2) == fullCollections ? sinceFull + recent : recent;
                fullCollections = GC.CollectionCount(2);
                if (recent >= Quiet || sinceFull < Burst) continue;
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                fullCollections = GC.CollectionCount(2);
                sinceFull = 0;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
