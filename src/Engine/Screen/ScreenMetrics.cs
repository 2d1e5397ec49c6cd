/*
 * Holds one loop's screen values and checks each in its setter before storing it, so a refused
 * value throws and leaves the earlier one in place.
 */
namespace Engine;

/// <summary>The loop's screen state, read and set through <see cref="Screen"/>.</summary>
internal sealed class ScreenMetrics
{
    private int _width = 720;
    private int _height = 1280;
    /// <summary>
    /// Null until set. The getter then builds the full-screen area from the current size, so it
    /// follows changes of width and height; an area that was set stays as it is when the size
    /// changes.
    /// </summary>
    private Rect? _safeArea;
    private float _dpi = 160f;

    public int Width
    {
        get => _width;
        set => _width = RequirePositive(value, nameof(Screen.width));
    }

    public int Height
    {
        get => _height;
        set => _height = RequirePositive(value, nameof(Screen.height));
    }

    /// <summary>The area not covered by notches or system bars; the full screen until set.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, _width, _height);
        set
        {
            // The negated comparisons also refuse NaN, for which every comparison is false. A size
            // of 0 passes, and the area is not compared with the screen's bounds.
            if (!float.IsFinite(value.x) || !float.IsFinite(value.y) || !(value.width >= 0) || !(value.height >= 0) || !float.IsFinite(value.width) || !float.IsFinite(value.height))
                throw new ArgumentOutOfRangeException(nameof(Screen.safeArea), value, "the safe area needs finite coordinates and a size of 0 or more");
            _safeArea = value;
        }
    }

    public float Dpi
    {
        get => _dpi;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(Screen.dpi), value, "dpi must be a finite number above 0");
            _dpi = value;
        }
    }

    private static int RequirePositive(int value, string what) =>
        value > 0 ? value : throw new ArgumentOutOfRangeException(what, value, $"{what} must be at least 1 pixel");
}
