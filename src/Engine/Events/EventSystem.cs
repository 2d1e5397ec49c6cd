using System.Numerics;

namespace Engine;

/// <summary>
/// Turns the pointer into events. Each frame, before any update, the current event system reads
/// <see cref="EngineLoop.Pointer"/>, finds what lies under it (the topmost raycast-target UI graphic,
/// or else the topmost sprite) and delivers, through <see cref="ExecuteEvents"/>:
/// <list type="bullet">
/// <item>exit and enter to the objects the pointer left and reached (each object up to the common ancestor);</item>
/// <item>on a press: down to the nearest object that handles it (a press that nothing handles goes to
/// the nearest click handler, which alone can then be clicked), initialize potential drag;</item>
/// <item>while pressed and moving: begin drag once the pointer moved <see cref="pixelDragThreshold"/>
/// pixels from the press, then drag on every move;</item>
/// <item>on release: up, drop (when dragging), end drag, then click when the release is over the object
/// that took the press;</item>
/// <item>scroll to the nearest handler under the pointer, and update selected to the selected object.</item>
/// </list>
/// Only the first enabled event system (<see cref="current"/>) processes the pointer.
/// </summary>
public class EventSystem : Behaviour
{
    /// <summary>Presses on the same object closer together than this (seconds, real time) count as one multi-click.</summary>
    private const float MultiClickInterval = 0.3f;

    private PointerEventData? _pointer;
    private BaseEventData? _baseData;
    private Vector2 _lastPosition;
    private bool _hadPosition;
    private bool _wasPressed;
    private bool _selecting;
    private readonly List<GameObject> _exitScratch = new();

    /// <summary>The event system that processes the pointer: the first one enabled in the current world, or none.</summary>
    public static EventSystem? current
    {
        get
        {
            var systems = PresentationSystem.Current?.EventSystems;
            return systems is { Count: > 0 } ? systems[0] : null;
        }
    }

    /// <summary>How far, in pixels, a pressed pointer must move before a drag begins (10 by default).</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>The selected object, or none.</summary>
    public GameObject? currentSelectedGameObject { get; private set; }

    /// <summary>The pointer's data as of the last processed frame, or none before the first.</summary>
    public PointerEventData? pointerEventData => _pointer;

    /// <summary>True when the pointer was over an object (UI graphic or sprite) in the last processed frame.</summary>
    public bool IsPointerOverGameObject() => EngineObject.IsAlive(_pointer?.pointerEnter);

    /// <summary>
    /// Selects <paramref name="selected"/> (none clears the selection): deselect goes to the previous
    /// selection, then select to the new one.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called from a select or deselect handler.</exception>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting)
            throw new InvalidOperationException(
                $"cannot select '{selected?.name}' while '{currentSelectedGameObject?.name}' is being selected; select from outside select and deselect handlers");
        if (ReferenceEquals(currentSelectedGameObject, selected)) return;
        eventData ??= BaseData();
        _selecting = true;
        try
        {
            ExecuteEvents.Execute(currentSelectedGameObject, eventData, EventTriggerType.Deselect);
            currentSelectedGameObject = selected;
            ExecuteEvents.Execute(selected, eventData, EventTriggerType.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    protected override void OnEnable() => PresentationSystem.Of(gameObject).EventSystems.Add(this);

    protected override void OnDisable()
    {
        PresentationSystem.Of(gameObject).EventSystems.Remove(this);
        ReleaseAll();
    }

    /// <summary>Processes one frame of pointer input against what <paramref name="queue"/> gathered.</summary>
    internal void Process(PointerState state, RenderQueue queue)
    {
        var data = _pointer ??= new PointerEventData(this);
        data.Reset();
        var pressed = state.Present && state.Pressed;
        if (state.Present)
        {
            data.delta = _hadPosition ? state.Position - _lastPosition : Vector2.Zero;
            data.position = state.Position;
            _lastPosition = state.Position;
            _hadPosition = true;
        }
        else
        {
            data.delta = Vector2.Zero;
        }
        data.scrollDelta = state.Present ? state.Scroll : Vector2.Zero;
        data.button = PointerEventData.InputButton.Left;

        var hit = state.Present ? PointerRaycaster.Raycast(queue, data.position) : default;
        data.pointerCurrentRaycast = hit;
        var over = hit.gameObject;

        // A touch enters what it lands on before pressing it, and releases before it leaves.
        if (pressed && !_wasPressed)
        {
            HandleExitAndEnter(data, over);
            Press(data, over);
        }
        else if (!pressed && _wasPressed)
        {
            Release(data, over);
            HandleExitAndEnter(data, over);
        }
        else if (!pressed && state.Present && state.Presses > 0)
        {
            // Pressed and released between two frames: still a click where it happened.
            HandleExitAndEnter(data, over);
            Press(data, over);
            Release(data, over);
        }
        else if (pressed && state.Releases > 0)
        {
            // Released and pressed again between two frames: end the old press, start a new one.
            Release(data, over);
            HandleExitAndEnter(data, over);
            Press(data, over);
        }
        else
        {
            HandleExitAndEnter(data, over);
        }
        _wasPressed = pressed;
        if (pressed) Drag(data);
        if (over is not null && data.IsScrolling()) ExecuteEvents.ExecuteHierarchy(over, data, EventTriggerType.Scroll);
        if (EngineObject.IsAlive(currentSelectedGameObject))
            ExecuteEvents.Execute(currentSelectedGameObject, BaseData(), EventTriggerType.UpdateSelected);
    }

    private void Press(PointerEventData data, GameObject? over)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        // Pressing elsewhere than on the selection clears it.
        var selectable = ExecuteEvents.GetEventHandler(over, EventTriggerType.Select);
        if (!ReferenceEquals(selectable, currentSelectedGameObject) && !_selecting) SetSelectedGameObject(null, data);

        var pressHandler = ExecuteEvents.ExecuteHierarchy(over, data, EventTriggerType.PointerDown)
            ?? ExecuteEvents.GetEventHandler(over, EventTriggerType.PointerClick);
        var now = Time.unscaledTime;
        if (pressHandler is not null && ReferenceEquals(pressHandler, data.lastPress) && now - data.clickTime < MultiClickInterval)
            data.clickCount++;
        else
            data.clickCount = 1;
        data.pointerPress = pressHandler;
        data.rawPointerPress = over;
        data.clickTime = now;

        data.pointerDrag = ExecuteEvents.GetEventHandler(over, EventTriggerType.Drag);
        if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, EventTriggerType.InitializePotentialDrag);
    }

