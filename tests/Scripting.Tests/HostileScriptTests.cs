/*
 * Runs Lua chunks that reach for things the host withholds, and checks that they end in a script
 * error or a plain result. Two theories hold most cases as rows of chunk and expected text; the
 * facts after them cover loaders, finalizers, warnings, file search and references crossing
 * environments. Each test creates its own ScriptEnv, so globals and settings do not carry over.
 * Tests that create files delete them in a finally block, and those that read the log create a
 * LogCapture before the environment.
 */
using Engine;
using GameHost.Scripting.Tests.Fixtures;
using Scripting;

namespace GameHost.Scripting.Tests;

/// <summary>Scripts that try to crash the process, load native code or corrupt the binding.</summary>
[Collection(ProcessWideState.Name)]
public class HostileScriptTests
{
    /// <summary>
    /// A row passes when its expected text occurs in the chunk's results joined by "|"; null
    /// demands empty text. A refused load returns nil and a message, which joins to "|attempt to
    /// load...", while pcall puts "False" in front, so a substring check suits both.
    /// </summary>
    [Theory]
    // Precompiled chunks from scripts are refused whatever mode is asked for.
    [InlineData("return load(string.dump(function() end))", "attempt to load a binary chunk")]
    [InlineData("return load(string.dump(function() end), 'x', 'b')", "attempt to load a binary chunk")]
    [InlineData("return load(string.dump(function() end), 'x', 'bt', {})", "attempt to load a binary chunk")]
    [InlineData("return loadfile(BINARY, 'b')", "attempt to load a binary chunk")]
    [InlineData("return pcall(dofile, BINARY)", "attempt to load a binary chunk")]
    [InlineData("local escaped = false for _, f in ipairs({ load, loadfile, dofile }) do for i = 1, 20 do local _, v = debug.getupvalue(f, i) if type(v) == 'function' then local ok, r = pcall(v, string.dump(function() end)) if ok and type(r) == 'function' then escaped = true end end end end return escaped", "False")]
    // Text still loads as Lua's own load does: names, reader functions, environments, errors.
    [InlineData("return load('return x', 'n', 'b', { x = 5 })()", "5")]
    [InlineData("local parts = { 'return ', '6' } local i = 0 return load(function() i = i + 1 return parts[i] end)()", "6")]
    [InlineData("return load('x =')", "[string \"x =\"]:1: unexpected symbol near <eof>")]
    [InlineData("return loadfile('/no/such/file.lua')", "cannot open /no/such/file.lua")]
    // No native modules.
    [InlineData("return package.loadlib", null)]
    [InlineData("return select(2, pcall(require, 'nosuchmodule')):find('%.so') == nil", "True")]
    // Integers outside the parameter's type, and NaN.
    [InlineData("return pcall(function() Host.Game.Counter(1).Value = 4294967296 end)", "bad argument #1 to 'Value' (Int32 expected, got 4294967296)")]
    [InlineData("return pcall(function() Host.Game.Counter(1).Value = -2147483649 end)", "bad argument #1 to 'Value' (Int32 expected, got -2147483649)")]
    [InlineData("return pcall(function() Host.Game.Counter(1).Value = 0/0 end)", "bad argument #1 to 'Value' (number expected, got NaN)")]
    [InlineData("local c = Host.Game.Counter(1) c.Value = 2147483647 return c.Value", "2147483647")]
    public void HostileScriptsGetAnErrorOrNothingAndTheProcessGoesOn(string chunk, string? expected)
    {
        using var env = new ScriptEnv();
        var binary = Path.GetTempFileName();
        try
        {
            // Must come before WriteDump, whose chunk opens the file through this global. Passing
            // the path as a value also avoids escaping it inside Lua source.
            env.Global.Set("BINARY", binary);
            WriteDump(env, binary);

            var results = env.DoString(chunk);

            // A nil result turns into empty text here, which is how the package.loadlib row meets
            // its null expectation.
            var text = string.Join("|", results.Select(r => r?.ToString()));
            if (expected is null) Assert.Empty(text);
            else Assert.Contains(expected, text);
        }
        finally
        {
            File.Delete(binary);
        }
    }

