/*
 * Tests AniFacade, the component through which a script controls an object's skeleton, animator
 * and particle entries and hears back from them. Hero builds the shared scene from
 * AnimationContent and installs an event function that prints its arguments, so notifications
 * appear in world.Printed as tab-separated lines. Tests call the facade from Lua through the
 * global f, step the world and compare those lines. The order of the lines matters, as it is the
 * order in which the script was told.
 */
using System.Numerics;
using Engine;
using Host;

namespace GameHost.Host.Tests.Components;

[Collection(EngineStatics.Name)]
public class AniFacadeTests
{
    /// <summary>
    /// Scene shared by most tests. Without the animator, the idle clip's events don't add their own
    /// lines to Printed.
    /// </summary>
    private static ComponentWorld Hero(bool withAnimator = true)
    {
        var world = new ComponentWorld(AnimationContent.Files());
        // The text starts with its own comma, so the component list stays valid JSON whether or
        // not it is inserted.
        var animator = withAnimator ? """, { "type": "Animator", "fields": { "runtimeAnimatorController": { "asset": "anim/hero.asset.json" } } }""" : "";
        // psys_list has three entries: index 0 is NoSystem, which has a ParticleSysHelp but no
        // ParticleSystem, and 1 and 2 are P1 and P2. pos_anchors holds one anchor and one null,
        // for the lookup that must fail.
        world.Load($$"""
            { "id": 1, "name": "Hero", "components": [
              { "type": "SkeletonAnimation", "fields": { "skeletonDataAsset": { "asset": "skel/hero.asset.json" }, "animationName": "idle" } }
              {{animator}},
              { "type": "LuaBehaviour", "fields": { "LuaScriptPath": "hero" } }, { "type": "AnimationEvent" },
              { "type": "AniFacade", "fields": { "skel_ani": { "ref": 1 }, "psys_list": [ { "ref": 3 }, { "ref": 4 }, { "ref": 5 } ],
                                                 "pos_anchors": [ { "ref": 2 }, null ] } } ] },
            { "id": 2, "name": "Anchor", "transform": { "position": [3, 10, 5] } },
            { "id": 3, "name": "NoSystem", "components": [ { "type": "ParticleSysHelp" } ] },
            {{AnimationContent.Entry(4, "P1")}},
            {{AnimationContent.Entry(5, "P2")}},
            { "id": 6, "name": "Rel", "transform": { "position": [1, 4, 0] } },
            { "id": 7, "name": "Moved" }
            """);
        world.Env.Global.Set("f", world.Find("Hero").GetComponent<AniFacade>());
        world.Env.Global.Set("rel", world.Find("Rel").transform);
        world.Env.Global.Set("moved", world.Find("Moved").transform);
        // Prints whatever the facade reports; a test that replaces this function loses these
        // lines.
        world.Env.DoString("f.luaEventFunc = function(...) print(...) end");
        return world;
    }

    [Fact]
    public void AnchorsAreReadAsGroundAndHeight()
    {
        using var world = Hero();

        world.Env.DoString("""
            print(f:GetAnchorPosition(0, rel))
            print(f:GetAnchorPosition(0, nil))
            print(f:GetAnchorPosition(7, rel))
            print(f:GetAnchorPosition(1, nil))
            print(f:GetAnchorPosition(-1, nil))
            f:SetPosition(moved, 3, 4, 6)
            print(f:SkeletonGetBonePosition('hand', rel))
            print(f:SkeletonGetBonePosition('tail', nil))
            """);

        // Results are found flag, x, ground y and height. The anchor at y 10 against rel at y 4
        // gives ground 4 and height 6; without rel the ground is 10 and the height 0. A failed
        // lookup returns rel's own position, or zeros without one. The hand bone at y 3 lies below
        // rel, so its height is -1.
        Assert.Equal([
            "true\t3.0\t4.0\t6.0", "true\t3.0\t10.0\t0.0", "false\t1.0\t4.0\t0.0", "false\t0.0\t0.0\t0.0", "false\t0.0\t0.0\t0.0",
            "true\t2.0\t4.0\t-1.0", "false\t0.0\t0.0\t0.0"], world.Printed);
        // SetPosition does the reverse: ground 4 plus height 6 gives y 10.
        Assert.Equal(new Vector3(3, 10, 0), world.Find("Moved").transform.position);
    }

