/*
 * Covers the life of GameBehavior, the object that hosts the script manager: boot and preload,
 * frame hooks, collection and unloading, scene loading, screen fit registration and teardown. Most
 * tests boot a HostWorld, act on the host it returns, step frames by hand and then read the
 * printed lines or logged errors. The first class sets the hooks from C#, the second from scripts.
 * GameBehavior.sInst and LuaManager.sInst are shared by the process, so each world is disposed
 * before the next test starts.
 */
using Engine;
using Host;
using Scripting;

namespace GameHost.Host.Tests.HostCore;

[Collection(EngineStatics.Name)]
public class GameBehaviorTests
{
    /// <summary>
    /// The n field set by table.pack counts nil arguments too, so a nil in the middle is printed as
    /// text. Passing it to table.concat unconverted would raise an error.
    /// </summary>
    private const string PrintArgs = "local t = table.pack(...) for i = 1, t.n do t[i] = tostring(t[i]) end print(table.concat(t, ' ', 1, t.n))";

    [Fact]
    public void BootCreatesTheManagerAndTheFirstFrameRunsMainAfterThePreload()
    {
        using var world = new HostWorld(
            ("lua/main.lua", "print(require('game.rules'), ...)"),
            ("lua/game/rules.lua", "return 'rules'"),
            ("scenes/first.scene.json", """
                { "version": 1, "objects": [ { "id": 1, "name": "Game",
                  "components": [ { "type": "GameBehavior", "fields": { "_gameArgs": ["a", "b"] } } ] } ] }
                """));
        // Loads the scene straight from its bytes instead of through Boot, so that the _gameArgs
        // written in the scene reach main.
        world.Loop.Scenes.LoadScene("scenes/first.scene.json", File.ReadAllBytes(Path.Combine(world.Root, "scenes/first.scene.json")));

        var host = GameBehavior.sInst!;
        Assert.NotNull(LuaManager.sInst);
        // The host moves itself to the surviving scene, which is why later scene loads do not
        // destroy it.
        Assert.Same(world.Loop.Scenes.SurvivingScene, host.gameObject.scene);
        Assert.Empty(world.Printed);
        Assert.Null(host.LoadingProgress);
        world.Step();
        // The fallback of −1 lies outside the range, so a null progress fails here. Progress is
        // null before the first step, between 0 and 1 while preloading, and null again once main
        // has run.
        Assert.InRange(host.LoadingProgress ?? -1, 0f, 1f);

        Assert.Equal(["rules\tmain\tnil\ta\tb"], world.StepUntilPrinted());
        Assert.Null(host.LoadingProgress);
    }

    [Fact]
    public void DefaultSceneRunsAFolderWithOnlyMain()
    {
        using var world = new HostWorld(("lua/main.lua", PrintArgs));
        HostRuntime.LoadDefaultScene(world.Loop);

        Assert.NotNull(Camera.main);
        Assert.NotNull(EventSystem.current);
        // The built-in screen fit frames the camera on the 720 x 1280 design, a hundred pixels a unit,
        // which is the size sprites have by default.
        Assert.NotNull(GameBehavior.sInst!.screenFit);
        // The orthographic size is half the height in units: 1280 / 100 / 2 = 6.4. The camera
        // stands over the middle of the design, whose x is 720 / 100 / 2 = 3.6.
        Assert.Equal(6.4f, Camera.main!.orthographicSize, 4);
        var position = Camera.main.transform.position;
        Assert.Equal((3.6f, 6.4f, -10f), (MathF.Round(position.X, 4), MathF.Round(position.Y, 4), position.Z));
        Assert.Equal(["main lua/main.lua"], world.StepUntilPrinted());
    }

    [Fact]
    public void FailingMainIsLoggedAndTheFramesGoOn()
    {
        using var world = new HostWorld(("lua/main.lua", "local function start() error('no start') end\nstart()"));
        var host = world.Boot();
        var ticks = 0;
        host.updateFunc = () => ticks++;

        world.StepUntil(() => world.Errors.Count > 0);
        world.Step(3);

        // One error after several more frames means that a failed main is not run again.
        var error = Assert.Single(world.Errors);
        Assert.Contains("lua/main.lua:1: no start", error);
        Assert.Contains("lua/main.lua:2: in main chunk", error);
        // At least one step passes before the error is seen, and three follow it.
        Assert.True(ticks >= 4);
    }

    [Fact]
    public void UpdateHookRunsEveryFrameAndItsErrorsDoNotStopIt()
    {
        using var world = new HostWorld(("lua/main.lua", "frames = 0"));
        var host = world.Boot();
        var env = LuaManager.sInst!.luaEnv!;
        // The counter goes up before the error is raised, so the failing second call still counts
        // and a total of 3 proves that the third call took place.
        var update = (ScriptFunction)env.DoString("return function() frames = frames + 1 if frames == 2 then error('frame two') end end")[0]!;
        world.Step();
        // Main has to have set frames to 0 before the hook is installed; otherwise the hook would
        // add 1 to nil, and main would later reset the count.
        world.StepUntil(() => env.Global.Get<object>("frames") is not null);
        host.updateFunc = () => update.Call();

        world.Step(3);

        Assert.Equal(3L, env.Global.Get<long>("frames"));
        Assert.Contains(world.Errors, e => e.Contains("frame two"));
    }

