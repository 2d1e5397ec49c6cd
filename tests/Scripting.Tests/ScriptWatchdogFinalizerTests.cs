/*
 * Covers endless finalizers, whose interruption has no caller to reach and so shows only as a
 * warning in the log. One test starts them by a full collection and by closing the state, the
 * other by allocations the host makes outside any script call. Each looks for the line of the
 * endless loop in the warning.
 */
using Scripting;

namespace GameHost.Scripting.Tests;

/// <summary>Finalizers the watchdog interrupts are reported in the engine log, which these tests capture.</summary>
[Trait("Gate", "native")]
[Collection(ProcessWideState.Name)]
public class ScriptWatchdogFinalizerTests
{
    private static readonly ScriptLimits Quarter = new() { CallTimeLimit = TimeSpan.FromMilliseconds(250) };

    [Fact]
    public void Finalizers_past_the_limit_are_reported_with_their_line_and_closing_the_state_ends()
    {
        using var log = new LogCapture();
        // There is no using here, because closing the state is itself a step of the test and must
        // come before the log is read.
        var env = new ScriptEnv(Quarter);
        env.DoString("""
            keep = setmetatable({}, {__gc = function()
              while true do end end})
            collectgarbage()
            another = setmetatable({}, {__gc = function() local n = 0 while true do n = n + 1 end end})
            """);
        env.DoString("keep = nil");
        env.FullGc();
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);

        // The object in another is still reachable, so its finalizer runs only now, as the state
        // closes.
        env.Dispose();

        var warnings = log.Sink.Messages(Engine.LogLevel.Warning).Where(w => w.Contains("__gc")).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("chunk\"]:2: the script call ran longer than the time limit of 0.25 s", warnings[0]);
        Assert.Contains("chunk\"]:4: the script call ran longer than the time limit of 0.25 s", warnings[1]);
    }

    [Fact]
    public void A_finalizer_that_the_hosts_own_allocations_start_is_interrupted_too()
    {
        using var log = new LogCapture();
        using var env = new ScriptEnv(Quarter);
        env.DoString("setmetatable({}, {__gc = function()\n  while true do end end})");
        // The keys repeat after 1000 steps, so the table stops growing while replaced strings
        // become garbage that keeps the collector busy.
        using var table = env.NewTable();

        // Outside any script call, the host's allocations step the collector, which runs the finalizer.
        for (int i = 0; !log.Sink.Messages(Engine.LogLevel.Warning).Any(w => w.Contains("__gc")); i++) table.Set("k" + (i % 1000), "value " + i);

        Assert.Contains(log.Sink.Messages(Engine.LogLevel.Warning), w => w.Contains("chunk\"]:2: the script call ran longer than the time limit of 0.25 s"));
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }
}
