/*
 * Covers `LuaSO` assets, which scripts see only as a `LuaSOProxy`, and the life of the table
 * behind that proxy. The first read of `LuaInstance` loads the module, places the values and calls
 * `__attach`; later reads return the same table. The table is released when the asset is
 * destroyed, when it is garbage collected and the manager then ticks, or when the manager is
 * disposed. After that the proxy refuses further reads. The collection tests need assets that
 * nothing references, so they create them in helpers that are not inlined.
 */
using System.Runtime.CompilerServices;
using Engine;
using Host;
using Scripting;

namespace GameHost.Host.Tests.Components;

[Collection(EngineStatics.Name)]
public class LuaSOTests
{
    /// <summary>
    /// An asset has no game object or behaviour, so those two print as nil: "attach 10 nil nil"
    /// with the default value. The 'destroy' line marks the release of the table and repeats `hp`
    /// to show that the values are still readable then.
    /// </summary>
    private const string Hero = """
        local M = {}
        M._DefineList = { { name = 'hp', type = T.int } }
        function M.__attach(mod, inst)
          print('attach', inst.hp, inst.gameObject, inst.luaBehaviour)
          function inst.OnDestroy(self) print('destroy', self.hp) end
        end
        return M
        """;

    /// <summary>
    /// Uses `CreateInstance` because an asset made with plain `new` is not given to scripts. The
    /// value text wraps the number under "obj", the form in which serialized values are read.
    /// </summary>
    private static LuaSO NewHero(string path = "hero")
    {
        var so = DataAsset.CreateInstance<LuaSO>();
        so.name = "hero";
        so.LuaScriptPath = path;
        so.SerializedValues = [new LuaSO.SerializedValue { key = "hp", jsonStr = """{"obj":10}""" }];
        return so;
    }

    /// <summary>Hands a new asset to scripts (which keep only its proxy), binding its table or not; nothing else references the asset.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void HandOverUnreferencedHero(ScriptEnv env, bool bind)
    {
        // Storing the asset in a Lua global converts it to its proxy, so the script side does not
        // keep the asset itself alive.
        env.Global.Set("proxy", NewHero());
        if (bind) env.DoString("assert(proxy.LuaInstance.hp == 10)");
    }

    /// <summary>
    /// Returns only the proxy, and out of line, so the asset is unreachable as soon as the call
    /// ends.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaSOProxy ProxyOfUnreferencedHero() => NewHero().Proxy!;

    /// <summary>
    /// Waits for finalizers as well, because the manager learns of a lost asset from its finalizer,
    /// which runs on another thread.
    /// </summary>
    private static void Reclaim()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [Theory]
    [InlineData("""{"obj":"10"}""", "serialized value 'hp': JSON text: obj: expected a number")]
    [InlineData("", "serialized value 'hp': it has no JSON text")]
    [InlineData(null, "serialized value 'hp': it has no JSON text")]
    public void AValueThatCannotBeReadNamesItsKey(string? jsonStr, string message)
    {
        using var world = new ComponentWorld(("lua/hero.lua", Hero));
        var hero = NewHero();
        hero.SerializedValues![0].jsonStr = jsonStr!;
        world.Env.Global.Set("proxy", hero);

        // The exception reaches the caller as `ContentFormatException`, not wrapped in a
        // `ScriptError`, although the read happens inside Lua.
        var error = Assert.Throws<ContentFormatException>(() => world.Env.DoString("local _ = proxy.LuaInstance"));

        Assert.StartsWith(message, error.Message);
    }

    [Fact]
    public void ScriptsGetOneProxyPerValidAssetAndNilOtherwise()
    {
        using var world = new ComponentWorld(("lua/hero.lua", Hero));
        var env = world.Env;
        var hero = NewHero();
        env.Global.Set("a", hero);
        env.Global.Set("b", hero);
        // This asset did not go through `CreateInstance`, so scripts receive nil for it.
        env.Global.Set("unenabled", new LuaSO());

        env.DoString("print(a == b, tostring(a), unenabled)");
        GameObject.Destroy(hero);
        world.Step();
        // The same C# object now converts to nil, because its destruction took effect during the
        // step.
        env.Global.Set("c", hero);
        env.DoString("print(c)");

        Assert.Equal(["true\tproxy (hero (LuaSO))\tnil", "nil"], world.Printed);
        Assert.Null(hero.Proxy);
    }

