/*
 * Checks the tween system by stepping a world through frames of chosen length and reading the
 * tweened values, the callbacks and the tweens' state. Easing curves are compared with formulas
 * written out here, both evaluated directly and played. Other tests cover sequences, loops,
 * delays, time scales, killing, failing callbacks and allocation. A tween reads its start value
 * through a getter or from its target and changes only when a frame is stepped or a control such
 * as Complete is called, so the order of Frames calls and controls decides each expected number.
 */
using System.Numerics;
using Engine;

namespace GameHost.Engine.Tests.Tweening;

[Collection(SerialCollection.Name)]
public sealed class TweenTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private void Frames(int count, float dt) => _world.Step(count, dt);

    /// <summary>
    /// The test calls a formula only at 0.25 and 0.5 and checks the ends against plain 0 and 1. In
    /// the two-part formulas 0.5 belongs to the second half: InOutQuad gives 2 * 0.0625 = 0.125 at
    /// 0.25, and 1 - 1 / 2 = 0.5 at 0.5.
    /// </summary>
    public static TheoryData<Ease, Func<float, float>> Formulas => new()
    {
        { Ease.Linear, t => t },
        { Ease.InSine, t => 1 - MathF.Cos(t * MathF.PI / 2) },
        { Ease.OutSine, t => MathF.Sin(t * MathF.PI / 2) },
        { Ease.InOutSine, t => -(MathF.Cos(MathF.PI * t) - 1) / 2 },
        { Ease.InQuad, t => t * t },
        { Ease.OutQuad, t => 1 - (1 - t) * (1 - t) },
        { Ease.InOutQuad, t => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2 },
        { Ease.InCubic, t => t * t * t },
        { Ease.OutCubic, t => 1 - MathF.Pow(1 - t, 3) },
        { Ease.InOutCubic, t => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2 },
        { Ease.InQuart, t => MathF.Pow(t, 4) },
        { Ease.OutQuart, t => 1 - MathF.Pow(1 - t, 4) },
        { Ease.InOutQuart, t => t < 0.5f ? 8 * MathF.Pow(t, 4) : 1 - MathF.Pow(-2 * t + 2, 4) / 2 },
        { Ease.InQuint, t => MathF.Pow(t, 5) },
        { Ease.OutQuint, t => 1 - MathF.Pow(1 - t, 5) },
        { Ease.InOutQuint, t => t < 0.5f ? 16 * MathF.Pow(t, 5) : 1 - MathF.Pow(-2 * t + 2, 5) / 2 },
        { Ease.InExpo, t => t == 0 ? 0 : MathF.Pow(2, 10 * t - 10) },
        { Ease.OutExpo, t => t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t) },
        { Ease.InOutExpo, t => t == 0 ? 0 : t == 1 ? 1 : t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2 },
        { Ease.InCirc, t => 1 - MathF.Sqrt(1 - t * t) },
        { Ease.OutCirc, t => MathF.Sqrt(1 - MathF.Pow(t - 1, 2)) },
        { Ease.InOutCirc, t => t < 0.5f ? (1 - MathF.Sqrt(1 - MathF.Pow(2 * t, 2))) / 2 : (MathF.Sqrt(1 - MathF.Pow(-2 * t + 2, 2)) + 1) / 2 },
        { Ease.InBack, t => 2.70158f * t * t * t - 1.70158f * t * t },
        { Ease.OutBack, t => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2) },
        { Ease.InOutBack, t => t < 0.5f ? MathF.Pow(2 * t, 2) * (3.5949095f * 2 * t - 2.5949095f) / 2 : (MathF.Pow(2 * t - 2, 2) * (3.5949095f * (2 * t - 2) + 2.5949095f) + 2) / 2 },
        { Ease.InElastic, t => t == 0 ? 0 : t == 1 ? 1 : -MathF.Pow(2, 10 * t - 10) * MathF.Sin((10 * t - 10.75f) * 2 * MathF.PI / 3) },
        { Ease.OutElastic, t => t == 0 ? 0 : t == 1 ? 1 : MathF.Pow(2, -10 * t) * MathF.Sin((10 * t - 0.75f) * 2 * MathF.PI / 3) + 1 },
        { Ease.InOutElastic, t => t == 0 ? 0 : t == 1 ? 1 : t < 0.5f ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * 2 * MathF.PI / 4.5f)) / 2 : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * 2 * MathF.PI / 4.5f) / 2 + 1 },
        { Ease.InBounce, t => 1 - Bounce(1 - t) },
        { Ease.OutBounce, Bounce },
        { Ease.InOutBounce, t => t < 0.5f ? (1 - Bounce(1 - 2 * t)) / 2 : (1 + Bounce(2 * t - 1)) / 2 },
    };

    /// <summary>
    /// Four parabolas of equal width factor, each moved to its own centre and raised so that
    /// neighbours meet at height 1. At 0.5 the second one applies: 7.5625 * (0.5 - 0.5455)² + 0.75
    /// = 0.765625. At 1 the last gives 0.015625 + 0.984375 = 1.
    /// </summary>
    private static float Bounce(float t) =>
        t < 1 / 2.75f ? 7.5625f * t * t
        : t < 2 / 2.75f ? 7.5625f * (t - 1.5f / 2.75f) * (t - 1.5f / 2.75f) + 0.75f
        : t < 2.5f / 2.75f ? 7.5625f * (t - 2.25f / 2.75f) * (t - 2.25f / 2.75f) + 0.9375f
        : 7.5625f * (t - 2.625f / 2.75f) * (t - 2.625f / 2.75f) + 0.984375f;

    [Theory]
    [MemberData(nameof(Formulas))]
    public void Each_ease_follows_its_formula_at_the_start_middle_and_end(Ease ease, Func<float, float> formula)
    {
        Assert.Equal(formula(0.25f), Easing.Evaluate(ease, 0.25f), 4);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(formula(0.5f), Easing.Evaluate(ease, 0.5f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);

        // Played: a value tweened from 0 to 10 over 1 s shows the ease at 0, 0.5 and 1.
        var value = 0f;
        Tweens.FloatTo(() => value, v => value = v, 10f, 1f).SetEase(ease);
        // A frame of zero length starts the tween without moving it on, so the ease's value at 0
        // is what gets written.
        Frames(1, 0f);
        Assert.Equal(0f, value, 3);
        Frames(1, 0.5f);
        Assert.Equal(formula(0.5f) * 10, value, 3);
        Frames(1, 0.5f);
        Assert.Equal(10f, value, 3);
    }

    [Fact]
    public void A_sequence_lasts_its_timeline_and_reports_in_order()
    {
        var log = new List<string>();
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        Tween.Callback Note(string what) => () => log.Add(what);
        var moveA = Tweens.Move(a, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnStart(Note("a start")).OnComplete(Note("a complete")).OnKill(Note("a kill"));
        var moveB = Tweens.Move(b, new Vector3(0, 10, 0), 0.5f).SetEase(Ease.Linear).OnStart(Note("b start")).OnComplete(Note("b complete"));
        var scaleB = Tweens.Scale(b, new Vector3(2, 2, 2), 2f).OnStart(Note("scale start")).OnComplete(Note("scale complete"));
        var spin = Tweens.Rotate(a, new Vector3(0, 0, 90), 0.25f).OnComplete(Note("spin complete"));
        // The timeline: moveA runs from 0 to 1, the gap lasts until 1.5, moveB runs from 1.5 to 2,
        // and scaleB joins it at 1.5 and ends at 3.5. spin is placed at 0.25 and ends at 0.5
        // without lengthening anything, so the whole lasts 3.5 s.
        var seq = Tweens.Sequence()
            .Append(moveA)
            .AppendInterval(0.5f)
            .Append(moveB)
            .Join(scaleB)
            .Insert(0.25f, spin);
        seq.OnStart(Note("seq start")).OnStepComplete(Note("seq step")).OnComplete(Note("seq complete")).OnKill(Note("seq kill"));

        Assert.Equal(3.5f, seq.duration);
        Frames(1, 0.5f);
        Assert.Equal(new Vector3(5, 0, 0), a.position);
        Assert.Equal(["seq start", "a start", "spin complete"], log);
        // The clock is now at 1.75: moveA has ended, and moveB is 0.25 s into its 0.5 s, half way
        // to 10.
        Frames(1, 1.25f);
        Assert.Equal(new Vector3(10, 0, 0), a.position);
        Assert.Equal(new Vector3(0, 5, 0), b.position);
        // One long frame runs past the end, yet the callbacks must come in timeline order: moveB
        // ends at 2, before scaleB at 3.5. moveA is killed only when the whole sequence is, just
        // before it.
        Frames(1, 10f);
        Assert.Equal(["seq start", "a start", "spin complete", "a complete", "b start", "scale start", "b complete", "scale complete", "seq step", "seq complete", "a kill", "seq kill"], log);
        Assert.Equal(new Vector3(0, 10, 0), b.position);
        Assert.False(seq.isActive);
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(moveA));
    }

    [Fact]
    public void Loops_restart_yoyo_and_increment()
    {
        float restart = 0, yoyo = 0, incremental = 0;
        var steps = 0;
        Tweens.FloatTo(() => restart, v => restart = v, 10, 1).SetEase(Ease.Linear).SetLoops(3);
        var bounce = Tweens.FloatTo(() => yoyo, v => yoyo = v, 10, 1).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++);
        Tweens.FloatTo(() => incremental, v => incremental = v, 10, 1).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);

        Frames(1, 0.5f);
        Assert.Equal((5f, 5f, 5f), (restart, yoyo, incremental));
        // At 1.5 s each tween is half way through its second loop. Restart counts up from 0 again
        // to 5, yoyo comes back from 10 to 5, and incremental adds 5 to the 10 it had reached.
        Frames(1, 1f);
        Assert.Equal((5f, 5f, 15f), (restart, yoyo, incremental));
        Assert.Equal(1, steps);
        Frames(1, 0.25f);
        Assert.Equal((7.5f, 2.5f, 17.5f), (restart, yoyo, incremental));
        Frames(1, 5f);
        // A yoyo of two loops ends where it began.
        Assert.Equal((10f, 0f, 30f), (restart, yoyo, incremental));
        Assert.Equal(2, steps);
        // Completed tweens are killed and leave the system by default, but a reference to one can
        // still be asked whether it completed.
        Assert.True(bounce.isComplete);
        Assert.Equal(0, TweenSystem.Of(_world.Loop).Count);
    }

    // Duration, speed, loops, loop type, frame time -> loops ended, value, complete.
    [Theory]
    [InlineData(1f, 1e30f, -1, LoopType.Restart, 1f / 60, int.MaxValue, 10f, false)]
    [InlineData(1e-40f, 1f, -1, LoopType.Restart, 1f / 60, int.MaxValue, 10f, false)]
    [InlineData(0f, 1f, int.MaxValue, LoopType.Restart, 1f / 60, int.MaxValue, 10f, true)]
    [InlineData(0f, 1f, int.MaxValue, LoopType.Incremental, 1f / 60, int.MaxValue, 10f * int.MaxValue, true)]
    [InlineData(1f, 1f, 5, LoopType.Incremental, 3.5f, 3, 35f, false)]
    [InlineData(1f, 1f, 4, LoopType.Yoyo, 10f, 4, 0f, true)]
    [InlineData(1f, 1f, 3, LoopType.Yoyo, 10f, 3, 10f, true)]
    public void Many_loop_ends_in_one_frame_cost_one_and_report_once(float duration, float speed, int loops, LoopType type, float dt, int ended, float value, bool complete)
    {
        // Loop ends must be computed, not stepped through one by one, as some rows pass more of
        // them than an int can count; the count then stops at int.MaxValue. An endless tween (-1)
        // is not complete even there. In the fifth row 3.5 s gives 3 ended loops and half of a
        // fourth: 3 * 10 + 5 = 35.
        float x = 0;
        var steps = 0;
        var tween = Tweens.FloatTo(() => x, v => x = v, 10, duration).SetEase(Ease.Linear).SetSpeed(speed)
            .SetLoops(loops, type).SetAutoKill(false).OnStepComplete(() => steps++);

        Frames(1, dt);

        Assert.Equal((ended, complete, 1), (tween.completedLoops, tween.isComplete, steps));
        // The tolerance is relative, because floats near 10 * int.MaxValue lie some 2000 apart.
        // For an expected 0 it is 0, so that row must match exactly.
        Assert.Equal(value, x, value / 1e6f);
    }

    [Fact]
    public void A_sequence_looping_many_times_in_one_frame_plays_its_tweens_once()
    {
        var a = new GameObject("A").transform;
        var log = new List<string>();
        var seq = Tweens.Sequence().Append(Tweens.Move(a, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("move")));
        seq.SetSpeed(1e30f).SetLoops(-1).OnStepComplete(() => log.Add("step"));

        // The second frame must add nothing: the loop count already stands at its ceiling, so
        // there is no new loop end to report.
        Frames(2, 1f / 60);

        Assert.Equal(int.MaxValue, seq.completedLoops);
        Assert.Equal(new Vector3(10, 0, 0), a.position);
        Assert.Equal(["move", "step"], log);
    }

    [Fact]
    public void A_tween_bound_to_an_object_is_killed_when_it_is_destroyed()
    {
        var go = new GameObject("Mover");
        var killed = 0;
        var completed = 0;
        var move = Tweens.LocalMove(go.transform, new Vector3(100, 0, 0), 1f).OnKill(() => killed++).OnComplete(() => completed++);
        var other = new GameObject("Other");
        // This tween only has a getter and a setter, so nothing ties it to an object until BindTo
        // does. move gets that tie from its target.
        var fade = Tweens.FloatTo(() => 0, _ => { }, 1, 1).BindTo(other);
        var seq = Tweens.Sequence().Append(Tweens.Scale(other.transform, Vector3.One * 2, 1));
        Frames(1, 0.25f);

        // Destroyed at the end of the next frame; their tweens go on the frame after, before touching them.
        GameObject.Destroy(go);
        GameObject.Destroy(other);
        Frames(2, 0.25f);

        Assert.False(move.isActive);
        // Being killed by the object's destruction is not completion: OnKill runs once and
        // OnComplete does not.
        Assert.Equal((1, 0), (killed, completed));
        Assert.False(fade.isActive);
        Assert.Equal(0, Tweens.Kill(go));
        Frames(1, 1f);
        Assert.Equal(0, TweenSystem.Of(_world.Loop).Count);
        Assert.True(seq.isComplete || !seq.isActive);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void Controls_delay_from_relative_and_time_kinds()
    {
        float a = 0, b = 0, c = 0, d = 0;
        var delayed = Tweens.FloatTo(() => a, v => a = v, 10, 1).SetEase(Ease.Linear).SetDelay(0.5f).SetAutoKill(false);
        var from = Tweens.FloatTo(() => b, v => b = v, 99, 1).SetEase(Ease.Linear);
        ((FloatTweener)from).From(20);
        Tweens.FloatTo(() => c, v => c = v, 4, 1).SetEase(Ease.Linear).SetRelative().SetLoops(2, LoopType.Incremental);
        Tweens.FloatTo(() => d, v => d = v, 10, 1).SetEase(Ease.Linear).SetUnscaledTime();
        Time.timeScale = 0.5f;

        // At a time scale of 0.5 this second counts as 0.5 s. The delay uses it up for a; b is
        // half way from 20 to 99, at 59.5; c is half way to 4. d ignores the scale and finishes.
        Frames(1, 1f);
        Assert.Equal((0f, 59.5f, 2f, 10f), (a, b, c, d));
        Frames(1, 1f);
        Assert.Equal(5f, a);
        delayed.Pause();
        Frames(1, 1f);
        Assert.Equal(5f, a);
        delayed.Play();
        Frames(1, 1f);
        Assert.Equal(10f, a);
        Assert.True(delayed.isComplete && delayed.isActive);

        // Rewind goes back to the start and stays there, as the next frame shows, until Restart
        // sets the tween going.
        delayed.Rewind();
        Assert.Equal(0f, a);
        Frames(1, 1f);
        Assert.Equal(0f, a);
        delayed.Restart();
        // The 2 s count as 1 s, and Restart applies the delay again, so 0.5 s of movement remains
        // and a reaches 5.
        Frames(1, 2f);
        Assert.Equal(5f, a);
        delayed.timeScale = 2f;
        // Both scales multiply: 0.5 s * 0.5 * 2 = 0.5 s, the second half of the movement.
        Frames(1, 0.5f);
        Assert.Equal(10f, a);
        delayed.Kill();
        // A killed tween cannot be brought back, so a stays at 10.
        delayed.Restart();
        Frames(1, 1f);
        Assert.Equal(10f, a);
        Assert.Equal(8f, c);
    }

    [Fact]
    public void Complete_kill_and_failing_callbacks()
    {
        var value = 0f;
        var calls = new List<string>();
        var t = Tweens.FloatTo(() => value, v => value = v, 10, 1)
            .OnUpdate(() => calls.Add("update")).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        t.Complete();
        Assert.Equal(10f, value);
        Assert.Equal(["update", "complete", "kill"], calls);

        var kept = Tweens.FloatTo(() => value, v => value = v, 0, 1).SetEase(Ease.Linear);
        Frames(1, 0.5f);
        kept.Kill(complete: true);
        Assert.Equal(0f, value);

        // One broken setter must not stop the frame. The tween that threw is killed and its error
        // logged, while the tween made after it still gets its update and reaches 2.5.
        var failing = Tweens.FloatTo(() => value, v => throw new InvalidOperationException("setter broke"), 5, 1);
        var next = Tweens.FloatTo(() => value, v => value = v, 5, 1).SetEase(Ease.Linear);
        Frames(1, 0.5f);
        Assert.False(failing.isActive);
        Assert.Contains(_world.Errors, e => e.Contains("setter broke"));
        Assert.Equal(2.5f, value);
        // A custom ease from a function.
        Tweens.FloatTo(() => 0, v => value = v, 10, 1).SetEase(t => t < 0.5f ? 0f : 1f);
        // next is still running and writes 3.75 to the same variable in this frame. The 0 is seen
        // because the newer tween writes after it.
        Frames(1, 0.25f);
        Assert.Equal(0f, value);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var image = new GameObject("Image").AddComponent<Image>();
        for (var i = 0; i < 1000; i++)
        {
            var t = new GameObject($"t{i}").transform;
            Tweens.Move(t, new Vector3(i, 1, 0), 2f).SetLoops(-1, LoopType.Yoyo).SetEase((Ease)(i % 31));
        }
        Tweens.Fade(image, 0, 1).SetLoops(-1, LoopType.Yoyo);
        Tweens.Sequence().Append(Tweens.Size(image.rectTransform, new Vector2(10, 10), 1)).Join(Tweens.Tint(image, Color.red, 1)).SetLoops(-1, LoopType.Yoyo);
        // Past the first loop end of every tween, so that what a first turn may set up is not counted.
        Frames(130, 1f / 60);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // These 300 frames run from about 2.2 s to 7.2 s, so they contain turns of the 2 s tweens
        // as well as plain frames. The counter covers this thread, on which the loop is stepped.
        Frames(300, 1f / 60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
