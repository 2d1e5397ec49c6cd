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

    void IFrameSystem.Draw(DrawList frame)
    {
        var width = Screen.width;
        var height = Screen.height;
        if (GameBehavior.sInst?.LoadingProgress is { } progress) DrawLoadingBar(frame, width, height, progress);
        var panel = Panel(width);
        if (panel is null) return;
        frame.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Position = new Vector2(width / 2f, height / 2f),
            Size = new Vector2(width, height),
            Tint = new Color(0.08f, 0f, 0f, 0.85f),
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

    /// <summary>The error panel's text, rebuilt only when a new error was logged or the screen width changed.</summary>
    private string? Panel(int width)
    {
        lock (_lock)
        {
            if (_latestError is null) return null;
            if (_panel is not null && _panelWidth == width) return _panel;
            var columns = Math.Max(20, (int)((width - 2 * Margin) / (FontSize * CharWidth)));
            var header = _errorCount == 1 ? "error" : $"error (the latest of {_errorCount})";
            _panel = Wrap(header + ": " + _latestError, columns, MaxPanelLines);
            _panelWidth = width;
            return _panel;
        }
    }

    /// <summary>Hard-wraps <paramref name="text"/> at <paramref name="columns"/>, leaving out the host's own stack frames.</summary>
    internal static string Wrap(string text, int columns, int maxLines)
    {
        var result = new StringBuilder();
        var lines = 0;
        foreach (var raw in text.Replace("\r", "").Replace("\t", "    ").Split('\n'))
        {
            // .NET frames say where the host was, not where the script failed.
            if (raw.StartsWith("   at ", StringComparison.Ordinal) || raw.StartsWith("--- End of", StringComparison.Ordinal)) continue;
            for (var start = 0; start < raw.Length || start == 0; start += columns)
            {
                if (lines == maxLines) return result.Append('…').ToString();
                result.Append(raw.AsSpan(start, Math.Min(columns, raw.Length - start))).Append('\n');
                lines++;
                if (raw.Length == 0) break;
            }
        }
        return result.ToString().TrimEnd('\n');
    }
}
