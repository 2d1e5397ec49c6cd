/*
 * Pins how CommandLine turns an argument array into options: the defaults, the form of the values,
 * the messages for bad usage and the round trip through a recording. Parse throws UsageException
 * for bad usage, and the tests match only a telling part of its message. For recordings,
 * RecordedOptions turns options back into arguments, and WithRecordedOptions combines them with
 * the user's own for Parse, refusing those that a recording may not give.
 */
using Desktop;
using Engine;

namespace GameHost.Desktop.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because a test
/// below builds an EngineLoop in this process.
/// </summary>
[Collection(SerialGroups.EngineInThisProcess)]
public class CommandLineTests
{
    [Fact]
    public void NoArgumentsMeansTheSampleGameInAWindowOnAPortraitPhone()
    {
        var options = CommandLine.Parse([]);

        Assert.Null(options.ContentPath);
        Assert.False(options.Headless);
        Assert.Null(options.Frames);
        Assert.Equal((720, 1280), (options.ScreenWidth, options.ScreenHeight));
        Assert.Null(options.SafeArea);
        Assert.Empty(options.Arguments);
    }

    [Fact]
    public void ReadsEveryOptionInAnyOrder()
    {
        var options = CommandLine.Parse(
            ["--frames", "30", "--size", "1080x1920", "my-game", "--safe-area", "0,102.5,1080,1700", "--args", "lang=en,,debug", "--headless"]);

        // The folder is the one argument that belongs to no option, and it is found even between
        // two options.
        Assert.Equal("my-game", options.ContentPath);
        Assert.True(options.Headless);
        Assert.Equal(30, options.Frames);
        Assert.Equal((1080, 1920), (options.ScreenWidth, options.ScreenHeight));
        // The values are x, y, width and height, and fractions are allowed.
        Assert.Equal(new Rect(0, 102.5f, 1080, 1700), options.SafeArea);
        // Splitting at commas keeps the empty item in the middle.
        Assert.Equal(["lang=en", "", "debug"], options.Arguments);
    }

    [Fact]
    public void UncappedIsOffUnlessAsked()
    {
        Assert.False(CommandLine.Parse([]).Uncapped);
        Assert.True(CommandLine.Parse(["--uncapped", "--frames", "5"]).Uncapped);
    }

    [Fact]
    public void ReadsTheOptionsOfRepeatableRuns()
    {
        // A value may start with a single dash, as -3 does, while a following --option is not
        // taken as a value (see the "--frames needs a value" rows). --screenshot-every takes two
        // values, the interval and the folder.
        var options = CommandLine.Parse(["--fixed-dt", "0.02", "--seed", "-3", "--screenshot-every", "10", "frames"]);

        Assert.Equal(0.02f, options.FixedDeltaTime);
        Assert.Equal(-3, options.Seed);
        Assert.Equal(new ScreenshotSeries(10, "frames"), options.ScreenshotEvery);
        // The frame number is padded to six digits.
        Assert.Equal(Path.Combine("frames", "frame-000020.png"), options.ScreenshotEvery!.PathOf(20));
    }

    [Fact]
    public void ScriptedClicksAreTapsOfTheRunsInput()
    {
        var options = CommandLine.Parse(["--ads", "flaky", "--clicks", "20:600:80,10:5.5:1270"]);
        // The loop is discarded, so only what its constructor sets up in the engine matters to the
        // events read below.
        _ = new EngineLoop(new NullRenderer());

        Assert.Equal("flaky", options.AdsScenario);
        Assert.Null(options.Input);
        // Gathers the events of one frame as text, empty when the frame has none.
        string At(int frame)
        {
            var events = new List<InputEvent>();
            options.Clicks!.EventsOf(frame, events);
            return string.Join(" ", events.Select(e => $"{e.Kind}@{e.Position.X},{e.Position.Y}"));
        }
        // Positions turned over on the default 1280-pixel-high screen.
        Assert.Equal("", At(9));
        // The y is counted from the bottom: 1280 - 1270 = 10, and for the click in frame 20, 1280
        // - 80 = 1200. The press comes in the named frame and the release in the next, and the
        // clicks need not be listed in frame order.
        Assert.Equal("PointerMove@5.5,10 ButtonDown@5.5,10", At(10));
        Assert.Equal("ButtonUp@5.5,10", At(11));
        Assert.Equal("PointerMove@600,1200 ButtonDown@600,1200", At(20));
        Assert.Equal("ButtonUp@600,1200", At(21));
    }

    [Fact]
    public void AnEmptyArgsListHandsNoArguments()
    {
        // Empty text means no arguments, not one empty argument, unlike the empty item between two
        // commas.
        Assert.Empty(CommandLine.Parse(["--args", ""]).Arguments);
    }