    /// <summary>
    /// Three kinds of refusal are covered. getregistry is absent, so calling it fails as a nil
    /// call; debug.setmetatable raises for userdata; setlocal and setupvalue raise when the target
    /// is a C function. In the setlocal rows level 1 is the Lua callback and level 2 the C function
    /// running Invoke, and naming coroutine.running() aims at the same frame by way of an explicit
    /// thread.
    /// </summary>
    [Theory]
    // Each row tries to corrupt what the binding reads back unchecked; the error is the script's own.
    [InlineData("debug.getregistry()[10] = nil", "attempt to call a nil value (field 'getregistry')")]
    [InlineData("for k in pairs(debug.getregistry()) do debug.getregistry()[k] = nil end", "attempt to call a nil value (field 'getregistry')")]
    [InlineData("debug.setmetatable(Host.Game.Counter(1), nil)", "chunk\"]:1: cannot change the metatable of a userdata")]
    [InlineData("debug.setmetatable(Host.Game.Counter(1), debug.getmetatable(Host.Game.Vector3(1, 2, 3)))", "cannot change the metatable of a userdata")]
    [InlineData("debug.setmetatable(Host.Game.Vector3(1, 2, 3), debug.getmetatable(Host.Game.Counter(1)))", "cannot change the metatable of a userdata")]
    [InlineData("local c = Host.Game.Counter() c:Invoke(function() debug.setlocal(2, 1, 'not a counter') end)", "cannot change a local of a C function")]
    [InlineData("local c = Host.Game.Counter() c:Invoke(function() debug.setlocal(coroutine.running(), 2, 1, 'not a counter') end)", "cannot change a local of a C function")]
    [InlineData("debug.setupvalue(Host.Game.Counter(1).Describe, 1, 0)", "cannot change an upvalue of a C function")]
    public void Scripts_cannot_reach_what_the_binding_reads_unchecked(string chunk, string error)
    {
        using var env = new ScriptEnv();
        var e = Assert.Throws<ScriptError>(() => env.DoString(chunk));

        Assert.Contains(error, e.Message);
        // The same environment must still read a property, a packed vector's field and a method
        // correctly after the refused attempt. Lua integers come back as long and floats as
        // double, hence 5L beside 2.0.
        Assert.Equal([5L, 2.0, "number 4"], env.DoString("local c = Host.Game.Counter(5) local v = Host.Game.Vector3(1, 2, 3) return c.Value, v.y, c:Describe(4)"));
    }

    [Fact]
    public void What_stays_of_the_debug_library_still_works()
    {
        using var env = new ScriptEnv();
        var r = env.DoString("""
            local t = {}
            debug.setmetatable(t, { __index = function() return 'meta' end })
            local function f() local x = 1 debug.setlocal(1, 1, 41) return x + 1 end
            local co = coroutine.create(function(a) coroutine.yield() return a end)
            coroutine.resume(co, 1)
            debug.setlocal(co, 1, 1, 'from outside')
            local _, a = coroutine.resume(co)
            return t.any, f(), a, debug.getinfo(1, 'l').currentline, debug.traceback('tb'):match('^tb\nstack traceback') ~= nil, (debug.getlocal(1, 1))
            """);
        // In order: the table's new metatable answers 'meta'; setlocal turns x from 1 into 41, so
        // f returns 42; the suspended coroutine's argument is replaced before it resumes; and the
        // first local of the chunk is named t.
        Assert.Equal(["meta", 42L, "from outside", 8L, true, "t"], r);
    }

    /// <summary>
    /// BINARY must already be set when this runs. Mode 'wb' keeps the dumped bytes unaltered on
    /// platforms that translate line endings.
    /// </summary>
    private static void WriteDump(ScriptEnv env, string path) =>
        env.DoString("local f = assert(io.open(BINARY, 'wb')) f:write(string.dump(function() return 1 end)) f:close()");

    [Fact]
    public void ChunksFromLoadersAreTextUnlessTheEnvironmentAcceptsPrecompiledOnes()
    {
        using var env = new ScriptEnv();
        env.DoString("DUMP = string.dump(function() return 'compiled' end)");
        // Read as bytes because a dumped function is binary data that a conversion to text could
        // damage.
        var bytes = env.Global.Get<byte[]>("DUMP")!;
        env.AddLoader((ref string path) => path == "compiled" ? bytes : null);

        var refused = Assert.Throws<ScriptError>(() => env.DoString("return require('compiled')"));
        // Changed on the live environment after a refusal. The second require runs the loader
        // again, because a failed load leaves nothing in package.loaded.
        env.AcceptsPrecompiledChunks = true;

        Assert.Contains("error loading module compiled from CustomLoader", refused.Message);
        Assert.Contains("attempt to load a binary chunk", refused.Message);
        Assert.Equal("compiled", env.DoString("return require('compiled')")[0]);
    }

