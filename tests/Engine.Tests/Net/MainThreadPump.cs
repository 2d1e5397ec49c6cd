using Engine;

namespace GameHost.Engine.Tests.Net;

/// <summary>Plays the engine's part for network tests: drains the main-thread queue until a condition holds.</summary>
internal static class MainThreadPump
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    public static void Until(this MainThreadQueue queue, Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (true)
        {
            queue.Drain();
            if (done()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the awaited network event did not come");
            Thread.Sleep(2);
        }
    }
}
