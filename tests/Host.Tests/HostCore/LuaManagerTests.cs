/*
 * Runs LuaManager over small script folders: starting main, finding modules, preloading script
 * bytes, releasing proxies and tearing down. Each test builds a HostWorld and usually preloads the
 * manager, then checks the printed lines, the served bytes or the error thrown. Scripts are served
 * only between PreloadCSCo and PreloadClear, so preloading comes before InitMainLua. The manager
 * lives in the static LuaManager.sInst, which the world destroys on Dispose; sharing the
 * EngineStatics collection keeps these tests from running in parallel with others in it.
 */
using Engine;
using Host;
using Scripting;

namespace GameHost.Host.Tests.HostCore;

[Collection(EngineStatics.Name)]
public class LuaManagerTests
{
    /// <summary>
    /// Prints the argument count, then the values joined by spaces. table.pack records the count in
    /// n, so a nil in the middle is still counted, and tostring is needed because table.concat
    /// rejects nil.
    /// </summary>
    private const string PrintArgs = "local t = table.pack(...) for i = 1, t.n do t[i] = tostring(t[i]) end print(t.n, table.concat(t, ' ', 1, t.n))";

    /// <summary>
    /// Null and an empty array both go through require, which hands the chunk its module name and
    /// address, hence 2. With arguments the chunk gets "main", nil and then the arguments, so two
    /// of them make 4.
    /// </summary>
    [Theory]
    [InlineData(null, "2\tmain lua/main.lua")]
    [InlineData(new string[0], "2\tmain lua/main.lua")]
    [InlineData(new[] { "one", "two" }, "4\tmain nil one two")]
    public void InitMainLuaRequiresMainOrRunsItWithTheArguments(string[]? args, string expected)
    {
        using var world = new HostWorld(("lua/main.lua", PrintArgs));
        world.Preloaded().InitMainLua(args);

        Assert.Equal([expected], world.Printed);
    }

    [Fact]
    public void MainRunWithArgumentsIsNotALoadedModule()
    {
        using var world = new HostWorld(("lua/main.lua", "runs = (runs or 0) + 1 print('run', runs)"));
        var manager = world.Preloaded();

        manager.InitMainLua(["x"]);
        // The direct run leaves no entry in package.loaded, so require runs the chunk again and
        // the global counter reaches 2. Had main been registered, only the first line would
        // appear.
        manager.luaEnv!.DoString("require('main')");

        Assert.Equal(["run\t1", "run\t2"], world.Printed);
    }

    [Fact]
    public void DirectoryModuleIsNamedByItsAddress()
    {
        using var world = new HostWorld(
            ("lua/main.lua", "print((require('a.b')))"),
            ("lua/a/b/init.lua", "return debug.getinfo(1, 'S').source"),
            ("lua/bad/init.lua", "local function f() error('boom') end\nf()"));
        var manager = world.Preloaded();

        manager.InitMainLua(null);
        var error = Assert.Throws<ScriptError>(() => manager.luaEnv!.DoString("require('bad')"));

        Assert.Equal(["@lua/a/b/init.lua"], world.Printed);
        Assert.StartsWith("lua/bad/init.lua:1: boom", error.Message);
        Assert.Contains("stack traceback:", error.Message);
        Assert.Contains("lua/bad/init.lua:2: in main chunk", error.Message);
    }

    [Fact]
    public void FileModuleIsPreferredToDirectoryModule()
    {
        // Both candidates exist, so only the lookup order decides. The dotted and the slashed name
        // must lead to the same address.
        using var world = new HostWorld(
            ("lua/main.lua", "print(require('a.b'), (require('a/b')))"),
            ("lua/a/b.lua", "return 'file'"),
            ("lua/a/b/init.lua", "return 'directory'"));
        world.Preloaded().InitMainLua(null);

        Assert.Equal(["file\tfile"], world.Printed);
    }

    [Fact]
    public void AddressesAreCaseSensitive()
    {
        // The lookup for main must not match Main.lua, even where the file system itself ignores
        // case.
        using var world = new HostWorld(("lua/Main.lua", "print('wrong')"));
        var error = Assert.Throws<ScriptError>(() => world.Preloaded().InitMainLua(null));

        Assert.Contains("no such file 'main' in CustomLoaders!", error.Message);
        Assert.Empty(world.Printed);
    }

