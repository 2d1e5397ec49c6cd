/*
 * Drives the engine's tweens from Lua chunks and checks the values they write, their callbacks and
 * their life cycle. A test creates tweens in script globals, advances the loop by hand with chosen
 * frame times, then reads the globals back. Errors raised inside tween callbacks end up in the
 * fixture's log instead of being thrown, so tests also look at Errors.
 */
using System.Numerics;
using Engine;

namespace GameHost.Host.Tests.Bridge;

/// <summary>Tweens made, set up and controlled from scripts.</summary>
[Collection(EngineStatics.Name)]
public sealed class TweenScriptTests : IDisposable
{
    /// <summary>
    /// Built anew for each test, so script globals and running tweens don't carry over.
    /// </summary>
    private readonly ScriptFixture _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Takes its own frame time, unlike the fixture's Step, so that a test can land on exact
    /// moments such as 0.5 s.
    /// </summary>
    private void Frames(int count, float dt)
    {
        for (var i = 0; i < count; i++) _w.Loop.Step(dt);
    }

    [Fact]
    public void Scripts_chain_settings_as_members_and_get_their_callbacks()
    {
        _w.Run("""
            local E = Host.Engine
            log = {}
            local function note(s) return function() log[#log + 1] = s end end
            ball = E.GameObject('ball')
            local move = E.Tweens.Move(ball.transform, E.Vector3(10, 0, 0), 1)
            same = move:SetEase(E.Ease.Linear):SetLoops(2, E.LoopType.Yoyo):OnStepComplete(note('step')):OnComplete(note('done')) == move

            -- any getter and setter pair, with an ease given by a function
            value = 0
            E.Tweens.FloatTo(function() return value end, function(v) value = v end, 8, 1)
              :SetEase(function(t) return t * t end)
              :OnStart(note('float start'))
            point = E.Vector2(0, 0)
            E.Tweens.Vector2To(function() return point end, function(v) point = v end, E.Vector2(4, 2), 1):From(E.Vector2(2, 2))

            local seq = E.Tweens.Sequence()
            seq:Append(E.Tweens.Scale(ball.transform, E.Vector3(3, 3, 3), 0.5)):AppendInterval(0.5):OnComplete(note('seq'))
            seqDuration = seq.duration
            """);
        // Each setter returns the tween it was called on; the chain compares equal to the first
        // value.
        Assert.Equal(true, _w.Eval("return same"));
        // 0.5 s of scaling plus the 0.5 s interval.
        Assert.Equal(1.0, _w.Eval("return seqDuration"));

        Frames(1, 0.5f);
        // At 0.5 s the linear move is halfway (5), the t * t ease gives 8 × 0.25 = 2, and the
        // point, with no ease set, is at 2 + 2 × 0.75 = 3.5, so the default ease slows towards the
        // end.
        Assert.Equal(new object?[] { 5.0, 2.0, 3.5 }, _w.Run("return ball.transform.position.x, value, point.x"));
        Frames(1, 0.75f);
        // At 1.25 s the yoyo move is 0.25 s into its way back: 10 - 2.5 = 7.5. The one-second
        // tweens have reached their ends.
        Assert.Equal(new object?[] { 7.5, 8.0, 4.0 }, _w.Run("return ball.transform.position.x, value, point.x"));
        Frames(1, 1f);
        // The sequence ends in the second frame, between the two steps of the move. At 2.25 s the
        // move is back at 0, and its last step is reported before its completion.
        Assert.Equal(new object?[] { 0.0, "float start", "step", "seq", "step", "done" },
            _w.Run("return ball.transform.position.x, table.unpack(log)"));
        Assert.Empty(_w.Errors);
    }