    [Fact]
    public void DestroyingABoundAssetReleasesItsTableOnce()
    {
        using var world = new ComponentWorld(("lua/hero.lua", Hero));
        var hero = NewHero();
        var proxy = hero.Proxy!;
        var inst = proxy.LuaInstance!;

        Assert.Same(inst, proxy.LuaInstance);
        GameObject.Destroy(hero);
        world.Step();
        // A collection after the release must not run `OnDestroy` again; the expected output has a
        // single 'destroy' line.
        world.Manager.GCBothSide();

        Assert.Equal(["attach\t10\tnil\tnil", "destroy\t10"], world.Printed);
        Assert.False(inst.IsAlive);
        Assert.False(world.Manager.LuaSOAttach(proxy, false));
        // Once released, the proxy throws instead of binding again. The script below sees the same
        // failure as an error that `pcall` can catch.
        Assert.Equal("already invalidate", Assert.Throws<InvalidOperationException>(() => proxy.LuaInstance).Message);
        world.Env.Global.Set("p", proxy);
        world.Env.DoString("local ok, e = pcall(function() return p.LuaInstance end) print(ok, tostring(e):find('already invalidate', 1, true) ~= nil)");
        Assert.Equal("false\ttrue", world.Printed[^1]);
    }

    [Fact]
    public void AReclaimedAssetIsReleasedByTheNextTickOnTheMainThread()
    {
        using var world = new ComponentWorld(("lua/hero.lua", Hero));
        HandOverUnreferencedHero(world.Env, bind: true);

        Reclaim();
        // The snapshot is taken after the finalizer has run but before the tick. It shows that no
        // Lua code ran on the finalizer thread and that the release waits for `Tick`.
        var beforeTick = world.Printed.ToList();
        world.Manager.Tick();
        world.Manager.GCBothSide();

        Assert.Equal(["attach\t10\tnil\tnil"], beforeTick);
        Assert.Equal(["attach\t10\tnil\tnil", "destroy\t10"], world.Printed);
        world.Env.DoString("local ok, e = pcall(function() return proxy.LuaInstance end) print(ok, tostring(e):find('already invalidate', 1, true) ~= nil)");
        Assert.Equal("false\ttrue", world.Printed[^1]);
    }

