/*
 * Rewrites script files under a test world and calls ScriptReloader directly, so nothing here
 * waits for a file watcher. The usual path is to load code through an object, asset or require,
 * write new text to the same address, call ReloadScript, then compare the printed lines, errors
 * and log entries. Module and Bound generate the Lua source and the scene object that uses it, and
 * Say calls into the live instance. The reloader is built on the world's root and declared after
 * the world, so it is disposed first.
 */
using Engine;
using Host;
using GameHost.Host.Tests.Components;

namespace GameHost.Host.Tests.HostCore;

/// <summary>Scripts changed on disk while the game runs, reloaded into the running environment.</summary>
[Collection(EngineStatics.Name)]
public class ScriptReloaderTests
{
    /// <summary>
    /// The version is baked into Say and OnReload, so printed lines show which code ran. Only
    /// __attach sets count to 0, so a reload that attached an instance again would show up as a
    /// count falling back to 1. The extra text runs after the functions are defined and before the
    /// module is returned.
    /// </summary>
    private static string Module(string version, string extra = "") => $$"""
        local M = {}
        function M.__attach(module, inst) setmetatable(inst, { __index = M }); inst.count = 0 end
        function M.Say(inst) inst.count = inst.count + 1; print('{{version}}', inst.count) end
        function M.OnReload(inst) print('reloaded {{version}}') end
        {{extra}}
        return M
        """;

    /// <summary>
    /// The id comes from the name's length: "Counter" gets 107 and "Later" 105. Two names of equal
    /// length in one world would share an id.
    /// </summary>
    private static string Bound(string name, string path) =>
        $$"""{ "id": {{100 + name.Length}}, "name": "{{name}}", "components": [ { "type": "LuaBehaviour", "fields": { "LuaScriptPath": "{{path}}" } } ] }""";

    /// <summary>
    /// Looks Say up on the instance at each call, so the lookup passes through the metatable to the
    /// current code. A function kept from before the reload would go on printing the old version.
    /// </summary>
    private static void Say(ComponentWorld world, string name)
    {
        var inst = world.Find(name).GetComponent<LuaBehaviour>()!.LuaInstance!;
        using var say = inst.Get<Scripting.ScriptFunction>("Say")!;
        say.Call(inst);
    }

