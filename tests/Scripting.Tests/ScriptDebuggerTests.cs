/*
 * Runs scripts with a ScriptDebugger attached and checks where they stop and what can be seen
 * there. Start wires an environment, a debugger and a Frontend together. At each stop the debugger
 * calls Frontend.Paused, which records the top frame, an optional evaluated expression and the
 * threads, then returns how to go on. Answers therefore have to be queued before DoString, and the
 * recorded lists are checked after it.
 */
using Scripting;

namespace GameHost.Scripting.Tests;

/// <summary>The debugger inside one environment, driven by a frontend that answers each stop from a script of its own.</summary>
[Trait("Gate", "native")]
public unsafe class ScriptDebuggerTests
{
    /// <summary>
    /// The leading @ tells Lua that the name is a file name; breakpoints and frames use the address
    /// without it.
    /// </summary>
    private const string Chunk = "@lua/x.lua";

    /// <summary>
    /// The tests refer to these lines by number, counted from 1: 2 and 3 are the body of add, 6 is
    /// the loop head, 7 the call and 9 the final return. Adding a line shifts them all. t.n starts
    /// at 1 and gains 1 to 5, so the result is 16.
    /// </summary>
    private const string Code = """
        local function add(a, b)
          local sum = a + b
          return sum
        end
        local t = { n = 1 }
        for i = 1, 5 do
          t.n = add(t.n, i)
        end
        return t.n
        """;

    /// <summary>Records the stops; each answers with the next of <see cref="Answers"/> (Continue when they run out).</summary>
    private sealed class Frontend : IScriptDebugFrontend
    {
        /// <summary>
        /// Set after construction, because the debugger's constructor already needs the frontend.
        /// It must be set before the first stop, as Paused relies on it.
        /// </summary>
        public ScriptDebugger? Debugger;
        /// <summary>
        /// Seen is null when the answer for that stop asked for no evaluation.
        /// </summary>
        public readonly List<(DebugStop Stop, DebugFrame Top, string? Seen)> Stops = [];
        public readonly List<string> Logged = [];
        public readonly List<IReadOnlyList<DebugThread>> Threads = [];
        public readonly Queue<(DebugResume Resume, string? Evaluate)> Answers = new();
        public TimeSpan Hold;

        /// <summary>
        /// Everything is read while the script stands still, before the returned value lets it go
        /// on.
        /// </summary>
        public DebugResume Paused(DebugStop stop)
        {
            var paused = Debugger!.Paused!;
            var top = paused.StackTrace(stop.ThreadId)[0];
            // With the queue empty the script simply continues, so a test may queue fewer answers
            // than there are stops.
            var (resume, evaluate) = Answers.Count > 0 ? Answers.Dequeue() : (DebugResume.Continue, null);
            // Evaluates in the top frame, so the expression can use the locals of the line stopped
            // at.
            string? seen = evaluate is null ? null : paused.Evaluate(evaluate, top.Id).Value;
            Stops.Add((stop, top, seen));
            Threads.Add(paused.Threads());
            if (Hold > TimeSpan.Zero) Thread.Sleep(Hold);
            return resume;
        }

        public void Output(string text) => Logged.Add(text);
    }

    private static (ScriptEnv Env, ScriptDebugger Debugger, Frontend Frontend) Start(ScriptLimits? limits = null)
    {
        var env = new ScriptEnv(limits ?? new ScriptLimits());
        var frontend = new Frontend();
        var debugger = new ScriptDebugger(env, frontend);
        frontend.Debugger = debugger;
        return (env, debugger, frontend);
    }