    private void Drag(PointerEventData data)
    {
        if (data.pointerDrag is null || !data.IsPointerMoving()) return;
        if (!data.dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, EventTriggerType.BeginDrag);
            data.dragging = true;
        }
        if (!data.dragging) return;
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            // Another object takes the drag: the press ends for the pressed one without a click.
            ExecuteEvents.Execute(data.pointerPress, data, EventTriggerType.PointerUp);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, EventTriggerType.Drag);
    }

    private bool ShouldStartDrag(PointerEventData data)
    {
        if (!data.useDragThreshold) return true;
        float threshold = pixelDragThreshold;
        return (data.pressPosition - data.position).LengthSquared() >= threshold * threshold;
    }

    private static void Release(PointerEventData data, GameObject? over)
    {
        ExecuteEvents.Execute(data.pointerPress, data, EventTriggerType.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler(over, EventTriggerType.PointerClick);
        var click = data.eligibleForClick && data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickHandler);
        if (data.pointerDrag is not null && data.dragging)
        {
            ExecuteEvents.ExecuteHierarchy(over, data, EventTriggerType.Drop);
            ExecuteEvents.Execute(data.pointerDrag, data, EventTriggerType.EndDrag);
        }
        if (click) ExecuteEvents.Execute(data.pointerPress, data, EventTriggerType.PointerClick);

        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.dragging = false;
        data.pointerDrag = null;
    }

    private void HandleExitAndEnter(PointerEventData data, GameObject? target)
    {
        var hovered = data.hovered;
        var previous = EngineObject.IsAlive(data.pointerEnter) ? data.pointerEnter : null;
        if (target is null || previous is null)
        {
            if (target is null && previous is null && hovered.Count == 0) return;
            // Exit everything hovered; a snapshot because exit handlers may move the pointer's targets.
            _exitScratch.AddRange(hovered);
            hovered.Clear();
            for (var i = 0; i < _exitScratch.Count; i++) ExecuteEvents.Execute(_exitScratch[i], data, EventTriggerType.PointerExit);
            _exitScratch.Clear();
            data.pointerEnter = null;
            if (target is null) return;
            previous = null;
        }
        if (ReferenceEquals(previous, target)) return;

        var common = CommonAncestor(previous, target);
        for (var t = previous?.transform; t is not null && t != common; t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, data, EventTriggerType.PointerExit);
            hovered.Remove(t.gameObject);
        }
        data.pointerEnter = target;
        for (var t = target.transform; t is not null && t != common; t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, data, EventTriggerType.PointerEnter);
            hovered.Add(t.gameObject);
        }
    }

    private static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.transform; t is not null; t = t.parent)
        {
            if (b.transform.IsChildOf(t)) return t;
        }
        return null;
    }

    /// <summary>Ends a press and the hover of a system that stops processing, so no handler is left waiting.</summary>
    private void ReleaseAll()
    {
        if (_pointer is null) return;
        if (_wasPressed) Release(_pointer, null);
        _wasPressed = false;
        HandleExitAndEnter(_pointer, null);
        _hadPosition = false;
    }

    private BaseEventData BaseData()
    {
        var data = _baseData ??= new BaseEventData(this);
        data.Reset();
        return data;
    }
}
