/*
 * Follows a ResOp through its states: made without a load, failed, pending, finished and disposed.
 * Real operations come from GameBehavior.LoadAsset on a host booted in a HostWorld, and TryGet
 * then yields the asset with its type, or null with an error text. An unfinished load has to be
 * stepped to its end before TryGet is called.
 */
using System.Collections;
using Engine;
using Host;
using Host.Util;

namespace GameHost.Host.Tests.HostCore;

[Collection(EngineStatics.Name)]
public class ResOpTests
{
    [Fact]
    public void ResOpMadeByAScriptHoldsNothingAndIsDoneAtOnce()
    {
        using var world = new HostWorld();
        var op = new ResOp("anything");

        Assert.Null(op.TryGet(out var type, out var error));
        Assert.Null(type);
        Assert.Equal("invalid ophandle", error);
        // With no load behind it, MoveNext returns false at once, so a coroutine waiting on it
        // wouldn't hang. Dispose keeps the address here, whereas a loaded operation loses it.
        Assert.False(((IEnumerator)op).MoveNext());
        Assert.Equal("anything", op.address);
        op.Dispose();
        Assert.Equal("anything", op.address);
    }

    [Fact]
    public void FailedLoadReportsTheStoreMessage()
    {
        using var world = new HostWorld();
        // A synchronous load has its result ready on return, so no frame is stepped before TryGet.
        var op = world.Boot().LoadAsset("nope.png", isSync: true);

        Assert.Null(op.TryGet(out var type, out var error));
        Assert.Null(type);
        Assert.Equal("no asset at address \"nope.png\"", error);
    }

    [Fact]
    public void EachLoadHasItsOwnHandle()
    {
        using var world = new HostWorld(("data/a.txt", "A"));
        var host = world.Boot();
        var first = host.LoadAsset("data/a.txt", isSync: false);
        // Not finished: completions are only delivered on the main thread's next drain.
        Assert.Throws<NullReferenceException>(() => first.TryGet(out _, out _));
        world.Run(first);
        var second = host.LoadAsset("data/a.txt", isSync: true);

        first.Dispose();
        // The repeated Dispose must have no effect on the second operation for the same address,
        // which still yields its asset below.
        first.Dispose();

        Assert.Null(first.address);
        Assert.Null(first.TryGet(out _, out var error));
        Assert.Equal("invalid ophandle", error);
        var asset = Assert.IsType<TextAsset>(second.TryGet(out var type, out error));
        Assert.Equal(typeof(TextAsset), type);
        Assert.Null(error);
        Assert.Equal("A", asset.text);
        Assert.Equal("data/a.txt", second.address);
    }

    [Fact]
    public void ADisposedResOpThatAScriptKeepsDoesNotKeepItsDataAssetAlive()
    {
        // The __attach function gives the instance an OnDestroy that prints, making the release
        // visible. The script keeps op in a global, so the disposed operation stays reachable
        // while the first ten updates request collection.
        using var world = new HostWorld(
            ("data/hero.asset.json", """{ "version": 1, "type": "LuaSO", "fields": { "LuaScriptPath": "hero" } }"""),
            ("lua/hero.lua", "return { __attach = function(mod, inst) function inst.OnDestroy() print('destroy') end end }"),
            ("lua/main.lua", """
                local host = Host.Game.GameBehavior.sInst
                op = host:LoadAsset('data/hero.asset.json', true)
                assert(op:TryGet().LuaInstance)
                op:Dispose()
                local frames = 0
                host.updateFunc = function()
                  frames = frames + 1
                  if frames <= 10 then host:GcAndUnloadUnsed() end
                end
                print('main')
                """));
        world.Boot();

        // "main" is printed as the script ends, so "destroy" can only come from a later frame. If
        // the asset stayed alive, the wait would time out.
        Assert.Equal(["main", "destroy"], world.StepUntilPrinted(2));
        Assert.Equal(true, LuaManager.sInst!.luaEnv!.DoString("return op ~= nil")[0]);
    }
}
