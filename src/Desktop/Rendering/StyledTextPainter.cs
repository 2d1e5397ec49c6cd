/*
 * Lays out a styled text in its box and draws it glyph by glyph. Paint breaks the text into a
 * shared line list and, for best fit, shrinks the size until Fits accepts the list or the minimum
 * is reached. PaintLines then walks that list for each outline copy and last for the letters, so
 * these land on top. Both helpers need the list laid out at the size they are given.
 */
using System.Numerics;
using Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>
/// Paints texts with a <see cref="TextStyle"/>: lines broken as <see cref="TextLayout"/> breaks them,
/// the largest size that fits for best fit, colour tags, and an outline painted under the letters.
/// </summary>
internal sealed class StyledTextPainter(Font font, IGlyphMetrics metrics)
{
    private readonly List<TextLayout.Line> _lines = new();

    public void Paint(in DrawCommand command, RlColor tint)
    {
        var style = command.Style!;
        var text = command.Text!;
        // The style's lengths belong to its own font size: a style size of 20 drawn at 40 gives 2,
        // so a minimum of 10 becomes 20.
        var scale = style.FontSize > 0f ? command.FontSize / style.FontSize : 1f;
        var box = command.Size;
        var maxWidth = style.Wrap ? box.X : float.PositiveInfinity;
        var size = command.FontSize;
        TextLayout.Lines(text, size, maxWidth, style.RichText, _lines, metrics);
        if (style.BestFitMinSize > 0f)
        {
            var smallest = style.BestFitMinSize * scale;
            // Widths and breaks depend on the size, so each step lays out again. A step is at
            // least 1 and stops at the minimum, where text may still overflow.
            while (size > smallest && !Fits(size, box))
            {
                size = MathF.Max(smallest, size - MathF.Max(1f, scale));
                TextLayout.Lines(text, size, maxWidth, style.RichText, _lines, metrics);
            }
        }

        // Alignment counts row by row, three columns each: 5 is row 1, column 2, so middle right.
        var row = (int)style.Alignment / 3;
        var column = (int)style.Alignment % 3;
        var height = _lines.Count * size;
        var top = command.Position.Y + row switch { 0 => 0f, 1 => (box.Y - height) * 0.5f, _ => box.Y - height };
        var outline = style.OutlineDistance * scale;
        if (outline != Vector2.Zero)
        {
            var outlineTint = Multiply(style.OutlineColor, tint.A);
            // Four copies pushed out diagonally make the outline; raylib's y runs down, the distance's y up.
            foreach (var offset in (ReadOnlySpan<Vector2>)[new(outline.X, -outline.Y), new(-outline.X, outline.Y), new(outline.X, outline.Y), new(-outline.X, -outline.Y)])
                PaintLines(command, text, size, top, column, offset, outlineTint, tags: false);
        }
        PaintLines(command, text, size, top, column, Vector2.Zero, tint, style.RichText);
    }

    private bool Fits(float size, Vector2 box)
    {
        if (_lines.Count * size > box.Y) return false;
        foreach (var line in _lines)
            if (line.Width > box.X) return false;
        return true;
    }

    private void PaintLines(in DrawCommand command, string text, float size, float top, int column, Vector2 offset, RlColor tint, bool tags)
    {
        var colour = tint;
        var y = top + offset.Y;
        foreach (var line in _lines)
        {
            // Column 0, 1 or 2 puts none, half or all of the free width on the left: 80 free in
            // column 1 shifts by 40.
            var x = command.Position.X + offset.X + (command.Size.X - line.Width) * column * 0.5f;
            var i = line.Start;
            while (i < line.End)
            {
                // Tags are skipped in outline passes too, or the copies would not line up with the
                // letters.
                if (command.Style!.RichText && text[i] == '<')
                {
                    var after = TextLayout.SkipTag(text, i, out var tagColour, out var closes);
                    if (after > i)
                    {
                        if (tags) colour = closes ? tint : Multiply(tagColour, tint.A);
                        i = after;
                        continue;
                    }
                }
                var codepoint = TextLayout.CodepointAt(text, i, out var length);
                if (codepoint != ' ') Raylib.DrawTextCodepoint(font, codepoint, new Vector2(x, y), size, colour);
                x += metrics.Advance(codepoint, size);
                i += length;
            }
            y += size;
        }
    }

    /// <summary>
    /// Only alpha is scaled: 0.5 with an alpha of 200 gives 100, so tag colours and outlines fade
    /// with the text.
    /// </summary>
    private static RlColor Multiply(Engine.Color c, byte alpha) => new(
        (byte)MathF.Round(Math.Clamp(c.r, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.g, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.b, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.a, 0f, 1f) * alpha));
}
