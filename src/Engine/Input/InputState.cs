using System.Numerics;

namespace Engine;

/// <summary>
/// The keyboard, mouse and touches of one world, frame by frame. The platform posts what it saw as
/// <see cref="InputEvent"/>s in order, as often as it polls, and calls <see cref="BeginFrame"/> once before
/// each <see cref="EngineLoop.Step"/>: every event since the last frame counts for the new one, so a key
/// or a button pressed and released between two frames is still down and up in that frame, and a
/// press and release of the left button reach the event system as a click. Main thread only.
/// </summary>
/// <remarks>
/// The pointer is also touch 0 while the left button is down. Holding Alt while it is down adds touch 1
/// at the point mirrored through the screen's centre, so dragging away from or towards the centre
/// pinches on a desktop.
/// </remarks>
public sealed class InputState
{
    /// <summary>Mouse buttons tracked: 0 left, 1 right, 2 middle.</summary>
    public const int ButtonCount = 3;

    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    private readonly EngineLoop _loop;
    private List<InputEvent> _queued = [];
    private List<InputEvent> _applied = [];
    private readonly bool[] _keyHeld = new bool[KeyCount];
    private readonly bool[] _keyDown = new bool[KeyCount];
    private readonly bool[] _keyUp = new bool[KeyCount];
    private readonly bool[] _buttonHeld = new bool[ButtonCount];
    private readonly bool[] _buttonDown = new bool[ButtonCount];
    private readonly bool[] _buttonUp = new bool[ButtonCount];
    private readonly Touch[] _touches = new Touch[2];
    private int _touchCount;
    private bool _anyKeyDown;
    private Vector2 _scroll;
    private Vector2 _pointer;
    private bool _present;
    private int _presses;
    private int _releases;
    private bool _primaryActive;
    private bool _primaryEndsNextFrame;
    private Vector2 _primaryLast;
    private bool _secondActive;
    private Vector2 _secondLast;

    private int _frame;

    internal InputState(EngineLoop loop) => _loop = loop;

    /// <summary>Where the frames' events come from instead of what the platform posts (a replay), or none.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>Adds each frame's events after what the platform posted (clicks a test scripted), or none; a <see cref="Source"/> overrides it.</summary>
    public IInputSource? Supplement { get; set; }

    /// <summary>Told of each frame's events (a recording), or none.</summary>
    public IInputRecorder? Recorder { get; set; }

    /// <summary>Queues what the platform saw; it counts from the next <see cref="BeginFrame"/>.</summary>
    public void Post(in InputEvent e) => _queued.Add(e);

    /// <summary>Events posted since the last frame.</summary>
    public int PendingCount => _queued.Count;

