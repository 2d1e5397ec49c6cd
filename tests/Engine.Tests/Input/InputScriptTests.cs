/*
 * Covers the text form of input from both ends: parsing action lines into events per frame,
 * reporting bad lines, and writing events with InputRecording so that InputScript.Parse gives them
 * back. Frames and Describe turn a script's events into readable text for comparison. The last
 * test feeds a script into the input state of a live scene, as a replacement for posted events or
 * as an addition to them.
 */
using System.Numerics;
using Engine;

namespace GameHost.Engine.Tests.InputTests;

/// <summary>Input written by hand or recorded, played into frames.</summary>
public sealed class InputScriptTests : IDisposable
{
    private readonly global::GameHost.Engine.Tests.UI.UIScene _scene = new();

    /// <summary>
    /// Runs after _scene is built. The fixed height makes the flipped y predictable: 100 from the
    /// top becomes 900.
    /// </summary>
    public InputScriptTests() => Screen.height = 1000;

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Asks for frames 1 to last and writes a line only for those with events. The list is reused,
    /// so it is emptied before each frame.
    /// </summary>
    private static string Frames(InputScript script, int last)
    {
        var lines = new List<string>();
        var events = new List<InputEvent>();
        for (var frame = 1; frame <= last; frame++)
        {
            events.Clear();
            script.EventsOf(frame, events);
            if (events.Count > 0) lines.Add($"{frame}: " + string.Join(", ", events.Select(Describe)));
        }
        return string.Join("\n", lines);
    }

    private static string Describe(InputEvent e) => e.Kind switch
    {
        InputEventKind.KeyDown or InputEventKind.KeyUp => $"{e.Kind} {e.Key}",
        InputEventKind.ButtonDown or InputEventKind.ButtonUp => $"{e.Kind}{e.Button} {e.Position.X},{e.Position.Y}",
        InputEventKind.PointerMove => $"Move {e.Position.X},{e.Position.Y}",
        InputEventKind.Wheel => $"Wheel {e.Delta.X},{e.Delta.Y}",
        _ => e.Kind.ToString(),
    };

    /// <summary>
    /// A tap or key is released one frame after it goes down. A drag of 4 frames presses in frame
    /// 1, moves a quarter of the way, 25 pixels, in each of frames 2 to 5, and releases in the last
    /// of them.
    /// </summary>
    [Theory]
    // Positions are from the top-left; the engine's screen pixels count from the bottom-left (1000 high).
    [InlineData("3 tap 10 100", "3: Move 10,900, ButtonDown0 10,900\n4: ButtonUp0 10,900")]
    [InlineData("1 drag 0 0 100 0 4", "1: Move 0,1000, ButtonDown0 0,1000\n2: Move 25,1000\n3: Move 50,1000\n4: Move 75,1000\n5: Move 100,1000, ButtonUp0 100,1000")]
    [InlineData("2 key page up  # a comment", "2: KeyDown PageUp\n3: KeyUp PageUp")]
    [InlineData("5 down 1 2 right\n5 up 1 2 right", "5: ButtonDown1 1,998, ButtonUp1 1,998")]
    [InlineData("7 keydown left shift\n9 keyup left shift", "7: KeyDown LeftShift\n9: KeyUp LeftShift")]
    [InlineData("4 wheel 0 -2\n6 leave\n\n# only a comment", "4: Wheel 0,-2\n6: PointerLeave")]
    // Columns lined up with tabs, as an editor may keep them.
    [InlineData("3\ttap\t10\t100\n7\tkeydown\tleft shift", "3: Move 10,900, ButtonDown0 10,900\n4: ButtonUp0 10,900\n7: KeyDown LeftShift")]
    public void Each_action_becomes_the_events_of_its_frames(string text, string expected)
    {
        Assert.Equal(expected, Frames(InputScript.Parse(text, "in.txt"), 10));
    }

