/*
 * Pins down when the engine calls a behaviour's callbacks, and what destruction, misuse, shutdown
 * and a second loop do to the objects of a world. Probe behaviours append to the static Calls list
 * while a test changes objects and steps _world; the list, joined with spaces, is compared with an
 * expected text. Orders that need only such a script are rows of Cases, run by name through one
 * theory, while the facts check state, messages and logs as well.
 */
using Engine;

namespace GameHost.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestWorld _world = new();
    private static readonly List<string> Calls = [];

    /// <summary>
    /// xUnit constructs the class anew for every test case, so entries from an earlier case never
    /// reach the next comparison.
    /// </summary>
    public LifecycleTests() => Calls.Clear();

    public void Dispose() => _world.Dispose();

    /// <summary>Records every callback as "object.Callback"; an optional hook runs inside Update.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Invoked after "Update" has been recorded, so what the hook causes appears behind the
        /// entry of the update that ran it.
        /// </summary>
        public Action<Probe>? OnUpdate;
        private void Record(string callback) => Calls.Add($"{gameObject.name}.{callback}");
        protected override void Awake() => Record("Awake");
        protected override void OnEnable() => Record("OnEnable");
        protected override void Start() => Record("Start");
        protected override void Update()
        {
            Record("Update");
            OnUpdate?.Invoke(this);
        }
        protected override void LateUpdate() => Record("LateUpdate");
        protected override void OnDisable() => Record("OnDisable");
        protected override void OnDestroy() => Record("OnDestroy");
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Awake() => throw new InvalidOperationException("awake failed");
        protected override void Update() => throw new InvalidOperationException("update failed");
    }

    /// <summary>
    /// Each row holds a script and the callbacks it must produce, in order. A "|" is not a
    /// callback: the script adds it to mark a moment, so the text shows on which side of a step or
    /// state change a callback fell.
    /// </summary>
    private static readonly Dictionary<string, (Action<TestWorld> Run, string Expected)> Cases = new()
    {
        ["added to an active object"] = (w =>
        {
            new GameObject("a").AddComponent<Probe>();
            Calls.Add("|");
            w.Step();
        }, "a.Awake a.OnEnable | a.Start a.Update a.LateUpdate"),

        ["added to an inactive object, activated later"] = (w =>
        {
            var go = new GameObject("a");
            go.SetActive(false);
            go.AddComponent<Probe>();
            // Nothing may run for an inactive object, not even Awake, which is why the expected
            // text opens with the bar.
            w.Step();
            Calls.Add("|");
            go.SetActive(true);
            Calls.Add("|");
            w.Step();
        }, "| a.Awake a.OnEnable | a.Start a.Update a.LateUpdate"),

        ["parent deactivated and reactivated"] = (w =>
        {
            var parent = new GameObject("p");
            parent.AddComponent<Probe>();
            var child = new GameObject("c");
            child.transform.SetParent(parent.transform, false);
            child.AddComponent<Probe>();
            w.Step();
            // Drops Awake, OnEnable, Start and the first frame. Start missing from the expected
            // text then proves that reactivation does not start a behaviour twice.
            Calls.Clear();
            parent.SetActive(false);
            w.Step();
            Calls.Add("|");
            parent.SetActive(true);
            w.Step();
        }, "p.OnDisable c.OnDisable | p.OnEnable c.OnEnable p.Update c.Update p.LateUpdate c.LateUpdate"),

        ["child under an inactive parent waits for the parent"] = (w =>
        {
            var parent = new GameObject("p");
            parent.SetActive(false);
            var child = new GameObject("c");
            child.transform.SetParent(parent.transform, false);
            child.AddComponent<Probe>();
            child.SetActive(true);
            w.Step();
            Calls.Add("|");
            parent.SetActive(true);
        }, "| c.Awake c.OnEnable"),

        ["enabled toggled"] = (w =>
        {
            var p = new GameObject("a").AddComponent<Probe>();
            w.Step();
            Calls.Clear();
            p.enabled = false;
            w.Step();
            p.enabled = true;
            // Assigning the value it already has must not bring a second OnEnable.
            p.enabled = true;
            w.Step();
        }, "a.OnDisable a.OnEnable a.Update a.LateUpdate"),

        ["disabled before its first frame starts when enabled"] = (w =>
        {
            var p = new GameObject("a").AddComponent<Probe>();
            p.enabled = false;
            // Start is held back while the behaviour is disabled; it comes in the first step after
            // enabling, behind the second OnEnable.
            w.Step();
            Calls.Add("|");
            p.enabled = true;
            w.Step();
        }, "a.Awake a.OnEnable a.OnDisable | a.OnEnable a.Start a.Update a.LateUpdate"),

        ["destroyed during another's update"] = (w =>
        {
            var a = new GameObject("a").AddComponent<Probe>();
            var b = new GameObject("b").AddComponent<Probe>();
            w.Step();
            Calls.Clear();
            // b loses its Update and LateUpdate in this very frame, though its OnDisable and
            // OnDestroy wait until a has had LateUpdate. The hook stays set and runs again in the
            // second step, which must add nothing for b.
            a.OnUpdate = _ => GameObject.Destroy(b.gameObject);
            w.Step();
            Calls.Add("|");
            w.Step();
        }, "a.Update a.LateUpdate b.OnDisable b.OnDestroy | a.Update a.LateUpdate"),

        ["destroys itself during its update"] = (w =>
        {
            var a = new GameObject("a").AddComponent<Probe>();
            w.Step();
            Calls.Clear();
            // Destroys the component, not its object; once marked, it gets no LateUpdate in the
            // same frame.
            a.OnUpdate = self => GameObject.Destroy(self);
            w.Step();
        }, "a.Update a.OnDisable a.OnDestroy"),

        ["added during an update starts next frame"] = (w =>
        {
            var a = new GameObject("a").AddComponent<Probe>();
            w.Step();
            Calls.Clear();
            a.OnUpdate = self =>
            {
                // Cleared first, otherwise the second step would create another n.
                self.OnUpdate = null;
                // Awake and OnEnable run inside AddComponent, in the middle of a's update, but n
                // gets no LateUpdate until Start has run at the head of the next frame.
                new GameObject("n").AddComponent<Probe>();
            };
            w.Step();
            Calls.Add("|");
            w.Step();
        }, "a.Update n.Awake n.OnEnable a.LateUpdate | n.Start a.Update n.Update a.LateUpdate n.LateUpdate"),

        ["destroyed before it ever lived"] = (w =>
        {
            var go = new GameObject("a");
            go.SetActive(false);
            go.AddComponent<Probe>();
            GameObject.Destroy(go);
            w.Step();
        }, ""),

        ["children destroyed with their parent"] = (w =>
        {
            var parent = new GameObject("p");
            parent.AddComponent<Probe>();
            var child = new GameObject("c");
            child.transform.SetParent(parent.transform, false);
            child.AddComponent<Probe>();
            w.Step();
            Calls.Clear();
            // The tree is gone through twice, parent first: both OnDisable calls precede the first
            // OnDestroy.
            GameObject.Destroy(parent);
            w.Step();
        }, "p.OnDisable c.OnDisable p.OnDestroy c.OnDestroy"),

        ["a throwing behaviour does not stop the others"] = (w =>
        {
            // Added first, so its exceptions come before the probe's callbacks; it records nothing
            // itself.
            new GameObject("t").AddComponent<Thrower>();
            new GameObject("a").AddComponent<Probe>();
            w.Step();
        }, "a.Awake a.OnEnable a.Start a.Update a.LateUpdate"),
    };

    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Callbacks_run_in_order(string caseName)
    {
        var (run, expected) = Cases[caseName];
        run(_world);
        Assert.Equal(expected, string.Join(" ", Calls));
    }

    [Fact]
    public void Callback_exceptions_are_logged_with_the_object_and_the_callback()
    {
        new GameObject("t").AddComponent<Thrower>();
        _world.Step();
        var errors = _world.Errors.ToArray();
        // Awake fails inside AddComponent and Update in the step, so a behaviour whose Awake threw
        // is still updated.
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("Awake of Thrower on 't' failed", errors[0]);
        Assert.Contains("awake failed", errors[0]);
        Assert.StartsWith("Update of Thrower on 't' failed", errors[1]);
    }

    [Fact]
    public void Destruction_is_deferred_and_then_absent_everywhere()
    {
        var go = new GameObject("victim");
        var probe = go.AddComponent<Probe>();
        GameObject.Destroy(probe);
        // Destroy only marks the probe: until the next step it is alive and GetComponent still
        // returns it.
        Assert.True(EngineObject.IsAlive(probe));
        Assert.Same(probe, go.GetComponent<Probe>());

        _world.Step();
        Assert.False(EngineObject.IsAlive(probe));
        Assert.Null(go.GetComponent<Probe>());
        Assert.True(EngineObject.IsAlive(go));

        GameObject.Destroy(go);
        Assert.Same(go, GameObject.Find("victim"));
        _world.Step();
        Assert.False(EngineObject.IsAlive(go));
        Assert.False(EngineObject.IsAlive(go.transform));
        Assert.Null(GameObject.Find("victim"));
        Assert.Empty(_world.Loop.Scenes.GetActiveScene().GetRootGameObjects());
        Assert.Equal(0, _world.Loop.BehaviourCount);
    }

    [Fact]
    public void Misuse_throws_with_the_fix()
    {
        var go = new GameObject("a");
        var e1 = Assert.Throws<InvalidOperationException>(() => GameObject.Destroy(go.transform));
        Assert.Contains("destroy its game object instead", e1.Message);
        var e2 = Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(Behaviour)));
        Assert.Contains("concrete subclass of Component", e2.Message);
        var e3 = Assert.Throws<InvalidOperationException>(() => go.AddComponent<Transform>());
        Assert.Contains("GetComponent<Transform>()", e3.Message);
        var e4 = Assert.Throws<InvalidOperationException>(() => new ProbeHolder().Probe.gameObject);
        Assert.Contains("GameObject.AddComponent<", e4.Message);
        // Makes the behaviour added next inactive, a state in which StartCoroutine refuses to run.
        go.SetActive(false);
        var behaviour = go.AddComponent<Probe>();
        var e5 = Assert.Throws<InvalidOperationException>(() => behaviour.StartCoroutine(Enumerable.Empty<object>().GetEnumerator()));
        Assert.Contains("activate its object and enable it first", e5.Message);
    }

    /// <summary>
    /// Builds a Probe with new instead of AddComponent, so it belongs to no game object and reading
    /// gameObject from it must throw.
    /// </summary>
    private sealed class ProbeHolder
    {
        public Component Probe { get; } = new Probe();
    }

    [Fact]
    public void Shutdown_destroys_every_object_including_surviving_ones()
    {
        var kept = new GameObject("kept");
        kept.AddComponent<Probe>();
        GameObject.DontDestroyOnLoad(kept);
        new GameObject("plain").AddComponent<Probe>();
        _world.Step();
        Calls.Clear();
        _world.Loop.Shutdown();
        // kept was created first yet goes last, and each object gets both callbacks before the
        // next one's turn.
        Assert.Equal("plain.OnDisable plain.OnDestroy kept.OnDisable kept.OnDestroy", string.Join(" ", Calls));
        Assert.False(EngineObject.IsAlive(kept));
        Assert.Equal(0, _world.Loop.BehaviourCount);
    }

    [Fact]
    public void A_new_loop_replaces_the_previous_world()
    {
        var world2 = new EngineLoop(new NullRenderer());
        Assert.Same(world2, EngineLoop.Current);
        var old = new GameObject("old");
        _ = new EngineLoop(new NullRenderer());
        Assert.Null(GameObject.Find("old"));
        // Replacing the loop does not destroy the old object: it is only out of reach of Find,
        // which looks in the current world.
        Assert.True(EngineObject.IsAlive(old));
    }
}