    /// <summary>
    /// A plain hit count of 4 stops from the fourth hit on, "== 2" only at the second and "% 2" at
    /// every second one. Hits count only when the condition holds: i &gt; 3 is true for 4 and 5, so
    /// its second hit is at 5.
    /// </summary>
    [Theory]
    // line, condition, hit condition: the values of i at the stops
    [InlineData(7, null, null, "1,2,3,4,5")]
    [InlineData(7, "i % 2 == 0", null, "2,4")]
    [InlineData(7, null, "4", "4,5")]
    [InlineData(7, null, "== 2", "2")]
    [InlineData(7, null, "% 2", "2,4")]
    [InlineData(7, "i > 3", "2", "5")]
    public void Breakpoints_stop_where_their_condition_and_hit_count_say(int line, string? condition, string? hit, string expected)
    {
        var (env, debugger, frontend) = Start();
        // Using variables are disposed in reverse order, so the debugger goes before the
        // environment it is attached to.
        using var _ = env;
        using var __ = debugger;
        debugger.SetBreakpoints("lua/x.lua", [new BreakpointRequest(line, condition, hit)]);
        for (int k = 0; k < 5; k++) frontend.Answers.Enqueue((DebugResume.Continue, "i"));
        // The stops and the evaluations in them must not change the script's result.
        Assert.Equal(16L, env.DoString(Code, Chunk)[0]);
        Assert.Equal(expected, string.Join(",", frontend.Stops.Select(s => s.Seen)));
        Assert.All(frontend.Stops, s => Assert.Equal(("lua/x.lua", line, "breakpoint"), (s.Top.Address, s.Top.Line, s.Stop.Reason)));
    }

    [Fact]
    public void Steps_go_into_over_and_out_of_calls_and_a_logpoint_does_not_stop()
    {
        var (env, debugger, frontend) = Start();
        using var _ = env;
        using var __ = debugger;
        debugger.SetBreakpoints("lua/x.lua", [new BreakpointRequest(7, HitCondition: "== 1"), new BreakpointRequest(3, LogMessage: "sum={sum} of {a}")]);
        frontend.Answers.Enqueue((DebugResume.StepIn, null));
        frontend.Answers.Enqueue((DebugResume.StepOver, null));
        frontend.Answers.Enqueue((DebugResume.StepOut, null));
        frontend.Answers.Enqueue((DebugResume.StepOver, null));
        env.DoString(Code, Chunk);
        // Out of add, the caller goes on within line 7 and stops at the next line it starts: the loop's 6.
        Assert.Equal([(7, "breakpoint"), (2, "step"), (3, "step"), (6, "step"), (7, "step")], frontend.Stops.Select(s => (s.Top.Line, s.Stop.Reason)));
        // The first pass stopped on the line by stepping, which takes the place of its log line.
        Assert.Equal("sum=4 of 2\n", frontend.Logged[0]);
        // Passes two to five write a log line. In the second, a is 1 + 1 = 2 and b is 2, which
        // gives the sum of 4.
        Assert.Equal(4, frontend.Logged.Count);
    }

    [Fact]
    public void A_hook_is_there_only_while_breakpoints_are_and_the_time_limit_still_interrupts_through_it()
    {
        var (env, debugger, frontend) = Start(new ScriptLimits { CallTimeLimit = TimeSpan.FromMilliseconds(250) });
        using var _ = env;
        using var __ = debugger;
        Assert.Equal(IntPtr.Zero, DebugApi.lua_gethook(env.State));
        // No chunk of this name is run, yet its breakpoint is enough to install the hook.
        debugger.SetBreakpoints("lua/never.lua", [new BreakpointRequest(1)]);
        Assert.NotEqual(IntPtr.Zero, DebugApi.lua_gethook(env.State));
        // The loop has no end of its own, so only the time limit can bring the call back.
        var e = Assert.Throws<ScriptError>(() => env.DoString("local n = 0 while true do n = n + 1 end"));
        Assert.Contains("the script call ran longer than the time limit of 0.25 s", e.Message);
        // The next frame puts the debugger's hook back, and its breakpoints hit.
        debugger.BeforeFrame(pauseWaited: false);
        debugger.SetBreakpoints("lua/x.lua", [new BreakpointRequest(9)]);
        env.DoString(Code, Chunk);
        Assert.Single(frontend.Stops);
        // An empty list clears the breakpoints of one file only, so both files have to be cleared
        // before the hook goes.
        debugger.SetBreakpoints("lua/x.lua", []);
        debugger.SetBreakpoints("lua/never.lua", []);
        Assert.Equal(IntPtr.Zero, DebugApi.lua_gethook(env.State));
    }

