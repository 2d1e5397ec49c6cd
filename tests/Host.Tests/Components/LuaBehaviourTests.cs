/*
 * Follows a `LuaBehaviour` from scene loading through binding, enabling, animation events and
 * destruction. Scenes are written as JSON, mostly through `Bound`; loading an active object binds
 * its module, while an inactive one waits until it is activated. Binding fills an instance table
 * with the declared values, calls the module's `__attach` and then finds the handlers. Script
 * output lands in `Printed` and binding or handler failures in `Errors`, so the tests compare
 * those lists instead of catching exceptions.
 */
using System.Numerics;
using Engine;
using Host;
using Scripting;

namespace GameHost.Host.Tests.Components;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// these tests change static state such as `Screen.width` and the `LuaManager` instance.
/// </summary>
[Collection(EngineStatics.Name)]
public class LuaBehaviourTests
{
    /// <summary>Handlers on a metatable that <c>__attach</c> sets, and <c>__attach</c> itself inherited through the module's metatable.</summary>
    public const string MetaModule = """
        local Base = {}
        Base.__index = Base
        function Base:OnEnable() print('enable', self.tag) end
        function Base:OnDisable() print('disable', self.tag) end
        function Base:AnimationEvent(evt, param)
          print('anim', self.tag, evt, param)
          self.OnEnable = function() print('replaced') end
        end
        function Base:OnDestroy() print('destroy', self.tag) end
        return setmetatable({}, { __index = { __attach = function(mod, inst)
          inst.tag = inst.gameObject == nil and 'no object' or 'x'
          setmetatable(inst, Base)
        end } })
        """;

    /// <summary>
    /// `fields` is pasted straight after the script path, so a non-empty value must start with a
    /// comma. Pass `active: false` when something has to happen before the module binds.
    /// </summary>
    private static string Bound(string name, string path, string fields = "", bool active = true) =>
        $$"""{ "id": {{Id(name)}}, "name": "{{name}}", "active": {{(active ? "true" : "false")}}, "components": [ { "type": "LuaBehaviour", "fields": { "LuaScriptPath": "{{path}}" {{fields}} } } ] }""";

    /// <summary>
    /// Gives ids from 100 to 899, clear of the hand-written 1 and 2. Taking the remainder before
    /// `Math.Abs` avoids the overflow on the smallest int. .NET randomises string hashes per
    /// process, so ids differ between runs and must not be written into expectations.
    /// </summary>
    private static int Id(string name) => 100 + Math.Abs(name.GetHashCode() % 800);