    /// <summary>The events this frame was made of, in the order they were posted (typed characters and key repeats included).</summary>
    public ReadOnlySpan<InputEvent> FrameEvents => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_applied);

    /// <summary>
    /// Starts a frame: applies the events posted since the last one, in order, and sets the world's
    /// <see cref="EngineLoop.Pointer"/> from them.
    /// </summary>
    public void BeginFrame()
    {
        Array.Clear(_keyDown);
        Array.Clear(_keyUp);
        Array.Clear(_buttonDown);
        Array.Clear(_buttonUp);
        _anyKeyDown = false;
        _scroll = Vector2.Zero;
        _presses = _releases = 0;
        _frame++;
        if (Source is { } source)
        {
            // The platform's own input is dropped: the frame gets what the source says, no more.
            _queued.Clear();
            source.EventsOf(_frame, _queued);
        }
        else
        {
            Supplement?.EventsOf(_frame, _queued);
        }
        Recorder?.Record(_frame, _queued);
        foreach (var e in _queued) Apply(e);
        (_applied, _queued) = (_queued, _applied);
        _queued.Clear();
        UpdateTouches();
        _loop.Pointer = new PointerState
        {
            Position = _pointer,
            Present = _present,
            Pressed = _present && _buttonHeld[0],
            Scroll = _present ? _scroll : Vector2.Zero,
            Presses = _presses,
            Releases = _releases,
        };
    }

    private void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown when IsKey(e.Key):
                if (_keyHeld[(int)e.Key]) break; // key repeat
                _keyHeld[(int)e.Key] = _keyDown[(int)e.Key] = _anyKeyDown = true;
                break;
            case InputEventKind.KeyUp when IsKey(e.Key):
                if (!_keyHeld[(int)e.Key]) break;
                _keyHeld[(int)e.Key] = false;
                _keyUp[(int)e.Key] = true;
                break;
            case InputEventKind.ButtonDown when IsButton(e.Button):
                MoveTo(e.Position);
                if (_buttonHeld[e.Button]) break;
                _buttonHeld[e.Button] = _buttonDown[e.Button] = true;
                if (e.Button == 0) _presses++;
                break;
            case InputEventKind.ButtonUp when IsButton(e.Button):
                if (!_buttonHeld[e.Button]) break;
                _buttonHeld[e.Button] = false;
                _buttonUp[e.Button] = true;
                if (e.Button == 0) _releases++;
                break;
            case InputEventKind.PointerMove:
                MoveTo(e.Position);
                break;
            case InputEventKind.PointerLeave:
                _present = false;
                break;
            case InputEventKind.Wheel:
                _scroll += e.Delta;
                break;
        }
    }

    private void MoveTo(Vector2 position)
    {
        _pointer = position;
        _present = true;
    }

    private static bool IsKey(KeyCode key) => key > KeyCode.None && (int)key < KeyCount;

    private static bool IsButton(int button) => (uint)button < ButtonCount;

    private void UpdateTouches()
    {
        _touchCount = 0;
        var primaryEnded = false;
        if (_primaryEndsNextFrame)
        {
            _primaryEndsNextFrame = false;
            _primaryActive = false;
            primaryEnded = true;
            Add(0, _primaryLast, _primaryLast, TouchPhase.Ended);
        }
        else if (!_primaryActive && _buttonDown[0] && _present)
        {
            _primaryActive = true;
            // Pressed and released within this frame: the finger is seen down now and lifted next frame.
            _primaryEndsNextFrame = !_buttonHeld[0];
            Add(0, _pointer, _pointer, TouchPhase.Began);
            _primaryLast = _pointer;
        }
        else if (_primaryActive)
        {
            var phase = !_buttonHeld[0] || !_present ? TouchPhase.Ended : _pointer != _primaryLast ? TouchPhase.Moved : TouchPhase.Stationary;
            var at = _present ? _pointer : _primaryLast;
            Add(0, at, _primaryLast, phase);
            _primaryLast = at;
            if (phase == TouchPhase.Ended)
            {
                _primaryActive = false;
                primaryEnded = true;
            }
        }

        var wantSecond = _primaryActive && !primaryEnded && !_primaryEndsNextFrame
            && (_keyHeld[(int)KeyCode.LeftAlt] || _keyHeld[(int)KeyCode.RightAlt]);
        if (wantSecond)
        {
            var mirrored = new Vector2(Screen.width, Screen.height) - _primaryLast;
            var phase = !_secondActive ? TouchPhase.Began : mirrored != _secondLast ? TouchPhase.Moved : TouchPhase.Stationary;
            Add(1, mirrored, _secondActive ? _secondLast : mirrored, phase);
            _secondActive = true;
            _secondLast = mirrored;
        }
        else if (_secondActive)
        {
            Add(1, _secondLast, _secondLast, TouchPhase.Ended);
            _secondActive = false;
        }
    }

    private void Add(int finger, Vector2 position, Vector2 last, TouchPhase phase) =>
        _touches[_touchCount++] = new Touch(finger, position, position - last, phase);

    internal bool GetKey(KeyCode key) => IsKey(key) && (_keyHeld[(int)key] || _keyDown[(int)key]);
    internal bool GetKeyDown(KeyCode key) => IsKey(key) && _keyDown[(int)key];
    internal bool GetKeyUp(KeyCode key) => IsKey(key) && _keyUp[(int)key];
    internal bool AnyKey => _anyKeyDown || Array.IndexOf(_keyHeld, true) >= 0;
    internal bool AnyKeyDown => _anyKeyDown;
    internal bool GetButton(int button) => IsButton(button) && (_buttonHeld[button] || _buttonDown[button]);
    internal bool GetButtonDown(int button) => IsButton(button) && _buttonDown[button];
    internal bool GetButtonUp(int button) => IsButton(button) && _buttonUp[button];
    internal Vector2 PointerPosition => _pointer;
    internal bool PointerPresent => _present;
    internal Vector2 Scroll => _scroll;
    internal int TouchCount => _touchCount;

    internal Touch GetTouch(int index) => (uint)index < (uint)_touchCount
        ? _touches[index]
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"touch index {index} invalid: {_touchCount} touches this frame");
}
