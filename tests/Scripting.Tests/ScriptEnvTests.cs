/*
 * Exercises ScriptEnv as a host uses it: running chunks, finding modules, reporting errors,
 * disposal, initialisers and seeding. Each test makes its own environment, drives it mainly
 * through DoString and checks the returned values or the ScriptError raised. Module loaders are
 * lambdas that get the module name by reference: null means not found, and assigning to it sets
 * the path that names the chunk. The class runs in the ProcessWideState collection because the
 * print test swaps the engine log's sinks and another test adds initialisers.
 */
using System.Text;
using Scripting;

namespace GameHost.Scripting.Tests;

[Collection(ProcessWideState.Name)]
public class ScriptEnvTests
{
    /// <summary>
    /// Builds a loader over an in-memory file table. "ui.main" becomes "lua/ui/main.lua"; on a hit
    /// that address is written back to path, and on a miss path stays as it was.
    /// </summary>
    private static CustomLoader FromFiles(Dictionary<string, string> files, string prefix = "lua/") =>
        (ref string path) =>
        {
            string address = prefix + path.Replace('.', '/') + ".lua";
            if (!files.TryGetValue(address, out string? text)) return null;
            path = address;
            return Encoding.UTF8.GetBytes(text);
        };

    [Fact]
    public void DoString_returns_results_and_keeps_utf8()
    {
        using var env = new ScriptEnv();
        // Lua's length operator counts bytes, and the tick takes three in UTF-8.
        object?[] r = env.DoString("return 1, 2.5, 'héllo ✓', true, nil, #'✓'");
        Assert.Equal(new object?[] { 1L, 2.5, "héllo ✓", true, null, 3L }, r);
    }

    [Fact]
    public void DoString_with_env_table_runs_against_it()
    {
        using var env = new ScriptEnv();
        using var sandbox = env.NewTable();
        sandbox.Set("x", 41);
        // The chunk's globals resolve to the given table, so x = x + 1 turns its 41 into 42 and
        // the real globals never get an x.
        Assert.Equal(42L, env.DoString("x = x + 1 return x", "chunk", sandbox)[0]);
        Assert.Null(env.Global.Get<object>("x"));
    }

    [Fact]
    public void Print_joins_tostring_of_args_with_tabs_behind_prefix()
    {
        using var log = new LogCapture();
        using var env = new ScriptEnv();
        env.DoString("local t = setmetatable({}, {__tostring = function() return 'T' end}) print(1, nil, 'a', t, 2.5)");
        Assert.Contains("LUA: 1\tnil\ta\tT\t2.5", log.Info);
        // print uses the tostring that is global at the time of the call, so a script that
        // replaces it changes the output.
        env.DoString("tostring = function(v) return '<' .. type(v) .. '>' end print(1, 'x')");
        Assert.Contains("LUA: <number>\t<string>", log.Info);
    }