    [Fact]
    public void TeardownWithoutHooksStillDisposesTheManager()
    {
        using var world = new HostWorld();
        var host = world.Boot();
        // Fetched before the shutdown, which clears LuaManager.sInst and with it the way to reach
        // the environment.
        var env = LuaManager.sInst!.luaEnv!;
        host.updateFunc = () => { };

        world.Loop.Shutdown();

        Assert.Empty(world.Errors);
        AssertTornDown(host, env);
    }

    [Fact]
    public void TeardownHookFailingWithAHostErrorEndsTheTeardownThere()
    {
        using var world = new HostWorld();
        var host = world.Boot();
        host.destroyFunc = () => throw new InvalidOperationException("host side");

        world.Loop.Shutdown();

        // An exception that does not come from a script stops the teardown at the hook, so the
        // manager and the host instance stay set. A script error in the same hook is logged and
        // the teardown goes on, as the script tests below show.
        Assert.Contains("host side", Assert.Single(world.Errors));
        Assert.NotNull(LuaManager.sInst);
        Assert.Same(host, GameBehavior.sInst);
    }

    /// <summary>
    /// The number of passes is one plus the added steps, with negative values counted as zero: −5
    /// gives 1, 0 gives 1 and 3 gives 4.
    /// </summary>
    [Theory]
    [InlineData(-5, 1)]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    public void GcAndUnloadUnsedRunsTheAskedPasses(int gcAddStep, long passes)
    {
        using var world = new HostWorld();
        var host = world.Boot();
        var env = LuaManager.sInst!.luaEnv!;
        // A finalizer that re-arms itself counts full collections of the script heap.
        env.DoString("""
            collectgarbage('stop')
            passes = 0
            local function arm() setmetatable({}, { __gc = function() passes = passes + 1 arm() end }) end
            arm()
            """);

        var unload = host.GcAndUnloadUnsed(gcAddStep);

        Assert.Equal(passes, env.Global.Get<long>("passes"));
        Assert.True(unload.IsValid);
    }

    [Fact]
    public void GcAndUnloadUnsedWithoutAManagerStillUnloads()
    {
        using var world = new HostWorld(("data.txt", "x"));
        var host = world.Boot();
        var load = world.Store.LoadAssetAsync<TextAsset>("data.txt");
        load.WaitForCompletion();
        // Releasing the handle leaves the asset loaded but unreferenced, which gives the unload
        // its one asset to remove.
        world.Store.Release(load);
        // With the manager gone there is no script heap to collect, and the call has to skip that
        // part and still unload.
        LuaManager.sDestroyInst();

        var unload = host.GcAndUnloadUnsed();
        world.StepUntil(() => unload.IsDone);

        Assert.Equal(1, unload.Result);
    }

    [Fact]
    public void EachSceneLoadReportsToItsOwnCallback()
    {
        using var world = new HostWorld(
            ("scenes/next.scene.json", """{ "version": 1, "objects": [ { "id": 1, "name": "Level" } ] }"""));
        var host = world.Boot();
        var old = new GameObject("Old");
        var results = new List<string>();

        // The three loads are started without waiting in between, so a single shared callback slot
        // would lose the first two results. Callbacks are expected in the order of the requests.
        host.LoadSceneAsync("scenes/missing-a.scene.json", (ok, message) => results.Add($"a {ok} {message}"));
        host.LoadSceneAsync("scenes/missing-b.scene.json", (ok, message) => results.Add($"b {ok} {message}"));
        host.LoadSceneAsync("scenes/next.scene.json", (ok, message) => results.Add($"next {ok} {message ?? "nil"}"));
        world.StepUntil(() => results.Count == 3);
        // One more step lets the old scene's objects finish their destruction and would also
        // reveal a callback that fires twice, since the count is checked again below.
        world.Step();

        Assert.Equal(3, results.Count);
        Assert.Matches("^a False .*missing-a", results[0]);
        Assert.Matches("^b False .*missing-b", results[1]);
        Assert.Equal("next True nil", results[2]);
        Assert.Equal("Level", world.Loop.Scenes.GetActiveScene().GetRootGameObjects().Single().name);
        Assert.False(EngineObject.IsAlive(old));
        Assert.True(EngineObject.IsAlive(host));
    }

    [Fact]
    public void DestroySceneRootGameObjectsSparesTheHost()
    {
        using var world = new HostWorld();
        var host = world.Boot();
        var a = new GameObject("a");
        var child = new GameObject("child");
        child.transform.SetParent(a.transform);
        var b = new GameObject("b");

        host.DestroySceneRootGameObjects();
        // Destruction is deferred: the objects are still alive right after the call and go during
        // the next step. The child is not a root itself and goes with its parent.
        Assert.True(EngineObject.IsAlive(a));
        world.Step();

        Assert.False(EngineObject.IsAlive(a) || EngineObject.IsAlive(child) || EngineObject.IsAlive(b));
        Assert.True(EngineObject.IsAlive(host));
    }