    [Fact]
    public void SkeletalNotificationsAreReportedWithTrackAndAnimation()
    {
        using var world = Hero(withAnimator: false);

        // SkeletonSetTimeScale returns the scale it replaces, so two calls with 2 print 1.0 and
        // then 2.0.
        world.Env.DoString("""
            print(f:SkeletonGetPresetAnimation(), f:SkeletonSetTimeScale(2), f:SkeletonSetTimeScale(2))
            f:SkeletonPlay('attack', false, 1, 0)
            """);
        world.Step(30);
        // pcall turns the error for the unknown skin into a printed line, so the chunk goes on.
        // The method is passed as a value, hence the explicit f.
        world.Env.DoString("f:SkeletonSetSkin('gold') print(pcall(f.SkeletonSetSkin, f, 'silver'))");

        // Idle is interrupted and ended before attack starts. The second "hit" has no string in
        // the content, so its line ends with an empty field.
        Assert.Equal([
            "idle\t1.0\t2.0",
            "OnSkeletonInterrupt\t0\tidle", "OnSkeletonEnd\t0\tidle", "OnSkeletonStart\t0\tattack",
            "OnSkeletonEvent\t0\tattack\thit\tleft", "OnSkeletonEvent\t0\tattack\thit\t", "OnSkeletonComplete\t0\tattack"],
            world.Printed.Take(7));
        Assert.Contains("skin not found: silver", world.Printed[^1]);
    }

    [Fact]
    public void ParticleEntriesPlayOneAtATimeAndReportTheirStop()
    {
        using var world = Hero();
        var p1 = world.Find("P1");
        var p2 = world.Find("P2");
        // Taken before the first play: the setup itself has to hide the entries.
        var hiddenAfterSetup = !p1.activeSelf && !p2.activeSelf;

        world.Env.DoString("f:ParticlePlay(1, true, 1)");
        world.Step();
        // The entry's burst at time 0 gives its 5 particles in the first step.
        var p1Played = p1.activeSelf && p1.GetComponent<ParticleSystem>()!.particleCount == 5;
        world.Env.DoString("f:ParticlePlay(2, false, 0.5)");
        var speed = p2.GetComponent<ParticleSystem>()!.simulationSpeed;
        // At half speed the 0.3 s particles live 0.6 s, and these frames run past that, so P2
        // stops by itself.
        world.Step(90);
        world.Env.DoString("""
            f:ParticleSetTimeScale(3)
            print(pcall(f.ParticlePlay, f, -1, true, 1))
            print(pcall(f.ParticlePlay, f, 0, true, 1))
            print(pcall(f.ParticlePlay, f, 3, true, 1))
            """);

        Assert.True(hiddenAfterSetup);
        Assert.True(p1Played);
        Assert.False(p1.activeSelf);
        Assert.Equal(0.5f, speed);
        Assert.True(p2.activeSelf);
        // P2 has already stopped, so ParticleSetTimeScale(3) leaves its speed at 0.5.
        Assert.Equal(0.5f, p2.GetComponent<ParticleSystem>()!.simulationSpeed);
        // P1 was cut off by the second play and must not report a stop; the single line belongs to
        // P2.
        Assert.Equal("OnParticleStopped\t2", Assert.Single(world.Printed, p => p.StartsWith("OnParticle", StringComparison.Ordinal)));
        var errors = world.Printed.Where(p => p.StartsWith("false", StringComparison.Ordinal)).ToList();
        // -1 and 3 lie outside the entries 0 to 2; index 0 exists but has no particle system to
        // play.
        Assert.Equal(3, errors.Count);
        Assert.Contains("index: -1 invalid", errors[0]);
        Assert.Contains("index: 0 invalid", errors[1]);
        Assert.Contains("index: 3 invalid", errors[2]);
    }