    [Fact]
    public void OneTwoSidedCollectionFindsAndReleasesADroppedAsset()
    {
        using var world = new ComponentWorld(("lua/hero.lua", Hero));
        HandOverUnreferencedHero(world.Env, bind: true);
        // With the global cleared, neither the script side nor the host side holds the proxy. The
        // two collections together must still produce exactly one 'destroy' line.
        world.Env.DoString("proxy = nil");

        world.Manager.GCBothSide();
        world.Manager.GCBothSide();

        Assert.Equal(["attach\t10\tnil\tnil", "destroy\t10"], world.Printed);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void AReclaimedUnboundAssetLeavesAProxyThatNamesNothing()
    {
        using var world = new ComponentWorld(("lua/hero.lua", Hero));
        HandOverUnreferencedHero(world.Env, bind: false);
        // This proxy is held from C# while the one in the Lua global is held by the script, so
        // both routes to a lost asset are tried.
        var proxy = ProxyOfUnreferencedHero();

        world.Manager.GCBothSide();

        // The name in the brackets comes from the asset, so it is empty once the asset has been
        // reclaimed.
        Assert.Equal("proxy ()", proxy.ToString());
        Assert.Throws<InvalidOperationException>(() => proxy.LuaInstance);
        world.Env.DoString("print(pcall(function() return proxy.LuaInstance end))");
        Assert.StartsWith("false\t", Assert.Single(world.Printed));
    }

    [Fact]
    public void AnAssetWithoutAScriptPathHasNoTableAndNeverRegisters()
    {
        using var world = new ComponentWorld();
        var proxy = NewHero(path: "").Proxy!;

        // Reading twice checks that the first null does not leave the proxy half registered.
        // `LuaSOAttach` then returns false, whereas it returns true for a bound proxy.
        Assert.Null(proxy.LuaInstance);
        Assert.Null(proxy.LuaInstance);
        Assert.False(world.Manager.LuaSOAttach(proxy, false));
    }

    [Fact]
    public void AFailedBindingStartsOverOnTheNextRead()
    {
        // The global `attempts` survives the failed load and counts runs of the chunk. "bound
        // after 2" therefore shows that the second read ran the module again instead of reusing
        // the failure.
        using var world = new ComponentWorld(("lua/flaky.lua", """
            attempts = (attempts or 0) + 1
            if attempts == 1 then error('first load fails', 0) end
            return { __attach = function(mod, inst) print('bound after', attempts) end }
            """));
        var proxy = NewHero(path: "flaky").Proxy!;

        Assert.Contains("first load fails", Assert.Throws<ScriptError>(() => proxy.LuaInstance).Message);
        Assert.NotNull(proxy.LuaInstance);
        Assert.Equal(["bound after\t2"], world.Printed);
        Assert.True(world.Manager.LuaSOAttach(proxy, false));
    }

    [Fact]
    public void ManagerDisposalReleasesBoundProxiesForGood()
    {
        using var world = new ComponentWorld(("lua/hero.lua", Hero));
        var bound = NewHero();
        var unbound = NewHero();
        var boundProxy = bound.Proxy!;
        _ = boundProxy.LuaInstance;
        var unboundProxy = unbound.Proxy!;

        // Both assets are still alive here, but only `bound` has a table, so the disposal prints
        // one 'destroy' line and ends that proxy for good.
        LuaManager.sDestroyInst();
        var manager = world.World.Preloaded();
        // A new manager has a new environment without the global `T`, which the hero module needs
        // when it loads.
        ComponentWorld.DefineTypes(manager.luaEnv!);
        manager.luaEnv!.Global.Set("p", bound);

        Assert.Equal(["attach\t10\tnil\tnil", "destroy\t10"], world.Printed);
        Assert.Same(boundProxy, manager.luaEnv.Global.Get<LuaSOProxy>("p"));
        Assert.Throws<InvalidOperationException>(() => boundProxy.LuaInstance);
        // A proxy that was not bound under the old manager is still usable and takes its table
        // from the new environment.
        Assert.NotNull(unboundProxy.LuaInstance);
        Assert.Same(manager.luaEnv, unboundProxy.LuaInstance!.Env);
    }

    [Theory]
    [InlineData("\"{\\\"obj\\\":42}\"")]
    [InlineData("{ \"obj\": 42 }")]
    public void ADataAssetFileBindsItsValuesAndScriptsSeeItsProxy(string jsonStr)
    {
        // A value's JSON text may be written as a string, or as the JSON object itself.
        using var world = new ComponentWorld(
            ("lua/hero.lua", Hero),
            ("data/hero.asset.json", $$"""
                { "version": 1, "type": "LuaSO", "fields": { "LuaScriptPath": "hero",
                  "SerializedValues": [ { "key": "hp", "jsonStr": {{jsonStr}} } ] } }
                """));
        var op = global::Host.Util.ResOp.Load(world.World.Store, "data/hero.asset.json", isSync: true);
        world.Env.Global.Set("op", op);

        // The 'attach' line comes out before the proxy's own line, because Lua evaluates
        // `p.LuaInstance.hp`, and so binds the asset, before it calls `print`.
        world.Env.DoString("local p, t = op:TryGet() print(tostring(p), p.LuaInstance.hp)");
        op.Dispose();

        Assert.Equal(["attach\t42\tnil\tnil", "proxy (hero (LuaSO))\t42"], world.Printed);
    }

    [Fact]
    public void ADataAssetInjectedIntoABehaviourArrivesAsItsProxy()
    {
        // The hero file has no serialized values, so `hp` is nil throughout. Holder's `__attach`
        // reads the hero's table, which makes one binding run inside another.
        using var world = new ComponentWorld(
            ("lua/hero.lua", Hero),
            ("lua/holder.lua", """
                return { _DefineList = { { name = 'hero' } }, __attach = function(mod, inst) print(tostring(inst.hero), inst.hero.LuaInstance.hp) end }
                """),
            ("data/hero.asset.json", """{ "version": 1, "type": "LuaSO", "fields": { "LuaScriptPath": "hero" } }"""));

        world.Load("""
            { "id": 1, "name": "Holder", "components": [ { "type": "LuaBehaviour", "fields": { "LuaScriptPath": "holder",
              "SerializedObjValues": [ { "key": "hero", "value": { "asset": "data/hero.asset.json" } } ] } } ] }
            """);

        Assert.Equal(["attach\tnil\tnil\tnil", "proxy (hero (LuaSO))\tnil"], world.Printed);
        Assert.IsType<LuaSOProxy>(world.Find("Holder").GetComponent<LuaBehaviour>()!.LuaInstance!.Get<object>("hero"));
    }
    [Fact]
    public void TheDebuggerShowsAProxysInstanceTableOnlyOnceBoundAndLookingDoesNotBindIt()
    {
        using var world = new ComponentWorld(("lua/hero.lua", Hero));
        HostRuntime.RegisterTypes();
        var proxy = NewHero().Proxy!;
        var members = HostObjectView.Members(proxy)!;
        // An unbound proxy shows its module name and a null instance. Listing the members must not
        // read `LuaInstance`, since that would load the module as a side effect of inspection.
        Assert.Equal([("instance", null), ("module", "hero")], members);
        Assert.DoesNotContain(world.Log.Messages(LogLevel.Info), line => line.Contains("attach"));
        world.Env.Global.Set("proxy", proxy);
        world.Env.DoString("assert(proxy.LuaInstance.hp == 10)");
        // After the script has bound the proxy, the first member, "instance", holds the live
        // table.
        var instance = Assert.IsType<ScriptTable>(HostObjectView.Members(proxy)![0].Value);
        Assert.Equal(10L, instance.Get<object>("hp"));
    }
}
