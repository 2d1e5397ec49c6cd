/*
 * Runs scripts that would never end, or not for a very long time, and expects each to fail with a
 * ScriptError that names the limit. The first test goes through the places a script can be stuck
 * in, each in a fresh environment with a quarter-second limit. The second uses one environment to
 * check that the time is counted per call, that pcall cannot hold the error back, and that a
 * custom message handler still gets to run.
 */
using Scripting;

namespace GameHost.Scripting.Tests;

/// <summary>The watchdog needs the native gate, which raises its error from a native frame.</summary>
[Trait("Gate", "native")]
public class ScriptWatchdogTests
{
    private static readonly ScriptLimits Quarter = new() { CallTimeLimit = TimeSpan.FromMilliseconds(250) };

    [Theory]
    [InlineData("while true do end", "chunk\"]:1: the script call ran longer than the time limit of 0.25 s")]
    [InlineData("local n = 0\nrepeat n = n + 1 until false", "chunk\"]:2: the script call ran longer than the time limit of 0.25 s")]
    [InlineData("local c = Host.Game.Counter() c:Invoke(function() while true do end end)", "chunk\"]:1: the script call ran longer than the time limit of 0.25 s")]
    // Coroutines: resumed by the script, made by wrap, nested, and switching back and forth.
    [InlineData("coroutine.wrap(function()\n while true do end end)()", "chunk\"]:2: the script call ran longer than the time limit of 0.25 s")]
    [InlineData("local co = coroutine.create(function() while true do end end)\nlocal ok, e = coroutine.resume(co)\nerror(e, 0)", "chunk\"]:1: the script call ran longer than the time limit of 0.25 s")]
    [InlineData("coroutine.wrap(function() coroutine.wrap(function()\n local n = 0 while true do n = n + 1 end end)() end)()", "chunk\"]:2: the script call ran longer than the time limit of 0.25 s")]
    [InlineData("local co = coroutine.wrap(function() while true do coroutine.yield() end end) while true do co() end", "chunk\"]:1: the script call ran longer than the time limit of 0.25 s")]
    [InlineData("OLD = OLD or coroutine.create(function() coroutine.yield() while true do end end) coroutine.resume(OLD) local _, e = coroutine.resume(OLD) error(e, 0)", "chunk\"]:1: the script call ran longer than the time limit of 0.25 s")]
    // Pattern matching that backtracks for ever, in each of the four functions.
    [InlineData("local s = ('a'):rep(3000)\nreturn s:find('.-.-.-.-.-.-b')", "chunk\"]:2: the script call ran longer than the time limit of 0.25 s")]
    [InlineData("return string.match(('a'):rep(3000), '(.-)(.-)(.-)(.-)b')", "chunk\"]:1: the script call ran longer than the time limit of 0.25 s")]
    [InlineData("for m in ('a'):rep(3000):gmatch('a*a*a*a*b') do end", "chunk\"]:1: the script call ran longer than the time limit of 0.25 s")]
    [InlineData("return (('a'):rep(3000):gsub('.-.-.-.-b', ''))", "chunk\"]:1: the script call ran longer than the time limit of 0.25 s")]
    [InlineData("return ('a'):rep(200000):find('.-b')", "chunk\"]:1: the script call ran longer than the time limit of 0.25 s")]
    // A finalizer, which Lua runs with hooks off, then the call it ran in.
    [InlineData("setmetatable({}, {__gc = function() while true do end end}) collectgarbage()\nwhile true do end", "chunk\"]:2: the script call ran longer than the time limit of 0.25 s")]
    public void A_call_running_past_the_limit_is_interrupted_where_it_runs(string chunk, string expected)
    {
        using var env = new ScriptEnv(Quarter);
        var e = Assert.Throws<ScriptError>(() => env.DoString(chunk));
        Assert.Contains(expected, e.Message);
        // The same environment has to go on working, so the interruption must not leak into the
        // next call.
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Each_call_has_its_own_time_and_a_script_cannot_catch_the_interruption_away()
    {
        using var env = new ScriptEnv(new ScriptLimits { CallTimeLimit = TimeSpan.FromSeconds(1) });
        // busy spins on os.clock for s seconds and returns s. Twenty calls of 0.05 s add up to the
        // whole limit of 1 s, which would trip a timer that was not restarted for each call.
        env.DoString("function busy(s) local t = os.clock() + s while os.clock() < t do end return s end");
        using var busy = env.Global.Get<ScriptFunction>("busy")!;
        // Twenty short calls run longer than the limit together, but none of them alone.
        for (int i = 0; i < 20; i++) Assert.Equal(0.05, busy.Call(0.05)[0]);

        // Each pcall swallows the error and the outer loop starts another endless one, so an
        // interruption raised only once would never reach the host.
        env.DoString("function stubborn() while true do pcall(function() while true do end end) end end");
        using var stubborn = env.Global.Get<ScriptFunction>("stubborn")!;
        var e = Assert.Throws<ScriptError>(() => stubborn.Call());
        Assert.Contains("the script call ran longer than the time limit of 1 s", e.Message);

        // A message handler written in Lua still reports the interruption.
        env.DoString("function report(e) local n = 0 for i = 1, 1000 do n = n + i end return 'reported: ' .. tostring(e) end");
        // The handler is given by the name of a global, so report has to be defined first. Its
        // loop runs after the time is already up, which shows that the handler is not cut off as
        // well.
        env.ReplaceLuaErrorFunc("report");
        e = Assert.Throws<ScriptError>(() => env.DoString("while true do end"));
        // The prefix comes from the handler and the rest is the message it was given, position
        // included.
        Assert.StartsWith("reported: [string \"chunk\"]:1: the script call ran longer than the time limit of 1 s", e.Message);
    }
}
