namespace Engine;

/// <summary>
/// The rewarded-ads SDK of desktop runs and tests. Outcomes follow <see cref="Scenario"/> per ad unit;
/// each is delivered after the scenario's delay, on the main thread, in the PreUpdate of a later frame
/// (never inside the call that asked for it). With <see cref="ShowsOverlay"/> (the window) a shown ad
/// covers the game with a countdown, a skip button that appears after a few seconds and a close button
/// at the end, and the game's time and pointer stand still until the viewer closes it; without it
/// (headless) the scenario decides how the ad ends.
/// </summary>
public sealed class SimulatedAds : IRewardedAds, IFrameSystem, IGameCover
{
    // Failures the SDK finds itself answer after this long, as a service round trip would.
    private const float QuickAnswer = 0.1f;

    private readonly EngineLoop _loop;
    private readonly List<Notification> _queue = [];
    private readonly List<IAdsInitListener> _initWaiting = [];
    private readonly Dictionary<string, int> _loadAttempts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    private readonly AdOverlay _overlay = new();
    private AdsScenario _scenario = AdsScenario.BuiltIn(AdsScenario.DefaultName);
    private long _sequence;
    private double _now;
    private bool _initializing;
    private ShownAd? _shown;

    private SimulatedAds(EngineLoop loop)
    {
        _loop = loop;
    }

