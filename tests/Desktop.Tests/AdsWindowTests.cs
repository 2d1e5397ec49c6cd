/*
 * Runs the desktop program on a display and checks rewarded ads by the pixels of a screenshot and
 * by the lines that Lua prints. The constructor writes a small game: main.lua activates the Ads
 * object and ticks flow.lua, which shows the skip_me ad and, once that is hidden, loads watch_me.
 * Two tests play that game and the third plays a copy of the sample game. The click frames, the
 * times in ads.json and the Lua flow depend on one another, so change them together.
 */
namespace GameHost.Desktop.Tests;

/// <summary>Rewarded ads in the window: the overlay over the game, its buttons clicked through --clicks, and the reported outcomes.</summary>
public sealed class AdsWindowTests : IDisposable
{
    // The overlay's colours and the top-right button's place on a 720-pixel-wide screen.
    private static readonly (byte, byte, byte) Backdrop = (15, 18, 23), Creative = (41, 107, 214), SkipButton = (235, 235, 242);
    /// <summary>
    /// X:Y in pixels from the top-left; a test puts the frame in front, so that 200:606:60 clicks
    /// here in frame 200.
    /// </summary>
    private const string Button = "606:60";

    private readonly TempFolder _game = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so no two tests share this game folder.
    /// </summary>
    public AdsWindowTests()
    {
        _game.Write("scenes/main.scene.json", """
            { "version": 1, "objects": [
              { "id": 1, "transform": { "position": [0, 0, -10] }, "components": [ { "type": "Camera" } ] },
              { "id": 2, "name": "Game", "components": [ { "type": "GameBehavior" } ] },
              { "id": 3, "name": "Stage" },
              { "id": 4, "name": "Ads", "parent": 3, "active": false, "components": [
                { "type": "LuaBehaviour", "fields": { "LuaScriptPath": "flow" } }, { "type": "RewardedADAssistant" } ] } ] }
            """);
        // The first ad plays a minute, so it is still there to be skipped however slow the frames are; the second plays one second.
        _game.Write("ads.json", """
            { "version": 1, "init": { "delay": 0.1 },
              "units": { "*": { "loadDelay": 0.1, "showDelay": 0.1, "skipAfter": 0.5 },
                         "skip_me": { "length": 60 }, "watch_me": { "length": 1 } } }
            """);
        // Ads starts inactive in the scene, so it is activated here before its LuaInstance is
        // taken. From then on flow's Tick runs from GameBehavior's updateFunc.
        _game.Write("lua/main.lua", """
            local go = Host.Engine.GameObject.Find('Stage').transform:Find('Ads').gameObject
            go:SetActive(true)
            local flow = go:GetComponent(Host.Game.Util.LuaBehaviour).LuaInstance
            Host.Game.GameBehavior.sInst.updateFunc = function() flow:Tick() end
            """);
        // Starts at frame 30, shows each ad as soon as it is ready, skips the first (by the clicks), watches the second.
        _game.Write("lua/flow.lua", """
            local Time = Host.Engine.Time
            local M = {}
            M.__index = M
            function M.__attach(mod, inst) setmetatable(inst, M) end
            function M:Ads() return self.gameObject:GetComponent(Host.Game.Util.RewardedADAssistant) end
            function M:Tick()
              if not self.started and Time.frameCount >= 30 then self.started = true self:Ads():InitSDK('test-game', true) end
              -- Readiness is set after OnAdsAdLoaded returns: show from the next update.
              if self.ready then print('ads: show', self.ready, self:Ads():ShowRewardedAd(self.ready)) self.ready = nil end
            end
            function M:OnSdkInitializedEvent(msg) print('ads: init', msg) self:Ads():LoadRewardedAd('skip_me') end
            function M:OnAdsAdLoaded(unit) self.ready = unit end
            function M:OnAdsShowStart(unit) print('ads: start', unit) self.startedAt = Time.time end
            function M:OnAdsShowHide(unit)
              print('ads: hide', unit, Time.time - self.startedAt < 0.5)
              self:Ads():LoadRewardedAd('watch_me')
            end
            function M:OnAdsShowComplete(unit) print('ads: complete', unit, Time.time - self.startedAt < 0.5) end
            return M
            """);
    }

    public void Dispose() => _game.Dispose();

