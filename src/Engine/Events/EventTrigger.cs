namespace Engine;

/// <summary>
/// Receives every kind of event on its object and calls the callbacks of its <see cref="triggers"/>
/// entries whose <see cref="Entry.eventID"/> matches, entries in list order, callbacks in their order.
/// Because it handles every kind, events bubbling up from children stop at its object. The event
/// system hands it the kind itself; the handler methods are for code that calls them directly.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler,
    ISubmitHandler, ICancelHandler
{
    /// <summary>One event kind and the callbacks it runs.</summary>
    public sealed class Entry
    {
        /// <summary>The kind of event this entry reacts to.</summary>
        public EventTriggerType eventID = EventTriggerType.PointerClick;

        /// <summary>Called in order with the event's data.</summary>
        public List<Action<BaseEventData>> callback = new();
    }

    /// <summary>The entries, several of one kind allowed.</summary>
    public List<Entry> triggers { get; set; } = new();

    // A destroyed trigger never runs again: let go of the callbacks, which may be script callbacks.
    protected override void OnDestroy()
    {
        foreach (var entry in triggers) entry?.callback.Clear();
        triggers.Clear();
    }

    /// <summary>Runs the entries of <paramref name="kind"/> with <paramref name="data"/>.</summary>
    internal void Run(EventTriggerType kind, BaseEventData data)
    {
        // Counts are read once: an entry or callback added by a callback runs from the next event on.
        var entryCount = triggers.Count;
        for (var i = 0; i < entryCount && i < triggers.Count; i++)
        {
            var entry = triggers[i];
            if (entry is null || entry.eventID != kind) continue;
            var callbacks = entry.callback;
            var count = callbacks.Count;
            for (var j = 0; j < count && j < callbacks.Count; j++)
            {
                callbacks[j]?.Invoke(data);
            }
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);
    public void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
    public void OnUpdateSelected(BaseEventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);
    public void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);
    public void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);
    public void OnMove(AxisEventData eventData) => Run(EventTriggerType.Move, eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public void OnSubmit(BaseEventData eventData) => Run(EventTriggerType.Submit, eventData);
    public void OnCancel(BaseEventData eventData) => Run(EventTriggerType.Cancel, eventData);
}
