using System.Numerics;
using System.Text;
using Engine;
using Game;

namespace Desktop;

/// <summary>
/// Painted over the game in its own screen pixels: a loading bar while the host preloads its scripts,
/// and the latest error of the engine log (a failed <c>main</c> or hook, with its traceback) while the
/// game keeps running.
/// </summary>
internal sealed class HostOverlay : IFrameSystem, ILogSink
{
    private const float Margin = 24f;
    private const float FontSize = 20f;
    private const float BarHeight = 14f;
    private const int MaxPanelLines = 48;
    // DejaVu Sans averages about this share of its size per character.
    private const float CharWidth = 0.55f;

    private static HostOverlay? _current;

    private readonly object _lock = new();
    private string? _latestError;
    private int _errorCount;
    private string? _panel;
    private int _panelWidth;
    private int _panelLines;

    private HostOverlay()
    {
    }

    /// <summary>The overlay of this process, attached to the engine log once.</summary>
    public static HostOverlay Attach()
    {
        if (_current is null)
        {
            _current = new HostOverlay();
            EngineLog.AddSink(_current);
        }
        return _current;
    }

    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Error) return;
        lock (_lock)
        {
            _latestError = message;
            _errorCount++;
            _panel = null;
        }
    }

    /// <summary>Takes the error panel away until the next error.</summary>
    public void Dismiss()
    {
        lock (_lock)
        {
            _latestError = null;
            _panel = null;
        }
    }

    void IFrameSystem.Draw(DrawList frame)
    {
        var width = Screen.width;
        var height = Screen.height;
        if (GameBehavior.sInst?.LoadingProgress is { } progress) DrawLoadingBar(frame, width, height, progress);
        var (panel, lines) = Panel(width);
        if (panel is null) return;
        // As high as the text, so the game stays in sight below it.
        var panelHeight = MathF.Min(height, lines * FontSize + 2 * Margin);
        frame.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Position = new Vector2(width / 2f, panelHeight / 2f),
            Size = new Vector2(width, panelHeight),
            Tint = new Color(0.3f, 0.02f, 0.02f, 0.9f),
        });
        frame.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Position = new Vector2(Margin, Margin),
            Size = new Vector2(width - 2 * Margin, height - 2 * Margin),
            Tint = new Color(1f, 0.85f, 0.8f, 1f),
            Text = panel,
            FontSize = FontSize,
        });
    }

    private static void DrawLoadingBar(DrawList frame, int width, int height, float progress)
    {
        var barWidth = width * 0.6f;
        var left = (width - barWidth) / 2f;
        var y = height * 0.75f;
        frame.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Position = new Vector2(left, y - BarHeight - 2 * FontSize),
            Size = new Vector2(barWidth, FontSize * 1.5f),
            Tint = new Color(0.8f, 0.8f, 0.85f, 1f),
            Text = "loading scripts",
            FontSize = FontSize,
            Alignment = 1,
        });
        frame.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Position = new Vector2(width / 2f, y),
            Size = new Vector2(barWidth + 4, BarHeight + 4),
            Tint = new Color(0.25f, 0.25f, 0.28f, 1f),
        });
        var fill = barWidth * Math.Clamp(progress, 0f, 1f);
        if (fill > 0)
        {
            frame.Add(new DrawCommand
            {
                Kind = DrawKind.Quad,
                Position = new Vector2(left + fill / 2f, y),
                Size = new Vector2(fill, BarHeight),
                Tint = new Color(0.9f, 0.9f, 0.95f, 1f),
            });
        }
    }

    /// <summary>The error panel's text and its line count, rebuilt only when a new error was logged or the screen width changed.</summary>
    private (string? Text, int Lines) Panel(int width)
    {
        lock (_lock)
        {
            if (_latestError is null) return (null, 0);
            if (_panel is null || _panelWidth != width)
            {
                var columns = Math.Max(20, (int)((width - 2 * Margin) / (FontSize * CharWidth)));
                var header = _errorCount == 1 ? "error" : $"error (the latest of {_errorCount})";
                _panel = Wrap(header + ": " + _latestError, columns, MaxPanelLines);
                _panelWidth = width;
                _panelLines = _panel.Count(c => c == '\n') + 1;
            }
            return (_panel, _panelLines);
        }
    }

    /// <summary>Wraps <paramref name="text"/> at <paramref name="columns"/> (at a space when there is one), leaving out the host's own stack frames.</summary>
    internal static string Wrap(string text, int columns, int maxLines)
    {
        var result = new StringBuilder();
        var lines = 0;
        foreach (var raw in text.Replace("\r", "").Replace("\t", "    ").Split('\n'))
        {
            // .NET frames say where the host was, not where the script failed.
            if (raw.StartsWith("   at ", StringComparison.Ordinal) || raw.StartsWith("--- End of", StringComparison.Ordinal)) continue;
            var rest = raw.AsSpan();
            do
            {
                if (lines == maxLines) return result.Append('…').ToString();
                var take = rest.Length;
                if (take > columns)
                {
                    var space = rest[..columns].LastIndexOf(' ');
                    take = space > 0 ? space + 1 : columns;
                }
                result.Append(rest[..take].TrimEnd(' ')).Append('\n');
                rest = rest[take..];
                lines++;
            }
            while (!rest.IsEmpty);
        }
        return result.ToString().TrimEnd('\n');
    }
}