    [Fact]
    public void A_stop_longer_than_the_time_limit_is_not_interrupted()
    {
        var (env, debugger, frontend) = Start(new ScriptLimits { CallTimeLimit = TimeSpan.FromMilliseconds(200) });
        using var _ = env;
        using var __ = debugger;
        // The stop lasts four times the limit, so the script can finish with 16 only if the time
        // spent stopped does not count against it.
        frontend.Hold = TimeSpan.FromMilliseconds(800);
        debugger.SetBreakpoints("lua/x.lua", [new BreakpointRequest(9)]);
        Assert.Equal(16L, env.DoString(Code, Chunk)[0]);
        Assert.Single(frontend.Stops);
    }

    [Fact]
    public void Errors_stop_where_they_are_raised_uncaught_and_caught()
    {
        var (env, debugger, frontend) = Start();
        using var _ = env;
        using var __ = debugger;
        debugger.SetErrorBreaks(uncaught: true, caught: true);
        frontend.Answers.Enqueue((DebugResume.Continue, "local_value"));
        frontend.Answers.Enqueue((DebugResume.Continue, "local_value"));
        var e = Assert.Throws<ScriptError>(() => env.DoString("""
            local local_value = 'seen'
            local ok = pcall(function() error('caught one') end)
            error('uncaught one')
            """, Chunk));
        Assert.Contains("uncaught one", e.Message);
        // Each stop reports the script line that called error, first inside the function run by
        // pcall and then in the chunk itself.
        Assert.Equal([("exception", 2), ("exception", 3)], frontend.Stops.Select(s => (s.Stop.Reason, s.Top.Line)));
        Assert.Contains("caught one", frontend.Stops[0].Stop.Text);
        Assert.Equal("\"seen\"", frontend.Stops[1].Seen);
        // Without the debugger the handler and pcall are the game's own again.
        debugger.Dispose();
        // The comparison cuts pcall's results down to the first, so the chunk returns a single
        // true.
        Assert.Equal(true, env.DoString("return pcall(error, 'x') == false")[0]);
        Assert.Throws<ScriptError>(() => env.DoString("error('after')"));
        Assert.Equal(2, frontend.Stops.Count);
    }
    [Fact]
    public void A_coroutine_made_before_the_breakpoints_stops_at_them_and_each_one_resumed_is_a_thread()
    {
        var (env, debugger, frontend) = Start();
        using var _ = env;
        using var __ = debugger;
        env.DoString("""
            co = coroutine.create(function()
              for i = 1, 3 do
                coroutine.yield(i)
              end
            end)
            idle = coroutine.wrap(function() while true do coroutine.yield() end end)
            """, "@lua/c.lua");
        // Lua keeps hooks per coroutine and a new one inherits its creator's. Both coroutines
        // exist before this breakpoint, so neither has inherited a hook and the debugger has to
        // reach them by itself.
        debugger.SetBreakpoints("lua/c.lua", [new BreakpointRequest(3)]);
        frontend.Answers.Enqueue((DebugResume.Continue, "i"));
        env.DoString("idle() coroutine.resume(co)", "@lua/d.lua");
        var (stop, top, seen) = Assert.Single(frontend.Stops);
        Assert.Equal((3, "1"), (top.Line, seen));
        var threads = frontend.Threads[0];
        Assert.Equal(3, threads.Count);
        Assert.Equal("main", threads[0].Name);
        Assert.Contains(threads, t => t.Id == stop.ThreadId && t.Id != 1 && t.Name.EndsWith("(lua/c.lua:1)", StringComparison.Ordinal));
        Assert.Contains(threads, t => t.Name.EndsWith("(lua/c.lua:6)", StringComparison.Ordinal));
    }
}
