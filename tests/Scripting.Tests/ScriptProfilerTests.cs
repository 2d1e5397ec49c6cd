/*
 * Checks the sampling profiler against real script runs: the struct it reads from Lua, the profile
 * it writes, and how it shares a state with the watchdog. The profiler tests load the same
 * Workload, attach with Watch, run scripts, and detach with Unwatch before looking at what was
 * gathered. The last test covers the per-environment clock, which has its own switch and needs no
 * profiler.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using Engine;
using Scripting;

namespace GameHost.Scripting.Tests;

/// <summary>The sampling profiler's hook inside running scripts, its output, and its truce with the watchdog.</summary>
public unsafe class ScriptProfilerTests
{
    // A deterministic workload long enough for hundreds of samples; its result must not depend on being sampled.
    private const string Workload = """
        local function mix(h, i) return (h * 31 + i) % 2147483647 end
        function spin(n)
          local h, t = 7, {}
          for i = 1, n do
            h = mix(h, i)
            if i % 64 == 0 then t[#t + 1] = tostring(h) end
          end
          return h, #table.concat(t, ",")
        end
        """;

    [Fact]
    public void LuaDebug_has_the_layout_of_lua_h()
    {
        // Lua fills this struct through a raw pointer, so its fields must lie where the C side
        // writes them. The size catches a missing or extra field, and the values read below catch
        // a misplaced one.
        Assert.Equal(IntPtr.Size == 8 ? 136 : 100, sizeof(LuaDebug));
        using var env = new ScriptEnv();
        env.DoString("local up = 1\nfunction probe(a, b, ...)\n  return up + a + b\nend", "@lua/layout.lua");
        using var probe = env.Global.Get<ScriptFunction>("probe")!;
        IntPtr L = env.State;
        probe.Push(L);
        LuaDebug ar;
        // The '>' makes lua_getinfo take the function from the top of the stack, which is why
        // probe is pushed first. S fills the source and line range, l the current line, u the
        // upvalue and parameter counts. A u8 literal ends in a zero byte, so it can be passed as a
        // C string.
        fixed (byte* what = ">Slu"u8) Assert.NotEqual(0, LuaDebugApi.lua_getinfo(L, what, &ar));

        Assert.Equal("Lua", Marshal.PtrToStringUTF8((IntPtr)ar.What));
        Assert.Equal("@lua/layout.lua", Marshal.PtrToStringUTF8((IntPtr)ar.Source));
        // The length counts the leading '@', 15 bytes here, while the short source below drops it.
        Assert.Equal((nuint)"@lua/layout.lua".Length, ar.SourceLength);
        Assert.Equal("lua/layout.lua", Marshal.PtrToStringUTF8((IntPtr)ar.ShortSource));
        Assert.Equal((2, 4), (ar.LineDefined, ar.LastLineDefined));
        // The one upvalue is the local up. The function uses no global, so it does not capture
        // _ENV, which would make two.
        Assert.Equal((1, 2, 1), (ar.Upvalues, ar.Parameters, ar.IsVararg));
    }

    [Fact]
    public void Sampling_never_changes_what_a_script_computes_and_names_its_functions()
    {
        using var env = new ScriptEnv();
        env.DoString(Workload, "@lua/work.lua");
        // The baseline is taken before the profiler is attached, so the sampled runs are compared
        // with an unsampled one. Both the running hash and the length of the joined strings have
        // to agree.
        var expected = env.DoString("local h, n = spin(200000) return h, n");

        var loop = new EngineLoop(new NullRenderer());
        using var profiler = new ScriptProfiler();
        profiler.Watch(loop, env);
        for (var i = 0; i < 20; i++) Assert.Equal(expected, env.DoString("local h, n = spin(200000) return h, n"));
        profiler.Unwatch();

        using var file = new MemoryStream();
        profiler.Write(file, "work");
        using var json = JsonDocument.Parse(file.ToArray());
        // Samples hold indexes into this shared list of frames, so a function is recognised by its
        // position here.
        var frames = json.RootElement.GetProperty("shared").GetProperty("frames").EnumerateArray().Select(f => f.GetProperty("name").GetString()).ToList();
        var profile = json.RootElement.GetProperty("profiles")[0];
        var samples = profile.GetProperty("samples").EnumerateArray().Select(s => s.EnumerateArray().Select(f => f.GetInt32()).ToArray()).ToList();
        Assert.True(frames.Contains("spin (lua/work.lua:2)"), string.Join("\n", frames));
        Assert.Contains("mix (lua/work.lua:1)", frames);
        // The test never runs the loop, so the samples fall under the phase between frames. A
        // sample taken inside mix has a fourth entry, hence the check for at least three.
        var spin = frames.IndexOf("spin (lua/work.lua:2)");
        // Callers come first: the engine phase at the root, the chunk that called spin, then spin.
        Assert.Contains(samples, s => s.Length >= 3 && s[0] == frames.IndexOf("between frames (present, wait, input)") && s[2] == spin);
        Assert.Equal(samples.Count, profile.GetProperty("weights").GetArrayLength());
    }

    [Fact]
    [Trait("Gate", "native")]
    public void The_watchdog_still_interrupts_an_overlong_call_while_sampling()
    {
        // The 300 ms appear as "0.3 s" in the message expected below.
        using var env = new ScriptEnv(new ScriptLimits { CallTimeLimit = TimeSpan.FromMilliseconds(300) });
        env.DoString(Workload, "@lua/work.lua");
        var loop = new EngineLoop(new NullRenderer());
        using var profiler = new ScriptProfiler();
        profiler.Watch(loop, env);

        for (var i = 0; i < 3; i++)
        {
            // The endless loop keeps entering and leaving spin, so the interruption can land in
            // the chunk, in spin or in mix. Three rounds show that an interrupted call leaves both
            // sampling and the time limit working for the next.
            var e = Assert.Throws<ScriptError>(() => env.DoString("while true do spin(1000) end"));
            Assert.Contains("the script call ran longer than the time limit of 0.3 s", e.Message);
            // Nothing of either hook is left behind for the next call.
            Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
        }
        profiler.Unwatch();
        // Without this check the test would also pass if no sample was ever taken, and would then
        // say nothing about the two working together.
        Assert.True(profiler.SampleCount > 0);
    }

    [Fact]
    public void The_script_clock_runs_only_while_enabled()
    {
        using var env = new ScriptEnv();
        env.DoString("function wait(s) local t = os.clock() + s while os.clock() < t do end end");
        using var wait = env.Global.Get<ScriptFunction>("wait")!;
        using var other = new ScriptEnv();
        var before = env.Clock.Ticks;
        // The function spins for about 10 ms, long enough to show up in the ticks if the disabled
        // clock were counting.
        wait.Call(0.01);
        Assert.Equal(before, env.Clock.Ticks);

        env.Clock.Enabled = true;
        wait.Call(0.01);
        env.Clock.Enabled = false;
        Assert.True(env.Clock.Ticks > before);
        // Each environment has its own clock: timing one does not time the other.
        Assert.False(other.Clock.Enabled);
        Assert.Equal(0, other.Clock.Ticks);
    }
}