    [Theory]
    [InlineData("tap 1 2", "in.txt:1: a line starts with its frame, a whole number from 1 to 1073741824, not 'tap'")]
    [InlineData("2147483647 tap 1 2", "in.txt:1: a line starts with its frame, a whole number from 1 to")]
    [InlineData("1 drag 0 0 1 1 2000000000", "in.txt:1: a drag lasts at most 36000 frames, not 2000000000")]
    [InlineData("\n0 tap 1 2", "in.txt:2: a line starts with its frame")]
    [InlineData("3 tapp 1 2", "in.txt:1: unknown action 'tapp' (tap, drag,")]
    [InlineData("3 tap 1", "in.txt:1: expected tap X Y")]
    [InlineData("3 tap 1 NaN", "in.txt:1: 'NaN' is not a number")]
    [InlineData("3 drag 0 0 1 1 0", "in.txt:1: FRAMES must be a whole number of at least 1, not '0'")]
    [InlineData("3 key hyper", "in.txt:1: unknown key name 'hyper'")]
    [InlineData("3 down 1 2 thumb", "in.txt:1: unknown button 'thumb' (left, right, middle)")]
    [InlineData("3", "in.txt:1: frame 3 has no action")]
    [InlineData("3 end now", "in.txt:1: expected end")]
    [InlineData("3 end\n5 end", "in.txt:2: the run already ends after frame 3")]
    public void A_line_that_is_not_an_action_is_named_with_what_was_expected(string text, string message)
    {
        var error = Assert.Throws<FormatException>(() => InputScript.Parse(text, "in.txt"));

        // Only the beginning is compared, so a row may stop before the end of a long message.
        Assert.StartsWith(message, error.Message);
    }

    [Fact]
    public void A_recording_plays_back_exactly_the_events_it_recorded_with_its_options()
    {
        // 1f / 3 has no finite decimal form, so it exposes rounding in the written text; the empty
        // second frame must come back empty.
        var frames = new[]
        {
            new[] { InputEvent.Move(new Vector2(0.1f, 999.7f)), InputEvent.ButtonDown(0, new Vector2(0.1f, 999.7f)) },
            [],
            [InputEvent.Move(new Vector2(123.456f, 1f / 3)), InputEvent.ButtonUp(0, new Vector2(123.456f, 1f / 3)), InputEvent.KeyDown(KeyCode.Return)],
            [InputEvent.Wheel(new Vector2(0, -1.5f)), InputEvent.KeyUp(KeyCode.Return), InputEvent.Leave(), InputEvent.ButtonDown(2, new Vector2(5, 5))],
        };
        var text = new StringWriter();
        using (var recording = new InputRecording(text, ["--seed", "7"]))
        {
            for (var i = 0; i < frames.Length; i++) recording.Record(i + 1, frames[i]);
            // A last frame without input: the session still ran to it.
            recording.Record(frames.Length + 1, []);
        }

        var script = InputScript.Parse(text.ToString(), "rec.txt");

        Assert.Equal(["--seed", "7"], script.Options);
        // The last frame with events is 4, but the empty fifth one was recorded too and sets the
        // end.
        Assert.Equal((4, 5), (script.LastFrame, script.EndFrame));
        for (var i = 0; i < frames.Length; i++)
        {
            var played = new List<InputEvent>();
            script.EventsOf(i + 1, played);
            Assert.Equal(frames[i], played);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_source_replaces_what_the_platform_posts_and_a_supplement_adds_to_it(bool supplement)
    {
        var input = _scene.World.Loop.Input;
        var script = InputScript.Parse("2 key space", "in.txt");
        if (supplement) input.Supplement = script;
        else input.Source = script;
        // Posted before the first frame, for which the script has nothing: A is held only if the
        // script supplements the platform.
        input.Post(InputEvent.KeyDown(KeyCode.A));

        input.BeginFrame();
        Assert.Equal(supplement, global::Engine.Input.GetKey(KeyCode.A));
        // Frame 2, where the script presses Space in either role.
        input.BeginFrame();
        Assert.True(global::Engine.Input.GetKeyDown(KeyCode.Space));
    }
}