    /// <summary>
    /// The last row fails while compiling, the others while running. An error value need not be
    /// text: nil gets a fixed message, and a table is turned into text by its __tostring.
    /// </summary>
    [Theory]
    [InlineData("error('boom')", "chunk\"]:1: boom")]
    [InlineData("error(nil)", "Unknown Lua Error")]
    [InlineData("error(setmetatable({}, {__tostring = function() return 'custom' end}))", "custom")]
    [InlineData("error(42)", "42")]
    [InlineData("local x = (", "unexpected symbol")]
    public void Errors_raise_ScriptError_with_the_handler_text(string chunk, string expected)
    {
        using var env = new ScriptEnv();
        var e = Assert.Throws<ScriptError>(() => env.DoString(chunk));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Default_handler_adds_a_traceback_to_text_errors()
    {
        using var env = new ScriptEnv();
        var e = Assert.Throws<ScriptError>(() => env.DoString("local function f() error('deep') end f()"));
        Assert.Contains("deep", e.Message);
        Assert.Contains("stack traceback:", e.Message);
    }

    [Fact]
    public void Require_searches_preload_then_builtins_then_loaders_in_order()
    {
        using var env = new ScriptEnv();
        var asked = new List<string>();
        env.AddLoader((ref string path) =>
        {
            asked.Add("first:" + path);
            return path == "both" ? Encoding.UTF8.GetBytes("return 'first'") : null;
        });
        env.AddLoader((ref string path) =>
        {
            asked.Add("second:" + path);
            return path is "both" or "only2" ? Encoding.UTF8.GetBytes("return 'second', ...") : null;
        });
        env.DoString("package.preload['both'] = nil package.preload['pre'] = function() return 'preloaded' end");

        // A preloaded module is found before any custom loader is asked, so the list stays empty.
        Assert.Equal("preloaded", env.DoString("return require('pre')")[0]);
        Assert.Empty(asked);
        // The first loader that returns bytes ends the search; the second is not asked for this
        // name.
        Assert.Equal("first", env.DoString("return require('both')")[0]);
        Assert.Equal(new[] { "first:both" }, asked);
        Assert.Equal("second", env.DoString("return require('only2')")[0]);
        // Gives 'Host' only when require returns the very table held by the global, and false
        // otherwise.
        Assert.Equal("Host", env.DoString("return require('Host') == Host and 'Host'")[0]);
        Assert.Equal(4L, env.DoString("return #package.searchers")[0]);
    }

    [Fact]
    public void Require_names_chunks_after_the_loader_path_and_passes_it()
    {
        using var env = new ScriptEnv();
        env.AddLoader(FromFiles(new()
        {
            ["lua/ui/main.lua"] = "return { name = select(1, ...), path = select(2, ...), src = debug.getinfo(1, 'S').source }",
        }));
        // The module chunk gets its name and the path the loader wrote back. require hands out
        // that path again as a second result, and with @ in front it is the chunk's source name.
        object?[] r = env.DoString("local m, data = require('ui.main') return m.name, m.path, m.src, data, package.loaded['ui.main'] == m");
        Assert.Equal(new object?[] { "ui.main", "lua/ui/main.lua", "@lua/ui/main.lua", "lua/ui/main.lua", true }, r);
        var e = Assert.Throws<ScriptError>(() =>
        {
            // The earlier loader returns null for this name, so the search goes on to the one
            // added here.
            env.AddLoader(FromFiles(new() { ["lua/bad.lua"] = "error('in bad')" }));
            env.DoString("require('bad')");
        });
        Assert.Contains("lua/bad.lua:1: in bad", e.Message);
    }

    [Fact]
    public void Require_reports_compile_failures_and_missing_modules_with_the_loader_messages()
    {
        using var env = new ScriptEnv();
        env.AddLoader(FromFiles(new() { ["lua/broken.lua"] = "local = 1" }));
        var compile = Assert.Throws<ScriptError>(() => env.DoString("require('broken')"));
        // The position uses the path written back by the loader, not the module name.
        Assert.Contains("error loading module broken from CustomLoader, lua/broken.lua:1:", compile.Message);

        var missing = Assert.Throws<ScriptError>(() => env.DoString("require('nothere')"));
        Assert.Contains("module 'nothere' not found:", missing.Message);
        // Each searcher adds its own line in the order they are tried: preload, the custom
        // loaders, then the file search.
        Assert.Contains("\n\tno field package.preload['nothere']\n\tno such file 'nothere' in CustomLoaders!\n\tno file", missing.Message);
    }

    [Fact]
    public void Builtin_modules_open_once_on_first_require()
    {
        using var env = new ScriptEnv();
        unsafe
        {
            env.AddBuiltin("cext", &TestFunctions.OpenCext);
        }
        // The counter is static and outlives a test, so it is reset before counting.
        TestFunctions.Opened = 0;
        Assert.Equal(7L, env.DoString("return require('cext').seven")[0]);
        // Later calls get the module from package.loaded, so the open function is not run again.
        Assert.Equal(true, env.DoString("return require('cext') == require('cext')")[0]);
        Assert.Equal(1, TestFunctions.Opened);
    }

    [Fact]
    public void CallFileWithStringArgs_passes_name_nil_and_args_without_entering_loaded()
    {
        using var env = new ScriptEnv();
        int loads = 0;
        env.AddLoader((ref string path) =>
        {
            if (path != "main") return null;
            loads++;
            path = "lua/main.lua";
            // Stores what it was given in globals for the next chunk to read. table.pack keeps the
            // count in n, which is needed because the second argument is nil and # would be
            // unreliable.
            return Encoding.UTF8.GetBytes("seen = table.pack(...) src = debug.getinfo(1, 'S').source");
        });
        env.CallFileWithStringArgs("main", ["a", "b"]);
        object?[] r = env.DoString("return seen.n, seen[1], seen[2], seen[3], seen[4], src, package.loaded.main");
        Assert.Equal(new object?[] { 4L, "main", null, "a", "b", "@lua/main.lua", null }, r);
        env.CallFileWithStringArgs("main", []);
        // Without extra arguments the name and the nil are still passed, so the count is 2.
        Assert.Equal(2L, env.DoString("return seen.n")[0]);
        // The file is not entered in package.loaded, so each call asks the loader again.
        Assert.Equal(2, loads);
    }

    [Fact]
    public void CallFileWithStringArgs_failures_restore_the_stack()
    {
        using var env = new ScriptEnv();
        // Every kind of failure below has to leave the Lua stack at this height, or repeated
        // failures would fill it.
        int top = TestFunctions.Top(env);
        var missing = Assert.Throws<ScriptError>(() => env.CallFileWithStringArgs("main", ["x"]));
        Assert.Equal("no such file 'main' in CustomLoaders!", missing.Message);
        Assert.Equal(top, TestFunctions.Top(env));

        // Answers every name: "bad" fails to compile, and any other compiles but fails when run.
        env.AddLoader((ref string path) => Encoding.UTF8.GetBytes(path == "bad" ? "local = " : "error('run failed')"));
        Assert.Contains("bad:1: <name> expected", Assert.Throws<ScriptError>(() => env.CallFileWithStringArgs("bad", [])).Message);
        Assert.Equal(top, TestFunctions.Top(env));
        Assert.Contains("run failed", Assert.Throws<ScriptError>(() => env.CallFileWithStringArgs("main", [])).Message);
        Assert.Equal(top, TestFunctions.Top(env));
    }

    [Fact]
    public void ReplaceLuaErrorFunc_changes_later_errors_including_earlier_references()
    {
        using var env = new ScriptEnv();
        // Made before the handler is replaced, to show that it is looked up at the call and not
        // fixed in the reference. Level 0 keeps the position out of the message, so the texts can
        // be compared exactly.
        var f = (ScriptFunction)env.DoString("return function() error('x', 0) end")[0]!;
        env.DoString("function myhandler(e) return 'handled: ' .. tostring(e) end");
        env.ReplaceLuaErrorFunc("myhandler");
        Assert.Equal("handled: x", Assert.Throws<ScriptError>(() => f.Call()).Message);
        Assert.Equal("handled: y", Assert.Throws<ScriptError>(() => env.DoString("error('y', 0)")).Message);
    }

    [Theory]
    [InlineData("'not a function'")]
    [InlineData("42")]
    [InlineData("nil")]
    public void ReplaceLuaErrorFunc_with_a_value_that_is_no_function_reports_the_same_in_callbacks_as_in_the_environment(string value)
    {
        using var env = new ScriptEnv();
        env.DoString($"h = {value} function f() error('boom', 0) end");
        var f = (ScriptFunction)env.Global.Get<object>("f")!;
        // The delegate is made before the replacement too, so all three ways of calling f are
        // compared under the same unusable handler.
        var callback = f.Cast<Action>();
        env.ReplaceLuaErrorFunc("h");
        var inEnv = Assert.Throws<ScriptError>(() => env.DoString("f()")).Message;
        // With no function to call as handler, the error text arrives unchanged and without a
        // traceback.
        Assert.Equal("boom", inEnv);
        Assert.Equal(inEnv, Assert.Throws<ScriptError>(() => f.Call()).Message);
        Assert.Equal(inEnv, Assert.Throws<ScriptError>(() => callback()).Message);
    }

    [Fact]
    public void ReplaceLuaErrorFunc_with_a_failing_read_raises_and_keeps_the_handler()
    {
        using var env = new ScriptEnv();
        int top = TestFunctions.Top(env);
        // Reading any undefined global now raises, so the lookup of the new handler fails inside
        // Lua itself.
        env.DoString("setmetatable(_G, {__index = function(_, k) error('no global ' .. k, 0) end})");
        var e = Assert.Throws<ScriptError>(() => env.ReplaceLuaErrorFunc("missing"));
        Assert.Contains("no global missing", e.Message);
        Assert.Equal(top, TestFunctions.Top(env));
        // The traceback shows that the default handler is still in place. error is a defined
        // global, so the __index function does not interfere.
        Assert.Contains("stack traceback:", Assert.Throws<ScriptError>(() => env.DoString("error('z')")).Message);
    }

    [Fact]
    public void Disposed_environment_refuses_use()
    {
        var env = new ScriptEnv();
        var t = env.NewTable();
        env.Dispose();
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => t.Get<int>("x"));
        // Disposing a table after its environment, and the environment a second time, must not
        // throw.
        t.Dispose();
        env.Dispose();
    }