    [Fact]
    public void SecondPreloadFailsAndKeepsTheMap()
    {
        using var world = new HostWorld(("lua/main.lua", "return 1"));
        var manager = world.Preloaded();

        // The refusal surfaces when the task is stepped. The first preload's map must survive it,
        // so the script is still served afterwards.
        var error = Assert.Throws<InvalidOperationException>(() => world.Run(manager.PreloadCSCo()));

        Assert.Equal("already preload", error.Message);
        Assert.NotNull(manager.TryLoadLuaBytes("lua/main.lua", false));
    }

    [Fact]
    public void BytesAreServedOnlyWhileTheMapExists()
    {
        using var world = new HostWorld(("lua/main.lua", "return 1"), ("lua/readme.txt", "not a script"));
        LuaManager.sCreateInst();
        var manager = LuaManager.sInst!;
        // Before a preload the answer is null and a progress of 0, not an exception.
        Assert.Null(manager.TryLoadLuaBytes("lua/main.lua", false));
        Assert.Equal(0f, manager.PreloadProgress);

        world.Run(manager.PreloadCSCo());
        Assert.Equal(1f, manager.PreloadProgress);
        Assert.Equal("return 1"u8.ToArray(), manager.TryLoadLuaBytes("lua/main.lua", true));
        // A file in the folder that isn't a script gets the same null as an address that doesn't
        // exist.
        Assert.Null(manager.TryLoadLuaBytes("lua/readme.txt", false));
        Assert.Null(manager.TryLoadLuaBytes("lua/other.lua", false));

        manager.PreloadClear();
        Assert.Null(manager.TryLoadLuaBytes("lua/main.lua", false));
        Assert.Equal(0f, manager.PreloadProgress);
        // After a clear a new preload is accepted.
        world.Run(manager.PreloadCSCo());
        Assert.NotNull(manager.TryLoadLuaBytes("lua/main.lua", false));
    }

    [Fact]
    public void ScriptThatFailedToLoadGivesAnErrorNamingIt()
    {
        using var world = new HostWorld(("lua/main.lua", "require('gone')"), ("lua/gone.lua", "return 1"));
        // Listed by the store but unreadable when it is loaded.
        File.Delete(Path.Combine(world.Root, "lua/gone.lua"));
        // Preloading completes despite the missing file; the failure only surfaces when that
        // script is asked for.
        var manager = world.Preloaded();

        // The loader's error passes through require as itself.
        var viaRequire = Assert.Throws<NullReferenceException>(() => manager.InitMainLua(null));
        Assert.Contains("script \"lua/gone.lua\" did not load", viaRequire.Message);
        var direct = Assert.Throws<NullReferenceException>(() => manager.TryLoadLuaBytes("lua/gone.lua", false));
        Assert.Contains("lua/gone.lua", direct.Message);
        // The other scripts are not affected.
        Assert.NotNull(manager.TryLoadLuaBytes("lua/main.lua", false));
    }

    [Fact]
    public void WithoutScriptsMainIsNotFound()
    {
        using var world = new HostWorld(("readme.txt", "no scripts"));
        var manager = world.Preloaded();

        // With no arguments main goes through require, which lists the loader's message among its
        // attempts, after a newline and a tab. With arguments the message arrives bare, so the two
        // checks differ.
        var required = Assert.Throws<ScriptError>(() => manager.InitMainLua(null));
        var called = Assert.Throws<ScriptError>(() => manager.InitMainLua(["a"]));

        Assert.Contains("\n\tno such file 'main' in CustomLoaders!", required.Message);
        Assert.Equal("no such file 'main' in CustomLoaders!", called.Message);
    }

