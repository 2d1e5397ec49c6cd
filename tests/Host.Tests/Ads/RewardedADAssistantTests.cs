/*
 * Drives RewardedADAssistant against a simulated ads SDK in stepped time and checks what a
 * neighbouring Lua script hears. A test loads an object holding a LuaBehaviour and the assistant,
 * starts the SDK, then asks for loads and shows while Seconds advances the loop. The scripts
 * answer through print, so the expected lines also fix the order of reports and the ready state
 * seen inside each one. The retry and ready maps are read directly for what no report tells.
 */
using Engine;
using Host;
using GameHost.Host.Tests.Components;

namespace GameHost.Host.Tests.Ads;

[Collection(EngineStatics.Name)]
public sealed class RewardedADAssistantTests : IDisposable
{
    // Every report prints its name, its argument and whether the unit counts as ready at that moment.
    private const string Reporter = """
        local M = {}
        local names = { 'OnSdkInitializedEvent', 'OnAdsAdLoaded', 'OnAdsShowStart', 'OnAdsShowFailure', 'OnAdsShowComplete', 'OnAdsShowHide' }
        function M.__attach(mod, inst)
          for _, name in ipairs(names) do
            if name ~= inst.gameObject.name then
              inst[name] = function(self, arg)
                local ads = self.gameObject:GetComponent(Host.Game.Util.RewardedADAssistant)
                print(name, arg, ads:IsRewardedAdReady(arg))
              end
            end
          end
        end
        return M
        """;

    // The flow a game writes: initialise, load once initialised, reward on completion.
    private const string Flow = """
        local M = {}
        local function ads(self) return self.gameObject:GetComponent(Host.Game.Util.RewardedADAssistant) end
        function M.__attach(mod, inst)
          function inst.OnSdkInitializedEvent(self, msg) print('init', msg) ads(self):LoadRewardedAd('life') end
          function inst.OnAdsAdLoaded(self, unit) print('loaded', unit) end
          function inst.OnAdsShowComplete(self, unit) print('reward', unit) end
          inst.ads = ads
        end
        return M
        """;

    private readonly ComponentWorld _world = new(("lua/reporter.lua", Reporter), ("lua/flow.lua", Flow), ("lua/broken.lua", """
        return { __attach = function(mod, inst) function inst.OnAdsAdLoaded(self, unit) error('no reward today') end end }
        """));
    private readonly SimulatedAds _sdk;

    /// <summary>
    /// Each delay is a multiple of the half-second step, so a load asked for now is reported after
    /// exactly two steps, and a full show takes 0.5 + 10 seconds, inside the 12 that tests wait.
    /// </summary>
    public RewardedADAssistantTests()
    {
        _sdk = SimulatedAds.Of(_world.World.Loop);
        _sdk.Scenario = new AdsScenario { InitDelay = 0.5f, AnyUnit = new AdUnitScript { LoadDelay = 1, ShowDelay = 0.5f, Length = 10, SkipAfter = 3 } };
    }

    public void Dispose() => _world.Dispose();

    /// <summary>An assistant beside a reporting script on an object named <paramref name="name"/>: a report's name leaves that report out.</summary>
    private RewardedADAssistant Assistant(string name = "Ads", string script = "reporter")
    {
        _world.Load($$"""
            { "id": 1, "name": "{{name}}", "components": [
              { "type": "LuaBehaviour", "fields": { "LuaScriptPath": "{{script}}" } }, { "type": "RewardedADAssistant" } ] }
            """);
        return _world.Find(name).GetComponent<RewardedADAssistant>()!;
    }

    /// <summary>
    /// One step covers the 0.5 second InitDelay. The initialisation report is then forgotten, so
    /// tests see only what follows.
    /// </summary>
    private RewardedADAssistant Initialised(string name = "Ads", string script = "reporter")
    {
        var ads = Assistant(name, script);
        ads.InitSDK("game", testMode: true);
        Seconds(0.5f);
        ForgetPrinted();
        return ads;
    }

    /// <summary>
    /// Count of lines already printed when ForgetPrinted last ran; the world's list itself is never
    /// cut.
    /// </summary>
    private int _printedBefore;

    /// <summary>The lines printed since <see cref="ForgetPrinted"/>.</summary>
    private List<string> Printed => _world.Printed.Skip(_printedBefore).ToList();

    private void ForgetPrinted() => _printedBefore = _world.Printed.Count;

    /// <summary>Steps half-second frames for <paramref name="seconds"/>.</summary>
    private void Seconds(float seconds)
    {
        // A length that is not a multiple of 0.5 rounds up: 0.75 would take two steps.
        for (var t = 0f; t < seconds; t += 0.5f) _world.World.Loop.Step(0.5f);
    }

