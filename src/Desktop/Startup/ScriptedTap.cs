using System.Globalization;
using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// A tap the run makes by itself (<c>--tap X,Y@FRAME</c>): the pointer goes down at (X, Y) in screen pixels
/// from the top-left on frame FRAME (counted from 0) and up there on the next frame, in place of the mouse.
/// </summary>
public readonly record struct ScriptedTap(float X, float Y, int Frame)
{
    /// <summary>Reads taps separated by ';', e.g. <c>170,1000@30;170,1000@90</c>.</summary>
    /// <exception cref="UsageException">A tap is not of the form X,Y@FRAME.</exception>
    public static IReadOnlyList<ScriptedTap> ParseList(string text)
    {
        var taps = new List<ScriptedTap>();
        foreach (var item in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = item.Split('@');
            var xy = at[0].Split(',');
            if (at.Length != 2 || xy.Length != 2
                || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x)
                || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(y)
                || !int.TryParse(at[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
                throw new UsageException($"--tap wants X,Y@FRAME (pixels from the top-left, frame from 0), not '{item}'");
            taps.Add(new ScriptedTap(x, y, frame));
        }
        if (taps.Count == 0) throw new UsageException("--tap needs at least one X,Y@FRAME");
        return taps;
    }

    /// <summary>The pointer that a tap of <paramref name="taps"/> sets on <paramref name="frame"/>, or none.</summary>
    public static PointerState? PointerAt(IReadOnlyList<ScriptedTap> taps, int frame, int screenHeight)
    {
        foreach (var tap in taps)
        {
            if (frame != tap.Frame && frame != tap.Frame + 1) continue;
            return new PointerState { Position = new Vector2(tap.X, screenHeight - tap.Y), Pressed = frame == tap.Frame, Present = true };
        }
        return null;
    }
}
