using Engine;

namespace GameHost.Engine.Tests.Logging;

/// <summary>A failure's log text leads with the game's file, line and message; where the host was follows.</summary>
public class FailureTextTests
{
    private sealed class ScriptLikeError(string message) : Exception(message), IScriptException;

    [Theory]
    [InlineData("lua/main.lua:9: attempt to index a nil value\nstack traceback:\n\tlua/main.lua:9: in main chunk",
        "lua/main.lua:9: attempt to index a nil value\n  in Update of GameBehavior on 'Game'\nstack traceback:\n\tlua/main.lua:9: in main chunk")]
    // A loader's words before the position (a text other code relies on) move after the message, unchanged.
    [InlineData("error loading module main from CustomLoader, lua/main.lua:1: unexpected symbol near '='",
        "lua/main.lua:1: unexpected symbol near '='\n  error loading module main from CustomLoader\n  in Update of GameBehavior on 'Game'")]
    [InlineData("[string \"chunk\"]:2: boom", "[string \"chunk\"]:2: boom\n  in Update of GameBehavior on 'Game'")]
    // Without a position, as with the not-found message of a missing module, the message stays whole and first.
    [InlineData("module 'x' not found:\n\tno such file 'x' in CustomLoaders!",
        "module 'x' not found:\n\tno such file 'x' in CustomLoaders!\n  in Update of GameBehavior on 'Game'")]
    public void AScriptErrorLeadsWithTheScriptsPositionAndMessage(string message, string expected) =>
        Assert.Equal(expected, FailureText.Of("Update of GameBehavior on 'Game'", new ScriptLikeError(message)));

    [Fact]
    public void ALongMessageWithoutAPositionIsWrittenWhole()
    {
        // Searched with backtracking, a 1 MB line without a position took hours; the frame stopped meanwhile.
        var message = new string('x', 1 << 20);

        var text = FailureText.Of("Update of GameBehavior on 'Game'", new ScriptLikeError(message));

        Assert.Equal(message + "\n  in Update of GameBehavior on 'Game'", text);
    }

    [Fact]
    public void AnyOtherExceptionKeepsItsTypeAfterTheContext()
    {
        var text = FailureText.Of("Deselect handler InputField on Field", new InvalidOperationException("cannot select"));
        Assert.Equal("Deselect handler InputField on Field failed: System.InvalidOperationException: cannot select", text);
    }

    [Fact]
    public void TheHostsFramesOfAThrownScriptErrorComeLastWhereTheConsoleKeepsThemForDebug()
    {
        Exception thrown;
        try { throw new ScriptLikeError("lua/a.lua:1: x"); }
        catch (Exception e) { thrown = e; }

        var (text, frames) = ConsoleLogSink.SplitFrames(FailureText.Of("Start of A on 'B'", thrown));

        Assert.Equal("lua/a.lua:1: x\n  in Start of A on 'B'", text);
        Assert.Contains(nameof(TheHostsFramesOfAThrownScriptErrorComeLastWhereTheConsoleKeepsThemForDebug), frames);
    }
}
