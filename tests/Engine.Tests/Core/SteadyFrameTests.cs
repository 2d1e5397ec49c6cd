/*
 * Checks the cost and timing of frames: a settled world must step without allocating, fixed steps
 * must follow scaled time up to a cap, and posted work must run before updates. Each test fills
 * its own TestWorld with small behaviours, steps it by chosen frame lengths and reads the counters
 * or lists they kept.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace GameHost.Engine.Tests.Core;

[Collection(SerialCollection.Name)]
public sealed class SteadyFrameTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Busy : Behaviour
    {
        protected override void FixedUpdate() => transform.localPosition += Vector3.UnitX * Time.deltaTime;
        protected override void Update() => transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Time.time);
        protected override void LateUpdate() => _ = GetComponent<Busy>();

        /// <summary>
        /// Both wait objects are made once, before the endless loop; creating them at each yield
        /// would itself allocate and fail the measurement.
        /// </summary>
        public IEnumerator Loop()
        {
            var wait = new WaitForSeconds(0.1f);
            var endOfFrame = new WaitForEndOfFrame();
            while (true)
            {
                yield return null;
                yield return wait;
                yield return endOfFrame;
            }
        }
    }

    private sealed class CountingSystem : IFrameSystem
    {
        public int Frames;
        void IFrameSystem.PreUpdate() => Frames++;
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var system = new CountingSystem();
        _world.Loop.AddSystem(system);
        for (var i = 0; i < 100; i++)
        {
            var go = new GameObject($"busy {i}");
            // Groups of ten: every tenth object is a root and exists before its children, so
            // number 37 finds "busy 30".
            if (i % 10 != 0) go.transform.SetParent(GameObject.Find($"busy {i / 10 * 10}")!.transform, false);
            var busy = go.AddComponent<Busy>();
            busy.StartCoroutine(busy.Loop());
        }
        // Warm-up: one-time work such as Start must be over before the allocation counter is read.
        _world.Step(200);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(200);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(400, system.Frames);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_and_are_capped_per_frame()
    {
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        // A fixed step is 0.02 long, so 0.05 gives two and leaves 0.01, which the next 0.01
        // completes to a third.
        _world.Step(1, 0.05f);
        Assert.Equal(2, counter.Steps);
        Assert.Equal(0.02f, counter.LastDelta);
        _world.Step(1, 0.01f);
        Assert.Equal(3, counter.Steps);
        _world.Step(1, 1f);
        // One second would hold 50 steps, but only FrameCap of them run. The rest is dropped: the
        // following 0.02 brings just one more.
        Assert.Equal(3 + FrameCap, counter.Steps);
        _world.Step(1, 0.02f);
        Assert.Equal(4 + FrameCap, counter.Steps);
        Time.timeScale = 0f;
        _world.Step(10, 0.02f);
        Assert.Equal(4 + FrameCap, counter.Steps);
        // Unscaled time ran on during the pause: 0.05 + 0.01 + 1 + 0.02 + 10 * 0.02.
        Assert.Equal(1.28f, Time.unscaledTime, 4);
    }

    private const int FrameCap = 5;

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float LastDelta;

        protected override void FixedUpdate()
        {
            Steps++;
            LastDelta = Time.deltaTime;
        }
    }

    [Fact]
    public void Main_thread_work_runs_first_and_a_failing_item_does_not_stop_the_rest()
    {
        var order = new List<string>();
        var probe = new GameObject("p").AddComponent<UpdateProbe>();
        probe.Order = order;
        _world.Loop.MainThread.Post(() => order.Add("work 1"));
        // Posted between two good items, so "work 2" would be missing from the list if an
        // exception ended the queue.
        _world.Loop.MainThread.Post(() => throw new InvalidOperationException("bad work"));
        _world.Loop.MainThread.Post(() => order.Add("work 2"));
        _world.Step();
        Assert.Equal(["work 1", "work 2", "update"], order);
        Assert.Contains("bad work", Assert.Single(_world.Errors));
        Assert.Throws<ArgumentOutOfRangeException>(() => _world.Loop.Step(-1));
    }

    private sealed class UpdateProbe : Behaviour
    {
        public List<string>? Order;
        protected override void Update() => Order?.Add("update");
    }
}