    /// <summary>
    /// The module name is the address without "lua/" and ".lua", with slashes turned to dots;
    /// init.lua takes its folder's name, so lua/widgets/init.lua is "widgets".
    /// </summary>
    [Theory]
    [InlineData("lua/counter.lua", "counter")]
    [InlineData("lua/ui/counter.lua", "ui.counter")]
    [InlineData("lua/widgets/init.lua", "widgets")]
    public void AChangedModuleReloadsOnceUnderItsOwnNameAndItsInstancesKeepTheirState(string address, string module)
    {
        using var world = new ComponentWorld((address, Module("v1")));
        using var reloader = new ScriptReloader(world.World.Root);
        world.Load(Bound("Counter", module));
        Say(world, "Counter");

        world.World.Write(address, Module("v2"));
        Assert.True(reloader.ReloadScript(address));
        // The watcher reports one save as several changes: the same text is not run again.
        Assert.True(reloader.ReloadScript(address));
        Say(world, "Counter");

        // One "reloaded v2" for two ReloadScript calls shows the second ran nothing, though it
        // returned true. The count going from 1 to 2 shows the instance survived.
        Assert.Equal(["v1\t1", "reloaded v2", "v2\t2"], world.Printed);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The first two cases compile and fail halfway through the module body, after its functions
    /// exist; the third never compiles, because its parameter list is left open.
    /// </summary>
    [Theory]
    [InlineData("error('broken at load')", "broken at load")]
    [InlineData("local x = nil; x.y = 1", "attempt to index a nil value")]
    [InlineData("function M.Say(", "lua/counter.lua:")]
    public void AModuleThatFailsToCompileOrWhileItRunsLeavesTheOldCodeInPlace(string broken, string message)
    {
        using var world = new ComponentWorld(("lua/counter.lua", Module("v1")));
        using var reloader = new ScriptReloader(world.World.Root);
        world.Load(Bound("Counter", "counter"));

        world.World.Write("lua/counter.lua", Module("v2", broken));
        Assert.False(reloader.ReloadScript("lua/counter.lua"));
        Say(world, "Counter");
        // A scene loaded after the failure still gets the old module.
        world.Load(Bound("Later", "counter"));
        Say(world, "Later");

        var error = Assert.Single(world.Errors).Split('\n');
        Assert.Contains(message, error[0]);
        Assert.Contains("  cannot reload lua/counter.lua, the old code keeps running", error);
        // Both lines count 1 because Later is a second instance with its own count, attached to
        // the v1 code.
        Assert.Equal(["v1\t1", "v1\t1"], world.Printed);

        // Fixed: the reload goes through.
        world.World.Write("lua/counter.lua", Module("v3"));
        Assert.True(reloader.ReloadScript("lua/counter.lua"));
        Say(world, "Later");
        // OnReload runs once for each of the two live instances, and Later continues from 1 to 2.
        Assert.Equal(["v1\t1", "v1\t1", "reloaded v3", "reloaded v3", "v3\t2"], world.Printed);
    }

    [Fact]
    public void ADataAssetBoundToTheScriptGetsTheNewCodeAndKeepsItsValues()
    {
        const string Card = """
            local M = {}
            M._DefineList = { { name = 'hp', type = T.int } }
            function M.__attach(module, inst) setmetatable(inst, { __index = M }) end
            function M.Show(inst) print('VERSION', inst.hp) end
            return M
            """;
        using var world = new ComponentWorld(("lua/card.lua", Card.Replace("VERSION", "v1")));
        using var reloader = new ScriptReloader(world.World.Root);
        var card = DataAsset.CreateInstance<LuaSO>();
        card.LuaScriptPath = "card";
        // __attach never sets hp, so the printed 7 can only come from this serialized value,
        // matched by key to the _DefineList entry.
        card.SerializedValues = [new LuaSO.SerializedValue { key = "hp", jsonStr = """{"obj":7}""" }];
        world.Env.Global.Set("card", card);
        world.Env.DoString("card.LuaInstance:Show()");

        world.World.Write("lua/card.lua", Card.Replace("VERSION", "v2"));
        Assert.True(reloader.ReloadScript("lua/card.lua"));
        world.Env.DoString("card.LuaInstance:Show()");

        Assert.Equal(["v1\t7", "v2\t7"], world.Printed);
    }

    [Fact]
    public void SavingMainDoesNotRunItAgainAndSaysToRestart()
    {
        using var world = new ComponentWorld(("lua/main.lua", "print('main runs')"));
        using var reloader = new ScriptReloader(world.World.Root);
        world.Env.DoString("require('main')");

        world.World.Write("lua/main.lua", "print('main runs again')");
        // False here means "not reloaded" rather than "failed": no error is recorded, and two
        // attempts leave a single log message.
        Assert.False(reloader.ReloadScript("lua/main.lua"));
        Assert.False(reloader.ReloadScript("lua/main.lua"));

        Assert.Equal(["main runs"], world.Printed);
        Assert.Single(world.Log.Messages(LogLevel.Info), m => m.StartsWith("lua/main.lua changed: main runs once", StringComparison.Ordinal) && m.EndsWith("press F6 to restart the game with it", StringComparison.Ordinal));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void AGameWithoutASceneFileIsToldToRestartNotShownAnError()
    {
        using var world = new HostWorld(("lua/main.lua", "print('hi')"), ("data/tuning.asset.json", "{}"));
        using var reloader = new ScriptReloader(world.Root);
        HostRuntime.LoadDefaultScene(world.Loop);

        reloader.ReloadScene();
        world.Step();

        Assert.Empty(world.Errors);
        Assert.Empty(world.Log.Messages(LogLevel.Warning));
        Assert.Contains(world.Log.Messages(LogLevel.Info), m => m.EndsWith("press F6 to restart the game with the changed files", StringComparison.Ordinal));
    }
}