    [Fact]
    public void ScreenFitRegistrationWarnsOnlyWhenALiveOneIsReplaced()
    {
        using var world = new HostWorld();
        var host = world.Boot();
        // A function rather than a list, so each use reads the log as it stands at that moment.
        var warnings = () => world.Log.Messages(LogLevel.Warning).ToList();
        // Each registers itself when enabled.
        var first = DataAsset.CreateInstance<ScreenFitSO>();
        Assert.Empty(warnings());
        var second = DataAsset.CreateInstance<ScreenFitSO>();
        host.ScreenFitSOSet(second);
        // The first warning comes from the second asset registering itself over the first, the
        // second from setting that same asset again. Setting the one already registered therefore
        // warns too.
        Assert.Equal(2, warnings().Count(w => w == "screenFitso set to already existed so, replace it"));

        GameObject.Destroy(second);
        world.Step();
        // The host still refers to the destroyed asset, but that one no longer counts as alive, so
        // replacing it adds no warning.
        host.ScreenFitSOSet(first);
        Assert.Equal(2, warnings().Count);

        // Clearing with an asset that is not the registered one has no effect. This keeps an old
        // asset that goes away late from removing its successor.
        host.ScreenFitSOClear(second);
        Assert.Same(first, host.screenFit);
        host.ScreenFitSOClear(first);
        Assert.Null(host.screenFit);
    }

    /// <summary>
    /// The host is destroyed by now, but its C# object and fields can still be read. The
    /// environment is passed in because the manager that held it is gone.
    /// </summary>
    private static void AssertTornDown(GameBehavior host, ScriptEnv env)
    {
        Assert.Null(host.updateFunc);
        Assert.Null(host.destroyFunc);
        Assert.Null(LuaManager.sInst);
        Assert.Null(GameBehavior.sInst);
        Assert.True(env.IsDisposed);
    }
}

/// <summary>
/// Sets the hooks from Lua instead of C#, where each hook is a script callback that has to be
/// released before the environment is disposed.
/// </summary>
[Collection(EngineStatics.Name)]
public class GameBehaviorScriptTests
{
    [Fact]
    public void ScriptsInstallTheHooksThroughTheHost()
    {
        using var world = new HostWorld(("lua/main.lua", """
            local host = Host.Game.GameBehavior.sInst
            local frames = 0
            host.updateFunc = function()
              frames = frames + 1
              if frames == 3 then print('frame', frames) end
            end
            host.destroyFunc = function() error('bye') end
            print('main', host == Host.Game.GameBehavior.sInst)
            """));
        var host = world.Boot();
        var env = LuaManager.sInst!.luaEnv!;

        // Main prints first, and the frame line comes from the third run of the hook it installed.
        Assert.Equal(["main\ttrue", "frame\t3"], world.StepUntilPrinted(2));
        world.Loop.Shutdown();

        // One line: the callbacks were released before the environment was disposed.
        var error = Assert.Single(world.Errors);
        Assert.StartsWith("lua ex:lua/main.lua:7: bye", error);
        Assert.Contains("stack traceback:", error);
        Assert.Null(host.updateFunc);
        Assert.Null(host.destroyFunc);
        Assert.Null(LuaManager.sInst);
        Assert.Null(GameBehavior.sInst);
        Assert.True(env.IsDisposed);
    }

    [Fact]
    public void ScriptsLoadAssetsAndScenes()
    {
        // The script reads the asset straight after LoadAsset, with no frame in between. Disposing
        // the operation clears its address and makes TryGet report an invalid handle, the same
        // answer as for a ResOp built from a bare string. A table matches no constructor, which
        // pcall turns into a printed message.
        using var world = new HostWorld(
            ("data/hello.txt", "hello"),
            ("scenes/next.scene.json", """{ "version": 1, "objects": [ { "id": 1, "name": "Level" } ] }"""),
            ("lua/main.lua", """
                local host = Host.Game.GameBehavior.sInst
                local op = host:LoadAsset('data/hello.txt', true)
                local asset, type, err = op:TryGet()
                print(op.address, asset ~= nil, tostring(err))
                op:Dispose()
                print(op.address, select(3, op:TryGet()))
                local empty = Host.Game.Util.ResOp('x')
                print(select(3, empty:TryGet()))
                print(pcall(Host.Game.Util.ResOp, {}))
                host:LoadSceneAsync('scenes/none.scene.json', function(ok, message) print('none', ok, message ~= nil) end)
                host:LoadSceneAsync('scenes/next.scene.json', function(ok, message) print('next', ok, message) end)
                """));
        world.Boot();

        // The first four lines are printed while main runs. The two scene results follow in the
        // order of the requests, since their callbacks fire when the loads finish in later steps.
        Assert.Equal(
            ["data/hello.txt\ttrue\tnil", "nil\tinvalid ophandle", "invalid ophandle",
             "false\tinvalid arguments to Game.Util.ResOp constructor!", "none\tfalse\ttrue", "next\ttrue\tnil"],
            world.StepUntilPrinted(6));
    }
}
