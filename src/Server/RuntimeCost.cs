namespace Server;

/// <summary>
/// The process's garbage collections, their pauses, its allocations and its thread pool, counted
/// since it started; the difference of two tells what a stretch of serving cost.
/// </summary>
internal readonly record struct RuntimeCost(int Generation0, int Generation1, int Generation2, TimeSpan Paused, long Allocated,
    long WorkItems, int Threads, TimeSpan Elapsed)
{
    public static RuntimeCost Now() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(),
        GC.GetTotalAllocatedBytes(), ThreadPool.CompletedWorkItemCount, ThreadPool.ThreadCount, TimeSpan.FromMilliseconds(Environment.TickCount64));

    public static RuntimeCost operator -(RuntimeCost end, RuntimeCost start) => new(end.Generation0 - start.Generation0,
        end.Generation1 - start.Generation1, end.Generation2 - start.Generation2, end.Paused - start.Paused, end.Allocated - start.Allocated,
        end.WorkItems - start.WorkItems, end.Threads, end.Elapsed - start.Elapsed);

    // A collection of generation 1 is counted in generation 0's count too, and one of 2 in both.
    public override string ToString() =>
        $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} collector ({System.Runtime.GCSettings.LatencyMode}), {Elapsed.TotalSeconds:F1} s, {Generation0} collections ({Generation1} reaching generation 1, {Generation2} generation 2), " +
        $"paused {Paused.TotalMilliseconds:F0} ms in all ({(Generation0 == 0 ? 0 : Paused.TotalMilliseconds / Generation0):F2} ms each on average, " +
        $"{Paused.TotalMilliseconds / Math.Max(1, Elapsed.TotalMilliseconds) * 100:F2}% of the time), {Allocated / 1e6:F0} MB allocated, " +
        $"{WorkItems} pool work items, {Threads} pool threads at the end; {GC.GetGCMemoryInfo().TotalCommittedBytes / 1e6:F0} MB committed by the " +
        $"collector, working set {Environment.WorkingSet / 1e6:F0} MB now, {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:F0} MB at most";
}