    [Fact]
    public void ObjectMetatablesAreHiddenAndCollectingASlotTwiceKeepsTheIdentity()
    {
        using var env = new ScriptEnv();
        var counter = new Counter(4);
        env.Global.Set("c", counter);

        // hidden[0] is what getmetatable shows a script in place of the real metatable, and
        // hidden[1] is pcall's status, false because setmetatable raised an error.
        var hidden = env.DoString("return getmetatable(c), pcall(setmetatable, c, {})");
        // debug.getmetatable looks past the hiding, so the chunk can run the finalizer by hand,
        // twice, while c still refers to the object. Passing the same counter in again must then
        // give a value equal to c, with its Value still 4.
        env.DoString("local gc = debug.getmetatable(c).__gc gc(c) gc(c)");
        env.FullGc();
        env.Global.Set("again", counter);

        Assert.Equal(false, hidden[0]);
        Assert.Equal(false, hidden[1]);
        Assert.Equal([true, 4L], env.DoString("return c == again, c.Value"));
    }

    [Fact]
    public void WarningsAndErrorsInFinalizersReachTheLog()
    {
        using var log = new LogCapture();
        using var env = new ScriptEnv();

        env.DoString("""
            warn('@on')
            warn('low ', 'fuel')
            setmetatable({}, { __gc = function() error('finalizer failed') end })
            collectgarbage()
            """);

        var warnings = log.Sink.Messages(LogLevel.Warning).ToList();
        Assert.Contains("LUA warning: low fuel", warnings);
        Assert.Contains(warnings, w => w.Contains("error in __gc") && w.Contains("finalizer failed"));
        Assert.DoesNotContain(warnings, w => w.Contains("@on"));
    }

    [Fact]
    public void ModulesFromLuasOwnFileSearchAreTextAndWarnedOnce()
    {
        // Declared before env, so it is disposed after it and still captures what the environment
        // logs while closing.
        using var log = new LogCapture();
        using var env = new ScriptEnv();
        var dir = Directory.CreateTempSubdirectory("lua-search-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "stray.lua"), "return 'stray'");
            env.Global.Set("DIR", dir);
            // Replacing package.path limits Lua's file search to the temporary directory. The
            // dumped file is put there so that require finds it by the same route as stray.lua.
            env.DoString("""
                package.path = DIR .. '/?.lua'
                local f = assert(io.open(DIR .. '/compiled.lua', 'wb')) f:write(string.dump(function() end)) f:close()
                """);

            var first = env.DoString("return require('stray')")[0];
            // Clearing the package.loaded entry forces a second real load of the file; without
            // that, require would return the cached value and the single-warning check would prove
            // nothing.
            env.DoString("package.loaded.stray = nil require('stray')");
            var compiled = Assert.Throws<ScriptError>(() => env.DoString("require('compiled')"));

            Assert.Equal("stray", first);
            Assert.Single(log.Sink.Messages(LogLevel.Warning), w => w.Contains("module 'stray' was loaded from") && w.Contains("outside the game's content"));
            Assert.Contains("attempt to load a binary chunk", compiled.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ReferencesOfAnotherEnvironmentAndNilKeysAreArgumentErrors()
    {
        using var a = new ScriptEnv();
        using var b = new ScriptEnv();
        using var table = a.NewTable();
        using var other = b.NewTable();
        var print = a.Global.Get<ScriptFunction>("print")!;

        // A reference belongs to the environment that made it, whether it is stored as a value, as
        // here, or passed as an argument, as in the next line.
        Assert.Throws<ArgumentException>(() => b.Global.Set("t", table));
        Assert.Throws<ArgumentException>(() => print.Call(other));
        Assert.Throws<ArgumentNullException>(() => table.Set(null!, 1));
        // The refused operations must leave both sides intact: the table still takes and returns
        // values, and b holds no global t from the rejected Set.
        table.Set("still", "works");
        Assert.Equal("works", table.Get<string>("still"));
        Assert.Null(b.Global.Get<object>("t"));
    }
}