    [Fact]
    public void AnEmptyScriptPathNeverCreatesATable()
    {
        // With an empty path, toggling the object, sending an event and destroying it must all
        // pass without creating a table or reporting an error.
        using var world = new ComponentWorld();
        world.Load(Bound("Plain", ""));
        var go = world.Find("Plain");
        var behaviour = go.GetComponent<LuaBehaviour>()!;

        Assert.Null(behaviour.LuaInstance);
        go.SetActive(false);
        go.SetActive(true);
        behaviour.triggerAnimationEvent("e", "p");
        Assert.Null(behaviour.LuaInstance);
        GameObject.Destroy(go);
        world.Step();

        Assert.Contains("no inst? name:Plain", world.Log.Messages(LogLevel.Info));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void AModuleThatReturnsNothingKeepsTheTableAndHasNoHandlers()
    {
        // In Lua, requiring a chunk that returns nothing yields `true`, hence "gave a boolean" in
        // the error. The global `OnEnable` is bait: it must not be taken for a handler of the
        // instance.
        using var world = new ComponentWorld(("lua/nothing.lua", "print('loaded') OnEnable = function() print('global') end"));
        world.Load(Bound("A", "nothing"));
        var go = world.Find("A");
        var behaviour = go.GetComponent<LuaBehaviour>()!;

        var error = Assert.Single(world.Errors);
        Assert.Contains("InvalidCastException", error);
        Assert.Contains("module \"nothing\" gave a boolean", error);
        // The failed cast is reported but leaves the table in place, with its object and component
        // already set.
        var inst = behaviour.LuaInstance!;
        Assert.Same(go, inst.Get<GameObject>("gameObject"));
        Assert.Same(behaviour, inst.Get<LuaBehaviour>("luaBehaviour"));
        go.SetActive(false);
        go.SetActive(true);
        // Disabling and enabling again neither reloads the module nor adds a second error.
        Assert.Equal(["loaded"], world.Printed);
        Assert.Single(world.Errors);
    }

    [Fact]
    public void DeclaredValuesArePlacedBeforeAttach()
    {
        // The list mixes entries that have a value with entries that should end up nil. `note`
        // sits under a string key, outside the array part, so its name 'skipped' is not declared
        // even though the scene supplies a list for it.
        using var world = new ComponentWorld(("lua/values.lua", """
            local M = {}
            M._DefineList = {
              { name = 'count', type = 'int' }, { name = 'pos', type = T.Vector3 }, { name = 'target' },
              { name = 'gone' }, { name = 'none' }, { name = 'items' }, { name = 'both', type = T.int },
              { name = 'rot', type = T.Quaternion }, { name = 'unset', type = T.int }, { name = 'ref', type = Host.Game.Util.ResRef },
              { name = 'names', type = 'List<string>' },
              note = { name = 'skipped' },
            }
            function M.__attach(mod, inst) print('attach', mod == M, inst.count, inst.target ~= nil, inst.items ~= nil) end
            return M
            """));
        // The object starts inactive so that "Gone" can be destroyed before the values are placed.
        world.Load($$"""
            { "id": 1, "name": "Target" }, { "id": 2, "name": "Gone" },
            {{Bound("A", "values", """
              , "SerializedObjValues": [
                  { "key": "target", "value": { "ref": 1 } }, { "key": "gone", "value": { "ref": 2 } },
                  { "key": "none", "value": null }, { "key": "extra", "value": { "ref": 1 } }, { "key": "both", "value": { "ref": 1 } } ],
                "SerializedListObjValues": [ { "key": "items", "value": [ { "ref": 1 }, null ] }, { "key": "skipped", "value": [] } ],
                "SerializedValues": [
                  { "key": "count", "jsonStr": "{\"obj\":3}" }, { "key": "pos", "jsonStr": "{\"obj\":{\"x\":1,\"y\":2,\"z\":3}}" },
                  { "key": "both", "jsonStr": "{\"obj\":7}" }, { "key": "extra2", "jsonStr": "{\"obj\":1}" },
                  { "key": "rot", "jsonStr": "{\"obj\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}" },
                  { "key": "names", "jsonStr": "{\"obj\":[\"a\",\"b\"]}" },
                  { "key": "ref", "jsonStr": "{\"obj\":{\"asset_ref\":{\"RuntimeKey\":\"a/b.png\"},\"name\":\"b\"}}" } ]
              """, active: false)}}
            """);
        GameObject.Destroy(world.Find("Gone"));
        world.Step();
        var go = world.Find("A");
        var behaviour = go.GetComponent<LuaBehaviour>()!;

        go.SetActive(true);

        var inst = behaviour.LuaInstance!;
        // `__attach` already sees count 3, the target and the items, which shows that the values
        // go in before it is called.
        Assert.Equal(["attach\ttrue\t3\ttrue\ttrue"], world.Printed);
        Assert.Equal(3L, inst.Get<object>("count"));
        Assert.Equal(new Vector3(1, 2, 3), inst.Get<Vector3>("pos"));
        Assert.Same(world.Find("Target"), inst.Get<GameObject>("target"));
        Assert.Same(behaviour.SerializedListObjValues![0].value, inst.Get<object>("items"));
        // 'both' has an object reference and a JSON value; since its entry declares a type, the
        // JSON value 7 is the one used.
        Assert.Equal(7L, inst.Get<object>("both"));
        Assert.Equal("b", inst.Get<global::Host.Util.ResRef>("ref")!.asset_name);
        Assert.Equal(["a", "b"], inst.Get<List<string>>("names")!);
        // These are nil for different reasons: 'gone' was destroyed, 'none' is null, the extras
        // are not declared, 'rot' has an unregistered value type, 'unset' has no value and
        // 'skipped' is not in the array part.
        foreach (var absent in new[] { "gone", "none", "extra", "extra2", "rot", "unset", "skipped" }) Assert.Null(inst.Get<object>(absent));
        var error = Assert.Single(world.Errors);
        // The quaternion error skips only that entry: 'ref' and 'names' come later in the list and
        // were still filled in.
        Assert.Equal("must register System.Numerics.Quaternion in wrapTypeDict, because it is value type!", error);
    }

    [Theory]
    [InlineData("M._DefineList = { { name = 'a', type = T.int }, { name = 'a' } } function M.__attach() print('attach') end", "ArgumentException", false)]
    [InlineData("M._DefineList = { { type = T.int } } function M.__attach() print('attach') end", "ArgumentException", false)]
    [InlineData("M._DefineList = { { name = 'a', type = 'List<float>' } } function M.__attach() print('attach') end", "names no supported value type", false)]
    [InlineData("M._DefineList = { { name = 'a', type = T.int } }", "has no __attach", true)]
    public void ABrokenModuleFailsTheBindingAtItsStep(string body, string expected, bool valuesPlaced)
    {
        // The cases are a duplicate name, a missing name, an unsupported type and a missing
        // `__attach`. In the duplicate case the first 'a' is valid yet stays nil, so a bad list
        // stops the binding before values are placed. A missing `__attach` is noticed only
        // afterwards, when 'a' already holds 1.
        using var world = new ComponentWorld(("lua/broken.lua", "local M = {} " + body + " return M"));
        world.Load(Bound("A", "broken", """, "SerializedValues": [ { "key": "a", "jsonStr": "{\"obj\":1}" } ]"""));
        var go = world.Find("A");
        var inst = go.GetComponent<LuaBehaviour>()!.LuaInstance!;

        Assert.Contains(expected, Assert.Single(world.Errors));
        Assert.Same(go, inst.Get<GameObject>("gameObject"));
        Assert.Equal(valuesPlaced ? 1L : null, inst.Get<object>("a"));
        Assert.Empty(world.Printed);
    }

    [Fact]
    public void HandlersFoundThroughAMetatableAreCalledAndLookedUpOnce()
    {
        using var world = new ComponentWorld(("lua/meta.lua", MetaModule));
        world.Load(Bound("A", "meta"));
        var go = world.Find("A");
        var behaviour = go.GetComponent<LuaBehaviour>()!;

        go.SetActive(false);
        // The animation handler also assigns a new `OnEnable` to the instance. The next activation
        // must still print "enable", not "replaced", because handlers are looked up at binding and
        // not on each call.
        behaviour.triggerAnimationEvent("e", "p");
        go.SetActive(true);
        GameObject.Destroy(go);
        world.Step();

        // Destroying an active object disables it first, so the last two lines are "disable" and
        // then "destroy".
        Assert.Equal(["enable\tx", "disable\tx", "anim\tx\te\tp", "enable\tx", "disable\tx", "destroy\tx"], world.Printed);
        Assert.Empty(world.Errors);
        Assert.Null(behaviour.luaInstance);
    }

    [Fact]
    public void DestroyAfterTheManagerIsGoneCallsNoScript()
    {
        using var world = new ComponentWorld(("lua/meta.lua", MetaModule));
        world.Load(Bound("A", "meta"));
        // The script environment goes away while the scene object lives on, so destroying that
        // object must log a warning instead of calling `OnDisable` or `OnDestroy` in Lua.
        LuaManager.sDestroyInst();

        GameObject.Destroy(world.Find("A"));
        world.Step();

        Assert.Equal(["enable\tx"], world.Printed);
        Assert.Contains("destroy too late. name:A", world.Log.Messages(LogLevel.Warning));
        // The environment reports the handlers the scene still held when it closed; nothing else failed.
        Assert.Equal(["script env disposed while 3 script callbacks are still alive"], world.Errors);
    }

    [Fact]
    public void AFailingOnDestroyStillReleasesTheTable()
    {
        // Error level 0 keeps Lua from adding a source position to 'boom'.
        using var world = new ComponentWorld(("lua/fail.lua", """
            return { __attach = function(mod, inst) function inst.OnDestroy(self) error('boom', 0) end end }
            """));
        world.Load(Bound("A", "fail"));
        // The table is taken before the destroy so that its release can still be checked
        // afterwards.
        var inst = world.Find("A").GetComponent<LuaBehaviour>()!.LuaInstance!;

        GameObject.Destroy(world.Find("A"));
        world.Step();

        Assert.False(inst.IsAlive);
        Assert.Contains("boom", Assert.Single(world.Errors));
    }

    [Fact]
    public void ScriptsReachTheTableThroughLuaInstance()
    {
        using var world = new ComponentWorld(("lua/meta.lua", MetaModule));
        world.Load(Bound("A", "meta"));
        var behaviour = world.Find("A").GetComponent<LuaBehaviour>()!;
        world.Env.Global.Set("b", behaviour);

        // Repeated reads must give the same Lua table; a new wrapper with a different identity
        // would make the comparison print false.
        world.Env.DoString("print(b.LuaInstance.tag, b.LuaInstance == b.LuaInstance) b:triggerAnimationEvent('s', 't')");

        Assert.Equal(["enable\tx", "x\ttrue", "anim\tx\ts\tt"], world.Printed);
        Assert.Same(behaviour.LuaInstance, behaviour.LuaInstance);
    }
}
