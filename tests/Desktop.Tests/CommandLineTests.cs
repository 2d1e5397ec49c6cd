using Desktop;
using Engine;

namespace GameHost.Desktop.Tests;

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

        Assert.Equal("my-game", options.ContentPath);
        Assert.True(options.Headless);
        Assert.Equal(30, options.Frames);
        Assert.Equal((1080, 1920), (options.ScreenWidth, options.ScreenHeight));
        Assert.Equal(new Rect(0, 102.5f, 1080, 1700), options.SafeArea);
        Assert.Equal(["lang=en", "", "debug"], options.Arguments);
    }

    [Fact]
    public void UncappedIsOffUnlessAsked()
    {
        Assert.False(CommandLine.Parse([]).Uncapped);
        Assert.True(CommandLine.Parse(["--uncapped", "--frames", "5"]).Uncapped);
    }

    [Fact]
    public void AnEmptyArgsListHandsNoArguments()
    {
        Assert.Empty(CommandLine.Parse(["--args", ""]).Arguments);
    }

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
    public void RejectsBadUsageWithAMessageNamingTheProblem(string message, params string[] args)
    {
        var error = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Contains(message, error.Message);
    }
}
