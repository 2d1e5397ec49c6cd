using Scripting;

namespace GameHost.Scripting.Tests;

/// <summary>Out of memory and runaway calls are script errors; the process and the environment go on.</summary>
public class ScriptLimitsTests
{
    private static readonly ScriptLimits Small = new() { MemoryBytes = 32L * 1024 * 1024 };

    // Each chunk returns pcall's two results for an allocation beyond the budget, made from a
    // different place: Lua's library, a loop, a C# callback, metamethods of the translator, a script
    // metamethod and a finalizer's own error path.
    [Theory]
    [InlineData("return pcall(string.rep, 'x', 2^31 - 1)")]
    [InlineData("local t = {} return pcall(function() while true do t[#t + 1] = string.rep('x', 1000) .. #t end end)")]
    [InlineData("local c = Host.Game.Counter() return pcall(c.CallBack, c, function(x) return #string.rep('x', 2^31 - 1) end, 1)")]
    [InlineData("local c = Host.Game.Counter() return pcall(c.Invoke, c, function() local t = {} while true do t[#t + 1] = {} end end)")]
    [InlineData("local c, v, t = Host.Game.Counter(1), Host.Game.Vector3(1, 2, 3), {} return pcall(function() while true do t[#t + 1] = v * 2; t[#t + 1] = tostring(c); t[#t + 1] = c.Position end end)")]
    [InlineData("local t = setmetatable({}, {__index = function(_, k) return string.rep(k, 2^28) end}) return pcall(function() return t.ab end)")]
    [InlineData("local co = coroutine.wrap(function() local t = {} while true do t[#t + 1] = string.rep('c', 4096) .. #t end end) return pcall(co)")]
    // Made by the host while it is the innermost code: a string it returns, many small values it pushes.
    [InlineData("local c, s = Host.Game.Counter(), string.rep('e', 11 * 1024 * 1024) local kept = c:Echo(s) return pcall(c.Echo, c, s)")]
    [InlineData("local c, s, t = Host.Game.Counter(), string.rep('e', 1024 * 1024), {} return pcall(function() while true do t[#t + 1] = c:Echo(s) end end)")]
    [InlineData("local c, t = Host.Game.Counter(), {} return pcall(function() for i = 1, 1e9 do t[i] = c:Describe(i) end end)")]
    public void An_allocation_beyond_the_budget_is_a_catchable_error(string chunk)
    {
        using var env = new ScriptEnv(Small);
        object?[] r = env.DoString(chunk);
        Assert.Equal(false, r[0]);
        Assert.Contains("not enough memory", r[1]?.ToString());
        env.FullGc();
        Assert.InRange(env.MemoryInUse, 1, Small.MemoryBytes / 2);
        Assert.Equal(3L, env.DoString("return #string.rep('x', 3)")[0]);
    }

    [Fact]
    public void The_default_budget_fails_a_two_gigabyte_string_without_allocating_it()
    {
        using var env = new ScriptEnv(new ScriptLimits());
        object?[] r = env.DoString("return pcall(string.rep, 'x', 2^31 - 1)");
        Assert.Equal(new object?[] { false, "not enough memory" }, r);
    }

    [Fact]
    public void A_failed_allocation_gets_the_emergency_collection_first()
    {
        using var env = new ScriptEnv(Small);
        // With the collector stopped only the emergency collection frees the garbage: 200 MB of it
        // pass through a 32 MB budget.
        object?[] r = env.DoString("collectgarbage('stop') for i = 1, 200 do local s = string.rep('g', 1024 * 1024) .. i end collectgarbage('restart') return 'done'");
        Assert.Equal("done", r[0]);
    }

    [Fact]
    public void Out_of_memory_uncaught_by_the_script_reaches_the_host_as_a_script_error()
    {
        using var env = new ScriptEnv(Small);
        env.DoString("function hog() local t = {} while true do t[#t + 1] = string.rep('y', 4096) .. #t end end");
        using var hog = env.Global.Get<ScriptFunction>("hog")!;
        var e = Assert.Throws<ScriptError>(() => hog.Call());
        Assert.Contains("not enough memory", e.Message);
        // A finalizer that runs out of memory only loses its own work.
        env.DoString("setmetatable({}, {__gc = function() local s = string.rep('z', 2^30) end}) collectgarbage()");
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Host_pushes_beyond_the_budget_lose_nothing_already_there_and_fail_the_next_call()
    {
        using var env = new ScriptEnv(Small);
        // Fill the heap up to the budget, keep it, and let the host keep working on it.
        env.DoString("keep = {} pcall(function() while true do keep[#keep + 1] = string.rep('k', 4096) .. #keep end end)");
        using var table = env.NewTable();
        for (int i = 0; i < 10_000; i++) table.Set("key" + i, "value " + i);
        table.Set("huge", new string('h', 40 * 1024 * 1024));

        Assert.Equal("value 9999", table.Get<string>("key9999"));
        Assert.Null(table.Get<string>("huge"));
        var e = Assert.Throws<ScriptError>(() => env.DoString("return 1"));
        Assert.Equal("not enough memory", e.Message);
        env.DoString("keep = nil");
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void A_precompiled_chunk_declaring_a_huge_string_fails_to_load_with_not_enough_memory()
    {
        using var env = new ScriptEnv(Small);
        env.AcceptsPrecompiledChunks = true;
        env.DoString("DUMP = string.dump(function() return '" + new string('x', 100) + "' end)");
        byte[] dump = env.Global.Get<byte[]>("DUMP")!;
        // The string's size is the byte 0x80 | 101 before its characters: declare a terabyte instead.
        int at = dump.AsSpan().IndexOf([(byte)(0x80 | 101), (byte)'x', (byte)'x']);
        byte[] doctored = [.. dump[..at], 0x20, 0, 0, 0, 0, 0x80, .. dump[(at + 1)..]];
        env.AddLoader((ref string path) => path == "doctored" ? doctored : null);

        var r = env.DoString("return pcall(require, 'doctored')");

        Assert.Equal(false, r[0]);
        Assert.Contains("not enough memory", r[1]?.ToString());
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }
}
