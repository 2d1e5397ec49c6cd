using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Startup;

/// <summary>
/// The on-screen stats, painted over the game in its screen pixels (inside the safe area) while <see cref="FrameStats.OverlayShown"/>:
/// the frame rate and the figures of the last frames as text, and a graph of the last
/// <see cref="FrameStats.History"/> frame times split into scripts, engine and drawing. The text is
/// rebuilt a few times a second; in between a frame allocates nothing.
/// </summary>
internal sealed class StatsOverlay(FrameStats stats) : IFrameSystem
{
    private const float FontSize = 18f;
    private const float Padding = 8f;
    private const float GraphHeight = 100f;
    // The graph's top is this long a frame; a line marks a 60 Hz frame.
    private const float GraphMs = 33.3f;
    private const float TargetMs = 1000f / 60f;
    private const int TextLines = 5;
    private static readonly long TextPeriod = Stopwatch.Frequency / 4;

    public static readonly Color ScriptColour = new(0.95f, 0.7f, 0.2f, 1f);
    public static readonly Color EngineColour = new(0.3f, 0.55f, 0.95f, 1f);
    public static readonly Color DrawingColour = new(0.35f, 0.85f, 0.4f, 1f);
    public static readonly Color PanelColour = new(0f, 0f, 0f, 0.75f);

    private string _text = "";
    private long _textAt;
    private bool _textHasFigures;

    /// <summary>The width of the panel: the graph's bars are this many pixels apart.</summary>
    public static float PanelWidth(int screenWidth) => MathF.Min(screenWidth, 2 * FrameStats.History + 2 * Padding);

    void IFrameSystem.Draw(DrawList frame)
    {
        if (!stats.OverlayShown) return;
        var now = Stopwatch.GetTimestamp();
        // Until the first measured frame the text has no figures: build it again as soon as there are some.
        if (now - _textAt >= TextPeriod || !_textHasFigures)
        {
            _textHasFigures = stats.Count > 0;
            _textAt = now;
            _text = Describe(stats);
        }
        var safe = SafeFrame.Current;
        var width = PanelWidth((int)safe.Width);
        var height = Padding * 3 + TextLines * FontSize + GraphHeight;
        frame.Add(new DrawCommand { Kind = DrawKind.Quad, Position = new Vector2(safe.Left + width / 2, safe.Top + height / 2), Size = new Vector2(width, height), Tint = PanelColour });
        frame.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Position = new Vector2(safe.Left + Padding, safe.Top + Padding),
            Size = new Vector2(width - 2 * Padding, TextLines * FontSize),
            Tint = new Color(1f, 1f, 1f, 1f),
            Text = _text,
            FontSize = FontSize,
        });
        DrawGraph(frame, safe.Left + Padding, safe.Top + height - Padding, width - 2 * Padding);
    }

    private void DrawGraph(DrawList frame, float left, float bottom, float width)
    {
        var bar = width / FrameStats.History;
        var scale = GraphHeight / GraphMs;
        // Oldest on the left, newest on the right.
        for (var age = 0; age < stats.Count; age++)
        {
            var i = (stats.Newest - age + FrameStats.History) % FrameStats.History;
            var x = left + width - (age + 0.5f) * bar;
            var y = bottom;
            y = Segment(frame, x, y, bar, stats.ScriptMs[i] * scale, bottom, ScriptColour);
            y = Segment(frame, x, y, bar, stats.EngineMs[i] * scale, bottom, EngineColour);
            Segment(frame, x, y, bar, stats.DrawingMs[i] * scale, bottom, DrawingColour);
        }
        frame.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Position = new Vector2(left + width / 2, bottom - TargetMs * scale),
            Size = new Vector2(width, 1),
            Tint = new Color(1f, 1f, 1f, 0.5f),
        });
    }

    /// <summary>A piece of a bar from <paramref name="y"/> upwards, clipped at the graph's top; returns its top.</summary>
    private static float Segment(DrawList frame, float x, float y, float width, float height, float bottom, Color colour)
    {
        height = MathF.Min(height, y - (bottom - GraphHeight));
        if (height <= 0) return y;
        frame.Add(new DrawCommand { Kind = DrawKind.Quad, Position = new Vector2(x, y - height / 2), Size = new Vector2(width, height), Tint = colour });
        return y - height;
    }

    /// <summary>The panel's text: averages over the last half second of frames.</summary>
    internal static string Describe(FrameStats stats)
    {
        double frameMs = 0, scripts = 0, engine = 0, drawing = 0;
        var n = 0;
        for (; n < stats.Count && frameMs < 500; n++)
        {
            var i = (stats.Newest - n + FrameStats.History) % FrameStats.History;
            frameMs += stats.FrameMs[i];
            scripts += stats.ScriptMs[i];
            engine += stats.EngineMs[i];
            drawing += stats.DrawingMs[i];
        }
        if (n == 0) return "stats: waiting for a frame";
        var fps = frameMs > 0 ? 1000 * n / frameMs : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"""
            {fps:0.0} fps   {frameMs / n:0.00} ms a frame
            scripts {scripts / n:0.00} ms   engine {engine / n:0.00} ms   drawing {drawing / n:0.00} ms
            draw calls {stats.DrawCalls}   sprites {stats.Sprites}
            Lua heap {stats.LuaHeapBytes / 1048576.0:0.0} MB   managed heap {stats.ManagedHeapBytes / 1048576.0:0.0} MB
            live objects {stats.LiveObjects}
            """);
    }
}
