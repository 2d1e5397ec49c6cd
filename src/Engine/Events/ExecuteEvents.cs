namespace Engine;

/// <summary>
/// Delivers an event of one kind to the components of an object that implement that kind's handler
/// interface, directly (<see cref="Execute"/>) or to the nearest ancestor that handles it
/// (<see cref="ExecuteHierarchy"/>).
/// </summary>
public static class ExecuteEvents
{
    // Per thread, as the deliveries that use it: two games may run on two threads.
    [ThreadStatic] private static Scratch? t_scratch;

    private sealed class Scratch
    {
        // One list per nesting depth: a handler may deliver another event from inside its call, and the
        // outer delivery must keep walking its own snapshot.
        public readonly List<List<Component>> ByDepth = new();
        public int Depth;
        // Filled and emptied inside CollectHandlers, which runs no handler code, so one list serves every depth.
        public readonly List<Component> All = new();
    }

    /// <summary>
    /// Delivers <paramref name="data"/> as a <paramref name="kind"/> event to every enabled component of
    /// <paramref name="target"/> that handles it, in component order. A handler that throws is logged
    /// and the others still run. Returns true when at least one component handled the event.
    /// </summary>
    /// <exception cref="ArgumentException">The data is not of the type that <paramref name="kind"/> carries.</exception>
    public static bool Execute(GameObject? target, BaseEventData data, EventTriggerType kind)
    {
        ArgumentNullException.ThrowIfNull(data);
        CheckDataType(data, kind);
        if (!EngineObject.IsAlive(target)) return false;

        var scratch = t_scratch ??= new Scratch();
        if (scratch.Depth == scratch.ByDepth.Count) scratch.ByDepth.Add(new List<Component>());
        var handlers = scratch.ByDepth[scratch.Depth];
        scratch.Depth++;
        try
        {
            CollectHandlers(target!, kind, handlers, scratch.All);
            for (var i = 0; i < handlers.Count; i++)
            {
                var handler = handlers[i];
                // An earlier handler may have destroyed or disabled this one.
                if (!ShouldSendTo(handler)) continue;
                try
                {
                    Invoke(handler, data, kind);
                }
                catch (Exception ex)
                {
                    EngineLog.Failure($"{kind} handler {handler.GetType().Name} on {target!.name}", ex);
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            scratch.Depth--;
        }
    }

    /// <summary>
    /// Delivers the event to the nearest object at or above <paramref name="root"/> that handles
    /// <paramref name="kind"/> and returns that object, or none when nothing on the way handles it.
    /// </summary>
    public static GameObject? ExecuteHierarchy(GameObject? root, BaseEventData data, EventTriggerType kind)
    {
        var handler = GetEventHandler(root, kind);
        if (handler is null) return null;
        Execute(handler, data, kind);
        return handler;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> with an enabled component handling <paramref name="kind"/>, or none.</summary>
    public static GameObject? GetEventHandler(GameObject? root, EventTriggerType kind)
    {
        if (!EngineObject.IsAlive(root)) return null;
        for (var t = root!.transform; t is not null; t = t.parent)
        {
            if (CanHandle(t.gameObject, kind)) return t.gameObject;
        }
        return null;
    }

    /// <summary>True when <paramref name="go"/> has an enabled component handling <paramref name="kind"/>.</summary>
    public static bool CanHandle(GameObject? go, EventTriggerType kind)
    {
        if (!EngineObject.IsAlive(go)) return false;
        var scratch = t_scratch ??= new Scratch();
        if (scratch.Depth == scratch.ByDepth.Count) scratch.ByDepth.Add(new List<Component>());
        var handlers = scratch.ByDepth[scratch.Depth];
        try
        {
            CollectHandlers(go!, kind, handlers, scratch.All);
            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
        }
    }

    private static void CollectHandlers(GameObject go, EventTriggerType kind, List<Component> into, List<Component> all)
    {
        into.Clear();
        go.GetComponents(all);
        try
        {
            for (var i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (Handles(c, kind) && ShouldSendTo(c)) into.Add(c);
            }
        }
        finally
        {
            all.Clear();
        }
    }

    private static bool ShouldSendTo(Component c) =>
        EngineObject.IsAlive(c) && (c is not Behaviour b || b.isActiveAndEnabled);

    private static bool Handles(Component c, EventTriggerType kind) => kind switch
    {
        EventTriggerType.PointerEnter => c is IPointerEnterHandler,
        EventTriggerType.PointerExit => c is IPointerExitHandler,
        EventTriggerType.PointerDown => c is IPointerDownHandler,
        EventTriggerType.PointerUp => c is IPointerUpHandler,
        EventTriggerType.PointerClick => c is IPointerClickHandler,
        EventTriggerType.Drag => c is IDragHandler,
        EventTriggerType.Drop => c is IDropHandler,
        EventTriggerType.Scroll => c is IScrollHandler,
        EventTriggerType.UpdateSelected => c is IUpdateSelectedHandler,
        EventTriggerType.Select => c is ISelectHandler,
        EventTriggerType.Deselect => c is IDeselectHandler,
        EventTriggerType.Move => c is IMoveHandler,
        EventTriggerType.InitializePotentialDrag => c is IInitializePotentialDragHandler,
        EventTriggerType.BeginDrag => c is IBeginDragHandler,
        EventTriggerType.EndDrag => c is IEndDragHandler,
        EventTriggerType.Submit => c is ISubmitHandler,
        EventTriggerType.Cancel => c is ICancelHandler,
        _ => false,
    };

    private static void Invoke(Component c, BaseEventData data, EventTriggerType kind)
    {
        // A trigger keys its entries by the kind: it takes the kind as it is, not through its handler methods.
        if (c is EventTrigger trigger)
        {
            trigger.Run(kind, data);
            return;
        }
        switch (kind)
        {
            case EventTriggerType.PointerEnter: ((IPointerEnterHandler)c).OnPointerEnter((PointerEventData)data); break;
            case EventTriggerType.PointerExit: ((IPointerExitHandler)c).OnPointerExit((PointerEventData)data); break;
            case EventTriggerType.PointerDown: ((IPointerDownHandler)c).OnPointerDown((PointerEventData)data); break;
            case EventTriggerType.PointerUp: ((IPointerUpHandler)c).OnPointerUp((PointerEventData)data); break;
            case EventTriggerType.PointerClick: ((IPointerClickHandler)c).OnPointerClick((PointerEventData)data); break;
            case EventTriggerType.Drag: ((IDragHandler)c).OnDrag((PointerEventData)data); break;
            case EventTriggerType.Drop: ((IDropHandler)c).OnDrop((PointerEventData)data); break;
            case EventTriggerType.Scroll: ((IScrollHandler)c).OnScroll((PointerEventData)data); break;
            case EventTriggerType.UpdateSelected: ((IUpdateSelectedHandler)c).OnUpdateSelected(data); break;
            case EventTriggerType.Select: ((ISelectHandler)c).OnSelect(data); break;
            case EventTriggerType.Deselect: ((IDeselectHandler)c).OnDeselect(data); break;
            case EventTriggerType.Move: ((IMoveHandler)c).OnMove((AxisEventData)data); break;
            case EventTriggerType.InitializePotentialDrag: ((IInitializePotentialDragHandler)c).OnInitializePotentialDrag((PointerEventData)data); break;
            case EventTriggerType.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag((PointerEventData)data); break;
            case EventTriggerType.EndDrag: ((IEndDragHandler)c).OnEndDrag((PointerEventData)data); break;
            case EventTriggerType.Submit: ((ISubmitHandler)c).OnSubmit(data); break;
            case EventTriggerType.Cancel: ((ICancelHandler)c).OnCancel(data); break;
        }
    }

    private static void CheckDataType(BaseEventData data, EventTriggerType kind)
    {
        switch (kind)
        {
            case EventTriggerType.UpdateSelected or EventTriggerType.Select or EventTriggerType.Deselect
                or EventTriggerType.Submit or EventTriggerType.Cancel:
                return;
            case EventTriggerType.Move:
                if (data is not AxisEventData) throw new ArgumentException($"{kind} events carry AxisEventData, got {data.GetType().Name}", nameof(data));
                return;
            default:
                if ((uint)kind > (uint)EventTriggerType.Cancel) throw new ArgumentException($"unknown event kind {(int)kind}", nameof(kind));
                if (data is not PointerEventData) throw new ArgumentException($"{kind} events carry PointerEventData, got {data.GetType().Name}", nameof(data));
                return;
        }
    }
}
