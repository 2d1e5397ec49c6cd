using System.Numerics;
using Engine;
using GameHost.Engine.Tests.UI;

namespace GameHost.Engine.Tests.InputTests;

[Collection(SerialCollection.Name)]
public sealed class InputStateTests : IDisposable
{
    private readonly UIScene _scene = new();
    private readonly List<string> _log = [];

    public void Dispose() => _scene.Dispose();

    private InputState State => _scene.World.Loop.Input;

    private void Frame(params InputEvent[] events)
    {
        foreach (var e in events) State.Post(e);
        State.BeginFrame();
        _scene.World.Step();
    }

    private static string Key(KeyCode k) =>
        $"{(global::Engine.Input.GetKeyDown(k) ? "D" : "-")}{(global::Engine.Input.GetKey(k) ? "H" : "-")}{(global::Engine.Input.GetKeyUp(k) ? "U" : "-")}";

    public static TheoryData<string, string, string> KeySequences => new()
    {
        // events of one frame ("d" down, "u" up, "." frame boundary) → state of each frame (down, held, up)
        { "d", "DH-", "held" },
        { "du", "DHU", "released within the frame" },
        { "d.u", "DH- --U", "released next frame" },
        { "dd.d", "DH- -H-", "repeats are no new presses" },
        { "d.ud", "DH- DHU", "released and pressed again between frames" },
        { "u", "---", "a release without a press" },
    };

