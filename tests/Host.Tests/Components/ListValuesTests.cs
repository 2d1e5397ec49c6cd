/*
 * Checks how Lua sees host lists and arrays: zero-based indexes, length, `pairs` order, nil
 * entries and bounds-checked writes. The `Walk` text is put in front of each script so that its
 * local `show` function, or just its chunk, is compiled with it. Authored lists come in through a
 * data asset or a scene component and are inspected from `__attach`; engine lists are read
 * directly by a script.
 */
using System.Numerics;
using Engine;
using Host;

namespace GameHost.Host.Tests.Components;

/// <summary>Authored lists and the engine's own lists and arrays, as scripts read, walk and write them.</summary>
[Collection(EngineStatics.Name)]
public class ListValuesTests
{
    /// <summary>
    /// `show` gives length/count, then index=value pairs, then the number of non-nil entries read
    /// by index: [3,4] becomes "2/2 0=3 1=4 n2". `Count or Length` lets it take lists and arrays
    /// alike.
    /// </summary>
    private const string Walk = """
        local function show(l)
          local parts = { #l .. '/' .. tostring(l.Count or l.Length) }
          for i, v in pairs(l) do parts[#parts + 1] = i .. '=' .. tostring(v) end
          local sum = 0
          for i = 0, #l - 1 do sum = sum + (l[i] ~= nil and 1 or 0) end
          return table.concat(parts, ' ') .. ' n' .. sum
        end

        """;

    [Theory]
    [InlineData("List<int>", "[3,4]", "2/2 0=3 1=4 n2")]
    [InlineData("List<double>", "[0.5]", "1/1 0=0.5 n1")]
    [InlineData("List<string>", "[\"a\",\"b\",\"c\"]", "3/3 0=a 1=b 2=c n3")]
    [InlineData("List<Vector3>", "[{\"x\":1,\"y\":2,\"z\":3}]", "1/1 0=(1, 2, 3) n1")]
    [InlineData("List<int>", "[]", "0/0 n0")]
    public void AuthoredValueListsAreWalkedFromIndexZero(string type, string json, string expected)
    {
        using var world = new ComponentWorld(("lua/lists.lua", Walk + $$"""
            return { _DefineList = { { name = 'l', type = '{{type}}' } }, __attach = function(mod, inst) print(show(inst.l)) end }
            """));
        var so = DataAsset.CreateInstance<LuaSO>();
        so.LuaScriptPath = "lists";
        so.SerializedValues = [new LuaSO.SerializedValue { key = "l", jsonStr = $$"""{"obj":{{json}}}""" }];

        // Reading the table is what binds the asset and runs `__attach`, so nothing is printed
        // before this line.
        _ = so.Proxy!.LuaInstance;

        Assert.Equal([expected], world.Printed);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void ObjectListsShowMissingEntriesAsNilAndTakeWritesByIndex()
    {
        using var world = new ComponentWorld(("lua/holder.lua", Walk + """
            return { _DefineList = { { name = 'items' }, { name = 'counts', type = 'List<int>' } }, __attach = function(mod, inst)
              print(show(inst.items))
              inst.items[1] = inst.items[0]
              inst.counts[0] = 9
              print(pcall(function() inst.counts[2] = 1 end))
              print(pcall(function() inst.counts[0] = 'x' end))
            end }
            """));
        // The replacement makes Holder inactive, which holds back its `__attach` until "Gone" has
        // been destroyed. Without it the list would be walked while that entry was still alive.
        world.Load("""
            { "id": 1, "name": "Target" }, { "id": 2, "name": "Gone" },
            { "id": 3, "name": "Holder", "components": [ { "type": "LuaBehaviour", "fields": { "LuaScriptPath": "holder",
              "SerializedListObjValues": [ { "key": "items", "value": [ { "ref": 1 }, null, { "ref": 2 } ] } ],
              "SerializedValues": [ { "key": "counts", "jsonStr": "{\"obj\":[1,2]}" } ] } } ] }
            """.Replace("\"Holder\", \"components\"", "\"Holder\", \"active\": false, \"components\""));
        GameObject.Destroy(world.Find("Gone"));
        world.Step();

        world.Find("Holder").SetActive(true);

        var behaviour = world.Find("Holder").GetComponent<LuaBehaviour>()!;
        // The authored null and the destroyed object both read as nil but keep their places, so
        // the length stays 3 while only index 0 counts as present.
        Assert.Equal("3/3 0=Target (GameObject) 1=nil 2=nil n1", world.Printed[0]);
        Assert.StartsWith("false\t", world.Printed[1]);
        Assert.Contains("index 2 out of range [0, 2)", world.Printed[1]);
        Assert.Contains("bad argument #2 to 'index'", world.Printed[2]);
        // The script's write reached the authored list on the component itself, not a copy made
        // for Lua.
        Assert.Same(world.Find("Target"), behaviour.SerializedListObjValues![0].value![1]);
        // Only the valid write stuck: [1,2] became [9,2], and neither the write at index 2 nor the
        // string changed anything.
        Assert.Equal([9, 2], behaviour.LuaInstance!.Get<List<int>>("counts")!);
    }

    [Fact]
    public void EngineListsAndArraysWorkTheSameWay()
    {
        using var world = new ComponentWorld();
        // The child is parented, so it is not among the scene roots and `root` is the last entry.
        // `pairs` and `#roots - 1` must agree on which entry that is.
        world.Env.DoString(Walk + """
            local E = Host.Engine
            local root = E.GameObject('root')
            E.GameObject('child').transform:SetParent(root.transform)
            local trigger = root:AddComponent(E.EventTrigger)
            Host.LuaUtil.EventTriggerAdd(trigger, 4, function() end)
            local roots = root.scene:GetRootGameObjects()
            local n, last = 0, nil
            for i, v in pairs(roots) do n = n + 1 last = v end
            print(#roots == n, roots.Length == n, last == roots[#roots - 1], last == root)
            print(#trigger.triggers, trigger.triggers.Count, trigger.triggers[0] ~= nil)
            """);

        Assert.Equal(["true\ttrue\ttrue\ttrue", "1\t1\ttrue"], world.Printed);
    }
}