    /// <summary>
    /// With four failing loads, the first request is reloaded after failures one and two and stops
    /// at the third, giving (3, 3) with no report. The next manual load fails as attempt four and
    /// is left alone because the count is already past the limit. The fifth succeeds and sets the
    /// count back to 0.
    /// </summary>
    [Fact]
    public void ThreeFailedLoadsInARowStopTheReloadsAndAManualLoadAfterThatIsNotRetried()
    {
        _sdk.Scenario = _sdk.Scenario with { AnyUnit = _sdk.Scenario.AnyUnit with { FailedLoads = 4 } };
        var ads = Initialised();

        ads.LoadRewardedAd("u");
        Seconds(10);
        Assert.Equal((3, 3), (_sdk.LoadAttempts("u"), ads._retryDict["u"]));
        Assert.Empty(Printed);

        ads.LoadRewardedAd("u");
        Seconds(5);
        Assert.Equal((4, 4), (_sdk.LoadAttempts("u"), ads._retryDict["u"]));

        ads.LoadRewardedAd("u");
        Seconds(1);
        Assert.Equal(["OnAdsAdLoaded\tu\tfalse"], Printed);
        Assert.Equal(0, ads._retryDict["u"]);
        Assert.True(ads.IsRewardedAdReady("u"));
        Assert.Empty(_world.Errors);
    }

    /// <summary>
    /// The report prints false because the unit is marked ready only after the script has returned.
    /// The retry map gets an entry only through a failure, so here it has none.
    /// </summary>
    [Fact]
    public void AFirstLoadThatSucceedsLeavesNoRetryEntryAndTheUnitIsReadyOnlyAfterItsReport()
    {
        var ads = Initialised();
        ads.LoadRewardedAd("u");
        Seconds(1);

        Assert.Equal(["OnAdsAdLoaded\tu\tfalse"], Printed);
        Assert.False(ads._retryDict.ContainsKey("u"));
        Assert.True(ads._readyDict["u"]);
        Assert.False(ads.IsRewardedAdReady("other"));
    }

    /// <summary>
    /// A successful ShowRewardedAd uses up readiness at once, before the ad starts, so the second
    /// call in the same frame returns false and only one start and one completion are heard.
    /// </summary>
    [Fact]
    public void TwoShowsAfterOneLoadShowOnce()
    {
        var ads = Initialised();
        Assert.False(ads.ShowRewardedAd("u"));
        ads.LoadRewardedAd("u");
        Seconds(1);

        Assert.True(ads.ShowRewardedAd("u"));
        Assert.False(ads.ShowRewardedAd("u"));
        Assert.False(ads.IsRewardedAdReady("u"));
        Seconds(12);

        Assert.Equal(["OnAdsAdLoaded\tu\tfalse", "OnAdsShowStart\tu\tfalse", "OnAdsShowComplete\tu\tfalse"], Printed);
    }

    /// <summary>
    /// Trailing strings of each row are gathered into reports, the exact sequence expected. Only
    /// Complete reaches the rewarding function; a failed show reports no start.
    /// </summary>
    [Theory]
    [InlineData(AdShowOutcome.Complete, "OnAdsShowStart", "OnAdsShowComplete")]
    [InlineData(AdShowOutcome.Skip, "OnAdsShowStart", "OnAdsShowHide")]
    [InlineData(AdShowOutcome.Unknown, "OnAdsShowStart", "OnAdsShowHide")]
    [InlineData(AdShowOutcome.Fail, "OnAdsShowFailure")]
    public void HowAShowEndsDecidesWhichFunctionHearsIt(AdShowOutcome outcome, params string[] reports)
    {
        _sdk.Scenario = _sdk.Scenario with { AnyUnit = _sdk.Scenario.AnyUnit with { Show = outcome } };
        var ads = Initialised();
        ads.LoadRewardedAd("u");
        Seconds(1);
        ForgetPrinted();

        ads.ShowRewardedAd("u");
        Seconds(12);

        Assert.Equal(reports.Select(r => $"{r}\tu\tfalse"), Printed);
        // The component loads no next ad by itself.
        Assert.Equal(1, _sdk.LoadAttempts("u"));
    }

