using System.Globalization;

namespace Engine;

/// <summary>
/// Breaks a text into lines the way the renderer draws it: at "\n", and, when wrapping, between words
/// (inside a word that alone is too wide). Colour tags (<c>&lt;color=#rrggbb&gt;</c>, <c>#rrggbbaa</c>
/// or a name, closed by <c>&lt;/color&gt;</c>) take no room. Widths come from <see cref="Metrics"/>.
/// </summary>
public static class TextLayout
{
    /// <summary>A line: characters <see cref="Start"/> to <see cref="End"/> (exclusive) and its width in pixels.</summary>
    public struct Line
    {
        public int Start;
        public int End;
        public float Width;
    }

    internal static readonly IGlyphMetrics Estimate = new EstimatedMetrics();

    /// <summary>
    /// The font measurements of the current loop (<see cref="EngineLoop.GlyphMetrics"/>, where a platform
    /// installs its font's); without a loop, an estimate of 0.55 of the size per character.
    /// </summary>
    public static IGlyphMetrics Metrics => EngineLoop.Current?.GlyphMetrics ?? Estimate;

    /// <summary>Fills <paramref name="lines"/> with the lines of <paramref name="text"/> at <paramref name="fontSize"/>, wrapped to <paramref name="maxWidth"/> unless it is infinite, measured with <see cref="Metrics"/>.</summary>
    public static void Lines(string text, float fontSize, float maxWidth, bool richText, List<Line> lines) =>
        Lines(text, fontSize, maxWidth, richText, lines, Metrics);

    /// <summary>Fills <paramref name="lines"/> as <see cref="Lines(string, float, float, bool, List{Line})"/> does, measured with <paramref name="metrics"/>.</summary>
    public static void Lines(string text, float fontSize, float maxWidth, bool richText, List<Line> lines, IGlyphMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        lines.Clear();
        int start = 0, lastSpace = -1;
        float width = 0f, widthAtSpace = 0f, spaceAdvance = 0f;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (richText && c == '<')
            {
                var after = SkipTag(text, i, out _, out _);
                if (after > i)
                {
                    i = after;
                    continue;
                }
            }
            if (c == '\n')
            {
                lines.Add(new Line { Start = start, End = i, Width = width });
                start = ++i;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            var codepoint = CodepointAt(text, i, out var length);
            var advance = metrics.Advance(codepoint, fontSize);
            if (width + advance > maxWidth && i > start && c != ' ')
            {
                if (lastSpace >= start)
                {
                    lines.Add(new Line { Start = start, End = lastSpace, Width = widthAtSpace });
                    start = lastSpace + 1;
                    width -= widthAtSpace + spaceAdvance;
                    lastSpace = -1;
                }
                else
                {
                    lines.Add(new Line { Start = start, End = i, Width = width });
                    start = i;
                    width = 0f;
                }
                continue;
            }
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
                spaceAdvance = advance;
            }
            width += advance;
            i += length;
        }
        lines.Add(new Line { Start = start, End = text.Length, Width = width });
    }

    /// <summary>The codepoint at <paramref name="index"/> (a surrogate pair counts as one) and how many chars it takes.</summary>
    public static int CodepointAt(string text, int index, out int length)
    {
        var c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, text[index + 1]);
        }
        length = 1;
        return c;
    }

    /// <summary>
    /// When a colour tag starts at <paramref name="index"/>, the index after it, with the colour it opens
    /// (<paramref name="closes"/> for <c>&lt;/color&gt;</c>); otherwise <paramref name="index"/> itself.
    /// </summary>
    public static int SkipTag(string text, int index, out Color colour, out bool closes)
    {
        colour = default;
        closes = false;
        var rest = text.AsSpan(index);
        if (rest.StartsWith("</color>", StringComparison.OrdinalIgnoreCase))
        {
            closes = true;
            return index + 8;
        }
        if (!rest.StartsWith("<color=", StringComparison.OrdinalIgnoreCase)) return index;
        var end = rest.IndexOf('>');
        if (end < 0) return index;
        var value = rest[7..end].Trim('"');
        if (!TryParseColour(value, out colour)) return index;
        return index + end + 1;
    }

    private static bool TryParseColour(ReadOnlySpan<char> value, out Color colour)
    {
        colour = default;
        if (value.Length is 7 or 9 && value[0] == '#'
            && uint.TryParse(value[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var bits))
        {
            if (value.Length == 7) bits = (bits << 8) | 0xff;
            colour = new Color((bits >> 24) / 255f, ((bits >> 16) & 0xff) / 255f, ((bits >> 8) & 0xff) / 255f, (bits & 0xff) / 255f);
            return true;
        }
        Color? named = value switch
        {
            "red" => Color.red,
            "green" => Color.green,
            "blue" => Color.blue,
            "white" => Color.white,
            "black" => Color.black,
            "yellow" => Color.yellow,
            "cyan" => new Color(0, 1, 1, 1),
            "magenta" => new Color(1, 0, 1, 1),
            "grey" or "gray" => Color.gray,
            _ => null,
        };
        colour = named.GetValueOrDefault();
        return named.HasValue;
    }

    private sealed class EstimatedMetrics : IGlyphMetrics
    {
        public float Advance(int codepoint, float fontSize) => (codepoint == ' ' ? 0.3f : 0.55f) * fontSize;
    }
}
