using Desktop;
using Engine;

namespace GameHost.Desktop.Tests;

/// <summary>Headless runs of scripts that exhaust the Lua heap budget or never return: errors, not a dead or frozen process.</summary>
public class ScriptLimitRunTests
{
    private const string UpdateHook = "local host = Host.Game.GameBehavior.sInst\nlocal frame = 0\nhost.updateFunc = function()\n  frame = frame + 1\n  print('frame ' .. frame)\n  ";

    [Theory]
    // A hog in main, uncaught: the run logs the error and ends with 1 (not a crash, 134).
    [InlineData("local t = {}\nwhile true do t[#t + 1] = string.rep('x', 4096) .. #t end\nprint('never')", new[] { "--lua-memory", "64" }, 1,
        new[] { "not enough memory" }, "LUA: never")]
    // The hog in the update hook fails every frame; the frames go on.
    [InlineData(UpdateHook + "local t = {} while true do t[#t + 1] = string.rep('x', 4096) .. #t end\nend", new[] { "--lua-memory", "64" }, 1,
        new[] { "not enough memory", "LUA: frame 2" }, null)]
    // Caught by the script, which goes on.
    [InlineData("print('caught', pcall(string.rep, 'x', 2^31 - 1))", new string[0], 0,
        new[] { "LUA: caught\tfalse\tnot enough memory" }, null)]
    // A hook that never returns is interrupted every frame, naming the limit and where it ran.
    [InlineData(UpdateHook + "while true do end\nend", new[] { "--lua-timeout", "0.5" }, 1,
        new[] { "lua/main.lua:6: the script call ran longer than the time limit of 0.5 s", "LUA: frame 2" }, null)]
    // Loops in a coroutine the update hook resumes and in a stepped task are interrupted too.
    [InlineData(UpdateHook + "coroutine.wrap(function() while true do end end)()\nend", new[] { "--lua-timeout", "0.5" }, 1,
        new[] { "lua/main.lua:6: the script call ran longer than the time limit of 0.5 s", "LUA: frame 2" }, null)]
    [InlineData("require('host.util').start(Host.Game.GameBehavior.sInst, function()\n  coroutine.yield()\n  while true do end\nend)", new[] { "--lua-timeout", "0.5" }, 1,
        new[] { "lua/main.lua:3: the script call ran longer than the time limit of 0.5 s", "lua/main.lua:3: in function" }, null)]
    // A finalizer that never ends: at the close, in collectgarbage() and in the host's collection.
    [InlineData("keep = setmetatable({}, {__gc = function()\n  while true do end\nend})", new[] { "--lua-timeout", "0.5" }, 0,
        new[] { "error in __gc", "lua/main.lua:2: the script call ran longer than the time limit of 0.5 s" }, null)]
    [InlineData(UpdateHook + "setmetatable({}, {__gc = function() while true do end end}) collectgarbage()\nend", new[] { "--lua-timeout", "0.5" }, 1,
        new[] { "error in __gc", "lua/main.lua:6: the script call ran longer than the time limit of 0.5 s", "LUA: frame 2" }, null)]
    [InlineData(UpdateHook + "setmetatable({}, {__gc = function() while true do end end}) host:GcAndUnloadUnsed(2)\nend", new[] { "--lua-timeout", "0.5" }, 1,
        new[] { "error in __gc", "lua/main.lua:6: the script call ran longer than the time limit of 0.5 s", "LUA: frame 2" }, null)]
    // Pattern matching that backtracks for ever in the update hook is interrupted like a loop.
    [InlineData(UpdateHook + "local _ = ('a'):rep(3000):find('.-.-.-.-.-.-b')\nend", new[] { "--lua-timeout", "0.5" }, 1,
        new[] { "lua/main.lua:6: the script call ran longer than the time limit of 0.5 s", "LUA: frame 2" }, null)]
    // A message handler that never ends: the run ends with the reason.
    [InlineData("function handler(e)\n  while true do end\nend\nHost.LuaUtil.ReplaceLuaErrorFunc('handler')\nHost.Game.GameBehavior.sInst.updateFunc = function() error('boom') end", new[] { "--lua-timeout", "0.5" }, 124,
        new[] { "lua/main.lua:2: the error handler", "ran longer than twice the time limit of 0.5 s" }, null)]
    public void TheRunGoesOnOrEndsWithTheErrorLogged(string main, string[] options, int exitCode, string[] logged, string? notLogged)
    {
        using var content = new TempFolder();
        content.Write("lua/main.lua", main);

        var run = DesktopProcess.Run([content.Path, "--headless", "--frames", "6", .. options]);

        Assert.True(run.ExitCode == exitCode, run.ToString());
        foreach (string line in logged) Assert.Contains(line, run.Stdout);
        if (notLogged is not null) Assert.DoesNotContain(notLogged, run.Stdout);
    }

    [Fact]
    public void TheContentSetsTheLimitsAndTheCommandLineOverridesThem()
    {
        using var content = new TempFolder();
        // Limits long enough that a busy machine finishes the 24 MB string well inside them.
        content.Write("content.json", "{ \"luaMemoryMB\": 96, \"luaTimeoutSeconds\": 2 }");
        content.Write("lua/main.lua", "local ok, e = pcall(string.rep, 'x', 24 * 1024 * 1024)\nprint('24 MB', ok)\nwhile true do end");

        var fromContent = DesktopProcess.Run([content.Path, "--headless", "--frames", "5"]);
        var fromCommandLine = DesktopProcess.Run([content.Path, "--headless", "--frames", "5", "--lua-memory", "32", "--lua-timeout", "1.5"]);

        Assert.Contains("LUA: 24 MB\ttrue", fromContent.Stdout);
        Assert.Contains("the time limit of 2 s", fromContent.Stdout);
        Assert.Contains("LUA: 24 MB\tfalse", fromCommandLine.Stdout);
        Assert.Contains("the time limit of 1.5 s", fromCommandLine.Stdout);
    }

    [Theory]
    [InlineData(false, "{}", new string[0], 1024L, 5.0)]
    [InlineData(true, "{}", new string[0], 1024L, null)]
    [InlineData(true, "{ \"luaTimeoutSeconds\": 2, \"luaMemoryMB\": 200 }", new string[0], 200L, 2.0)]
    [InlineData(false, "{ \"luaTimeoutSeconds\": 0 }", new string[0], 1024L, null)]
    [InlineData(true, "{ \"luaTimeoutSeconds\": 2 }", new[] { "--lua-timeout", "0", "--lua-memory", "8" }, 8L, null)]
    public void TheTimeLimitIsFiveSecondsInAFolderAndNoneInAnArchiveUnlessSet(bool packed, string manifest, string[] args, long mb, double? seconds)
    {
        using var content = new TempFolder();
        content.Write("content.json", manifest);

        var limits = GameRunner.ScriptLimitsFor(CommandLine.Parse(args), ContentManifest.Read(new FolderContentProvider(content.Path)), packed);

        Assert.Equal(mb * 1024 * 1024, limits.MemoryBytes);
        Assert.Equal(seconds, limits.CallTimeLimit?.TotalSeconds);
    }
}
