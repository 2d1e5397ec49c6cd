/*
 * Runs small failing Lua scripts in the built executable and checks the console text that results.
 * Each test writes lua/main.lua into a temporary content folder, runs a few headless frames and
 * splits standard output into lines. Lines starting with [error] count the failures, and the lines
 * around them show how much detail was written.
 */
namespace GameHost.Desktop.Tests;

/// <summary>What a user reads on the console when a script fails: the Lua message and traceback, once.</summary>
public class ErrorLogRunTests
{
    /// <summary>
    /// Calls 20, 40 and 60 raise the other message, which interrupts the row of equal errors, so
    /// the next 'boom' counts as new again.
    /// </summary>
    private const string FailingHook = """
        local frames = 0
        Host.Game.GameBehavior.sInst.updateFunc = function()
          frames = frames + 1
          if frames % 20 == 0 then error('other failure') end
          error('boom')
        end
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnErrorRepeatedEveryFrameIsWrittenInFullOnceAndItsFramesOnlyAtDebugLevel(bool debug)
    {
        using var content = new TempFolder();
        content.Write("lua/main.lua", FailingHook);

        var run = DesktopProcess.Run([content.Path, "--headless", "--frames", "60", .. debug ? new[] { "--log-level", "debug" } : []]);

        var lines = run.Stdout.Split('\n');
        var errors = lines.Where(l => l.StartsWith("[error]")).ToList();
        Assert.True(run.ExitCode == 1, run.ToString());
        // Fifty instead of 60 leaves room for the frames before the script has installed its hook.
        Assert.True(errors.Count >= 50, run.ToString());
        Assert.All(errors, e => Assert.Contains("lua/main.lua:", e));
        // The first "boom" and each "boom" after an "other failure" are written in full.
        var tracebacks = lines.Count(l => l.StartsWith("stack traceback:"));
        // Three other failures allow 2 * (3 + 1) = 8 tracebacks: one for each of them and one for
        // each 'boom' that starts a new row, with one to spare.
        Assert.InRange(tracebacks, 2, 2 * (errors.Count(e => e.Contains("other failure")) + 1));
        // The total must stay near one line per error: 60 errors allow at most 159 lines.
        Assert.True(lines.Length < 2 * errors.Count + 40, $"{lines.Length} lines for {errors.Count} errors");
        // .NET stack frames start with this prefix, so they may show up only when the debug level
        // was asked for.
        Assert.Equal(debug, lines.Any(l => l.StartsWith("   at ")));
        Assert.Equal(debug, lines.Any(l => l.StartsWith("[debug]")));
    }

    /// <summary>
    /// Both scripts fail on their second line, but one in the main chunk and the other in the
    /// update hook, so only the expected context differs.
    /// </summary>
    [Theory]
    [InlineData("local x = 1\nprint(Host.Engine.Input.GetKey('nokey'))", "lua/main.lua:2: unknown key name 'nokey'", "in stepped task of GameBehavior")]
    [InlineData("Host.Game.GameBehavior.sInst.updateFunc = function()\n  Host.Engine.Input.GetKey('nokey')\nend", "lua/main.lua:2: unknown key name 'nokey'", "in Update of GameBehavior")]
    public void AHostErrorRaisedByAScriptsCallLeadsWithThatCallsLine(string script, string first, string context)
    {
        using var content = new TempFolder();
        content.Write("lua/main.lua", script);

        var run = DesktopProcess.Run([content.Path, "--headless", "--frames", "5"]);

        var lines = run.Stdout.Split('\n');
        var at = Array.FindIndex(lines, l => l.StartsWith("[error] "));
        Assert.True(at >= 0 && lines[at].StartsWith("[error] " + first, StringComparison.Ordinal), run.ToString());
        Assert.Contains("System.ArgumentException " + context, lines[at + 1]);
    }

    [Fact]
    public void AHugeErrorKeepsItsEndsOnEveryRepeatAndSaysWhatWasCut()
    {
        using var content = new TempFolder();
        content.Write("lua/main.lua", """
            local big = ('x'):rep(20 * 1024 * 1024)
            Host.Game.GameBehavior.sInst.updateFunc = function() error(big) end
            """);

        var run = DesktopProcess.Run([content.Path, "--headless", "--frames", "20"]);

        var errors = run.Stdout.Split('\n').Count(l => l.StartsWith("[error]"));
        // The dump is cut to 4000 characters because this run's output can be huge even when it is
        // shortened.
        Assert.True(run.ExitCode == 1 && errors >= 2, run.ToString()[..Math.Min(4000, run.ToString().Length)]);
        // Each error has room for two lines of the maximum length, far below the 20 MiB of the raw
        // message.
        Assert.True(run.Stdout.Length < errors * 2 * Engine.EngineLog.MaxLineLength, $"{run.Stdout.Length} characters for {errors} errors");
        Assert.Contains(" characters cut ...]", run.Stdout);
        Assert.Contains("lua/main.lua:2: in function", run.Stdout);
    }
}
