/*
 * Drives SkeletonFacade from script on three objects: one with a SkeletonAnimation, one with a
 * SkeletonGraphic and one with no skeleton at all. Hero builds that world and publishes the
 * facades as the globals f, badge and empty. The tests call them from script, step frames so that
 * animations and their events advance, and then read the printed lines, the log or the skeleton
 * state.
 */
using Engine;
using Host;

namespace GameHost.Host.Tests.Components;

[Collection(EngineStatics.Name)]
public class SkeletonFacadeTests
{
    /// <summary>
    /// The extra text is spliced into the Hero's component list right after the facade, so it has
    /// to start with a comma. The doubled dollar sign lets single braces stay plain JSON.
    /// </summary>
    private static ComponentWorld Hero(string extra = "")
    {
        var world = new ComponentWorld(AnimationContent.Files());
        world.Load($$"""
            { "id": 1, "name": "Hero", "components": [
              { "type": "SkeletonAnimation", "fields": { "skeletonDataAsset": { "asset": "skel/hero.asset.json" }, "animationName": "idle" } },
              { "type": "SkeletonFacade" } {{extra}} ] },
            { "id": 2, "name": "Badge", "rect": true, "components": [
              { "type": "SkeletonGraphic", "fields": { "skeletonDataAsset": { "asset": "skel/hero.asset.json" } } }, { "type": "SkeletonFacade" } ] },
            { "id": 3, "name": "Empty", "components": [ { "type": "SkeletonFacade" } ] }
            """);
        world.Env.Global.Set("f", world.Find("Hero").GetComponent<SkeletonFacade>());
        world.Env.Global.Set("badge", world.Find("Badge").GetComponent<SkeletonFacade>());
        world.Env.Global.Set("empty", world.Find("Empty").GetComponent<SkeletonFacade>());
        return world;
    }

    [Fact]
    public void APlayCallbackGetsItsEventsAndACompletionOnlyWhenNotLooping()
    {
        using var world = Hero();

        world.Env.DoString("f:Play('attack', true, function(...) print('loop', ...) end)");
        world.Step(40);
        world.Env.DoString("f:Play('attack', false, function(...) print('once', select('#', ...), ...) end)");
        world.Step(40);

        // Forty steps of the looping play cover one pass with two events and the first event of
        // the next pass, with no completion line between them. The single play gives the same two
        // events and then a call with no arguments, which is the completion. The count printed by
        // select tells an empty string argument from a missing one.
        Assert.Equal([
            "loop\thit\tleft", "loop\thit\t", "loop\thit\tleft",
            "once\t2\thit\tleft", "once\t2\thit\t", "once\t0"], world.Printed);
    }

    [Fact]
    public void ANewPlayReleasesTheEarlierCallbackAndItsEntryNeverCallsIt()
    {
        using var world = Hero();
        var facade = world.Find("Hero").GetComponent<SkeletonFacade>()!;
        var state = world.Find("Hero").GetComponent<SkeletonAnimation>()!.AnimationState!;
        // A long mix keeps the attack entry running while idle fades in. Without it the old entry
        // could end at once and no late event would put the release to the test.
        state.DefaultMix = 1f;

        world.Env.DoString("f:Play('attack', false, function(...) print('first', ...) end)");
        // Read before the second Play, which clears the field.
        var first = GetHeld(facade);
        // The earlier entry keeps playing while the new one mixes in; its events must not reach the released callback.
        world.Env.DoString("f:Play('idle', true, nil)");
        world.Step(40);

        Assert.NotNull(first);
        Assert.False(first!.IsAlive);
        Assert.Null(GetHeld(facade));
        Assert.Empty(world.Printed);
    }

    [Fact]
    public void TimeScalePresetAndTargets()
    {
        using var world = Hero();

        world.Env.DoString("""
            print(f:SkeletonSetTimeScale(0.5), f:SkeletonSetTimeScale(1), empty:SkeletonSetTimeScale(0.5))
            print(f:GetPresetAnimation(), badge:GetPresetAnimation(), empty:GetPresetAnimation())
            print(pcall(empty.Play, empty, 'idle', true, nil))
            print(pcall(f.Play, f, 'dance', true, function() end))
            badge:Play('attack', false, nil)
            """);

        // Each call returns the scale that was in force before it: 1.0 first, then the 0.5 just
        // set. A facade without a skeleton returns 0.
        Assert.Equal("1.0\t0.5\t0.0", world.Printed[0]);
        Assert.Equal("idle\tnil\tnil", world.Printed[1]);
        // The method is passed to pcall with its object as the first argument, so the host's
        // exception becomes a printed false and message instead of ending the script.
        Assert.Contains("no skeleton component", world.Printed[2]);
        Assert.Contains("animation not found: dance", world.Printed[3]);
        Assert.Equal("attack", world.Find("Badge").GetComponent<SkeletonGraphic>()!.AnimationState!.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void TheTintIsAppliedAtOnceAndAfterEveryAnimatedUpdate()
    {
        // The Animator is what changes the tint during the steps below.
        using var world = Hero(""", { "type": "Animator", "fields": { "runtimeAnimatorController": { "asset": "anim/hero.asset.json" } } }""");
        var skeleton = world.Find("Hero").GetComponent<SkeletonAnimation>()!.Skeleton!;

        world.Env.DoString("f.tineColor = { r = 1, g = 0, b = 0, a = 0.5 }");
        var atOnce = skeleton.Color;
        world.Step(3);

        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), atOnce);
        // Green has moved from 0 to 0.25 in three steps though the script set it once, so the
        // animated tint reaches the skeleton again after the first assignment. The other channels
        // keep the script's values.
        Assert.Equal(new Color(1f, 0.25f, 0f, 0.5f), skeleton.Color);
    }

    [Fact]
    public void ADestroyedFacadeOnlyLogs()
    {
        using var world = Hero();
        var facade = world.Find("Hero").GetComponent<SkeletonFacade>()!;
        world.Env.DoString("f:Play('attack', true, function(...) print('held', ...) end)");
        var held = GetHeld(facade)!;

        GameObject.Destroy(facade);
        // The step lets the destruction take effect before the facade is used again.
        world.Step();
        world.Env.DoString("f = nil");
        // The C# reference still works after the script's own is dropped. The call must log an
        // error rather than throw, and must start nothing.
        facade.Play("attack", false, null);
        world.Step(30);

        Assert.False(held.IsAlive);
        Assert.Contains("skeleton facade play but is destroyed", world.Errors);
        Assert.Empty(world.Printed);
    }

    /// <summary>
    /// Reads the private field by name. Renaming that field makes GetField return null, and the
    /// tests then fail with a NullReferenceException here rather than at an assertion.
    /// </summary>
    private static Scripting.ScriptFunction? GetHeld(SkeletonFacade facade) =>
        (Scripting.ScriptFunction?)typeof(SkeletonFacade).GetField("_lua_evt_func", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(facade);
}
