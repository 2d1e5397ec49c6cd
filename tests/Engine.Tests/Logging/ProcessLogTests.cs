/*
 * Checks which sinks a log line reaches and which error count it raises when it is written outside
 * any loop, in a loop with sinks of its own, and in a loop without any. The test swaps the
 * process-wide sinks for a capturing one and puts the earlier ones back in a finally block.
 */
using Engine;

namespace GameHost.Engine.Tests.Logging;

[Collection(SerialCollection.Name)]
public sealed class ProcessLogTests
{
    [Fact]
    public void Lines_outside_any_loop_and_of_a_loop_without_sinks_go_to_the_process_sinks_and_count_where_they_were_written()
    {
        var process = new CapturingLogSink();
        var previous = EngineLog.SetSinks(process);
        try
        {
            var own = new CapturingLogSink();
            (int Outside, int Own, int Plain) counts = default;
            // A thread of its own: no loop has ever been current on it.
            var thread = new Thread(() =>
            {
                EngineLog.ResetErrorCount();
                EngineLog.Error("outside");
                var outside = EngineLog.ErrorCount;
                var withSinks = new EngineLoop(new NullRenderer());
                withSinks.Log.Sinks = [own];
                // Constructing the loop already made it current on this thread, so this line
                // reaches its own sinks only.
                EngineLog.Error("own");
                var plain = new EngineLoop(new NullRenderer());
                EngineLog.Error("plain");
                counts = (outside, withSinks.Log.ErrorCount, plain.Log.ErrorCount);
            });
            thread.Start();
            // The worker writes counts, so the asserts may read it only after the join.
            thread.Join();

            Assert.Equal(["outside", "plain"], process.Lines.Select(l => l.Message));
            Assert.Equal(["own"], own.Lines.Select(l => l.Message));
            Assert.Equal((1, 1, 1), counts);
        }
        finally
        {
            EngineLog.SetSinks(previous);
        }
    }
}
