/*
 * Runs the simulated ads service inside a test world whose frames and clock move only when a test
 * steps them. Tests set a scenario, initialise, load and show, stepping in between, and a Recorder
 * notes each notification with its frame number, so both order and timing can be compared as text.
 * For watched ads the tests switch the overlay on, press on it through the loop's pointer and look
 * for its quads among the frame's draw commands. Screen size and safe area are static state, and
 * the pointer and quad helpers count on the 720 by 1280 size set in the constructor.
 */
using System.Numerics;
using System.Text;
using Engine;

namespace GameHost.Engine.Tests.Ads;

/// <summary>
/// The tests write static values such as Screen.width, so the class joins a collection whose test
/// classes do not run in parallel with one another.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class SimulatedAdsTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly Recorder _heard = new();
    private readonly SimulatedAds _ads;

    public SimulatedAdsTests()
    {
        // The service is taken from this test's own loop, so stepping _world is what moves its
        // delays on.
        _ads = SimulatedAds.Of(_world.Loop);
        Screen.width = 720;
        Screen.height = 1280;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>Writes down every notification, with the frame it arrived in.</summary>
    private sealed class Recorder : IAdsInitListener, IAdsLoadListener, IAdsShowListener
    {
        public List<string> Lines { get; } = [];
        public Action? WhenLoaded { get; set; }

        private void Add(string line) => Lines.Add($"{Time.frameCount}: {line}");

        public void OnInitDone() => Add("init ok");
        public void OnInitFailed(AdsInitError error, string message) => Add($"init failed {error} {message}");
        public void OnLoaded(string adUnitId)
        {
            // The line is written before the hook runs, so a hook that throws still leaves its
            // notification on record.
            Add($"loaded {adUnitId}");
            WhenLoaded?.Invoke();
        }
        public void OnLoadFailed(string adUnitId, AdsLoadError error, string message) => Add($"load failed {adUnitId} {error}");
        public void OnShowStarted(string adUnitId) => Add($"start {adUnitId}");
        public void OnShowClicked(string adUnitId) => Add($"click {adUnitId}");
        public void OnShowFailed(string adUnitId, AdsShowError error, string message) => Add($"show failed {adUnitId} {error}");
        public void OnShowEnded(string adUnitId, AdsShowCompletion state) => Add($"complete {adUnitId} {state}");
    }

    /// <summary>
    /// With these numbers a load is answered after 1 s, a show starts 0.5 s after it is asked for,
    /// and the ad runs 10 s with skipping open from 3 s. The step lengths in the tests are chosen
    /// to match.
    /// </summary>
    private static readonly AdUnitScript Quick = new() { LoadDelay = 1, ShowDelay = 0.5f, Length = 10, SkipAfter = 3 };

    private void Initialise(AdsScenario? scenario = null)
    {
        // With no init delay a single step is enough for the answer. In a fresh world that step is
        // frame 1, and the log is then cleared, so the first lines a test sees carry frame 2.
        _ads.Scenario = scenario ?? new AdsScenario { InitDelay = 0, AnyUnit = Quick };
        _ads.Initialize("game", testMode: true, _heard);
        _world.Step();
        _heard.Lines.Clear();
    }

    private void LoadAndShow(string unit)
    {
        _ads.Load(unit, _heard);
        // The steps equal Quick's delays: 1 s brings the load answer and 0.5 s the start of the
        // show. Right after Initialise that gives "2: loaded u" and "3: start u". A unit with
        // longer delays would not be showing on return.
        _world.Step(1, 1f);
        _ads.Show(unit, _heard);
        _world.Step(1, 0.5f);
    }

    [Fact]
    public void OutcomesArriveAfterTheirDelaysInALaterFrameNeverInsideTheCall()
    {
        _ads.Scenario = new AdsScenario { InitDelay = 0.5f, AnyUnit = Quick with { LoadDelay = 0 } };
        _ads.Initialize("game", testMode: false, _heard);
        Assert.Empty(_heard.Lines);
        Assert.False(_ads.IsInitialized);
        // Two steps of 0.25 s make up the 0.5 s delay, so the first must stay silent and the
        // second, frame 2, brings the answer.
        _world.Step(1, 0.25f);
        Assert.Empty(_heard.Lines);
        _world.Step(1, 0.25f);
        Assert.True(_ads.IsInitialized);

        // Even without a delay, a load asked for inside a notification is answered in the next frame.
        _heard.WhenLoaded = () => { _heard.WhenLoaded = null; _ads.Load("u", _heard); };
        // The hook clears itself before loading again, so exactly one further load follows. This
        // request is made between frames 2 and 3 and is answered in frame 3; the one made inside
        // that notification waits for frame 4.
        _ads.Load("u", _heard);
        Assert.Equal(["2: init ok"], _heard.Lines);
        _world.Step(2);

        Assert.Equal(["2: init ok", "3: loaded u", "4: loaded u"], _heard.Lines);
        Assert.Equal(2, _ads.LoadAttempts("u"));
    }

    [Fact]
    public void ScenariosDecideLoadsAndUnwatchedShows()
    {
        var scenario = new AdsScenario
        {
            InitDelay = 0,
            AnyUnit = Quick,
            Units = new Dictionary<string, AdUnitScript>
            {
                ["flaky"] = Quick with { FailedLoads = 1 },
                ["empty"] = Quick with { Fill = false },
                ["skipped"] = Quick with { Show = AdShowOutcome.Skip },
                ["broken"] = Quick with { Show = AdShowOutcome.Fail },
                ["unsure"] = Quick with { Show = AdShowOutcome.Unknown },
            },
        };
        Initialise(scenario);
        // "flaky" is asked for twice because its script fails one load: the first attempt fails
        // and the second succeeds. All delays are equal, so the seven answers share frame 2 and
        // must keep the order of the requests.
        foreach (var unit in new[] { "flaky", "flaky", "empty", "skipped", "broken", "unsure", "plain" }) _ads.Load(unit, _heard);
        _world.Step(1, 1f);
        Assert.Equal(["2: load failed flaky Internal", "2: loaded flaky", "2: load failed empty NoFill", "2: loaded skipped",
            "2: loaded broken", "2: loaded unsure", "2: loaded plain"], _heard.Lines);

        var ends = new List<string>();
        foreach (var unit in new[] { "skipped", "broken", "unsure", "plain" })
        {
            _heard.Lines.Clear();
            _ads.Show(unit, _heard);
            // The loop ends at the first closing line. Its cap of 30 half-second steps is 15 s,
            // more than the 10.5 s that show delay and ad length need, so a show that never ends
            // fails the comparison instead of hanging the test.
            for (var i = 0; i < 30 && !_heard.Lines.Any(l => l.Contains("complete") || l.Contains("failed")); i++) _world.Step(1, 0.5f);
            // Cuts off the frame prefix, "5: start plain" becoming "start plain", because the
            // frame numbers depend on how long the earlier units took.
            ends.Add(string.Join(", ", _heard.Lines.Select(l => l[(l.IndexOf(':') + 2)..])));
        }

        Assert.Equal(["start skipped, complete skipped Skipped", "show failed broken Internal", "start unsure, complete unsure Unknown",
            "start plain, complete plain Completed"], ends);
        // Headless, nothing covers the game.
        Assert.Equal(Time.unscaledTime, Time.time, 3);
    }

    [Fact]
    public void RequestsInTheWrongStateFailWithTheirKind()
    {
        // All three requests come before any successful initialisation. Their failures still wait
        // for the next step and arrive in the order of the calls.
        _ads.Load("u", _heard);
        _ads.Show("u", _heard);
        _ads.Initialize("", testMode: false, _heard);
        _world.Step(1, 0.1f);
        Assert.Equal(["1: load failed u NotInitialized", "1: show failed u NotInitialized", "1: init failed InvalidArgument the game id is empty"], _heard.Lines);

        Initialise();
        // This show comes before the load, so it fails as not ready although the load is answered
        // in the same frame.
        _ads.Show("u", _heard);
        _ads.Load("u", _heard);
        _world.Step(1, 1f);
        _ads.Show("u", _heard);
        // The first show is still inside its 0.5 s delay after a 0.1 s step, so no start line
        // appears, yet it already makes the second one fail.
        _ads.Show("u", _heard);
        _world.Step(1, 0.1f);

        Assert.Equal(["3: show failed u NotReady", "3: loaded u", "4: show failed u AlreadyShowing"], _heard.Lines);
    }

    [Fact]
    public void AFailedInitialisationReportsItsMessageToEveryoneWaitingAndCanBeTriedAgain()
    {
        var other = new Recorder();
        _ads.Scenario = AdsScenario.BuiltIn("init-fails");
        _ads.Initialize("game", testMode: false, _heard);
        // The second call joins an initialisation that is still pending, and one outcome has to
        // reach both listeners in the same frame.
        _ads.Initialize("game", testMode: false, other);
        _world.Step(1, 1f);

        Assert.Equal(["1: init failed Internal the ads service cannot be reached (simulated)"], _heard.Lines);
        Assert.Equal(_heard.Lines, other.Lines);
        Assert.False(_ads.IsInitialized);

        // The scenario is swapped after the failure, and the same service must then accept a new
        // Initialize call.
        _ads.Scenario = AdsScenario.BuiltIn("always-fill");
        _ads.Initialize("game", testMode: false, _heard);
        _world.Step(1, 1f);
        Assert.True(_ads.IsInitialized);
    }

    [Fact]
    public void AListenerThatThrowsIsLoggedAndTheOthersStillHear()
    {
        Initialise();
        _heard.WhenLoaded = () => throw new InvalidOperationException("script broke");
        _ads.Load("a", _heard);
        _ads.Load("b", _heard);
        _world.Step(1, 1f);

        Assert.Equal(["2: loaded a", "2: loaded b"], _heard.Lines);
        // The hook is never cleared, so it throws once for each of the two loads, and each throw
        // must be logged separately.
        Assert.Equal(2, _world.Errors.Count(e => e.StartsWith("ads notification failed: System.InvalidOperationException: script broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void AWatchedAdCoversTheGameHoldingItsTimeAndPointerUntilTheViewerSkipsIt()
    {
        _ads.ShowsOverlay = true;
        Initialise();
        var gameSaw = new List<bool>();
        // The probe stands in for game code: its Update notes in every frame whether the game can
        // see a pointer.
        var probe = new GameObject("probe").AddComponent<PointerProbe>();
        probe.Seen = gameSaw;
        _world.Loop.Pointer = At(360, 640, pressed: false);
        LoadAndShow("u");
        var timeAtStart = Time.time;

        Assert.Equal(["2: loaded u", "3: start u"], _heard.Lines);
        _heard.Lines.Clear();
        // The backdrop is found as a quad centred on the screen and as large as it. If none is
        // drawn the left side is null and the comparison fails.
        Assert.Equal(AdOverlay.Backdrop, FindQuad(new Vector2(360, 640), new Vector2(720, 1280))?.Tint);
        Assert.Null(Button());
        // Two seconds of the ad have passed, short of the 3 s at which skipping opens. The click's
        // two frames add a little, and the next full second takes it past 3.
        _world.Step(2, 1f);
        // Before the skip button appears a press there does nothing.
        Click(AdOverlay.Button(SafeFrame.Current).Center);
        Assert.Empty(_heard.Lines);
        _world.Step(1, 1f);
        Assert.Equal(AdOverlay.SkipButton, Button()?.Tint);
        Assert.Equal(timeAtStart, Time.time);
        // The first samples are left out because they reach back to before the ad started, when
        // the pointer was still visible.
        Assert.All(gameSaw.Skip(3), Assert.False);

        Click(AdOverlay.Button(SafeFrame.Current).Center);

        // The expected frame is the current one, the frame of the release, so the ad must close
        // there. Time and pointer are checked without another step, so both have to be back with
        // the game in that same frame.
        Assert.Equal([$"{Time.frameCount}: complete u Skipped"], _heard.Lines);
        Assert.False(_ads.IsShowing);
        Assert.True(Time.time > timeAtStart);
        Assert.True(gameSaw[^1]);
        _world.Step();
        Assert.Null(FindQuad(new Vector2(360, 640), new Vector2(720, 1280)));
    }

    [Fact]
    public void AWatchedAdPlayedToTheEndClosesWithItsRewardAndReportsClicksOnTheAd()
    {
        _ads.ShowsOverlay = true;
        Initialise();
        LoadAndShow("u");
        var (panel, _) = AdOverlay.Panel(SafeFrame.Current);
        Click(panel);
        Assert.Contains("click u", _heard.Lines.Last());

        // Nine more seconds stay below the length of 10 even with the click's frames, so the
        // button is still the skip one. The next second passes the end and turns it into the close
        // button.
        _world.Step(1, 9f);
        Assert.Equal(AdOverlay.SkipButton, Button()?.Tint);
        _world.Step(1, 1f);
        Assert.Equal(AdOverlay.CloseButton, Button()?.Tint);
        Assert.Contains(_world.Loop.Frame.Items.ToArray(), c => c.Text == "Reward earned");
        Click(AdOverlay.Button(SafeFrame.Current).Center);

        Assert.EndsWith("complete u Completed", _heard.Lines.Last());
        // The four lines are loaded, start, click and complete, so the press on the panel was
        // reported once and nothing else came in.
        Assert.Equal(4, _heard.Lines.Count);
    }

    [Fact]
    public void AWatchedAdKeepsItsCountdownBarAndButtonsInsideTheSafeArea()
    {
        // A notch of 140 pixels at the top, a home bar of 100 at the bottom.
        Screen.safeArea = new Rect(0, 100, 720, 1040);
        _ads.ShowsOverlay = true;
        Initialise();
        LoadAndShow("u");
        _world.Step(1, 10f);
        var drawn = _world.Loop.Frame.Items.ToArray();

        var (button, _) = AdOverlay.Button(SafeFrame.Current);
        Assert.Equal(new Vector2(606, 200), button);
        Assert.Equal(AdOverlay.CloseButton, Button()?.Tint);
        // The countdown is picked out as the only text with alignment 0, so a second such text in
        // the overlay would break this lookup.
        var countdown = Assert.Single(drawn, c => c.Kind == DrawKind.Text && c.Alignment == 0);
        Assert.True(countdown.Position.Y >= 140, $"countdown at {countdown.Position}");
        // Everything but the backdrop lies between the notch and the home bar.
        Assert.All(drawn.Where(c => c.Kind == DrawKind.Quad && c.Tint != AdOverlay.Backdrop),
            c => Assert.InRange(c.Position.Y, 140 + c.Size.Y / 2, 1180 - c.Size.Y / 2));

        // 60 is the button's 200 less the 140 of the notch, a point outside the safe area where a
        // press must not close the ad.
        Click(button with { Y = 60 });
        Assert.DoesNotContain(_heard.Lines, l => l.Contains("complete", StringComparison.Ordinal));
        Click(button);
        Assert.EndsWith("complete u Completed", _heard.Lines.Last());
    }

    [Fact]
    public void AnIdleSdkCostsAFrameNothing()
    {
        Initialise();
        // Ten frames run first so that one-time allocations are over before the counter is read.
        // The counter covers this thread only, the one that steps the world.
        _world.Step(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class PointerProbe : Behaviour
    {
        public List<bool>? Seen;
        protected override void Update() => Seen?.Add(EngineLoop.Current!.Pointer.Present);
    }

    /// <summary>
    /// Turns a height from the top into the pointer's height from the bottom, 60 becoming 1220. The
    /// 1280 has to match the Screen.height set in the constructor.
    /// </summary>
    private static PointerState At(float x, float yFromTop, bool pressed) =>
        new() { Position = new Vector2(x, 1280 - yFromTop), Pressed = pressed, Present = true };

    /// <summary>Presses and releases at <paramref name="point"/> (screen pixels from the top-left), one frame each.</summary>
    private void Click(Vector2 point)
    {
        // Press and release need a frame each for the loop to see the change, so every click moves
        // the world on by two frames.
        _world.Loop.Pointer = At(point.X, point.Y, pressed: true);
        _world.Step();
        _world.Loop.Pointer = At(point.X, point.Y, pressed: false);
        _world.Step();
    }

    private DrawCommand? FindQuad(Vector2 center, Vector2 size)
    {
        foreach (var c in _world.Loop.Frame.Items)
        {
            // Compares position and size exactly, with no tolerance, so callers must pass the same
            // numbers the overlay draws with. The first match wins, and null means no such quad is
            // in the latest frame.
            if (c.Kind == DrawKind.Quad && c.Position == center && c.Size == size) return c;
        }
        return null;
    }

    private DrawCommand? Button()
    {
        // Asks the overlay for its layout and then looks for a quad drawn right there, so null
        // means the button is not showing yet.
        var (center, size) = AdOverlay.Button(SafeFrame.Current);
        return FindQuad(center, size);
    }
}
