namespace Engine;

/// <summary>How far the pen moves for one character of the font text is drawn in; the window provides its font's.</summary>
public interface IGlyphMetrics
{
    /// <summary>The advance of <paramref name="codepoint"/> at <paramref name="fontSize"/> pixels.</summary>
    float Advance(int codepoint, float fontSize);
}
