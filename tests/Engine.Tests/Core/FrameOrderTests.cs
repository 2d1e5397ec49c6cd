/*
 * Pins down the order in which one engine step runs its phases, together with rules for frame time
 * and screen values. Behaviours, a frame system and a renderer all report through Note, which
 * appends a label and the loop's current phase to two static lists; the tests compare those lists
 * with the expected sequence. The lists are emptied before each test, and entries at the same
 * index belong together. The remaining tests cover a failing system, captured frame time, and the
 * limits and defaults of Time and Screen.
 */
using System.Collections;
using Engine;

namespace GameHost.Engine.Tests.Core;

public sealed class FrameOrderTests : IDisposable
{
    /// <summary>
    /// Static because the nested recorders have no reference to the test instance; the constructor
    /// clears it so that a test sees only its own entries.
    /// </summary>
    private static readonly List<string> Order = [];
    // The loop's phase as each entry of Order was made.
    private static readonly List<EnginePhase> Phases = [];
    private readonly TestWorld _world = new();

    public FrameOrderTests()
    {
        Order.Clear();
        Phases.Clear();
    }

    private static void Note(string what)
    {
        Order.Add(what);
        // Read at the moment of the call, so it shows the phase the loop reports while user code
        // runs. It needs a current loop.
        Phases.Add(EngineLoop.Current!.Phase);
    }

    public void Dispose() => _world.Dispose();

    private sealed class Recorder : Behaviour
    {
        protected override void Start() => Note("Start");
        protected override void FixedUpdate() => Note("FixedUpdate");
        protected override void Update() => Note("Update");
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void OnDestroy() => Note("OnDestroy");

        public IEnumerator Task()
        {
            while (true)
            {
                // The first wait comes before any note, so starting the coroutine outside a step
                // records nothing; "task" appears in the Tasks phase of the next step.
                yield return null;
                Note("task");
                yield return new WaitForEndOfFrame();
                Note("end-of-frame task");
            }
        }
    }

    private sealed class System : IFrameSystem
    {
        public void PreUpdate() => Note("PreUpdate");
        public void PostLateUpdate() => Note("PostLateUpdate");
        public void Draw(DrawList frame)
        {
            Note("Draw");
            // The one command added to the frame, which the renderer's note must then report as
            // "Render 1".
            frame.Add(new DrawCommand { Kind = DrawKind.Quad });
        }
    }

    /// <summary>
    /// The count comes through a delegate so that it is read at render time, after the systems have
    /// drawn, and from the loop's own frame.
    /// </summary>
    private sealed class Renderer(Func<int> commands) : IRenderer
    {
        public void Render(DrawList frame, int screenWidth, int screenHeight) =>
            Note($"Render {commands()} at {screenWidth}x{screenHeight}");
    }

    [Fact]
    public void One_step_runs_its_phases_in_order()
    {
        var loop = new EngineLoop(new Renderer(() => EngineLoop.Current!.Frame.Count));
        loop.AddSystem(new System());
        Screen.width = 360;
        Screen.height = 640;
        var recorder = new GameObject("r").AddComponent<Recorder>();
        recorder.StartCoroutine(recorder.Task());
        // Posted work waits for the step, so its note comes first in the list though the recorder
        // was created earlier.
        loop.MainThread.Post(() =>
        {
            Note("main-thread work");
            // This recorder is created and marked for destruction in the same frame. The expected
            // list has one Start, for the recorder that lives on, and one OnDestroy, for this one:
            // it goes in the Destruction phase without having been started.
            GameObject.Destroy(new GameObject("doomed").AddComponent<Recorder>());
        });

        // A step of 0.02 s gives exactly one FixedUpdate in the expected list; a longer or shorter
        // one could change how often it appears.
        loop.Step(0.02f);

        Assert.Equal(
            [
                "main-thread work", "PreUpdate", "Start", "FixedUpdate", "Update", "task", "LateUpdate",
                "PostLateUpdate", "OnDestroy", "Draw", "Render 1 at 360x640", "end-of-frame task",
            ],
            Order);
        Assert.Equal(
            [
                EnginePhase.MainThreadWork, EnginePhase.PreUpdate, EnginePhase.Start, EnginePhase.FixedUpdate, EnginePhase.Update,
                EnginePhase.Tasks, EnginePhase.LateUpdate, EnginePhase.PostLateUpdate, EnginePhase.Destruction, EnginePhase.Draw,
                EnginePhase.Render, EnginePhase.EndOfFrame,
            ],
            Phases);
        Assert.Equal(EnginePhase.Outside, loop.Phase);
    }

    [Fact]
    public void A_failing_system_step_is_logged_and_the_frame_goes_on()
    {
        // Added first, so the PreUpdate noted by the second system shows that a throw does not
        // keep later systems from their turn.
        _world.Loop.AddSystem(new Failing());
        _world.Loop.AddSystem(new System());
        _world.Step();
        // No Render entry: this world has its own renderer, which does not write notes.
        Assert.Equal(["PreUpdate", "PostLateUpdate", "Draw"], Order);
        Assert.StartsWith("PreUpdate of Failing failed", Assert.Single(_world.Errors));
        Assert.Same(_world.Loop.GetSystem<System>(), _world.Loop.GetSystem<System>());
    }

    private sealed class Failing : IFrameSystem
    {
        public void PreUpdate() => throw new InvalidOperationException("broken system");
    }

    [Fact]
    public void A_captured_frame_time_replaces_the_measured_one_but_a_paused_frame_stays_paused()
    {
        var loop = _world.Loop;
        var seen = new List<float>();
        Time.captureDeltaTime = 1f / 60;
        // The first two steps differ widely and must both be seen as 1/60 s. The third is zero, a
        // paused frame, and must stay zero.
        foreach (var dt in new[] { 0.05f, 0.001f, 0f })
        {
            loop.Step(dt);
            seen.Add(Time.deltaTime);
        }
        // Zero switches the capture off, so the following step is seen with its real 0.05 s.
        Time.captureDeltaTime = 0;
        loop.Step(0.05f);
        seen.Add(Time.deltaTime);

        Assert.Equal([1f / 60, 1f / 60, 0f, 0.05f], seen);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.captureDeltaTime = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.captureDeltaTime = float.NaN);
    }

    [Fact]
    public void The_screen_defaults_to_a_portrait_phone_and_its_safe_area_follows_until_set()
    {
        Assert.Equal((720, 1280), (Screen.width, Screen.height));
        Assert.Equal(new Rect(0, 0, 720, 1280), Screen.safeArea);
        Screen.width = 1080;
        // The safe area was not set yet, so it grows with the width to cover the full screen.
        Assert.Equal(new Rect(0, 0, 1080, 1280), Screen.safeArea);
        Screen.safeArea = new Rect(0, 60, 1080, 1150);
        Screen.height = 1920;
        // Once set, it keeps its value: the height change from 1280 to 1920 leaves it alone.
        Assert.Equal(new Rect(0, 60, 1080, 1150), Screen.safeArea);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.width = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.safeArea = new Rect(0, 0, -1, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.fixedDeltaTime = 0);

        // The new loop becomes current with defaults of its own, so the width reads 720 again
        // although 1080 was set on the earlier loop.
        _ = new EngineLoop(new NullRenderer());
        Assert.Equal(720, Screen.width);
    }
}
