using Engine;
using Scripting;

namespace Host;

/// <summary>
/// Rewarded ads for the script of its scene object. Scripts initialise the ads SDK, load an ad per ad
/// unit, ask whether one is ready and show it; the component reports the outcomes to the instance
/// table's "OnSdkInitializedEvent" ("ok" or the failure message), "OnAdsAdLoaded", "OnAdsShowStart",
/// "OnAdsShowFailure", "OnAdsShowComplete" (watched to the end) and "OnAdsShowHide" (skipped or
/// undetermined), each with the ad unit id. A failed load is retried by itself, at most twice in a row.
/// See docs/ads.md.
/// </summary>
[ScriptExport("Game.Util")]
public sealed class RewardedADAssistant : LuaAssistantBase, IAdsInitListener, IAdsLoadListener, IAdsShowListener
{
    /// <summary>A report to the script: the instance table and one string.</summary>
    public delegate void AdsFunc(ScriptTable inst, string arg);

    // Consecutive failures after which a unit is no longer reloaded by itself.
    private const int MaxRetries = 2;

    private AdsFunc? _OnSdkInitializedEvent;
    private AdsFunc? _OnAdsAdLoaded;
    private AdsFunc? _OnAdsShowStart;
    private AdsFunc? _OnAdsShowFailure;
    private AdsFunc? _OnAdsShowComplete;
    private AdsFunc? _OnAdsShowHide;

    /// <summary>Consecutive load failures per ad unit; an entry exists only once a load of the unit failed.</summary>
    internal Dictionary<string, int> _retryDict = null!;

    /// <summary>Whether a loaded ad of the unit waits to be shown.</summary>
    internal Dictionary<string, bool> _readyDict = null!;

    /// <summary>Made by the engine for a scene object; scripts find it with GetComponent rather than constructing one.</summary>
    [ScriptHidden]
    public RewardedADAssistant()
    {
    }

    /// <summary>
    /// Initialises the ads SDK with this component as its listener, unless it is initialised already or
    /// the platform has no ads; in those cases nothing is reported.
    /// </summary>
    public void InitSDK(string gameId, bool testMode)
    {
        var sdk = RewardedAds.Current;
        if (sdk.IsInitialized || !sdk.IsSupported) return;
        sdk.Initialize(gameId, testMode, this);
    }

    /// <summary>Asks the SDK for an ad of <paramref name="adUnitId"/>; "OnAdsAdLoaded" follows when one arrives.</summary>
    public void LoadRewardedAd(string adUnitId) => RewardedAds.Current.Load(adUnitId, this);

    /// <summary>Whether a loaded ad of <paramref name="adUnitId"/> waits to be shown.</summary>
    public bool IsRewardedAdReady(string adUnitId) => _readyDict.GetValueOrDefault(adUnitId);

    /// <summary>Shows the ready ad of <paramref name="adUnitId"/> and answers true; false (showing nothing) when none is ready.</summary>
    public bool ShowRewardedAd(string adUnitId)
    {
        if (!IsRewardedAdReady(adUnitId)) return false;
        RewardedAds.Current.Show(adUnitId, this);
        _readyDict[adUnitId] = false;
        return true;
    }

    protected override void Awake()
    {
        _retryDict = new Dictionary<string, int>(StringComparer.Ordinal);
        _readyDict = new Dictionary<string, bool>(StringComparer.Ordinal);
        // Finds the behaviour, then the script functions (LookUpFunctions).
        base.Awake();
    }

    protected override void LookUpFunctions()
    {
        _OnAdsAdLoaded = LookUp<AdsFunc>("OnAdsAdLoaded");
        _OnAdsShowStart = LookUp<AdsFunc>("OnAdsShowStart");
        _OnAdsShowFailure = LookUp<AdsFunc>("OnAdsShowFailure");
        _OnAdsShowComplete = LookUp<AdsFunc>("OnAdsShowComplete");
        _OnAdsShowHide = LookUp<AdsFunc>("OnAdsShowHide");
        _OnSdkInitializedEvent = LookUp<AdsFunc>("OnSdkInitializedEvent");
    }

    protected override void OnDestroy()
    {
        // The maps stay: notifications still on their way keep them (and the reloads) going.
        _OnSdkInitializedEvent = null;
        _OnAdsAdLoaded = null;
        _OnAdsShowStart = null;
        _OnAdsShowFailure = null;
        _OnAdsShowComplete = null;
        _OnAdsShowHide = null;
    }

    void IAdsInitListener.OnInitDone() => Report(_OnSdkInitializedEvent, "ok");

    void IAdsInitListener.OnInitFailed(AdsInitError error, string message) => Report(_OnSdkInitializedEvent, message);

    void IAdsLoadListener.OnLoaded(string adUnitId)
    {
        Report(_OnAdsAdLoaded, adUnitId);
        if (_retryDict.ContainsKey(adUnitId)) _retryDict[adUnitId] = 0;
        _readyDict[adUnitId] = true;
    }

    void IAdsLoadListener.OnLoadFailed(string adUnitId, AdsLoadError error, string message)
    {
        if (_retryDict.TryGetValue(adUnitId, out var failures))
        {
            _retryDict[adUnitId] = ++failures;
            if (failures > MaxRetries) return;
        }
        else
        {
            _retryDict[adUnitId] = 1;
        }
        LoadRewardedAd(adUnitId);
    }

    void IAdsShowListener.OnShowStarted(string adUnitId) => Report(_OnAdsShowStart, adUnitId);

    void IAdsShowListener.OnShowClicked(string adUnitId)
    {
    }

    void IAdsShowListener.OnShowFailed(string adUnitId, AdsShowError error, string message) => Report(_OnAdsShowFailure, adUnitId);

    void IAdsShowListener.OnShowEnded(string adUnitId, AdsShowCompletion state) =>
        Report(state == AdsShowCompletion.Completed ? _OnAdsShowComplete : _OnAdsShowHide, adUnitId);

    private void Report(AdsFunc? func, string arg)
    {
        if (func is null || Instance is not { } inst) return;
        func(inst, arg);
    }
}
