/*
 * Builds GameRunner inside the test process, with a headless platform, and reads the engine's
 * state directly. The constructor alone is enough for the screen values; tests of ads, content
 * errors and sound also call Boot, which reports failure by returning false. Each runner gets a
 * data folder of its own, so no settings leak in from the user's machine.
 */
using Desktop;
using Engine;

namespace GameHost.Desktop.Tests;

/// <summary>
/// Screen, Application, AudioSettings and the log sinks are static, so these tests share a
/// collection and run one after another.
/// </summary>
[Collection(SerialGroups.EngineInThisProcess)]
public class GameRunnerTests
{
    [Fact]
    public void TheGameSeesTheScreenAndSafeAreaOfTheCommandLine()
    {
        // The safe area is x, y, width and height: it starts at 102 and is 2118 high, so it ends
        // at 2220 and leaves 120 of the 2340 rows outside.
        var options = CommandLine.Parse(["--data-dir", PrivateData.NewFolder(), "--size", "1080x2340", "--safe-area", "0,102,1080,2118"]);

        using var runner = new GameRunner(options, Repository.SampleGame, new HeadlessPlatform());

        Assert.Equal((1080, 2340), (Screen.width, Screen.height));
        Assert.Equal(new Rect(0, 102, 1080, 2118), Screen.safeArea);
    }

    [Fact]
    public void WithoutASafeAreaTheWholeScreenIsSafe()
    {
        using var runner = new GameRunner(CommandLine.Parse(["--data-dir", PrivateData.NewFolder(), "--size", "600x1000"]), Repository.SampleGame, new HeadlessPlatform());

        Assert.Equal(new Rect(0, 0, 600, 1000), Screen.safeArea);
    }

    [Theory]
    [InlineData(null, false, "always-fill")]
    [InlineData(null, true, "file")]
    [InlineData("show-fails", true, "show-fails")]
    public void TheAdsScenarioComesFromTheCommandLineElseTheContentsAdsJson(string? option, bool withFile, string expected)
    {
        using var content = new TempFolder();
        content.Write("lua/main.lua", "print('hi')");
        if (withFile) content.Write("ads.json", """{ "version": 1, "units": { "life": { "fill": false } } }""");
        var options = CommandLine.Parse(option is null ? ["--headless", "--data-dir", PrivateData.NewFolder()] : ["--headless", "--data-dir", PrivateData.NewFolder(), "--ads", option]);

        using var runner = new GameRunner(options, content.Path, new HeadlessPlatform());
        Assert.True(runner.Boot());

        var ads = SimulatedAds.Of(runner.Loop);
        // This script is what ads.json declares for "life", so equality marks the file as the
        // source. Otherwise exactly one built-in scenario must equal the current one, and its name
        // is compared.
        var fromFile = ads.Scenario.For("life") == new AdUnitScript { Fill = false };
        Assert.Equal(expected, fromFile ? "file" : AdsScenario.BuiltInNames.Single(n => AdsScenario.BuiltIn(n) == ads.Scenario));
        Assert.False(ads.ShowsOverlay);
    }

    [Fact]
    public void ABrokenAdsJsonStopsTheBootNamingTheMember()
    {
        using var content = new TempFolder();
        content.Write("lua/main.lua", "print('hi')");
        content.Write("ads.json", """{ "version": 1, "units": { "life": { "fill": "yes" } } }""");
        var log = new CapturingLogSink();
        // SetSinks returns the sinks it replaces, and the finally block puts them back for the
        // tests that follow.
        var sinks = EngineLog.SetSinks(log);
        try
        {
            using var runner = new GameRunner(new LaunchOptions { Headless = true, DataDir = PrivateData.NewFolder() }, content.Path, new HeadlessPlatform());
            Assert.False(runner.Boot());
        }
        finally
        {
            EngineLog.SetSinks(sinks);
        }

        // Only the start and the end are fixed, because the text between them may contain the
        // temporary folder's path.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("cannot open the content: ", StringComparison.Ordinal) && m.EndsWith("ads.json: units.life.fill: must be true or false", StringComparison.Ordinal));
    }

    [Fact]
    public void TheStoredMasterVolumeComesFromTheGamesOwnDataFolder()
    {
        var data = PrivateData.NewFolder();
        // The settings are a loop's: this one stands for the game played before.
        _ = new EngineLoop(new NullRenderer());
        Application.Configure("VolumeGame", "1.0", data);
        AudioSettings.masterVolume = 0.25f;
        // Must come before the next Configure, while VolumeGame's data folder is still the current
        // one.
        PlayerPrefs.Save();
        // Another game's settings are the current ones when the device is attached, as before a boot.
        Application.Configure("OtherGame", "1.0", PrivateData.NewFolder());
        using var content = new TempFolder();
        content.Write("lua/main.lua", "print('hi')");
        // The content gives no name, so the data folder in the options is what leads back to the
        // stored volume.
        using var runner = new GameRunner(new LaunchOptions { Headless = true, DataDir = data }, content.Path, new HeadlessPlatform());
        var device = new NullAudioDevice();
        AudioSystem.Of(runner.Loop).Device = device;

        Assert.True(runner.Boot());

        // 0.25 has an exact binary form, so it survives being saved and read back without a
        // tolerance.
        Assert.Equal(0.25f, device.MasterVolume);
    }
}
