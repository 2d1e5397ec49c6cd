/*
 * Keeps a headless game running while its counter script is rewritten on disk, and follows the
 * printed lines to see which code is active. The stages build on each other in one session: v1
 * counts, v2 replaces it, a broken v3 is refused, and v4 is accepted after that.
 */
namespace GameHost.Desktop.Tests;

/// <summary>A headless run of a content folder picks up changed scripts while it runs.</summary>
public class HotReloadTests
{
    private const string Scene = """
        { "version": 1, "objects": [
          { "id": 1, "name": "Main Camera", "components": [ { "type": "Camera" } ] },
          { "id": 2, "name": "Game", "components": [ { "type": "GameBehavior" } ] },
          { "id": 3, "name": "Stage" },
          { "id": 4, "name": "Counter", "parent": 3, "active": false, "components": [
            { "type": "LuaBehaviour", "fields": { "LuaScriptPath": "counter" } },
            { "type": "LuaUpdateAssistant" } ] } ] }
        """;

    private const string Main = "Host.Engine.GameObject.Find('Stage').transform:Find('Counter').gameObject:SetActive(true)";

    private static string Counter(string body) => $$"""
        local M = {}
        function M.__attach(module, inst) setmetatable(inst, { __index = M }); inst.count = 0 end
        {{body}}
        return M
        """;

    [Fact]
    public void AChangedModuleKeepsItsInstancesStateAndAFileThatDoesNotCompileKeepsTheOldCode()
    {
        using var content = new TempFolder();
        content.Write("scenes/main.scene.json", Scene);
        content.Write("lua/main.lua", Main);
        var counter = content.Write("lua/counter.lua", Counter("function M.Update(inst) inst.count = inst.count + 1; print('v1', inst.count) end"));
        using var run = new DesktopSession([content.Path, "--headless"]);
        // Waits until the count is 5, so that there is state to lose.
        run.WaitFor(l => l.Contains("LUA: v1\t5"));

        File.WriteAllText(counter, Counter("""
            function M.Update(inst) inst.count = inst.count + 1000; print('v2', inst.count) end
            function M.OnReload(inst) print('reloaded at', inst.count) end
            """));
        var reloadedAt = long.Parse(run.WaitFor(l => l.Contains("LUA: reloaded at")).Split('\t')[1]);
        var firstNew = long.Parse(run.WaitFor(l => l.Contains("LUA: v2")).Split('\t')[1]);
        Assert.True(reloadedAt >= 5, run.Output);
        // The new code adds 1000 where the old added 1. A count of 7 at the reload must give 1007
        // next, while a reset would give 1000.
        Assert.Equal(reloadedAt + 1000, firstNew);

        // The parenthesis of print is never closed, so this version cannot compile.
        File.WriteAllText(counter, Counter("function M.Update(inst) print('v3' end"));
        // The game's file and line first, then what the host did about it.
        run.WaitFor(l => l.StartsWith("[error] lua/counter.lua:3:", StringComparison.Ordinal));
        // The old code goes on printing in between, so the game's own lines are skipped; the next
        // line of any other kind must be this one.
        Assert.Equal("  cannot reload lua/counter.lua, the old code keeps running", run.WaitFor(l => !l.StartsWith("[info] LUA:", StringComparison.Ordinal)));
        run.WaitFor(l => l.Contains("LUA: v2"));

        File.WriteAllText(counter, Counter("function M.Update(inst) print('v4', inst.count) end"));
        run.WaitFor(l => l.Contains("LUA: v4"));
    }
}
