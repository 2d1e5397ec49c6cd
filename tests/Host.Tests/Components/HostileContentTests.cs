/*
 * Drives the Lua-bound components with odd module names, out-of-range numbers, a very deep
 * hierarchy and a destroy handler that collects garbage. Each test builds its own world, acts
 * through the script environment or the component API, then checks the error text or the captured
 * `Printed` and `Errors` lists. The garbage-collection test boots a `HostWorld` itself and depends
 * on a fixed order of binding, collecting and ticking.
 */
using System.Runtime.CompilerServices;
using Engine;
using Game;
using GameHost.Host.Tests.HostCore;
using Scripting;

namespace GameHost.Host.Tests.Components;

/// <summary>Content and scripts that try to run code or stall the host through the bound components.</summary>
public class HostileContentTests
{
    private const string Ok = "return { __attach = function() print('attached') end }";

    [Theory]
    [InlineData("behaviour", "ok\" and print('injected') --")]
    [InlineData("behaviour", "ok\" .. print('injected') .. \"")]
    [InlineData("asset", "ok' and print('injected') --")]
    [InlineData("asset", "ok]] print('injected') --")]
    public void AModuleNameIsNeverRunAsCode(string kind, string path)
    {
        // `lua/ok.lua` exists on purpose: if a path were spliced into Lua source, its `ok` prefix
        // would load this module and print 'attached'. The whole path must instead come back as
        // one unknown name.
        using var world = new ComponentWorld(("lua/ok.lua", Ok));
        string failure;
        if (kind == "behaviour")
        {
            var go = new GameObject("A");
            var behaviour = go.AddComponent<LuaBehaviour>();
            behaviour.LuaScriptPath = path;
            failure = Assert.Throws<ScriptError>(() => behaviour.LuaInstance).Message;
        }
        else
        {
            var so = DataAsset.CreateInstance<LuaSO>();
            so.LuaScriptPath = path;
            failure = Assert.Throws<ScriptError>(() => so.Proxy!.LuaInstance).Message;
        }

        Assert.Contains($"module '{path}' not found", failure);
        Assert.DoesNotContain("injected", world.Printed);
        Assert.DoesNotContain("attached", world.Printed);
    }

    [Theory]
    [InlineData("4294967296", "bad argument #1 to 'GetChild' (Int32 expected, got 4294967296)")]
    [InlineData("-2147483649", "bad argument #1 to 'GetChild' (Int32 expected, got -2147483649)")]
    [InlineData("0/0", "bad argument #1 to 'GetChild' (number expected, got NaN)")]
    public void EngineArgumentsOutsideTheirTypeAreArgumentErrors(string index, string expected)
    {
        // 4294967296 is 2^32 and would truncate to child 0; -2147483649 is one below the Int32
        // minimum. Both must be refused, not wrapped. `// 1` keeps the integers whole and leaves
        // 0/0 as NaN.
        using var world = new ComponentWorld();

        var error = Assert.Throws<ScriptError>(() => world.Env.DoString($"Host.Engine.GameObject('a').transform:GetChild({index} // 1)"));

        Assert.Contains(expected, error.Message);
    }

    [Theory]
    [InlineData("Host.LuaUtil.SetParent(g, p)")]
    [InlineData("g.transform:SetParent(p, false)")]
    public void AChainOfObjectsDeeperThanTheStackIsBuiltDrawnAndDestroyed(string setParent)
    {
        using var world = new ComponentWorld();
        // Every new object becomes the child of the one before, so the chain is 100000 levels deep
        // and a recursive walk could exhaust the stack. `leaf` keeps the deepest transform for the
        // check after `root` is destroyed.
        world.Env.DoString($"""
            local E = Host.Engine
            root = E.GameObject('root')
            local p = root.transform
            for i = 1, 100000 do
              local g = E.GameObject('n')
              {setParent}
              p = g.transform
            end
            leaf = p
            """);
        world.Step(2);
        world.Env.DoString("Host.Engine.GameObject.Destroy(root)");
        world.Step();

        Assert.False(EngineObject.IsAlive(world.Env.Global.Get<object>("leaf") as EngineObject));
        Assert.Empty(world.Errors);
    }

    private const string Hero = """
        return { __attach = function(mod, inst)
          function inst.OnDestroy(self)
            print('destroy')
            Host.Game.GameBehavior.sInst:GcAndUnloadUnsed()
          end
        end }
        """;

    /// <summary>
    /// Kept out of line so that no stack slot of the caller still holds `so`; otherwise the
    /// collector could not reclaim the asset. The script binds the table, then drops the last
    /// script reference to the proxy.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void BindUnreferencedHero(ScriptEnv env)
    {
        var so = DataAsset.CreateInstance<LuaSO>();
        so.LuaScriptPath = "hero";
        env.Global.Set("proxy", so);
        env.DoString("proxy.LuaInstance.bound = true proxy = nil");
    }

    [Fact]
    public void AnOnDestroyThatCollectsGarbageDuringTheReleaseDrainDoesNotHang()
    {
        using var world = new HostWorld(("lua/main.lua", "print('main')"), ("lua/hero.lua", Hero));
        world.Boot();
        world.StepUntilPrinted();
        var manager = LuaManager.sInst!;
        BindUnreferencedHero(manager.luaEnv!);
        // Only the first hero is reclaimed here, which leaves its release waiting for `Tick`. The
        // second is bound afterwards so that it is still uncollected when the drain starts.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Reclaimed during the first asset's "OnDestroy": its finalizer queues it while the drain runs.
        BindUnreferencedHero(manager.luaEnv!);

        // A guard against a deadlock, not a measurement. The thread drives the game, so the game's loop is current on it.
        var drain = new Thread(() =>
        {
            using var current = world.Loop.MakeCurrent();
            manager.Tick();
        }) { IsBackground = true };
        drain.Start();
        Assert.True(drain.Join(TimeSpan.FromSeconds(60)), "the release drain deadlocked");
        // Picks up a release that the first tick did not get to, so both 'destroy' lines are
        // present before the check.
        manager.Tick();

        Assert.Equal(["main", "destroy", "destroy"], world.Printed);
    }
}