    /// <summary>
    /// Nothing is heard inside InitSDK itself; the report comes with a later step. After success
    /// the second InitSDK call is silent, while after a failure it tries again and reports the
    /// message a second time.
    /// </summary>
    [Theory]
    [InlineData("always-fill", "ok")]
    [InlineData("init-fails", "the ads service cannot be reached (simulated)")]
    public void InitialisationReportsOkOrTheFailureMessageOnce(string scenario, string message)
    {
        _sdk.Scenario = AdsScenario.BuiltIn(scenario);
        var ads = Assistant();
        ads.InitSDK("game", testMode: false);
        Assert.Empty(Printed);
        Seconds(1);
        ads.InitSDK("game", testMode: false);
        Seconds(1);

        var expected = scenario == "always-fill" ? new[] { $"OnSdkInitializedEvent\t{message}\tfalse" } : [$"OnSdkInitializedEvent\t{message}\tfalse", $"OnSdkInitializedEvent\t{message}\tfalse"];
        Assert.Equal(expected, Printed);
    }

    /// <summary>
    /// Naming the object after the function makes the reporter skip defining it.
    /// </summary>
    [Fact]
    public void AScriptWithoutOnAdsShowStartIgnoresShowStartsAndHearsTheRest()
    {
        var ads = Initialised(name: "OnAdsShowStart");
        ads.LoadRewardedAd("u");
        Seconds(1);
        ads.ShowRewardedAd("u");
        Seconds(12);

        Assert.Equal(["OnAdsAdLoaded\tu\tfalse", "OnAdsShowComplete\tu\tfalse"], Printed);
        Assert.Empty(_world.Errors);
    }

    /// <summary>
    /// Only the assistant is destroyed, not its game object. The SDK callbacks still mark "u" ready
    /// and still retry "bad", which never fills, up to three attempts.
    /// </summary>
    [Fact]
    public void AfterDestructionNothingIsReportedButTheMapsAndReloadsGoOn()
    {
        _sdk.Scenario = _sdk.Scenario with { Units = new Dictionary<string, AdUnitScript> { ["bad"] = _sdk.Scenario.AnyUnit with { Fill = false } } };
        var ads = Initialised();
        ads.LoadRewardedAd("u");
        ads.LoadRewardedAd("bad");
        GameObject.Destroy(ads);
        Seconds(10);

        Assert.Empty(Printed);
        Assert.True(ads._readyDict["u"]);
        Assert.Equal((3, 3), (_sdk.LoadAttempts("bad"), ads._retryDict["bad"]));
        Assert.Empty(_world.Errors);
    }

    /// <summary>
    /// The error leaves the report before the step that marks the unit ready.
    /// </summary>
    [Fact]
    public void AScriptErrorInTheLoadReportIsLoggedAndTheUnitDoesNotBecomeReady()
    {
        var ads = Initialised(script: "broken");
        ads.LoadRewardedAd("u");
        Seconds(1);

        Assert.Contains(_world.Errors, e => e.StartsWith("lua/broken.lua:1: no reward today\n  in ads notification", StringComparison.Ordinal));
        Assert.False(ads.IsRewardedAdReady("u"));
    }

    /// <summary>
    /// Awake throws when there is no LuaBehaviour beside it, yet the maps can already be queried.
    /// </summary>
    [Fact]
    public void WithoutABehaviourCreationFailsWithANullReferenceButTheMapsExist()
    {
        _world.Load("""{ "id": 1, "name": "Alone", "components": [ { "type": "RewardedADAssistant" } ] }""");
        var ads = _world.Find("Alone").GetComponent<RewardedADAssistant>()!;

        Assert.Contains(_world.Errors, e => e.Contains("Awake of RewardedADAssistant") && e.Contains("NullReferenceException"));
        Assert.False(ads.IsRewardedAdReady("u"));
        Assert.Empty(ads._retryDict);
    }

    /// <summary>
    /// 1.5 seconds covers 0.5 for initialisation plus 1 for the load that the init handler starts.
    /// Both shows sit in one print call, so they run in the same frame and give true, then false.
    /// </summary>
    [Fact]
    public void ScriptsDriveTheWholeFlowThroughTheRegisteredClass()
    {
        var ads = Assistant(script: "flow");
        var inst = _world.Find("Ads").GetComponent<LuaBehaviour>()!.LuaInstance!;
        _world.Env.Global.Set("inst", inst);
        _world.Env.DoString("inst:ads():InitSDK('game', false) print('asked')");
        Seconds(1.5f);
        _world.Env.DoString("print('shown', inst:ads():ShowRewardedAd('life'), inst:ads():ShowRewardedAd('life'))");
        Seconds(12);

        Assert.Equal(["asked", "init\tok", "loaded\tlife", "shown\ttrue\tfalse", "reward\tlife"], Printed);
        Assert.True(ads._readyDict.ContainsKey("life"));
    }
}
