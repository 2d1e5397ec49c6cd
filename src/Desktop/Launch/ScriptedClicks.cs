using System.Globalization;
using Engine;

namespace Desktop;

/// <summary>
/// Clicks given on the command line (<c>--clicks 40:620:60,300:360:640</c>), so a test can press buttons
/// in a window: each is a tap of an input file (<see cref="InputScript"/>), a press in frame F (1 for
/// the first frame) at screen pixel X, Y counted from the top-left, as in a screenshot, and its release
/// in frame F + 1. They join the mouse and keys in the game's input, so scripts that poll
/// <c>Input</c> see them too, and the keyboard still types.
/// </summary>
public static class ScriptedClicks
{
    /// <exception cref="UsageException">The text is not a list of FRAME:X:Y.</exception>
    public static InputScript Parse(string text)
    {
        var taps = new List<string>();
        var frames = new HashSet<int>();
        foreach (var item in text.Split(','))
        {
            var parts = item.Split(':');
            if (parts.Length != 3
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x)
                || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(y))
                throw new UsageException($"--clicks wants FRAME:X:Y,... (frames from 1, pixels from the top-left), not '{item}'");
            // One button cannot go down twice in a frame: the second click would swallow the first.
            if (!frames.Add(frame)) throw new UsageException($"--clicks has two clicks in frame {frame}; give each click a frame of its own");
            taps.Add(string.Create(CultureInfo.InvariantCulture, $"{frame} tap {x:R} {y:R}"));
        }
        try
        {
            return InputScript.Parse(string.Join('\n', taps), "--clicks");
        }
        catch (FormatException e)
        {
            throw new UsageException(e.Message);
        }
    }
}
