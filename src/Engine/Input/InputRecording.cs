using System.Globalization;

namespace Engine;

/// <summary>
/// Writes every frame's input as an <see cref="InputScript"/> that plays the same session back: the
/// launch options first, then one line an event, and when it is disposed an <c>end</c> line after the
/// last frame it was told of.
/// </summary>
public sealed class InputRecording : IInputRecorder, IDisposable
{
    private static readonly string[] _buttons = ["left", "right", "middle"];

    private readonly TextWriter _writer;
    private readonly IReadOnlySet<KeyCode> _leftOut;
    private int _lastFrame;

    /// <summary>
    /// Records into <paramref name="writer"/>, which the recording owns, after an <c>options</c> line of
    /// <paramref name="options"/>; presses of the keys in <paramref name="leftOut"/> are not recorded.
    /// </summary>
    public InputRecording(TextWriter writer, IReadOnlyList<string> options, IReadOnlySet<KeyCode>? leftOut = null)
    {
        _writer = writer;
        _leftOut = leftOut ?? new HashSet<KeyCode>();
        _writer.WriteLine("# recorded input: FRAME ACTION ARGUMENTS, positions from the top-left of the screen");
        if (options.Count > 0) _writer.WriteLine("options " + string.Join(' ', options));
    }

    public void Record(int frame, IReadOnlyList<InputEvent> events)
    {
        _lastFrame = frame;
        foreach (var e in events)
        {
            if (e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp && _leftOut.Contains(e.Key)) continue;
            var line = e.Kind switch
            {
                InputEventKind.KeyDown when KeyNames.NameOf(e.Key) is { } name => $"keydown {name}",
                InputEventKind.KeyUp when KeyNames.NameOf(e.Key) is { } name => $"keyup {name}",
                InputEventKind.ButtonDown when (uint)e.Button < 3 => $"down {Position(e)} {_buttons[e.Button]}",
                InputEventKind.ButtonUp when (uint)e.Button < 3 => $"up {Position(e)} {_buttons[e.Button]}",
                InputEventKind.PointerMove => $"move {Position(e)}",
                InputEventKind.PointerLeave => "leave",
                InputEventKind.Wheel => $"wheel {Number(e.Delta.X)} {Number(e.Delta.Y)}",
                _ => null,
            };
            if (line is not null) _writer.WriteLine($"{frame} {line}");
        }
    }

    public void Dispose()
    {
        if (_lastFrame > 0) _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_lastFrame} end"));
        _writer.Dispose();
    }

    // Shortest text that reads back to the same float, so a replay puts the pointer exactly where it was.
    private static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    // In doubles, so turning y over is exact both ways.
    private static string Position(in InputEvent e) =>
        string.Create(CultureInfo.InvariantCulture, $"{(double)e.Position.X:R} {Screen.height - (double)e.Position.Y:R}");
}
