using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// Where the game's screen sits inside the window: scaled uniformly to fit and centred, with bars on
/// the sides that do not fit. Maps window pixels (top-left origin, y down) to the game's screen pixels
/// (bottom-left origin, y up).
/// </summary>
public readonly struct WindowLayout
{
    public WindowLayout(int screenWidth, int screenHeight, int windowWidth, int windowHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Scale = MathF.Min((float)windowWidth / screenWidth, (float)windowHeight / screenHeight);
        Offset = new Vector2((windowWidth - screenWidth * Scale) / 2f, (windowHeight - screenHeight * Scale) / 2f);
    }

    public int ScreenWidth { get; }
    public int ScreenHeight { get; }

    /// <summary>Window pixels per game pixel.</summary>
    public float Scale { get; }

    /// <summary>The window position of the game screen's top-left corner.</summary>
    public Vector2 Offset { get; }

    /// <summary>The game's screen in window pixels: x, y of the top-left corner, width, height.</summary>
    public Vector4 Destination => new(Offset.X, Offset.Y, ScreenWidth * Scale, ScreenHeight * Scale);

    /// <summary>The pointer the game sees for a mouse at <paramref name="mouse"/> in window pixels.</summary>
    public PointerState ToPointer(Vector2 mouse, bool pressed)
    {
        var x = (mouse.X - Offset.X) / Scale;
        var yDown = (mouse.Y - Offset.Y) / Scale;
        var present = x >= 0 && x < ScreenWidth && yDown >= 0 && yDown < ScreenHeight;
        return new PointerState
        {
            Position = new Vector2(x, ScreenHeight - yDown),
            Pressed = present && pressed,
            Present = present,
        };
    }

    /// <summary>
    /// The window size for a game screen on a monitor of <paramref name="monitorWidth"/> ×
    /// <paramref name="monitorHeight"/> pixels: the game's own size, shrunk to at most nine tenths of the
    /// monitor in each direction. A monitor size of zero (unknown) keeps the game's size.
    /// </summary>
    public static (int Width, int Height) FitWindow(int screenWidth, int screenHeight, int monitorWidth, int monitorHeight)
    {
        var scale = 1f;
        if (monitorWidth > 0) scale = MathF.Min(scale, monitorWidth * 0.9f / screenWidth);
        if (monitorHeight > 0) scale = MathF.Min(scale, monitorHeight * 0.9f / screenHeight);
        return (Math.Max(1, (int)MathF.Round(screenWidth * scale)), Math.Max(1, (int)MathF.Round(screenHeight * scale)));
    }
}