    [Fact]
    public void Initializers_run_in_registration_order_at_creation()
    {
        var order = new List<string>();
        // The initialisers stay registered after this test, so the flag turns them off for
        // environments made later.
        bool active = true;
        // Running a chunk here shows that the environment is already usable, with its print
        // defined, when initialisers are called.
        ScriptEnv.AddInitializer((e, _) => { if (active) order.Add("a:" + e.DoString("return type(print)")[0]); });
        ScriptEnv.AddInitializer((e, t) => { if (active) order.Add("b:" + (t.Env == e)); });
        using (new ScriptEnv())
        {
        }
        active = false;
        Assert.Equal(new[] { "a:function", "b:True" }, order);
    }

    [Fact]
    public void SeedRandom_repeats_math_random_and_reports_a_replaced_math()
    {
        // Each call uses a new environment, so equal draws can come only from the seed. The range
        // of 1 << 40 makes a chance match between two seeds very unlikely.
        static object?[] Draws(long seed)
        {
            using var env = new ScriptEnv();
            env.SeedRandom(seed);
            return env.DoString("return math.random(1 << 40), math.random(1 << 40), math.random()");
        }
        Assert.Equal(Draws(7), Draws(7));
        Assert.NotEqual(Draws(7), Draws(8));

        using var replaced = new ScriptEnv();
        // A string has no randomseed to call, which must surface as a ScriptError.
        replaced.DoString("math = 'gone'");
        Assert.Throws<ScriptError>(() => replaced.SeedRandom(1));
        replaced.DoString("math = { randomseed = function() error('refused') end }");
        Assert.Contains("refused", Assert.Throws<ScriptError>(() => replaced.SeedRandom(1)).Message);
        // The environment still runs chunks after both failures.
        Assert.Equal(1L, replaced.DoString("return 1")[0]);
    }
}