    [Fact]
    public void ErrorInMainCarriesWhatTheErrorHandlerReturns()
    {
        // The "arm" run only defines on_error and returns, so the handler exists before it is
        // installed. The mode is the third value because "main" and nil come first. Level 0 keeps
        // the position out of the error, which allows an exact comparison.
        using var world = new HostWorld(
            ("lua/main.lua", "function on_error(e) return 'handled: ' .. tostring(e) end\nlocal _, _, mode = ...\nif mode == 'arm' then return end\nerror('bad', 0)"));
        var manager = world.Preloaded();
        manager.InitMainLua(["arm"]);
        manager.luaEnv!.ReplaceLuaErrorFunc("on_error");

        var error = Assert.Throws<ScriptError>(() => manager.InitMainLua(["go"]));

        Assert.Equal("handled: bad", error.Message);
    }

    [Fact]
    public void BuiltinModulesOpenAndStayLoaded()
    {
        // No such scripts exist in the folder, so the modules must come from the environment
        // itself. The second require has to return the very table held in package.loaded.
        using var world = new HostWorld(("lua/main.lua",
            "for _, n in ipairs{'cext', 'cext.pb', 'cext.net'} do print(n, type(require(n)), require(n) == package.loaded[n]) end"));
        world.Preloaded().InitMainLua(null);

        Assert.Equal(["cext\ttable\ttrue", "cext.pb\ttable\ttrue", "cext.net\ttable\ttrue"], world.Printed);
    }

    [Fact]
    public void TickReleasesOnlyQueuedProxiesThatStillHoldATable()
    {
        using var world = new HostWorld();
        var manager = world.Preloaded();
        var env = manager.luaEnv!;
        var bound = new LuaSOProxy(NewInstance(env, "bound"));
        var released = new LuaSOProxy(NewInstance(env, "released"));
        // Only bound is attached. Both proxies are queued below, yet the one OnDestroy line
        // expected is bound's.
        manager.LuaSOAttach(bound, true);

        manager.LuaSOEnqueueGC(bound);
        manager.LuaSOEnqueueGC(released);
        manager.Tick();
        // A further tick must not call OnDestroy a second time.
        manager.Tick();

        Assert.Equal(["OnDestroy\tbound\ttrue"], world.Printed);
        Assert.False(manager.LuaSOAttach(bound, false));
    }

    [Fact]
    public void DisposeReleasesBoundProxiesAndTheEnvironment()
    {
        using var world = new HostWorld();
        var manager = world.Preloaded();
        // Kept in a local because manager.luaEnv is null once the manager is destroyed.
        var env = manager.luaEnv!;
        manager.LuaSOAttach(new LuaSOProxy(NewInstance(env, "a")), true);

        LuaManager.sDestroyInst();

        Assert.Null(LuaManager.sInst);
        Assert.Null(manager.luaEnv);
        Assert.True(env.IsDisposed);
        Assert.Equal(["OnDestroy\ta\ttrue"], world.Printed);
        // Destroying with no instance left must do nothing, as HostWorld.Dispose makes the same
        // call when the test ends.
        LuaManager.sDestroyInst();
    }

    [Fact]
    public void FailingReleaseInDisposeKeepsTheManager()
    {
        using var world = new HostWorld();
        var manager = world.Preloaded();
        var table = (ScriptTable)manager.luaEnv!.DoString("return { OnDestroy = function() error('no', 0) end }")[0]!;
        manager.LuaSOAttach(new LuaSOProxy(table), true);

        // The error from OnDestroy leaves sDestroyInst before the instance is cleared or the
        // environment disposed, so both must still be there afterwards.
        var error = Assert.Throws<ScriptError>(LuaManager.sDestroyInst);

        Assert.StartsWith("no\nstack traceback:", error.Message);
        Assert.Same(manager, LuaManager.sInst);
        Assert.False(manager.luaEnv!.IsDisposed);
    }

    /// <summary>
    /// Makes a table whose OnDestroy prints its name and whether self is that same table, so "true"
    /// in the output proves which object was passed. The name is pasted between single quotes in
    /// Lua source and must not contain one.
    /// </summary>
    private static ScriptTable NewInstance(ScriptEnv env, string name) =>
        (ScriptTable)env.DoString($"local t = {{ name = '{name}' }} function t.OnDestroy(self) print('OnDestroy', self.name, self == t) end return t")[0]!;
}
