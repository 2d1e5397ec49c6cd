/*
 * Logs one line through EngineLog.Error and checks that an overlong one keeps its start and end
 * around a notice with the number of characters removed.
 */
using Engine;

namespace GameHost.Engine.Tests.Logging;

public class EngineLogTests
{
    private const int Max = EngineLog.MaxLineLength;

    [Theory]
    [InlineData(Max, 0, 0)]
    [InlineData(Max + 1, 0, 1)]
    [InlineData(20_000_000, 0, 20_000_000 - Max)]
    // A surrogate pair across the cut is cut whole, not split.
    [InlineData(Max + 100, Max / 2 - 1, 101)]
    [InlineData(Max + 100, Max / 2 + 99, 101)]
    public void ALongLineKeepsItsEndsAndSaysHowMuchWasCut(int length, int surrogateAt, int cut)
    {
        var text = new char[length];
        Array.Fill(text, 'x');
        text[0] = 'B';
        text[^1] = 'E';
        // A pair at Max / 2 - 1 straddles the end of the kept first half, one at Max / 2 + 99 the
        // start of the kept last half. Either costs one character more than the 100 over the
        // limit.
        if (surrogateAt > 0) "\U0001F600".CopyTo(text.AsSpan(surrogateAt));
        using var world = new TestWorld();
        EngineLog.Error(new string(text));

        var line = Assert.Single(world.Log.Lines).Message;
        Assert.StartsWith("B", line);
        Assert.EndsWith("E", line);
        if (cut == 0)
        {
            Assert.Equal(length, line.Length);
            return;
        }
        Assert.Contains($"\n[... {cut} characters cut ...]\n", line);
        // The notice comes on top of the kept text, hence the allowance of 100.
        Assert.True(line.Length < Max + 100, $"{line.Length} characters kept");
        Assert.DoesNotContain(line, char.IsSurrogate);
    }
}
