/*
 * Runs a script that instantiates a prefab with a bound LuaBehaviour and checks that the copies do
 * not share state. The module text and the prefab JSON become files of a ComponentWorld; the test
 * loads the prefab through the asset store, hands it to the script environment as a global, and
 * compares the row of values the script returns.
 */
using Engine;
using Host;

namespace GameHost.Host.Tests.Components;

/// <summary>Prefabs with bound scripts, loaded and instantiated by a script.</summary>
[Collection(EngineStatics.Name)]
public class PrefabScriptTests
{
    private const string EnemyModule = """
        local M = { _DefineList = { { name = "hp", type = T.int }, { name = "gun", type = Host.Engine.Transform } } }
        function M.__attach(mod, inst) inst.kind = "enemy" end
        return M
        """;

    /// <summary>
    /// Object 2 is the child that the gun entry refers to, so each copy has to turn ref 2 into its
    /// own child. The hp value is JSON held in a JSON string, hence the escaped quotes.
    /// </summary>
    private const string EnemyPrefab = """
        { "version": 1, "objects": [
          { "id": 1, "name": "enemy", "components": [ { "type": "LuaBehaviour", "fields": {
              "LuaScriptPath": "enemy",
              "SerializedValues": [ { "key": "hp", "jsonStr": "{\"obj\": 3}" } ],
              "SerializedObjValues": [ { "key": "gun", "value": { "ref": 2, "component": "Transform" } } ] } } ] },
          { "id": 2, "name": "gun", "parent": 1 } ] }
        """;

    [Fact]
    public void Each_copy_of_a_prefab_gets_its_own_instance_table_with_its_injected_values_and_references()
    {
        using var world = new ComponentWorld(("lua/enemy.lua", EnemyModule), ("prefabs/enemy.prefab.json", EnemyPrefab));
        var load = world.World.Store.LoadAssetAsync<Prefab>("prefabs/enemy.prefab.json");
        load.WaitForCompletion();
        world.Env.Global.Set("prefab", load.Result);
        // The authored hp is 3. The script lowers it to 2 on the first copy before cloning that
        // copy, so a clone that took over the live table would show 2 instead of 3.
        world.Env.DoString("""
            local E = Host.Engine
            spawn = function()
              local a = E.EngineObject.Instantiate(prefab, E.Vector3(1, 0, 0), E.Quaternion.Identity)
              local b = E.EngineObject.Instantiate(prefab)
              local ta = a:GetComponent(Host.Game.Util.LuaBehaviour).LuaInstance
              local tb = b:GetComponent(Host.Game.Util.LuaBehaviour).LuaInstance
              ta.hp = ta.hp - 1
              -- a live copy of a copy carries the values authored into it, not the script's changes
              local c = E.EngineObject.Instantiate(a, b.transform)
              local tc = c:GetComponent(Host.Game.Util.LuaBehaviour).LuaInstance
              return ta ~= tb and tb ~= tc, ta.hp, tb.hp, tc.hp, ta.kind,
                ta.gun == a.transform:GetChild(0), tb.gun == b.transform:GetChild(0), tc.gun == c.transform:GetChild(0),
                c.transform.parent == b.transform, a.transform.position.x
            end
            """);
        var r = world.Env.DoString("return spawn()");
        // Script integers arrive as long and floats as double, so the expected values need the
        // exact boxed types, such as 2L and 1.0.
        Assert.Equal(new object?[] { true, 2L, 3L, 3L, "enemy", true, true, true, true, 1.0 }, r);
        Assert.Empty(world.Errors);
    }
}
