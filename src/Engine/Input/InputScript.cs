using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>
/// Input for a run, written by hand or recorded: one action a line, "FRAME ACTION ARGUMENTS", with
/// positions in screen pixels from the top-left corner (as in a screenshot). See docs/testing-your-game.md.
/// <code>
/// # the first frame is 1
/// 30 tap 360 640              press at frame 30, release at 31
/// 40 drag 100 900 600 900 10  press, move over 10 frames, release
/// 50 key space                down at 50, up at 51
/// 60 down 100 100 right       one button (left, right, middle; left when none is named)
/// 61 move 120 100
/// 62 up 120 100 right
/// 70 keydown left shift
/// 75 keyup left shift
/// 80 wheel 0 -1
/// 90 leave                    the pointer leaves the screen
/// 600 end                     the run ends after frame 600
/// </code>
/// An <c>options</c> line keeps the launch options of a recording.
/// </summary>
public sealed class InputScript : IInputSource
{
    private const string Actions = "tap, drag, down, up, move, key, keydown, keyup, wheel, leave, end";

    // A frame number fits a run of years at 60 frames a second; a drag lasts at most ten minutes.
    private const int MaxFrame = 1 << 30;
    private const int MaxDragFrames = 36_000;

    // Per frame, in file order; positions still from the top-left (in doubles, so turning them over is
    // exact), turned over when the frame plays.
    private readonly SortedDictionary<int, List<(InputEvent Event, double X, double Y)>> _frames = [];

    private InputScript(IReadOnlyList<string> options) => Options = options;

    /// <summary>The launch options the script was recorded with (its <c>options</c> line), or none.</summary>
    public IReadOnlyList<string> Options { get; }

    /// <summary>The last frame with an event, or 0 for an empty script.</summary>
    public int LastFrame => _frames.Count == 0 ? 0 : _frames.Keys.Max();

    /// <summary>The frame after which the run ends (an <c>end</c> line; a recording ends with one), or none.</summary>
    public int? EndFrame { get; private set; }

    /// <summary>Reads a script; <paramref name="name"/> names it in errors.</summary>
    /// <exception cref="FormatException">A line is not an action; the message names the file, the line and what was expected.</exception>
    public static InputScript Parse(string text, string name)
    {
        var options = new List<string>();
        var script = new InputScript(options);
        var lines = text.Replace("\r", "").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (words.Length == 0) continue;
            try
            {
                if (words[0] == "options") options.AddRange(words[1..]);
                else script.Add(words);
            }
            catch (FormatException e)
            {
                throw new FormatException($"{name}:{i + 1}: {e.Message}");
            }
        }
        return script;
    }

    public void EventsOf(int frame, List<InputEvent> events)
    {
        if (!_frames.TryGetValue(frame, out var recorded)) return;
        foreach (var (e, x, y) in recorded)
        {
            var placed = e.Kind is InputEventKind.ButtonDown or InputEventKind.ButtonUp or InputEventKind.PointerMove;
            events.Add(placed ? e with { Position = new Vector2((float)x, (float)(Screen.height - y)) } : e);
        }
    }

    private void Add(string[] words)
    {
        if (!int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame is < 1 or > MaxFrame)
            throw new FormatException($"a line starts with its frame, a whole number from 1 to {MaxFrame}, not '{words[0]}'");
        if (words.Length < 2) throw new FormatException($"frame {frame} has no action ({Actions})");
        var args = words[2..];
        switch (words[1])
        {
            case "tap":
                Need(args, 2, "tap X Y");
                var at = Point(args, 0);
                At(frame, at, InputEvent.Move(default), InputEvent.ButtonDown(0, default));
                At(frame + 1, at, InputEvent.ButtonUp(0, default));
                break;
            case "drag":
                Need(args, 5, "drag X1 Y1 X2 Y2 FRAMES");
                var from = Point(args, 0);
                var to = Point(args, 2);
                var steps = Whole(args[4], "FRAMES");
                if (steps > MaxDragFrames) throw new FormatException($"a drag lasts at most {MaxDragFrames} frames, not {steps}");
                At(frame, from, InputEvent.Move(default), InputEvent.ButtonDown(0, default));
                for (var s = 1; s <= steps; s++)
                {
                    var t = (double)s / steps;
                    At(frame + s, (from.X + (to.X - from.X) * t, from.Y + (to.Y - from.Y) * t), InputEvent.Move(default));
                }
                At(frame + steps, to, InputEvent.ButtonUp(0, default));
                break;
            case "down" or "up":
                if (args.Length is not (2 or 3)) throw new FormatException($"expected {words[1]} X Y [left|right|middle]");
                var button = args.Length == 3 ? Button(args[2]) : 0;
                At(frame, Point(args, 0), words[1] == "down" ? InputEvent.ButtonDown(button, default) : InputEvent.ButtonUp(button, default));
                break;
            case "move":
                Need(args, 2, "move X Y");
                At(frame, Point(args, 0), InputEvent.Move(default));
                break;
            case "key":
                var key = Key(args);
                At(frame, default, InputEvent.KeyDown(key));
                At(frame + 1, default, InputEvent.KeyUp(key));
                break;
            case "keydown":
                At(frame, default, InputEvent.KeyDown(Key(args)));
                break;
            case "keyup":
                At(frame, default, InputEvent.KeyUp(Key(args)));
                break;
            case "wheel":
                Need(args, 2, "wheel DX DY");
                var (dx, dy) = Point(args, 0);
                At(frame, default, InputEvent.Wheel(new Vector2((float)dx, (float)dy)));
                break;
            case "leave":
                Need(args, 0, "leave");
                At(frame, default, InputEvent.Leave());
                break;
            case "end":
                Need(args, 0, "end");
                if (EndFrame is { } end && end != frame) throw new FormatException($"the run already ends after frame {end}");
                EndFrame = frame;
                break;
            default:
                throw new FormatException($"unknown action '{words[1]}' ({Actions})");
        }
    }

    /// <summary>Adds <paramref name="events"/> to <paramref name="frame"/>; those with a position are at <paramref name="at"/>.</summary>
    private void At(int frame, (double X, double Y) at, params InputEvent[] events)
    {
        if (!_frames.TryGetValue(frame, out var list)) _frames[frame] = list = [];
        foreach (var e in events) list.Add((e, at.X, at.Y));
    }

    private static void Need(string[] args, int count, string form)
    {
        if (args.Length != count) throw new FormatException($"expected {form}");
    }

    private static (double X, double Y) Point(string[] args, int first) => (Number(args[first]), Number(args[first + 1]));

    private static double Number(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)
            ? value
            : throw new FormatException($"'{text}' is not a number");

    private static int Whole(string text, string what) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= 1
            ? value
            : throw new FormatException($"{what} must be a whole number of at least 1, not '{text}'");

    private static int Button(string name) => name switch
    {
        "left" => 0,
        "right" => 1,
        "middle" => 2,
        _ => throw new FormatException($"unknown button '{name}' (left, right, middle)"),
    };

    private static KeyCode Key(string[] args)
    {
        if (args.Length == 0) throw new FormatException("expected a key name");
        var name = string.Join(' ', args);
        try
        {
            return KeyNames.Parse(name);
        }
        catch (ArgumentException)
        {
            throw new FormatException($"unknown key name '{name}'");
        }
    }
}
