/*
 * Checks animation curves and an animator that plays clips, moves between states and calls back
 * into components. Controllers, clips and keys are built in code by small helpers, put on a "hero"
 * object beside a Listener, and played by stepping a test world. Results are read from the
 * transform, from the Listener's fields and calls, and from a static log written by the state
 * behaviour. Types that a controller names by text are registered before the animator is made.
 */
using Engine;

namespace GameHost.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Receives what clips do: curves write to its tint, events call its methods by name, and each
    /// applied update is counted. Renaming a member therefore breaks the strings used in the tests.
    /// </summary>
    public sealed class Listener : Behaviour, IAnimatedValuesReceiver
    {
        public readonly List<string> Calls = [];
        public Color tint = Color.white;
        public int applied;

        public void Hit(string s) => Calls.Add($"hit {s}");
        public void Count(int i) => Calls.Add($"count {i}");
        /// <summary>
        /// Takes the whole event, so one call can show that all three parameters arrive together.
        /// </summary>
        public void Full(AnimationClipEvent e) => Calls.Add($"full {e.stringParameter} {e.intParameter} {e.floatParameter}");
        public void OnDidApplyAnimationProperties() => applied++;
    }

    public sealed class StateProbe : StateMachineBehaviour
    {
        /// <summary>
        /// Static because the controller names the behaviour by text and the test never holds the
        /// instance. It outlives a test, so it must be cleared before use.
        /// </summary>
        public static readonly List<string> Log = [];

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo) => Log.Add($"enter {stateInfo.name}");
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo) => Log.Add($"exit {stateInfo.name}");
    }

    private static AnimationClip Clip(float length, bool loop, params AnimationClipCurve[] curves)
    {
        var clip = DataAsset.CreateInstance<AnimationClip>();
        clip.length = length;
        clip.loop = loop;
        clip.curves = [.. curves];
        return clip;
    }

    private static AnimationClipCurve Curve(string property, params Keyframe[] keys) => new() { property = property, curve = new AnimationCurve(keys) };

    /// <summary>
    /// The listener sits on the same object as the animator, where clip events and the "Listener."
    /// curves look for it.
    /// </summary>
    private static (Animator Animator, Listener Listener) Make(AnimatorController controller)
    {
        var go = new GameObject("hero");
        var listener = go.AddComponent<Listener>();
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return (animator, listener);
    }

    [Theory]
    [InlineData(KeyMode.Linear, 0.5f, 5f)]
    [InlineData(KeyMode.Constant, 0.9f, 0f)]
    [InlineData(KeyMode.Cubic, 0.5f, 5f)]
    [InlineData(KeyMode.Cubic, 0.25f, 1.5625f)]
    [InlineData(KeyMode.Linear, 1f, 10f)]
    [InlineData(KeyMode.Cubic, -1f, 0f)]
    [InlineData(KeyMode.Constant, 3f, 10f)]
    public void CurvesAtAndBetweenKeys(KeyMode mode, float time, float expected)
    {
        // Flat tangents make the cubic segment a smoothstep.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, mode), new Keyframe(1f, 10f, mode));

        // With flat tangents the cubic value is 10 * (3t² - 2t³), so t = 0.25 gives 10 * (0.1875 -
        // 0.03125) = 1.5625. A constant key holds until the next one, hence 0 at 0.9, and times
        // outside the keys take the nearest end value, hence 0 at -1 and 10 at 3.
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void ClipsWriteTransformMemberAndActiveValuesAndTellTheirReceivers()
    {
        using var world = new TestWorld();
        var controller = DataAsset.CreateInstance<AnimatorController>();
        // "active" is a switch carried by a number: 1 is on and 0 is off. The constant first key
        // keeps the arm on until 0.5 s instead of fading between the two.
        var child = new AnimationClipCurve { path = "arm", property = "active", curve = new AnimationCurve(new Keyframe(0f, 1f, KeyMode.Constant), new Keyframe(0.5f, 0f)) };
        controller.states = [new AnimatorState { name = "idle", clip = Clip(1f, true,
            Curve("position.x", new Keyframe(0f, 0f), new Keyframe(1f, 10f)),
            Curve("Listener.tint.a", new Keyframe(0f, 1f), new Keyframe(1f, 0f)), child) }];
        // The curve "Listener.tint.a" names its component by text, which needs this registration
        // to be found.
        SerializedTypes.Register(typeof(Listener), "Listener");
        var (animator, listener) = Make(controller);
        var arm = new GameObject("arm");
        // The arm joins the hero only after the animator exists, yet its curve must still reach it
        // through the path "arm".
        arm.transform.SetParent(animator.transform);

        // 30 frames of 1/60 s reach the middle of the 1 s clip: x is 5, alpha is 0.5 and the arm's
        // second key has just switched it off.
        world.Step(30, 1f / 60);

        Assert.Equal(5f, animator.transform.localPosition.X, 3);
        Assert.Equal(0.5f, listener.tint.a, 3);
        Assert.True(listener.applied >= 30);
        Assert.False(arm.activeSelf);
    }

    [Fact]
    public void TriggersExitTimesAndBehavioursDriveTheStates()
    {
        using var world = new TestWorld();
        SerializedTypes.Register(typeof(StateProbe), "StateProbe");
        StateProbe.Log.Clear();
        var controller = DataAsset.CreateInstance<AnimatorController>();
        controller.parameters = [new AnimatorParameter { name = "jump", type = AnimatorParameterType.Trigger }];
        controller.states = [
            new AnimatorState { name = "idle", clip = Clip(1f, true), behaviours = ["StateProbe"] },
            new AnimatorState { name = "jump", clip = Clip(0.5f, false), behaviours = ["StateProbe"] }];
        // The first transition waits only for the trigger. The second needs no condition: it
        // starts when the 0.5 s jump clip has played once (exit time 1) and blends for 0.1 s.
        controller.transitions = [
            new AnimatorTransition { from = "idle", to = "jump", conditions = [new AnimatorCondition { parameter = "jump", mode = AnimatorConditionMode.If }] },
            new AnimatorTransition { from = "jump", to = "idle", hasExitTime = true, exitTime = 1f, duration = 0.1f }];
        var (animator, _) = Make(controller);

        world.Step(5);
        animator.SetTrigger("jump");
        world.Step();
        var afterTrigger = animator.currentStateName;
        // Read right after the transition was taken, to show that taking it uses the trigger up.
        // If it stayed set, idle would jump again on return.
        var triggerLeft = animator.GetBool("jump");
        // At 60 frames a second 35 frames are about 0.58 s, inside the blend that runs from 0.5 to
        // 0.6 s. Ten more frames end it, so changing the clip length or blend time means changing
        // these counts.
        world.Step(35);
        var inTransition = animator.IsInTransition(0);
        world.Step(10);

        Assert.Equal("jump", afterTrigger);
        Assert.False(triggerLeft);
        Assert.True(inTransition);
        Assert.Equal("idle", animator.currentStateName);
        // A new state is entered before the old one is left, so each "enter" comes ahead of the
        // matching "exit".
        Assert.Equal(["enter idle", "enter jump", "exit idle", "enter idle", "exit jump"], StateProbe.Log);
    }

    [Fact]
    public void ClipEventsCallMethodsByNameEveryLap()
    {
        using var world = new TestWorld();
        var controller = DataAsset.CreateInstance<AnimatorController>();
        var clip = Clip(0.5f, true);
        // "Nobody" matches no method on the listener, and the animator has to pass over it without
        // stopping the later events.
        clip.events = [
            new AnimationClipEvent { time = 0f, functionName = "Count", intParameter = 7 },
            new AnimationClipEvent { time = 0.25f, functionName = "Hit", stringParameter = "left" },
            new AnimationClipEvent { time = 0.3f, functionName = "Full", stringParameter = "x", intParameter = 2, floatParameter = 0.5f },
            new AnimationClipEvent { time = 0.4f, functionName = "Nobody" }];
        controller.states = [new AnimatorState { name = "idle", clip = clip }];
        var (_, listener) = Make(controller);

        // 48 frames are 0.8 s, one lap of 0.5 s and 0.3 s of the next. The second "Hit" at 0.75 s
        // is in, while the second "Full" falls right on the 0.8 s edge and is not expected, so one
        // more frame could change the list.
        world.Step(48, 1f / 60);

        Assert.Equal(["count 7", "hit left", "full x 2 0.5", "count 7", "hit left"], listener.Calls);
    }

    [Theory]
    [InlineData(0)]                               // left in the very advance it was entered
    [InlineData(5)]                               // left after it played a while
    public void AStateEnteredByATransitionFiresItsEventAtZeroOnce(int framesBefore)
    {
        using var world = new TestWorld();
        // Gives each state an event at time 0 that carries its own number, so the calls show which
        // state fired and how often.
        AnimationClip Starting(int n)
        {
            var clip = Clip(0.5f, false);
            clip.events = [new AnimationClipEvent { time = 0f, functionName = "Count", intParameter = n }];
            return clip;
        }
        var controller = DataAsset.CreateInstance<AnimatorController>();
        controller.parameters = [new AnimatorParameter { name = "go", type = AnimatorParameterType.Trigger }];
        controller.states = [new AnimatorState { name = "a", clip = Starting(1) }, new AnimatorState { name = "b", clip = Starting(2) }];
        controller.transitions = [new AnimatorTransition { from = "a", to = "b", conditions = [new AnimatorCondition { parameter = "go", mode = AnimatorConditionMode.If }] }];
        var (animator, listener) = Make(controller);

        world.Step(framesBefore, 1f / 60);
        animator.SetTrigger("go");
        world.Step(10, 1f / 60);

        Assert.Equal("b", animator.currentStateName);
        // With no frame before the trigger, "a" is left in the first advance and its event at 0
        // never fires. After five frames it has fired once. "b" fires once in both cases.
        Assert.Equal(framesBefore == 0 ? ["count 2"] : ["count 1", "count 2"], listener.Calls);
    }

    [Fact]
    public void UnknownParametersAndStatesAreReported()
    {
        using var world = new TestWorld();
        var controller = DataAsset.CreateInstance<AnimatorController>();
        controller.states = [new AnimatorState { name = "idle" }];
        var (animator, _) = Make(controller);

        animator.SetTrigger("nope");

        Assert.Contains(world.Log.Messages(LogLevel.Warning), m => m.Contains("animator parameter not found: nope"));
        // An unknown parameter only logs a warning, but an unknown state throws, and the current
        // state must survive both.
        Assert.Throws<ArgumentException>(() => animator.Play("fly"));
        Assert.Equal("idle", animator.currentStateName);
    }
}