    /// <summary>
    /// Each row holds part of the expected message and then the arguments. Some rows fix the order
    /// of checks: a safe area of 720x1280 is refused against a --size of 100x100 given after it, so
    /// it is checked once all options are read. Others sit at a limit, such as a safe area one
    /// pixel too wide (721 on 720), or a frame count of 99999999999, which does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("unknown option --fast", "--fast")]
    [InlineData("unknown option --frames=3", "--frames=3")]
    [InlineData("more than one content folder", "a", "b")]
    [InlineData("--headless given twice", "--headless", "--headless")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("--frames wants a whole number", "--frames", "0")]
    [InlineData("--frames wants a whole number", "--frames", "-5")]
    [InlineData("--frames wants a whole number", "--frames", "2.5")]
    [InlineData("--frames wants a whole number", "--frames", "99999999999")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "720")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "0x1280")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "720x1280x3")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "9000x1280")]
    [InlineData("--safe-area wants four numbers", "--safe-area", "0,0,720")]
    [InlineData("--safe-area wants four numbers", "--safe-area", "0,0,720,NaN")]
    [InlineData("--safe-area wants four numbers", "--safe-area", "a,b,c,d")]
    [InlineData("is not inside the 720x1280 screen", "--safe-area", "0,0,721,1280")]
    [InlineData("is not inside the 720x1280 screen", "--safe-area", "-1,0,100,100")]
    [InlineData("is not inside the 720x1280 screen", "--safe-area", "0,0,0,100")]
    [InlineData("is not inside the 100x100 screen", "--safe-area", "0,0,720,1280", "--size", "100x100")]
    [InlineData("--screenshot needs the window", "--headless", "--screenshot", "a.png")]
    [InlineData("no device 'phone-x'; the devices: tall-notch, tall-punch-hole", "--device", "phone-x")]
    [InlineData("--device sets the screen size and safe area", "--device", "tall-notch", "--size", "720x1280")]
    [InlineData("--device sets the screen size and safe area", "--safe-area", "0,0,10,10", "--device", "tablet-4x3")]
    [InlineData("--device needs a value", "--device")]
    [InlineData("--fixed-dt wants a frame time", "--fixed-dt", "0")]
    [InlineData("--fixed-dt wants a frame time", "--fixed-dt", "NaN")]
    [InlineData("--fixed-dt wants a frame time", "--fixed-dt", "2")]
    [InlineData("--seed wants a whole number", "--seed", "1.5")]
    [InlineData("--screenshot-every wants a whole number", "--screenshot-every", "0", "out")]
    [InlineData("--screenshot-every needs a folder", "--screenshot-every", "5")]
    [InlineData("--screenshot-every needs the window", "--headless", "--screenshot-every", "5", "out")]
    [InlineData("--ads wants one of always-fill, no-fill, flaky, fails-thrice, user-skips, show-fails, init-fails, not 'lucky'", "--ads", "lucky")]
    [InlineData("--clicks wants FRAME:X:Y,... (frames from 1, pixels from the top-left), not '0:1:2'", "--clicks", "0:1:2")]
    [InlineData("not '5:1'", "--clicks", "10:1:2,5:1")]
    [InlineData("--clicks has two clicks in frame 5", "--clicks", "5:1:2,6:1:2,5:3:4")]
    [InlineData("--clicks and --input both give the run its input", "--clicks", "10:1:2", "--input", "taps.txt")]
    [InlineData("--clicks and --replay both give the run its input", "--replay", "run.rec", "--clicks", "10:1:2")]
    [InlineData("--log-level wants debug or info", "--log-level", "verbose")]
    [InlineData("--lua-memory wants a whole number of megabytes", "--lua-memory", "0")]
    [InlineData("--lua-memory wants a whole number of megabytes", "--lua-memory", "1.5")]
    [InlineData("--lua-timeout wants a number of seconds", "--lua-timeout", "-1")]
    [InlineData("--lua-timeout wants a number of seconds", "--lua-timeout", "NaN")]
    public void RejectsBadUsageWithAMessageNamingTheProblem(string message, params string[] args)
    {
        // Assert.Throws wants exactly UsageException, so another exception escaping from number
        // parsing fails the row.
        var error = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Contains(message, error.Message);
    }

    [Theory]
    [InlineData("--record", "/tmp/overwritten.rec")]
    [InlineData("--stats", "stats.csv")]
    [InlineData("--data-dir", "/etc")]
    [InlineData("--input", "taps.txt")]
    [InlineData("--frames", "3")]
    public void ARecordingGivesOnlyTheOptionsThatRepeatARun(string option, string value)
    {
        // The second array stands for what a recording holds. --seed is allowed there, so the
        // error has to name the option after it, even one such as --frames that Parse accepts from
        // a user.
        var error = Assert.Throws<UsageException>(() => CommandLine.WithRecordedOptions(["game"], ["--seed", "1", option, value]));
        Assert.Contains($"damaged: it gives {option}", error.Message);
    }

    [Theory]
    [InlineData("--device", "tall-notch", "--args", "a,b", "--seed", "4", "--fixed-dt", "0.02", "--ads", "no-fill")]
    [InlineData("--size", "600x1000", "--safe-area", "0,10,600,980")]
    public void WhatARecordingWritesItReadsBack(params string[] args)
    {
        var options = CommandLine.Parse(args);

        var replayed = CommandLine.Parse(CommandLine.WithRecordedOptions([], CommandLine.RecordedOptions(options)));

        // Compares the two written forms, not the options objects, so the check covers what
        // RecordedOptions writes. An option added to recordings needs a row here with a value
        // other than its default.
        Assert.Equal(CommandLine.RecordedOptions(options), CommandLine.RecordedOptions(replayed));
    }

    [Fact]
    public void A_device_sets_the_screen_and_its_safe_area()
    {
        // The name is matched without regard to case, and the profile keeps its own spelling.
        var options = CommandLine.Parse(["--device", "Tall-Notch"]);
        Assert.Equal("tall-notch", options.Device!.Name);
        Assert.Equal((1170, 2532), (options.ScreenWidth, options.ScreenHeight));
        // The safe area ends at 102 + 2289 = 2391 of 2532, which leaves 102 pixels at one end of
        // the screen and 141 at the other.
        Assert.Equal(new Rect(0, 102, 1170, 2289), options.SafeArea);

        // "list" stands in the place of a device name but selects none, so Device stays null.
        var list = CommandLine.Parse(["--device", "list"]);
        Assert.True(list.ListDevices);
        Assert.Null(list.Device);
        // The table has one line per device and no heading. TrimEnd drops the final line break,
        // which Split would otherwise count as one more line.
        Assert.Equal(DeviceProfile.All.Count, DeviceProfile.Table().TrimEnd().Split('\n').Length);
    }
}
