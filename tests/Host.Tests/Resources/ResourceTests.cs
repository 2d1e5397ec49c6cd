/*
 * Checks resource loading through ResOp, one load in progress, and ResRef, a named reference that
 * starts such loads, from C# and from scripts. The tests that load build a ComponentWorld from
 * address and text pairs, start a load, and step the world until the operation reports that it is
 * done. An operation is polled as an IEnumerator, which is also how a coroutine waits for it, and
 * TryGet then hands out the asset, its type and an error text. Script results are compared through
 * the lines the world collected from print.
 */
using System.Collections;
using Engine;
using Host.Util;
using GameHost.Host.Tests.Components;

namespace GameHost.Host.Tests.Resources;

[Collection(EngineStatics.Name)]
public class ResourceTests
{
    /// <summary>
    /// Exists because StartCoroutine needs a component to run on; it adds no behaviour of its own.
    /// </summary>
    private sealed class TaskHost : Behaviour;

    /// <summary>
    /// The name differs from the address on purpose, so a test can tell which of the two an
    /// operation reports.
    /// </summary>
    private static ResRef Ref(string address) => new() { asset_ref = new AssetReference(address), name = "n" };

    [Fact]
    public void AResOpMovesThroughItsStates()
    {
        using var world = new ComponentWorld(("data/a.txt", "A"));
        var op = ResOp.Load(world.World.Store, "data/a.txt", isSync: false);
        var waitable = (IEnumerator)op;

        // MoveNext returns true while the load is pending, with nothing in Current. Asking for the
        // result this early throws instead of returning an error text.
        Assert.True(waitable.MoveNext());
        Assert.Null(waitable.Current);
        Assert.Throws<NullReferenceException>(() => op.TryGet(out _, out _));
        world.World.StepUntil(() => !waitable.MoveNext());
        Assert.IsType<TextAsset>(waitable.Current);
        Assert.IsType<TextAsset>(op.TryGet(out var type, out var error));
        Assert.Equal((typeof(TextAsset), null), (type, error));

        // Disposal leaves the operation looking finished but empty: a waiter is released at once,
        // and TryGet reports the error in its out parameter rather than throwing.
        op.Dispose();

        Assert.False(waitable.MoveNext());
        Assert.Null(op.TryGet(out type, out error));
        Assert.Equal((null, "invalid ophandle"), (type, error));
        Assert.Null(op.address);
    }

    /// <summary>
    /// An operation that was never started must not block its waiter: the "empty" coroutine runs to
    /// its end inside StartCoroutine, before the world is stepped.
    /// </summary>
    [Fact]
    public void ASteppedTaskResumesOnceTheLoadIsDoneAndAtOnceForAnEmptyResOp()
    {
        using var world = new ComponentWorld(("data/a.txt", "A"));
        var host = new GameObject("tasks").AddComponent<TaskHost>();
        var log = new List<string>();
        IEnumerator Wait(ResOp op, string label)
        {
            yield return op;
            log.Add(label + ":" + (op.TryGet(out _, out var error) is TextAsset ? "loaded" : error));
        }

        host.StartCoroutine(Wait(new ResOp("data/a.txt"), "empty"));
        // Copied here because the second coroutine appends to the same list later.
        var immediately = log.ToList();
        var task = host.StartCoroutine(Wait(ResOp.Load(world.World.Store, "data/a.txt", isSync: false), "load"));
        world.World.StepUntil(() => task.IsDone);

        Assert.Equal(["empty:invalid ophandle"], immediately);
        Assert.Equal(["empty:invalid ophandle", "load:loaded"], log);
    }

