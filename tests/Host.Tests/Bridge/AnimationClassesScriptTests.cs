/*
 * Checks that Lua can drive skeleton animation, animator and particle components directly. The
 * test loads two objects, hands their components to Lua as globals, runs one chunk that changes
 * them, steps a single frame and reads the results with a second chunk. The globals are what links
 * the chunks, since a local such as entry ends with its own.
 */
using Engine;
using GameHost.Host.Tests.Components;

namespace GameHost.Host.Tests.Bridge;

[Collection(EngineStatics.Name)]
public class AnimationClassesScriptTests
{
    [Fact]
    public void ScriptsDriveSkeletonsAnimatorsAndParticlesDirectly()
    {
        using var world = new ComponentWorld(AnimationContent.Files());
        world.Load($$"""
            { "id": 1, "name": "Hero", "components": [
              { "type": "SkeletonAnimation", "fields": { "skeletonDataAsset": { "asset": "skel/hero.asset.json" }, "animationName": "idle" } },
              { "type": "Animator", "fields": { "runtimeAnimatorController": { "asset": "anim/hero.asset.json" } } } ] },
            {{AnimationContent.Entry(2, "Sparks")}}
            """);
        var hero = world.Find("Hero");
        world.Env.Global.Set("skel", hero.GetComponent<SkeletonAnimation>());
        world.Env.Global.Set("anim", hero.GetComponent<Animator>());
        world.Env.Global.Set("ps", world.Find("Sparks").GetComponent<ParticleSystem>());

        // Duration prints as 0.40000000596046 because a single-precision 0.4 is widened to Lua's
        // double.
        world.Env.DoString("""
            local entry = skel.AnimationState:SetAnimation(0, 'attack', false)
            entry.TimeScale = 2
            skel.timeScale = 0.5
            skel.Skeleton:SetSkin('gold')
            print(skel.AnimationName, entry.Animation.Name, entry.Animation.Duration, skel.Skeleton:FindBone('hand').WorldX)
            anim:SetTrigger('go')
            ps:Stop(true, Host.Engine.ParticleSystemStopBehavior.StopEmittingAndClear)
            ps:Play(true)
            """);
        // The first printed line predates this frame; the state "run" and the five particles are
        // results of it, from the trigger and the restarted system.
        world.Step();
        world.Env.DoString("""
            print(anim.currentStateName, ps.isPlaying, ps.particleCount)
            print(skel.AnimationState:GetCurrent(0).TrackTime)
            """);

        Assert.Equal(["attack\tattack\t0.40000000596046\t2.0", "run\ttrue\t5"], world.Printed.Take(2));
        // One frame at the component's 0.5 and the entry's 2.
        Assert.Equal(1.0 / 60, double.Parse(world.Printed[2], System.Globalization.CultureInfo.InvariantCulture), 6);
        Assert.Empty(world.Errors);
    }
}
