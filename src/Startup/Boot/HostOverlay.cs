using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Host;

namespace Startup;

/// <summary>
/// Painted over the game in its own screen pixels: a loading bar while the host preloads its scripts,
/// and the latest error of the engine log (a failed <c>main</c> or hook, with its traceback and the
/// script lines around the failing one) while the game keeps running. Both stay inside the safe area.
/// </summary>
public sealed partial class HostOverlay : IFrameSystem, ILogSink
{
    /// <summary>The keys the panel names in its last line; the window acts on them.</summary>
    public const string KeysHint = "F6 restart · F7 copy · F8 dismiss";

    // How many lines of the failing script are shown before and after the failing one.
    private const int SourceContext = 2;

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

    /// <summary>The error the panel shows, with the script lines around it, or null when it shows none.</summary>
    public string? ShownError
    {
        get
        {
            lock (_lock) return _latestError is null ? null : WithSource(_latestError);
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
        var safe = SafeFrame.Current;
        if (GameBehavior.sInst?.LoadingProgress is { } progress) DrawLoadingBar(frame, safe, progress);
        var (panel, lines) = Panel((int)safe.Width);
        if (panel is null) return;
        // As high as the text, so the game stays in sight below it.
        var panelHeight = MathF.Min(safe.Height, lines * FontSize + 2 * Margin);
        frame.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Position = new Vector2(safe.CenterX, safe.Top + panelHeight / 2f),
            Size = new Vector2(safe.Width, panelHeight),
            Tint = new Color(0.3f, 0.02f, 0.02f, 0.9f),
        });
        frame.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Position = new Vector2(safe.Left + Margin, safe.Top + Margin),
            Size = new Vector2(safe.Width - 2 * Margin, panelHeight - 2 * Margin),
            Tint = new Color(1f, 0.85f, 0.8f, 1f),
            Text = panel,
            FontSize = FontSize,
        });
    }

    private static void DrawLoadingBar(DrawList frame, in SafeFrame safe, float progress)
    {
        var barWidth = safe.Width * 0.6f;
        var left = safe.CenterX - barWidth / 2f;
        var y = safe.Top + safe.Height * 0.75f;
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
            Position = new Vector2(safe.CenterX, y),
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
                _panel = Wrap(header + ": " + WithSource(_latestError) + "\n\n" + KeysHint, columns, MaxPanelLines);
                _panelWidth = width;
                _panelLines = _panel.Count(c => c == '\n') + 1;
            }
            return (_panel, _panelLines);
        }
    }

    /// <summary>
    /// <paramref name="error"/> followed by the lines of the script it names first ("lua/a.lua:12:")
    /// around the failing one, when the content holds that script as text.
    /// </summary>
    internal static string WithSource(string error)
    {
        if (ScriptPosition().Match(error) is not { Success: true } match || AssetStore.Current?.Content is not { } content) return error;
        var address = match.Groups[1].Value;
        var line = int.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        byte[] bytes;
        try
        {
            bytes = content.Read(address);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return error;
        }
        // Precompiled (27) and scrambled (155) chunks have no lines to show.
        if (bytes.Length == 0 || bytes[0] is 27 or 155) return error;
        var lines = Encoding.UTF8.GetString(bytes).Replace("\r", "").Split('\n');
        if (line < 1 || line > lines.Length) return error;
        var excerpt = new StringBuilder(error).Append("\n\n").Append(address).Append('\n');
        for (var n = Math.Max(1, line - SourceContext); n <= Math.Min(lines.Length, line + SourceContext); n++)
            excerpt.Append(n == line ? "> " : "  ").Append(n.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(4)).Append("  ").Append(lines[n - 1]).Append('\n');
        return excerpt.ToString().TrimEnd('\n');
    }

    [GeneratedRegex(@"(lua/[^\s:""']+\.lua):(\d+):")]
    private static partial Regex ScriptPosition();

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
