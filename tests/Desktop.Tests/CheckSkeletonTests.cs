/*
 * Runs check-skeleton three times and pins its exit codes and output: 0 for a sound file, 1 for a
 * file with problems and 2 when no file is named.
 */
namespace GameHost.Desktop.Tests;

/// <summary>The check-skeleton command and the sample hero, run through the built executable.</summary>
public class CheckSkeletonTests
{
    [Fact]
    public void TheSampleHeroChecksOutAndABadFileGetsItsProblemsByPath()
    {
        using var dir = new TempFolder();
        var bad = Path.Combine(dir.Path, "bad.skel.json");
        // Two deliberate mistakes: the parent "leg" is not a bone, and "colour" is not the key's
        // spelling.
        File.WriteAllText(bad, """
            { "version": 1, "bones": [ { "name": "root" }, { "name": "arm", "parent": "leg" } ],
              "slots": [ { "name": "s", "bone": "root", "colour": "#fff" } ] }
            """);

        var good = DesktopProcess.Run(["check-skeleton", Path.Combine(Repository.SampleGame, "skeletons", "hopper.skel.json")]);
        var problems = DesktopProcess.Run(["check-skeleton", bad]);
        var usage = DesktopProcess.Run(["check-skeleton"]);

        Assert.True(good.ExitCode == 0, good.ToString());
        Assert.Contains("ok, 8 bones, 6 slots, 1 skins, 3 animations (idle, run, hurt)", good.Stdout);
        Assert.Equal(1, problems.ExitCode);
        // The whole output has to match, in order, so one run must report both problems instead of
        // stopping at the first.
        Assert.Equal([
            $"{bad}: bones[1].parent: no bone \"leg\" before this one",
            $"{bad}: slots[0].colour: unknown key; expected one of name, bone, color, attachment",
            $"{bad}: 2 problems"], problems.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Equal(2, usage.ExitCode);
    }
}
