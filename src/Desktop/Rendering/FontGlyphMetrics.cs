using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>The advances of the font text is drawn in, measured as raylib moves its pen (no extra spacing).</summary>
public sealed unsafe class FontGlyphMetrics(Font font) : IGlyphMetrics
{
    public float Advance(int codepoint, float fontSize)
    {
        if (font.BaseSize <= 0 || font.Glyphs is null) return 0.55f * fontSize;
        var index = Raylib.GetGlyphIndex(font, codepoint);
        var advance = font.Glyphs[index].AdvanceX;
        return (advance != 0 ? advance : font.Recs[index].Width) * fontSize / font.BaseSize;
    }
}
