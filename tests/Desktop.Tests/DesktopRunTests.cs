/*
 * Starts the built executable as a separate process through DesktopProcess.Run and judges each run
 * by its exit code, standard output and standard error alone. In these cases 0 means the run
 * finished, 1 that the content, the script or the window failed, and 2 that the command line or
 * the content path was refused. Refusals are expected as one line on standard error, while
 * failures after that point are expected on standard output, so a test has to look at the right
 * stream.
 */
using Engine;

namespace GameHost.Desktop.Tests;

/// <summary>Runs of the built executable, headless.</summary>
public class DesktopRunTests
{
    [Fact]
    public void AHeadlessRunOfTheSampleGameStopsAfterItsFramesWithExitCodeZero()
    {
        var run = DesktopProcess.Run([Repository.SampleGame, "--headless", "--frames", "30"]);

        // The whole run is the failure message, so a wrong exit code also shows the output that
        // explains it.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[error]", run.Stdout);
        Assert.Equal("", run.Stderr);
    }

    [Theory]
    [InlineData("bounce", "10")]
    [InlineData("bounce", "10,vector3")]
    [InlineData("scripted", "")]
    public void TheSpriteBenchRunsUncappedAndPrintsItsMedianFrameTime(string bench, string arguments)
    {
        var run = DesktopProcess.Run([Path.Combine(Repository.Root, "bench", "sprites", bench), "--headless", "--frames", "30", "--uncapped", "--args", arguments]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[error]", run.Stdout);
        // Its main ran: the scripts are preloaded during the first frames.
        Assert.Contains("sprite bench: ", run.Stdout);
        // Thirty requested frames give 29 timed ones, so a change to --frames above must change
        // this count too.
        Assert.Matches(@"frame time: median \d+\.\d{3} ms over 29 frames", run.Stdout);
    }

    [Fact]
    public void TheSpriteBenchNamesAnUnknownMove()
    {
        var run = DesktopProcess.Run([Path.Combine(Repository.Root, "bench", "sprites", "bounce"), "--headless", "--frames", "30", "--args", "10,fast"]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("the move is \"util\" or \"vector3\", not \"fast\"", run.Stdout);
        // Without the closing summary it is clear that the bench stopped at the bad move and did
        // not carry on with a default one.
        Assert.DoesNotContain("frame time", run.Stdout);
    }

    [Fact]
    public void WithoutAContentFolderItPlaysTheSampleGameOfTheRepositoryItIsRunIn()
    {
        // The working directory is src, one level below the root, so the sample has to be found
        // from inside the repository and not only at its top.
        var run = DesktopProcess.Run(["--headless", "--frames", "1"], workingDirectory: Path.Combine(Repository.Root, "src"));

        Assert.True(run.ExitCode == 0, run.ToString());
    }

    [Fact]
    public void AnArchiveOfTheSampleGameSealedWithTheBuiltInKeyOfEarlierPacksStillPlays()
    {
        using var dir = new TempFolder();
        var archive = Path.Combine(dir.Path, "game.zip");
        var folder = new FolderContentProvider(Repository.SampleGame);
        var store = new AssetStore(folder, new MainThreadQueue());
        // Bytes and labels come straight from the folder provider; the store is only there to tell
        // the writer the asset type of each address.
        ArchiveWriter.Write(archive, folder.Entries.Select(e => new ArchiveEntry(e.Address, folder.Read(e.Address), e.Labels)), store.AssetTypeOf, ArchiveSeal.BuiltIn);

        // No key is given on the command line, so the executable has to accept the built-in seal
        // by itself.
        var run = DesktopProcess.Run([archive, "--headless", "--frames", "10"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("is not sealed", run.Stdout);
    }

    [Theory]
    [InlineData("unknown option --fast", "--headless", "--fast")]
    [InlineData("--frames wants a whole number", "--headless", "--frames", "many")]
    [InlineData("content not found", "/no/such/game", "--headless")]
    [InlineData("pack needs the archive to write", "pack", "game")]
    [InlineData("check-skeleton wants one file", "check-skeleton")]
    public void BadUsageAndMissingContentExitWithCodeTwoAndSayWhyOnStderr(string message, params string[] args)
    {
        var run = DesktopProcess.Run(args);

        Assert.True(run.ExitCode == 2, run.ToString());
        // One line: the reason, then where the usage is; the usage itself is for --help.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line);
        Assert.Contains(message, line);
        // The optional group lets an error of pack or check-skeleton point to the help of that
        // command, and the end anchor allows no text after the hint.
        Assert.Matches(@"\(see dotnet run --project src/Desktop -- (pack |check-skeleton )?--help\)$", line);
        Assert.Equal("", run.Stdout);
    }

    [Theory]
    [InlineData("content.json", "{ \"firstScene\": ", "[error] cannot open the content")]
    [InlineData("content.json", "{ \"firstScene\": \"scenes/none.scene.json\" }", "firstScene \"scenes/none.scene.json\" is not in the content")]
    [InlineData("readme.txt", "no scene here", "[error] no scene to start in")]
    [InlineData("scenes/broken.scene.json", "{ \"version\": 1, \"objects\": [", "[error] cannot load the first scene: scenes/broken.scene.json")]
    [InlineData("scenes/broken.scene.json", "{ \"version\": 1, \"objects\": [ { \"name\": \"no id\" } ] }", "every object needs an \"id\"")]
    public void ContentThatCannotStartEndsTheRunWithCodeOneAndSaysWhy(string file, string text, string message)
    {
        using var content = new TempFolder();
        // This one file is the entire content, so each case stops at a different step: parsing
        // content.json, finding its firstScene, finding any scene at all, parsing the scene, and
        // checking its objects.
        content.Write(file, text);

        var run = DesktopProcess.Run([content.Path, "--headless", "--frames", "5"]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains(message, run.Stdout);
    }

    [Fact]
    public void AWindowWithoutADisplayIsAnErrorNotACrash()
    {
        // Leaving out --headless asks for a window, and the null display makes opening it fail
        // even on a machine that has a screen.
        var run = DesktopProcess.Run([Repository.SampleGame, "--frames", "1"], display: null);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("[error] cannot open a window: no display", run.Stdout);
    }

    [WindowFact]
    public void AWindowRunWritesNothingToStandardErrorAndAtMostOneLineAboutSound()
    {
        // Test machines have no sound card: the sound library's own complaints must stay off the console.
        var run = DesktopProcess.Run([Repository.SampleGame, "--frames", "5"], TestDisplay.Display);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("", run.Stderr);
        // Zero lines pass as well, so the test also holds on a machine with working sound.
        Assert.True(run.Stdout.Split('\n').Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, run.Stdout);
    }

    [Fact]
    public void HelpPrintsTheUsageAndSucceeds()
    {
        var run = DesktopProcess.Run(["--help"]);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--safe-area X,Y,W,H", run.Stdout);
    }
}