    [Fact]
    public void ScriptsSeeTheResOpAndResRefMembersAndTheirErrors()
    {
        using var world = new ComponentWorld(("data/a.txt", "A"));
        world.Env.Global.Set("op", ResOp.Load(world.World.Store, "data/a.txt", isSync: true));
        world.Env.Global.Set("missing", ResOp.Load(world.World.Store, "data/none.txt", isSync: true));

        // TryGet is the last argument of print, so its results are all printed: for the missing
        // address a count of 3, then nil, nil and the error text. The helper try prints pcall's
        // success flag and the error as text, which gives the lines starting with "false".
        world.Env.DoString("""
            local function try(f, ...) local ok, e = pcall(f, ...) print(ok, ok and '' or tostring(e)) end
            local asset, type, err = op:TryGet()
            print(op.address, asset ~= nil, type ~= nil, err)
            print(select('#', missing:TryGet()), missing:TryGet())
            print(Host.Game.Util.ResOp(nil).address, Host.Game.Util.ResOp('x').address)
            try(Host.Game.Util.ResOp, 1)
            try(Host.Game.Util.ResOp, 'a', 'b')
            local r = Host.Game.Util.ResRef()
            try(Host.Game.Util.ResRef, 1)
            print(r.asset_name, r:IsValid())
            try(r.LoadAsset, r, true)
            try(function() return Host.Game.Util.LuaSOProxy() end)
            """);

        Assert.Equal(
        [
            "data/a.txt\ttrue\ttrue\tnil",
            "3\tnil\tnil\tno asset at address \"data/none.txt\"",
            "nil\tx",
            "false\tinvalid arguments to Game.Util.ResOp constructor!",
            "false\tinvalid arguments to Game.Util.ResOp constructor!",
            "false\tinvalid arguments to Game.Util.ResRef constructor!",
            "\tfalse",
            "false\thost error: the ResRef \"\" references no asset",
            "false\tGame.Util.LuaSOProxy does not have a constructor!",
        ], world.Printed);
    }

    /// <summary>
    /// Until Dispose, LoadAsset returns the operation it already has, whatever its argument. The
    /// second call passes true, yet MoveNext still reports a pending load.
    /// </summary>
    [Fact]
    public void AResRefLoadsItsAssetAtMostOnceUntilDisposed()
    {
        using var world = new ComponentWorld(("data/a.txt", "A"));
        var reference = Ref("data/a.txt");

        var first = reference.LoadAsset(false);
        var again = reference.LoadAsset(true);
        var waitedFor = ((IEnumerator)again).MoveNext();
        world.World.Run(first);
        var asset = reference.LoadSyncTryGet(out var type, out var error);
        // Disposing the reference also ends the operation it handed out, so first.address is null
        // below. The reference itself stays valid and can load again, through a new operation.
        reference.Dispose();
        var reloaded = reference.LoadSyncTryGet(out _, out var errorAfter);
        var second = reference.LoadAsset(false);

        Assert.True(reference.IsValid());
        Assert.Same(first, again);
        Assert.True(waitedFor);
        Assert.Equal("A", Assert.IsType<TextAsset>(asset).text);
        Assert.Equal((typeof(TextAsset), null), (type, error));
        Assert.Null(first.address);
        Assert.NotSame(first, second);
        // An operation started by a reference carries the reference's name, not the asset address.
        Assert.Equal("n", second.address);
        Assert.IsType<TextAsset>(reloaded);
        Assert.Null(errorAfter);
        reference.Dispose();
        // Disposing twice in a row must not throw.
        reference.Dispose();
    }

    /// <summary>
    /// No world is built, so validity is decided from the reference alone, without looking for an
    /// asset. The null row stands for a ResRef with no asset_ref, where IsValid answers false but
    /// LoadAsset throws.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("a/../b.png", false)]
    [InlineData("images/b.png", true)]
    public void IsValidAsksTheReferenceForAWellFormedKey(string? address, bool valid)
    {
        var reference = address is null ? new ResRef() : Ref(address);

        Assert.Equal(valid, reference.IsValid());
        if (address is null) Assert.Throws<NullReferenceException>(() => reference.LoadAsset(true));
    }

    [Fact]
    public void AResRefAuthoredOnABehaviourLoadsFromItsScript()
    {
        using var world = new ComponentWorld(
            ("data/a.txt", "A"),
            ("lua/icon.lua", """
                local M = { _DefineList = { { name = 'icon', type = T.ResRef } } }
                function M.__attach(mod, inst)
                  local asset, type, err = inst.icon:LoadSyncTryGet()
                  print(inst.icon.asset_name, asset ~= nil, err, inst.icon:LoadAsset(false) == inst.icon:LoadAsset(true))
                  inst.icon:Dispose()
                end
                return M
                """));
        // The key matches the name in the script's _DefineList, and the JSON supplies both the
        // address to load and the name that asset_name prints. The script runs its checks in
        // __attach, so loading the object is enough to fill the printed lines.
        world.Load("""
            { "id": 1, "name": "A", "components": [ { "type": "LuaBehaviour", "fields": { "LuaScriptPath": "icon", "SerializedValues": [
              { "key": "icon", "jsonStr": "{\"obj\":{\"asset_ref\":{\"RuntimeKey\":\"data/a.txt\"},\"name\":\"letter\"}}" } ] } } ] }
            """);

        Assert.Equal(["letter\ttrue\tnil\ttrue"], world.Printed);
        Assert.Empty(world.Errors);
    }
}
