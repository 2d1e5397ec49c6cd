using System.Numerics;

namespace Engine;

/// <summary>
/// The state of one pointer as the event system sees it: where it is, what it pressed, hovers and
/// drags. One instance per pointer is reused from frame to frame; handlers read it during the call
/// and copy what they want to keep.
/// </summary>
public class PointerEventData : BaseEventData
{
    /// <summary>The mouse button (or touch, reported as <see cref="InputButton.Left"/>) the event is about.</summary>
    public enum InputButton
    {
        Left,
        Right,
        Middle,
    }

    private GameObject? _pointerPress;

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    /// <summary>Identifies the pointer: -1 for the mouse or the first touch.</summary>
    public int pointerId { get; set; } = -1;

    /// <summary>Current position in screen pixels (origin bottom-left, y up).</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Where the current press began, in screen pixels.</summary>
    public Vector2 pressPosition { get; set; }

    /// <summary>Scroll movement of this frame (wheel notches; y positive away from the user).</summary>
    public Vector2 scrollDelta { get; set; }

    public InputButton button { get; set; } = InputButton.Left;

    /// <summary>The object the pointer is over (the one that received the last enter), or none.</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>
    /// The object that handled the current press (or would receive its click), or none. Changing it
    /// keeps the previous one in <see cref="lastPress"/>.
    /// </summary>
    public GameObject? pointerPress
    {
        get => _pointerPress;
        set
        {
            if (ReferenceEquals(_pointerPress, value)) return;
            lastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>The object under the pointer when the press began, whether it handled it or not.</summary>
    public GameObject? rawPointerPress { get; set; }

    /// <summary>The previous <see cref="pointerPress"/>, kept to count repeated clicks.</summary>
    public GameObject? lastPress { get; private set; }

    /// <summary>The object that receives the drag events of the current press, or none.</summary>
    public GameObject? pointerDrag { get; set; }

    /// <summary>What is under the pointer this frame.</summary>
    public RaycastResult pointerCurrentRaycast { get; set; }

    /// <summary>What was under the pointer when the press began.</summary>
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The objects that received an enter and no exit yet, innermost first.</summary>
    public List<GameObject> hovered { get; } = new();

    /// <summary>Whether releasing now would click <see cref="pointerPress"/>.</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>Number of clicks in a row on the same object (1 for a single click).</summary>
    public int clickCount { get; set; }

    /// <summary>Unscaled time of the last press, in seconds.</summary>
    public float clickTime { get; set; }

    /// <summary>When false, a drag begins on the first move instead of after the drag threshold.</summary>
    public bool useDragThreshold { get; set; } = true;

    /// <summary>True between begin drag and end drag.</summary>
    public bool dragging { get; set; }

    /// <summary>The camera through which the object under the pointer was seen (none for overlay UI).</summary>
    public Camera? enterEventCamera => pointerCurrentRaycast.camera;

    /// <summary>The camera through which the pressed object was seen (none for overlay UI).</summary>
    public Camera? pressEventCamera => pointerPressRaycast.camera;

    /// <summary>True when the pointer moved this frame.</summary>
    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    /// <summary>True when the scroll wheel moved this frame.</summary>
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"position {position}, delta {delta}, press {pointerPress?.name ?? "none"}, enter {pointerEnter?.name ?? "none"}, drag {pointerDrag?.name ?? "none"}, dragging {dragging}";
}
