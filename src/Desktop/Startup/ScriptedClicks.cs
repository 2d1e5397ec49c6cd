using System.Globalization;
using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// Clicks given on the command line (<c>--clicks 40:620:60,300:360:640</c>) that stand in for the mouse,
/// so a test can press buttons in a window: each is a press in frame F (1 for the first frame) at
/// screen pixel X, Y counted from the top-left, as in a screenshot, and its release in frame F + 1.
/// </summary>
public sealed class ScriptedClicks
{
    private readonly (int Frame, Vector2 At)[] _clicks;

    private ScriptedClicks((int Frame, Vector2 At)[] clicks)
    {
        _clicks = clicks;
    }

    /// <exception cref="UsageException">The text is not a list of FRAME:X:Y.</exception>
    public static ScriptedClicks Parse(string text)
    {
        var clicks = new List<(int, Vector2)>();
        foreach (var item in text.Split(','))
        {
            var parts = item.Split(':');
            if (parts.Length != 3
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x)
                || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(y))
                throw new UsageException($"--clicks wants FRAME:X:Y,... (frames from 1, pixels from the top-left), not '{item}'");
            clicks.Add((frame, new Vector2(x, y)));
        }
        return new ScriptedClicks([.. clicks.OrderBy(c => c.Item1)]);
    }

    /// <summary>
    /// The pointer in <paramref name="frame"/> (1 for the first) on a screen <paramref name="screenHeight"/>
    /// pixels high: pressed in a click's frame, released at the same place after it, absent before the first.
    /// </summary>
    public PointerState PointerAt(int frame, int screenHeight)
    {
        PointerState pointer = default;
        foreach (var (at, position) in _clicks)
        {
            if (at > frame) break;
            pointer = new PointerState { Position = new Vector2(position.X, screenHeight - position.Y), Present = true, Pressed = at == frame };
        }
        return pointer;
    }
}