    /// <summary>
    /// One loop lasts almost no time or none, so a 1/60 s frame holds more loops than an int can
    /// count, or the int maximum of 2^31 - 1 at zero length.
    /// </summary>
    [Theory]
    [InlineData("E.Tweens.Move(go.transform, E.Vector3(1, 1, 1), 1):SetSpeed(1e30):SetLoops(-1)")]
    [InlineData("E.Tweens.Move(go.transform, E.Vector3(1, 1, 1), 1e-40):SetLoops(-1)")]
    [InlineData("E.Tweens.Move(go.transform, E.Vector3(1, 1, 1), 0):SetLoops(2^31 - 1)")]
    public void Huge_loop_counts_from_scripts_play_their_first_frame(string tween)
    {
        _w.Run($"""
            local E = Host.Engine
            go = E.GameObject('go')
            steps = 0
            t = {tween}:OnStepComplete(function() steps = steps + 1 end)
            """);

        Frames(1, 1f / 60);

        // However many loops fit in the frame, the step callback runs once and the object stands
        // at the end value.
        Assert.Equal(new object?[] { 1L, 1.0 }, _w.Run("return steps, go.transform.position.x"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Scripts_control_kill_and_bind_tweens()
    {
        _w.Run("""
            local E = Host.Engine
            a = E.GameObject('a')
            t = E.Tweens.LocalMove(a.transform, E.Vector3(0, 10, 0), 1):SetEase(E.Ease.Linear):SetAutoKill(false)
            killed = 0
            t:OnKill(function() killed = killed + 1 end)
            image = E.GameObject('image'):AddComponent(E.Image)
            fade = E.Tweens.Fade(image, 0, 1):SetEase(E.Ease.Linear):SetUnscaledTime()
            broken = E.Tweens.FloatTo(function() return 0 end, function(v) error('bad setter') end, 1, 1)
            """);
        Frames(1, 0.5f);
        _w.Run("t:Pause()");
        Frames(1, 0.5f);
        // The pause holds the move at 5. The fade ran its full second and was removed on
        // completion, while the throwing setter ended its own tween without stopping the others.
        Assert.Equal(new object?[] { 5.0, 0.0, false, false }, _w.Run("return a.transform.localPosition.y, image.color.a, fade.isActive, broken.isActive"));
        Assert.Contains(_w.Errors, e => e.Contains("bad setter"));

        _w.Run("t:Play() t:Complete()");
        // SetAutoKill(false) keeps the completed tween active, which is what lets Restart work
        // below.
        Assert.Equal(new object?[] { 10.0, true, true }, _w.Run("return a.transform.localPosition.y, t.isComplete, t.isActive"));
        _w.Run("t:Restart()");
        Frames(1, 0.25f);
        Assert.Equal(2.5, _w.Eval("return a.transform.localPosition.y"));
        // Both calls share one chunk with no frame between them, so Kill must still find the tween
        // by its destroyed object.
        Assert.Equal(1L, _w.Eval("Host.Engine.GameObject.Destroy(a) return Host.Engine.Tweens.Kill(a)"));
        Assert.Equal(new object?[] { false, 1L }, _w.Run("return t.isActive, killed"));
    }

    [Fact]
    public void Script_tweens_allocate_nothing_per_frame_once_they_run()
    {
        _w.Run("""
            local E = Host.Engine
            values, frames = {}, 0
            for i = 1, 100 do
              values[i] = 0
              E.Tweens.FloatTo(function() return values[i] end, function(v) values[i] = v end, i, 1)
                :SetLoops(-1, E.LoopType.Yoyo):SetEase(function(t) return t * t end)
                :OnUpdate(function() frames = frames + 1 end)
              local go = E.GameObject('g' .. i)
              E.Tweens.Vector3To(function() return go.transform.position end, function(p) go.transform.position = p end, E.Vector3(i, 0, 0), 2)
                :SetLoops(-1, E.LoopType.Yoyo)
            end
            """);
        // Warm-up of 0.5 s, so that first-use allocations fall outside the measurement. The 120
        // measured frames then run from 0.5 s to 2.5 s and include the yoyo turns.
        Frames(30, 1f / 60);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(120, 1f / 60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 100 float tweens over 30 + 120 frames; this shows the callbacks really ran while nothing
        // was allocated.
        Assert.Equal(150L * 100, _w.Eval("return frames"));
        Assert.Empty(_w.Errors);
    }
}
