using Engine;
using Host;

namespace GameHost.Host.Tests.HostCore;

/// <summary>What the environment's disposal reports at a normal quit: the scene's own callbacks are not leaks.</summary>
[Collection(EngineStatics.Name)]
public class ExitTests
{
    [Theory]
    [InlineData("local go = E.GameObject('b') KEEP = go:AddComponent(E.Button) KEEP:AddListener(function() end)", 0)]
    [InlineData("local go = E.GameObject('t') KEEP = go:AddComponent(E.EventTrigger) U.EventTriggerAdd(KEEP, 4, function() end)", 0)]
    [InlineData("local go = E.GameObject('b') go:AddComponent(E.Button):AddListener(function() end)", 0)]
    // Tweens of script getters and setters, running and killed, go with the host.
    [InlineData("local v = 0 KEEP = E.Tweens.FloatTo(function() return v end, function(x) v = x end, 1, 10)", 0)]
    [InlineData("local v = 0 E.Tweens.FloatTo(function() return v end, function(x) v = x end, 1, 10):Kill()", 0)]
    // Belongs to no scene: nothing destroys it, so its listener really outlives the environment.
    [InlineData("KEEP = E.Button() KEEP:AddListener(function() end)", 1)]
    public void AtANormalQuitOnlyCallbacksOfObjectsOutsideTheScenesAreReported(string script, int leaked)
    {
        using var world = new HostWorld(("lua/main.lua", "local E, U = Host.Engine, Host.LuaUtil\n" + script + "\nprint('ready')"));
        world.Boot();
        world.StepUntilPrinted();

        world.Loop.Shutdown();

        Assert.Equal(leaked == 0 ? [] : [$"script env disposed while {leaked} script callbacks are still alive"], world.Errors);
        Assert.Null(LuaManager.sInst);
    }
}