    [Theory]
    // Another entry, or the same one again, played in the frame the first one started (no particle yet).
    [InlineData("f:ParticlePlay(1, true, 1) f:ParticlePlay(2, false, 0.5)", "OnParticleStopped\t2")]
    [InlineData("f:ParticlePlay(1, true, 1) f:ParticlePlay(1, true, 1)", "OnParticleStopped\t1")]
    public void AnEntryStoppedInItsFirstFrameReportsNothing(string plays, string onlyReport)
    {
        using var world = Hero();

        // Both plays run in one chunk with no frame between them, so the first is replaced before
        // it has emitted anything.
        world.Env.DoString(plays);
        var reportedAtOnce = world.Printed.Count;
        world.Step(90);

        Assert.Equal(0, reportedAtOnce);
        // Replaying the same entry gives one report, not two.
        Assert.Equal(onlyReport, Assert.Single(world.Printed, p => p.StartsWith("OnParticle", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnimatorEventsStateExitsAndTintReachTheFacade()
    {
        using var world = Hero();
        var skeleton = world.Find("Hero").GetComponent<SkeletonAnimation>()!.Skeleton!;

        world.Step(10);
        // Read while idle still plays, before "go" leaves the state whose curve writes the tint.
        var tint = skeleton.Color;
        world.Env.DoString("f:AnimatorPlay('go')");
        world.Step();

        Assert.Equal(new Color(1f, 0.25f, 1f, 1f), tint);
        // The two clip events share the time 0.1 s and arrive in clip order: the first through the
        // facade, the second through AnimationEvent and the hero script. The exit line follows
        // once the trigger moves the animator to run.
        Assert.Equal(["OnAnimatorEvent\ts\t3\t0.5", "anim\tevent\tboom", "OnAnimatorStateExit"], world.Printed);
    }

    [Fact]
    public void TheEventFunctionIsReleasedWhenReplacedAndRefusedAfterDestruction()
    {
        using var world = Hero(withAnimator: false);
        var facade = world.Find("Hero").GetComponent<AniFacade>()!;
        // Kept so that the test can see whether the facade released the function once another took
        // its place.
        var first = facade.luaEventFunc!;

        world.Env.DoString("f.luaEventFunc = function(...) print('second', ...) end f.userdata = 7");
        var second = facade.luaEventFunc!;
        var userdata = facade.userdata;
        GameObject.Destroy(facade);
        world.Step();
        world.Env.DoString("f = nil");
        // Assigning after destruction is refused with a logged error, and the property stays null.
        facade.luaEventFunc = first;
        facade.SkeletonPlay("attack", false, 1, 0);
        world.Step(30);

        Assert.False(first.IsAlive);
        Assert.False(second.IsAlive);
        Assert.Equal(7, userdata);
        Assert.Null(facade.luaEventFunc);
        Assert.Contains("set luaEventFunc but is destroyed", world.Errors);
        Assert.DoesNotContain(world.Printed, p => p.StartsWith("second", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEmptyEntryStopsTheSetupAndAFacadeWithoutItsPartsDoesNothing()
    {
        using var world = new ComponentWorld(AnimationContent.Files());
        // The null sits between two good entries, which shows where the setup stops.
        world.Load($$"""
            { "id": 1, "name": "Broken", "components": [ { "type": "AniFacade", "fields": { "psys_list": [ { "ref": 2 }, null, { "ref": 3 } ] } } ] },
            {{AnimationContent.Entry(2, "First")}},
            {{AnimationContent.Entry(3, "Third")}},
            { "id": 4, "name": "Bare", "components": [ { "type": "AniFacade" } ] }
            """);
        world.Env.Global.Set("f", world.Find("Bare").GetComponent<AniFacade>());

        world.Env.DoString("""
            print(f:SkeletonSetTimeScale(2), f:SkeletonGetPresetAnimation(), f:SkeletonGetBonePosition('hand', nil))
            f:SkeletonPlay('attack', true, 1, 0) f:SkeletonSetSkin('gold') f:AnimatorPlay('go') f:ParticleSetTimeScale(2)
            print(pcall(f.ParticlePlay, f, -1, true, 1))
            print(pcall(f.ParticlePlay, f, 0, true, 1))
            """);

        Assert.Contains(world.Errors, e => e.Contains("psys_list[1] is empty"));
        Assert.False(world.Find("First").activeSelf);
        // Setup ended at the null, so Third was never hidden, while First before it was.
        Assert.True(world.Find("Third").activeSelf);
        // With no skeleton the getters return defaults: 0 for the old scale, nil for the name, and
        // false with zeros for the bone.
        Assert.Equal("0.0\tnil\tfalse\t0.0\t0.0\t0.0", world.Printed[0]);
        Assert.Contains("index: -1 invalid", world.Printed[1]);
        Assert.StartsWith("false", world.Printed[2]);
        // Index 0 also fails, but with a different message from the negative index, because Bare
        // has no list at all.
        Assert.DoesNotContain("invalid", world.Printed[2]);
    }
}
