/*
 * Boots a host whose main.lua starts a coroutine task that yields on an asset load, resumes when
 * the load is done and prints the text. The test steps frames until that line appears.
 */
using GameHost.Host.Tests.HostCore;

namespace GameHost.Host.Tests.Bridge;

/// <summary>The bridge inside a booted host: main reaching host.util, LuaUtil and an asset load through one task.</summary>
[Collection(EngineStatics.Name)]
public class BootedScriptTests
{
    [Fact]
    public void Main_runs_a_coroutine_task_on_the_host_that_waits_for_an_asset_load()
    {
        using var world = new HostWorld(
            ("data/level.txt", "level one"),
            ("lua/main.lua", """
                local util = require('host.util')
                local host = Host.Game.GameBehavior.sInst
                util.start(host, function()
                  local op = host:LoadAsset('data/level.txt', false)
                  coroutine.yield(op)
                  local asset, type, err = op:TryGet()
                  print(asset.text, Host.LuaUtil.GuidIsValid(Host.LuaUtil.GuidString()))
                  op:Dispose()
                end)
                """));
        world.Boot();

        // The task disposes the load in the same resume as the print, so the error check that
        // follows covers it too.
        Assert.Equal(["level one\ttrue"], world.StepUntilPrinted());
        Assert.Empty(world.Errors);
    }
}
