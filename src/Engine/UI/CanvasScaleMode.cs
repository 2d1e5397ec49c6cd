namespace Engine;

/// <summary>How a <see cref="CanvasScaler"/> picks its canvas's scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed factor (<see cref="CanvasScaler.scaleFactor"/>): one UI unit is that many pixels.</summary>
    ConstantPixelSize,
    /// <summary>A factor that fits the reference resolution to the screen, matching width, height or between.</summary>
    ScaleWithScreenSize,
}