    [WindowFact]
    public void AShownAdCoversTheGameWithItsSkipButtonOnceItMayBeSkipped()
    {
        var shot = Path.Combine(_game.Path, "shot.png");
        // Init, load and show are delayed 0.1 s each and skipping 0.5 s, 0.8 s in all or about 48
        // frames at 60 a second. Counted from frame 30, that leaves room before frame 160, and the
        // ad's 60 seconds keep it on screen.
        var run = DesktopProcess.Run([_game.Path, "--frames", "160", "--screenshot", shot], TestDisplay.Display);
        Assert.True(run.ExitCode == 0, run.ToString());
        var image = PngImage.Load(shot);

        AssertColour(Backdrop, image, 360, 1000);
        AssertColour(Creative, image, 360, 400);
        AssertColour(SkipButton, image, 525, 30);
        // Lua's print puts a tab between its arguments, hence the \t here and in the reports of
        // the next test.
        Assert.Contains("[info] LUA: ads: start\tskip_me", run.Stdout);
    }

    [WindowFact]
    public void TheViewerSkipsOneAdAndWatchesTheNextToItsCloseButtonWhileTheGamesTimeStandsStill()
    {
        // The first click skips skip_me and the second closes watch_me. Between them the second ad
        // needs 0.1 s to load, 0.1 s to show and 1 s to play, about 72 of the 220 frames at 60 a
        // second.
        var run = DesktopProcess.Run([_game.Path, "--frames", "450", "--clicks", $"200:{Button},420:{Button}"], TestDisplay.Display);

        Assert.True(run.ExitCode == 0, run.ToString());
        // 17 is the length of the prefix that the filter matched, so a report starts at its event
        // name.
        var reports = run.Stdout.Split('\n').Where(l => l.StartsWith("[info] LUA: ads: ", StringComparison.Ordinal)).Select(l => l[17..].TrimEnd('\r'));
        // The last true of hide and complete means that Time.time moved less than 0.5 s since the
        // ad's start. The ads stay up for at least 0.5 s and 1 s, so a game clock that kept
        // running would print false.
        Assert.Equal(["init\tok", "show\tskip_me\ttrue", "start\tskip_me", "hide\tskip_me\ttrue",
            "show\twatch_me\ttrue", "start\twatch_me", "complete\twatch_me\ttrue"], reports);
    }

    [WindowFact]
    public void TheSampleGameGivesASecondChanceForAnAdWatchedToTheEnd()
    {
        using var sample = new TempFolder();
        // Works on a copy, so that ads.json can be set for this test without touching the
        // repository's sample.
        foreach (var file in Directory.EnumerateFiles(Repository.SampleGame, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(sample.Path, Path.GetRelativePath(Repository.SampleGame, file));
            // File.Copy does not create folders; CreateDirectory makes the missing parents and
            // does nothing when they exist.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        // At the fixed step of 1/60 s the show delay is 6 frames and the ad 60, so an ad asked for
        // in frame 330 is over near frame 396. The click in frame 450 therefore closes a finished
        // ad; one between skipAfter and the end would skip it.
        sample.Write("ads.json", """
            { "version": 1, "init": { "delay": 0.1 },
              "units": { "*": { "loadDelay": 0.1, "showDelay": 0.1, "length": 1, "skipAfter": 0.5 } } }
            """);
        // An empty data home keeps user data left by other runs out of this one.
        using var data = new TempFolder();

        // Play (frame 30); untouched, the hero of seed 7 is hit in frame 228 and the game-over screen
        // follows 0.9 s later. Then its second-chance button in the middle, and the ad's close button.
        var run = DesktopProcess.Run([sample.Path, "--frames", "520", "--fixed-dt", "0.0166667", "--seed", "7",
            "--clicks", $"30:360:596,330:360:640,450:{Button}"], TestDisplay.Display, environment: new Dictionary<string, string> { ["XDG_DATA_HOME"] = data.Path });

        Assert.True(run.ExitCode == 0, run.ToString());
        var second = run.Stdout.IndexOf("[info] LUA: hopper: second chance", StringComparison.Ordinal);
        // IndexOf gives -1 when the line is missing. Checking first shows the run's output instead
        // of an exception from the slice below.
        Assert.True(second > 0, run.ToString());
        // Searches only after the second chance, because the play screen opened by the click in
        // frame 30 must not count.
        Assert.Contains("[info] LUA: hopper: screen play", run.Stdout[second..]);
    }

    private static void AssertColour((byte R, byte G, byte B) expected, PngImage image, int x, int y)
    {
        // Each channel may be off by 3, and alpha is ignored: for Backdrop's red of 15, 18 passes
        // and 19 fails.
        var (r, g, b, _) = image[x, y];
        Assert.True(Math.Abs(r - expected.R) <= 3 && Math.Abs(g - expected.G) <= 3 && Math.Abs(b - expected.B) <= 3,
            $"pixel ({x}, {y}) is ({r}, {g}, {b}), expected {expected}");
    }
}