    [Theory]
    [MemberData(nameof(KeySequences))]
    public void Keys_pressed_and_released_between_frames_are_never_lost(string sequence, string expected, string _)
    {
        var seen = new List<string>();
        foreach (var frame in sequence.Split('.'))
        {
            Frame(frame.Select(c => c == 'd' ? InputEvent.KeyDown(KeyCode.Space) : InputEvent.KeyUp(KeyCode.Space)).ToArray());
            seen.Add(Key(KeyCode.Space));
        }
        Assert.Equal(expected, string.Join(" ", seen));
        Frame();
        Assert.False(global::Engine.Input.GetKeyDown(KeyCode.Space) || global::Engine.Input.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void Keys_are_asked_by_name_in_either_case_and_an_unknown_name_is_refused()
    {
        Frame(InputEvent.KeyDown(KeyCode.LeftShift), InputEvent.KeyDown(KeyCode.A), InputEvent.KeyDown(KeyCode.Alpha7), InputEvent.KeyDown(KeyCode.Return));
        Assert.True(global::Engine.Input.GetKeyDown("Left Shift"));
        Assert.True(global::Engine.Input.GetKey("a") && global::Engine.Input.GetKey("A") && global::Engine.Input.GetKey("7") && global::Engine.Input.GetKey("enter"));
        Assert.False(global::Engine.Input.GetKey("b"));
        Assert.True(global::Engine.Input.anyKeyDown);
        Assert.Contains("unknown key name 'hyper'", Assert.Throws<ArgumentException>(() => global::Engine.Input.GetKey("hyper")).Message);
    }

    [Fact]
    public void Mouse_buttons_wheel_and_position_follow_the_events()
    {
        var at = new Vector2(100, 200);
        Frame(InputEvent.Move(at), InputEvent.ButtonDown(1, at), InputEvent.ButtonDown(2, at), InputEvent.ButtonUp(2, at),
            InputEvent.Wheel(new Vector2(0, 1)), InputEvent.Wheel(new Vector2(0, 2)));
        Assert.True(global::Engine.Input.GetMouseButtonDown(1) && global::Engine.Input.GetMouseButton(1));
        Assert.True(global::Engine.Input.GetMouseButtonDown(2) && global::Engine.Input.GetMouseButtonUp(2));
        Assert.False(global::Engine.Input.GetMouseButton(0));
        Assert.Equal(new Vector2(0, 3), global::Engine.Input.mouseScrollDelta);
        Assert.Equal(new Vector3(at, 0), global::Engine.Input.mousePosition);
        Assert.Equal(0, global::Engine.Input.touchCount); // only the left button is a finger
        Frame(InputEvent.Leave());
        Assert.False(global::Engine.Input.mousePresent);
        Assert.Equal(Vector2.Zero, global::Engine.Input.mouseScrollDelta);
        Assert.False(global::Engine.Input.GetMouseButtonDown(1));
        Assert.True(global::Engine.Input.GetMouseButton(1));
    }

    private sealed class Clickable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string>? Log;
        public void OnPointerDown(PointerEventData e) => Log!.Add("Down");
        public void OnPointerUp(PointerEventData e) => Log!.Add("Up");
        public void OnPointerClick(PointerEventData e) => Log!.Add("Click");
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_delivered_as_a_click_and_as_a_short_touch()
    {
        _scene.Box("button", 0, 0, 200, 200).gameObject.AddComponent<Clickable>().Log = _log;
        var at = new Vector2(50, 50);
        Frame(InputEvent.Move(at));
        Frame(InputEvent.ButtonDown(0, at), InputEvent.ButtonUp(0, at));
        Assert.Equal(["Down", "Up", "Click"], _log);
        Assert.True(global::Engine.Input.GetMouseButtonDown(0) && global::Engine.Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Began, global::Engine.Input.GetTouch(0).phase);
        Frame();
        Assert.Equal(TouchPhase.Ended, Assert.Single(Touches()).phase);
        Frame();
        Assert.Empty(Touches());
        Assert.Equal(3, _log.Count);

        // Released and pressed again between two frames: the old press ends, a new one begins.
        Frame(InputEvent.ButtonDown(0, at));
        Frame(InputEvent.ButtonUp(0, at), InputEvent.ButtonDown(0, at));
        Frame(InputEvent.ButtonUp(0, at));
        Assert.Equal(["Down", "Up", "Click", "Down", "Up", "Click", "Down", "Up", "Click"], _log);
    }

    private static List<Touch> Touches() => Enumerable.Range(0, global::Engine.Input.touchCount).Select(global::Engine.Input.GetTouch).ToList();

    [Fact]
    public void Alt_while_dragging_adds_a_mirrored_second_finger_for_a_pinch()
    {
        var centre = new Vector2(360, 640);
        Frame(InputEvent.ButtonDown(0, centre + new Vector2(10, 0)));
        Assert.Single(Touches());
        Frame(InputEvent.KeyDown(KeyCode.LeftAlt));
        var pair = Touches();
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Began], pair.Select(t => t.phase));
        Assert.Equal(centre - new Vector2(10, 0), pair[1].position);
        Frame(InputEvent.Move(centre + new Vector2(50, 0)));
        pair = Touches();
        Assert.Equal([TouchPhase.Moved, TouchPhase.Moved], pair.Select(t => t.phase));
        Assert.Equal(100f, Vector2.Distance(pair[0].position, pair[1].position));
        Assert.Equal(new Vector2(-40, 0), pair[1].deltaPosition);
        Frame(InputEvent.KeyUp(KeyCode.LeftAlt));
        Assert.Equal([(0, TouchPhase.Stationary), (1, TouchPhase.Ended)], Touches().Select(t => (t.fingerId, t.phase)));
        Frame(InputEvent.KeyDown(KeyCode.LeftAlt), InputEvent.ButtonUp(0, centre));
        Assert.Equal([TouchPhase.Ended], Touches().Select(t => t.phase));
        Assert.Throws<ArgumentOutOfRangeException>(() => global::Engine.Input.GetTouch(1));
    }

    [Fact]
    public void A_frame_of_input_with_keys_buttons_and_two_fingers_allocates_nothing()
    {
        void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                var at = new Vector2(100 + i % 7, 200);
                State.Post(InputEvent.Move(at));
                State.Post(InputEvent.KeyDown(KeyCode.LeftAlt));
                State.Post(InputEvent.ButtonDown(0, at));
                State.Post(InputEvent.Wheel(Vector2.UnitY));
                State.Post(InputEvent.KeyDown(KeyCode.Space));
                State.Post(InputEvent.KeyUp(KeyCode.Space));
                State.BeginFrame();
                _scene.World.Step();
                _ = global::Engine.Input.GetKeyDown(KeyCode.Space) && global::Engine.Input.GetTouch(1).phase == TouchPhase.Moved;
                State.Post(InputEvent.ButtonUp(0, at));
                State.Post(InputEvent.KeyUp(KeyCode.LeftAlt));
                State.BeginFrame();
                _scene.World.Step();
            }
        }
        Frames(50);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
