/*
 * Runs the desktop program's new command as a separate process and judges it by exit code, output
 * and the files left behind. Each test case works in its own TempFolder. One test plays the made
 * game headless, one gives names that must be refused, and one passes the printed play line
 * through /bin/sh.
 */
using System.Text.Json;

namespace GameHost.Desktop.Tests;

/// <summary><c>new FOLDER</c>: a starter game that plays at once and wires the editor to the host's API.</summary>
public class NewGameCommandTests
{
    [Fact]
    public void ANewGamePlaysAtOnceAndItsEditorSettingsReachTheHostsAnnotations()
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "Coin Drop");

        var made = DesktopProcess.Run(["new", folder]);
        // Five frames let the tap scripted for frame 3 fall inside the run.
        var played = DesktopProcess.Run([folder, "--headless", "--frames", "5", "--input", dir.Write("taps.txt", "3 tap 360 640\n")]);
        var again = DesktopProcess.Run(["new", folder]);

        Assert.True(made.ExitCode == 0, made.ToString());
        Assert.Contains("play it: ", made.Stdout);
        Assert.True(played.ExitCode == 0, played.ToString());
        Assert.Contains("[info] LUA: hello from Coin Drop", played.Stdout);
        using var editor = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, ".luarc.json")));
        // The key is one flat name holding a dot, not a nested object.
        var library = editor.RootElement.GetProperty("workspace.library")[0].GetString()!;
        Assert.True(File.Exists(Path.Combine(library, "Engine.GameObject.lua")), library);
        // A folder that holds files is never written into.
        Assert.Equal(2, again.ExitCode);
        Assert.Contains("already holds files", again.Stderr);
    }

    [Theory]
    [InlineData("", "new wants the folder of the new game")]
    [InlineData("  ", "cannot name a game")]
    [InlineData("Two\nLines", "cannot name a game")]
    [InlineData("Say\"Hi\"", "cannot name a game")]
    public void ANameThatCannotBeAGamesIsRefusedOnOneLine(string name, string reason)
    {
        using var dir = new TempFolder();

        // An empty name goes in as it is, since Path.Combine would turn it into the temp folder's
        // own path.
        var run = DesktopProcess.Run(["new", name.Length == 0 ? name : Path.Combine(dir.Path, name)]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(reason, run.Stderr);
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("Coin Drop")]
    [InlineData("it's")]
    [InlineData("x$(echo y)`z`")]
    public void ThePlayLineGivesTheShellBackTheFolder(string name)
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, name);

        var made = DesktopProcess.Run(["new", folder]);

        Assert.True(made.ExitCode == 0, made.ToString());
        var play = made.Stdout.Split('\n').Single(l => l.StartsWith("play it: ", StringComparison.Ordinal));
        // The folder is the last word: it starts where the absolute path (quoted or not) does.
        var quoted = play.IndexOf(" '/", StringComparison.Ordinal);
        // The + 1 steps over the matched space, so a quoted word keeps its opening quote.
        var word = play[((quoted >= 0 ? quoted : play.IndexOf(" /", StringComparison.Ordinal)) + 1)..].TrimEnd();
        // printf %s adds no newline, so the output equals the folder only if the quoting kept the
        // shell from splitting Coin Drop or running $(echo y).
        var shell = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("/bin/sh", ["-c", "printf %s " + word]) { RedirectStandardOutput = true })!;
        var back = shell.StandardOutput.ReadToEnd();
        shell.WaitForExit();
        Assert.Equal(folder, back);
    }
}
