/*
 * Runs the desktop host as a separate process and acts on its window from outside, through X11.
 * Each test puts a small Lua game in a temporary folder, starts a session on it, waits for a line
 * the script prints, then finds the window by its title and sends it keys or a close request. Exit
 * code 0 is the final proof that the request arrived. xUnit builds a new instance for each case,
 * so no two cases share a folder.
 */
namespace GameHost.Desktop.Tests;

/// <summary>
/// A paced window (the normal mode, which polls the window's events many times a frame) keeps every
/// close request and every Escape press until the frame that acts on it.
/// </summary>
[Collection(SerialGroups.InputDisplay)]
public sealed class WindowCloseTests : IDisposable
{
    private const string Title = "close tests";

    private readonly TempFolder _content = new();

    public WindowCloseTests()
    {
        _content.Write("lua/main.lua", """
            local Engine = Host.Engine
            Host.Game.GameBehavior.sInst.updateFunc = function()
              if Engine.Time.frameCount == 10 then print('ready') end
              if Engine.Input.GetKeyDown('escape') then print('escape seen') end
            end
            """);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Returns once the script has reached frame 10, so callers send input to a game that is
    /// already updating. The caller disposes the session.
    /// </summary>
    private DesktopSession Start(bool escapeQuits)
    {
        // The bool is spelled out because C# would format it as "True", which is not JSON.
        _content.Write("content.json", $$"""{ "window": { "title": "{{Title}}", "escapeQuits": {{(escapeQuits ? "true" : "false")}} } }""");
        var run = new DesktopSession([_content.Path], TestDisplay.Input);
        run.WaitFor(l => l.Contains("LUA: ready", StringComparison.Ordinal));
        return run;
    }

    [KeyboardTheory]
    [InlineData("escape")]
    [InlineData("close request")]
    public void OneEscapeOrOneCloseRequestEndsThePacedRun(string how)
    {
        using var run = Start(escapeQuits: true);
        var window = X11Window.Find(Title);

        if (how == "escape") window.Key("Escape");
        else window.RequestClose();

        Assert.Equal(0, run.WaitForExit());
    }

    [KeyboardFact]
    public void AGameThatTurnsEscapeOffGetsTheKeyAndStillClosesOnRequest()
    {
        using var run = Start(escapeQuits: false);
        var window = X11Window.Find(Title);

        window.Key("Escape");
        // Seeing this line before asking to close shows that the key reached the script and did
        // not end the run.
        run.WaitFor(l => l.Contains("LUA: escape seen", StringComparison.Ordinal));
        window.RequestClose();

        Assert.Equal(0, run.WaitForExit());
    }

    [KeyboardFact]
    public void F6RestartsTheGameInTheSameWindowWithoutRepeatingTheStartsWarnings()
    {
        // Replaces the constructor's script with one that prints as it loads, so a second print
        // means the script was run again.
        _content.Write("lua/main.lua", "print('main ran')");
        _content.Write("content.json", $$"""{ "window": { "title": "{{Title}}" } }""");
        using var run = new DesktopSession([_content.Path], TestDisplay.Input);
        run.WaitFor(l => l.Contains("LUA: main ran", StringComparison.Ordinal));
        var window = X11Window.Find(Title);

        window.Key("F6");
        run.WaitFor(l => l.Contains("restarting the game", StringComparison.Ordinal));
        run.WaitFor(l => l.Contains("LUA: main ran", StringComparison.Ordinal));
        // This content.json leaves escapeQuits out, so the test also relies on Escape quitting by
        // default.
        window.Key("Escape");

        Assert.Equal(0, run.WaitForExit());
        // The output spans both starts: a warning printed at each would count 2 and fail.
        Assert.True(run.Output.Split('\n').Count(l => l.Contains("[warning]", StringComparison.Ordinal)) <= 1, run.Output);
    }
}