    /// <summary>The outcomes to play; a change applies to requests made after it.</summary>
    public AdsScenario Scenario
    {
        get => _scenario;
        set => _scenario = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether shown ads are drawn and watched (the window), rather than ended by the scenario (headless).</summary>
    public bool ShowsOverlay { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>Always true: the simulation runs everywhere.</summary>
    public bool IsSupported => true;

    /// <summary>Whether the last initialisation asked for test ads.</summary>
    public bool TestMode { get; private set; }

    /// <summary>Whether an ad is on the screen or about to be.</summary>
    public bool IsShowing => _shown is not null;

    /// <summary>The SDK of <paramref name="loop"/>, made its cover and added to its systems when it has none.</summary>
    public static SimulatedAds Of(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (loop.SimulatedAdsSlot is { } known) return known;
        var ads = loop.GetSystem<SimulatedAds>();
        if (ads is null)
        {
            ads = new SimulatedAds(loop);
            loop.AddSystem(ads);
            loop.Cover = ads;
        }
        return loop.SimulatedAdsSlot = ads;
    }

    /// <summary>How many loads of <paramref name="adUnitId"/> reached the ad service (requests before initialisation do not).</summary>
    public int LoadAttempts(string adUnitId) => _loadAttempts.GetValueOrDefault(adUnitId);

    public void Initialize(string gameId, bool testMode, IAdsInitListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (IsInitialized)
        {
            Schedule(QuickAnswer, listener.OnInitDone);
            return;
        }
        if (string.IsNullOrEmpty(gameId))
        {
            Schedule(QuickAnswer, () => listener.OnInitFailed(AdsInitError.InvalidArgument, "the game id is empty"));
            return;
        }
        TestMode = testMode;
        // A second request while the first is under way hears the same outcome.
        _initWaiting.Add(listener);
        if (_initializing) return;
        _initializing = true;
        var failure = _scenario.InitFailure;
        Schedule(_scenario.InitDelay, () => FinishInitialization(failure));
    }

    public void Load(string adUnitId, IAdsLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (string.IsNullOrEmpty(adUnitId))
        {
            Schedule(QuickAnswer, () => listener.OnLoadFailed(adUnitId ?? "", AdsLoadError.InvalidArgument, "the ad unit id is empty"));
            return;
        }
        if (!IsInitialized)
        {
            Schedule(QuickAnswer, () => listener.OnLoadFailed(adUnitId, AdsLoadError.NotInitialized, "the ads SDK is not initialised"));
            return;
        }
        var unit = _scenario.For(adUnitId);
        var attempt = _loadAttempts[adUnitId] = LoadAttempts(adUnitId) + 1;
        if (attempt <= unit.FailedLoads)
        {
            var message = $"the ad service did not answer (simulated failure {attempt} of {unit.FailedLoads})";
            Schedule(unit.LoadDelay, () => listener.OnLoadFailed(adUnitId, AdsLoadError.Internal, message));
        }
        else if (!unit.Fill)
        {
            Schedule(unit.LoadDelay, () => listener.OnLoadFailed(adUnitId, AdsLoadError.NoFill, $"no ad to fill {adUnitId} (simulated)"));
        }
        else
        {
            Schedule(unit.LoadDelay, () =>
            {
                _loaded.Add(adUnitId);
                listener.OnLoaded(adUnitId);
            });
        }
    }

    public void Show(string adUnitId, IAdsShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        adUnitId ??= "";
        var unit = _scenario.For(adUnitId);
        if (!IsInitialized) FailShow(QuickAnswer, AdsShowError.NotInitialized, "the ads SDK is not initialised");
        else if (_shown is not null) FailShow(QuickAnswer, AdsShowError.AlreadyShowing, "another ad is on the screen");
        else if (!_loaded.Remove(adUnitId)) FailShow(QuickAnswer, AdsShowError.NotReady, $"no loaded ad of {adUnitId}: load one first");
        else if (unit.Show == AdShowOutcome.Fail) FailShow(unit.ShowDelay, AdsShowError.Internal, "the ad could not be opened (simulated)");
        else _shown = new ShownAd(adUnitId, listener, unit, _now + unit.ShowDelay, ShowsOverlay, TestMode);

        void FailShow(float delay, AdsShowError error, string message) => Schedule(delay, () => listener.OnShowFailed(adUnitId, error, message));
    }

    bool IGameCover.Advance(float dt, in PointerState pointer)
    {
        _now += dt;
        if (_shown is not { } ad) return false;
        if (!ad.IsOpen)
        {
            if (_now < ad.OpensAt) return false;
            ad.Open(pointer.Pressed);
            NotifyStart(ad);
            return ad.Watched;
        }
        ad.Elapsed += dt;
        if (!ad.Watched)
        {
            if (ad.Elapsed >= ad.UnwatchedEnd) Finish(ad, ad.UnwatchedState);
            return false;
        }
        switch (_overlay.Click(ad, pointer, Screen.height, SafeFrame.Current))
        {
            case AdOverlay.Target.Skip:
                Finish(ad, AdsShowCompletion.Skipped);
                return false;
            case AdOverlay.Target.Close:
                Finish(ad, AdsShowCompletion.Completed);
                return false;
            case AdOverlay.Target.Ad:
                NotifyClick(ad);
                break;
        }
        return true;
    }

    void IFrameSystem.PreUpdate()
    {
        if (_queue.Count == 0) return;
        // What a notification asks for waits for a later pass, even with no delay: no handler runs inside another's request.
        var last = _sequence;
        while (TakeDue(last, out var notification)) Deliver(notification.Call);
    }

    void IFrameSystem.Draw(DrawList frame)
    {
        if (_shown is { IsOpen: true, Watched: true } ad) _overlay.Draw(frame, ad, Screen.width, Screen.height, SafeFrame.Current);
    }

    private void FinishInitialization(string? failure)
    {
        _initializing = false;
        IsInitialized = failure is null;
        var waiting = _initWaiting.ToArray();
        _initWaiting.Clear();
        foreach (var listener in waiting)
        {
            if (failure is null) Deliver(listener.OnInitDone);
            else Deliver(() => listener.OnInitFailed(AdsInitError.Internal, failure));
        }
    }

    // Lambdas live in their own methods: a closure over a local of Advance would be allocated every frame.
    private void NotifyStart(ShownAd ad) => Schedule(0, () => ad.Listener.OnShowStarted(ad.AdUnitId));

    private void NotifyClick(ShownAd ad) => Schedule(0, () => ad.Listener.OnShowClicked(ad.AdUnitId));

    private void Finish(ShownAd ad, AdsShowCompletion state)
    {
        _shown = null;
        Schedule(0, () => ad.Listener.OnShowEnded(ad.AdUnitId, state));
    }

    private void Schedule(float delay, Action call) => _queue.Add(new Notification(_now + delay, ++_sequence, call));

    /// <summary>Removes and gives the earliest due notification scheduled up to <paramref name="lastSequence"/>.</summary>
    private bool TakeDue(long lastSequence, out Notification due)
    {
        var best = -1;
        for (var i = 0; i < _queue.Count; i++)
        {
            var n = _queue[i];
            if (n.At > _now || n.Sequence > lastSequence) continue;
            if (best < 0 || n.At < _queue[best].At || (n.At == _queue[best].At && n.Sequence < _queue[best].Sequence)) best = i;
        }
        if (best < 0)
        {
            due = default;
            return false;
        }
        due = _queue[best];
        _queue.RemoveAt(best);
        return true;
    }

    private static void Deliver(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            EngineLog.Failure("ads notification", e);
        }
    }

    private readonly record struct Notification(double At, long Sequence, Action Call);
}
