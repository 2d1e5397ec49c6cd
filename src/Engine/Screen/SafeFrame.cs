namespace Engine;

/// <summary>
/// The screen's safe area in the pixels overlays are painted in (origin top-left, y down), clamped to
/// the screen: where the host's own overlays (a watched ad's buttons, the error panel, the stats) keep
/// what they show, clear of notches and home bars.
/// </summary>
public readonly record struct SafeFrame(float Left, float Top, float Width, float Height)
{
    public float Right => Left + Width;

    public float Bottom => Top + Height;

    public float CenterX => Left + Width / 2f;

    /// <summary>The safe frame of the current screen.</summary>
    public static SafeFrame Current => Of(Screen.width, Screen.height, Screen.safeArea);

    /// <summary>
    /// The safe frame of a <paramref name="width"/> × <paramref name="height"/> screen whose safe area is
    /// <paramref name="safeArea"/> (origin bottom-left); the whole screen when the two hardly overlap.
    /// </summary>
    public static SafeFrame Of(int width, int height, Rect safeArea)
    {
        var left = Math.Clamp(safeArea.x, 0f, width);
        var right = Math.Clamp(safeArea.x + safeArea.width, left, width);
        var top = Math.Clamp(height - (safeArea.y + safeArea.height), 0f, height);
        var bottom = Math.Clamp(height - safeArea.y, top, height);
        if (right - left < 1f || bottom - top < 1f) return new SafeFrame(0, 0, width, height);
        return new SafeFrame(left, top, right - left, bottom - top);
    }
}
