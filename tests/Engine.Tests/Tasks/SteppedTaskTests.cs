/*
 * Fixes when stepped tasks run within a frame, what they may wait for, and what ends them. A test
 * starts an iterator on a Host behaviour, steps the TestWorld and compares the order of entries in
 * _trace, into which the iterators, Frame and Host.Update all write. Each task runs up to its
 * first wait inside StartCoroutine, before any frame, so entries from that first part come ahead
 * of the first step. Tests that don't care about updates set Trace to null to keep the list short.
 */
using System.Collections;
using Engine;

namespace GameHost.Engine.Tests.Tasks;

public sealed class SteppedTaskTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly List<string> _trace = [];

    public void Dispose() => _world.Dispose();

    private sealed class Host : Behaviour
    {
        public Action<string>? Trace;
        /// <summary>
        /// Marks the point in the frame where Update ran, so the trace shows that waiting tasks
        /// resume after it.
        /// </summary>
        protected override void Update() => Trace?.Invoke("update");
    }

    private Host MakeHost()
    {
        var host = new GameObject("host").AddComponent<Host>();
        host.Trace = _trace.Add;
        return host;
    }

    /// <summary>A waitable the way the asset store writes one: running while not done, and refusing Reset.</summary>
    private sealed class Waitable : IEnumerator
    {
        public bool Done;
        public object? Current => null;
        public bool MoveNext() => !Done;
        public void Reset() => throw new NotSupportedException();
    }

    private sealed class ThrowingCurrent : IEnumerator
    {
        /// <summary>
        /// MoveNext succeeds and the failure comes from reading Current, so the runner has to guard
        /// that read as well as the step.
        /// </summary>
        public object Current => throw new InvalidOperationException("no current value");
        public bool MoveNext() => true;
        public void Reset() => throw new NotSupportedException();
    }

    private void Frame(string label)
    {
        // The label goes in before the step, so whatever follows it in the trace belongs to that
        // frame.
        _trace.Add(label);
        _world.Step();
    }

    [Fact]
    public void Nested_tasks_run_at_once_and_the_parent_resumes_when_they_end()
    {
        var host = MakeHost();
        IEnumerator Inner()
        {
            _trace.Add("inner 1");
            yield return null;
            _trace.Add("inner 2");
        }
        IEnumerator Outer()
        {
            _trace.Add("outer 1");
            yield return Inner();
            _trace.Add("outer 2");
            yield return null;
            _trace.Add("outer 3");
        }
        var task = host.StartCoroutine(Outer());
        Frame("f1");
        Frame("f2");
        Frame("f3");
        Assert.True(task.IsDone);
        // Inner starts at once when it is yielded, so "inner 1" comes before f1. In f1 Inner ends
        // and Outer goes on in the same frame, giving "inner 2,outer 2" with no frame lost between
        // them. Outer's own yield of null then costs one frame, and f3 shows only the update
        // because the task is over.
        Assert.Equal(
            "outer 1,inner 1,f1,update,inner 2,outer 2,f2,update,outer 3,f3,update",
            string.Join(",", _trace));
    }

    [Fact]
    public void A_waitable_holds_the_task_until_it_is_done_and_reset_is_never_called()
    {
        var host = MakeHost();
        var wait = new Waitable();
        IEnumerator Routine()
        {
            yield return wait;
            _trace.Add("resumed");
            yield return new Waitable { Done = true };
            _trace.Add("past a finished waitable");
        }
        host.StartCoroutine(Routine());
        _world.Step(3);
        Assert.DoesNotContain("resumed", _trace);
        wait.Done = true;
        _world.Step();
        // Both entries come from a single frame: a waitable that is already done when yielded
        // doesn't cost one.
        Assert.Equal(["resumed", "past a finished waitable"], _trace.Where(t => t != "update"));
        // A call to Reset would throw in Waitable, so an empty error list backs the claim that it
        // is never called.
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void Wait_instructions_follow_scaled_real_and_predicate_time()
    {
        var host = MakeHost();
        var flag = false;
        IEnumerator Routine()
        {
            yield return new WaitForSeconds(1f);
            _trace.Add($"seconds at {Time.time:F1}");
            // Stops scaled time, so only a wait on real time can end now. It is set back to 1
            // after that wait.
            Time.timeScale = 0f;
            yield return new WaitForSecondsRealtime(0.5f);
            _trace.Add($"realtime at {Time.unscaledTime:F1}");
            Time.timeScale = 1f;
            yield return new WaitUntil(() => flag);
            _trace.Add("until");
            yield return new WaitWhile(() => flag);
            _trace.Add("while");
        }
        host.StartCoroutine(Routine());
        host.Trace = null;
        _world.Step(10, 0.1f);
        _world.Step(5, 0.1f);
        // Ten steps of 0.1 end the first wait at 1.0. Five more add 0.5 of real time, which ends
        // the second at 1.5 although scaled time stands still. The task is then held by WaitUntil,
        // since flag is still false.
        Assert.Equal(["seconds at 1.0", "realtime at 1.5"], _trace);
        flag = true;
        _world.Step(1, 0.1f);
        flag = false;
        _world.Step(1, 0.1f);
        Assert.Equal(["seconds at 1.0", "realtime at 1.5", "until", "while"], _trace);
    }

    [Fact]
    public void End_of_frame_and_waiting_on_another_task()
    {
        var host = MakeHost();
        host.Trace = null;
        IEnumerator Child()
        {
            yield return null;
            yield return null;
            _trace.Add($"child done {Time.frameCount}");
        }
        IEnumerator Parent()
        {
            yield return new WaitForEndOfFrame();
            _trace.Add($"end of frame {Time.frameCount} drawn {_world.Renderer.FramesRendered}");
            yield return host.StartCoroutine(Child());
            _trace.Add($"parent resumed {Time.frameCount}");
        }
        _world.Step();
        host.StartCoroutine(Parent());
        _world.Step(4);
        // One frame ran before the start, so the first wait ends in frame 2, after that frame was
        // drawn. Child starts there and its two yields take it to frame 4. Parent resumes in frame
        // 5, one frame after Child ended, unlike a directly yielded iterator, whose parent goes on
        // in the same frame.
        Assert.Equal(["end of frame 2 drawn 2", "child done 4", "parent resumed 5"], _trace);
    }

    [Fact]
    public void A_failing_step_is_logged_and_ends_only_that_task()
    {
        var host = MakeHost();
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("step failed");
        }
        IEnumerator Healthy()
        {
            while (true)
            {
                _trace.Add("healthy");
                yield return null;
            }
        }
        IEnumerator BadWaitable()
        {
            yield return new ThrowingCurrent();
        }
        var failing = host.StartCoroutine(Failing());
        var badWait = host.StartCoroutine(BadWaitable());
        host.StartCoroutine(Healthy());
        // Drops the "healthy" entry written during StartCoroutine, so the list covers just the two
        // frames.
        _trace.Clear();
        _world.Step(2);
        Assert.True(failing.IsDone);
        Assert.True(badWait.IsDone);
        Assert.Equal(["update", "healthy", "update", "healthy"], _trace);
        var errors = _world.Errors.ToArray();
        Assert.Equal(2, errors.Length);
        // BadWaitable was started second but its error is logged first: it fails at its first
        // yield, while Failing throws only after waiting for a frame.
        Assert.StartsWith("stepped task of Host on 'host' failed", errors[0]);
        Assert.Contains("no current value", errors[0]);
        Assert.Contains("step failed", errors[1]);
    }

    public static TheoryData<string> StopCases => ["disabled", "deactivated", "destroyed", "StopCoroutine", "StopAllCoroutines"];

    [Theory]
    [MemberData(nameof(StopCases))]
    public void A_task_stops_with_its_behaviour(string how)
    {
        var host = MakeHost();
        host.Trace = null;
        IEnumerator Forever()
        {
            while (true)
            {
                _trace.Add("step");
                yield return null;
            }
        }
        var routine = Forever();
        // The single "step" expected below is written here, during the start; each case must stop
        // the task before it adds another.
        var task = host.StartCoroutine(routine);
        switch (how)
        {
            case "disabled": host.enabled = false; break;
            case "deactivated": host.gameObject.SetActive(false); break;
            case "destroyed": GameObject.Destroy(host.gameObject); break;
            // Stops by the iterator that was passed to StartCoroutine, not by the task object it
            // returned.
            case "StopCoroutine": host.StopCoroutine(routine); break;
            case "StopAllCoroutines": host.StopAllCoroutines(); break;
        }
        _world.Step(3);
        Assert.True(task.IsDone);
        Assert.Equal(["step"], _trace);
        if (how == "disabled")
        {
            // Enabling the behaviour again must not bring the task back: being disabled ends it
            // for good and does not pause it.
            host.enabled = true;
            _world.Step();
            Assert.Equal(["step"], _trace);
        }
    }
}
