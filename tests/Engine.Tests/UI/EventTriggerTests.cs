/*
 * Covers how events reach the entries of EventTrigger components, and how selection produces such
 * events. Some tests move a simulated pointer over boxes in a UIScene, while others call
 * ExecuteEvents directly on plain objects. Callbacks usually append to a list, so one comparison
 * checks both which entries ran and in what order.
 */
using Engine;

namespace GameHost.Engine.Tests.UI;

public sealed class EventTriggerTests : IDisposable
{
    private readonly UIScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Builds an entry that holds one callback for one event kind; tests add it to a trigger's list
    /// themselves, and that order is what decides the calling order.
    /// </summary>
    private static EventTrigger.Entry Entry(EventTriggerType kind, Action<BaseEventData> callback)
    {
        var entry = new EventTrigger.Entry { eventID = kind };
        entry.callback.Add(callback);
        return entry;
    }

    [Fact]
    public void Entries_of_the_event_kind_run_in_order()
    {
        var calls = new List<string>();
        var trigger = _scene.Box("target", 0, 0, 100, 100).gameObject.AddComponent<EventTrigger>();
        trigger.triggers.Add(Entry(EventTriggerType.PointerClick, _ => calls.Add("click 1")));
        trigger.triggers.Add(Entry(EventTriggerType.PointerDown, _ => calls.Add("down")));
        trigger.triggers.Add(Entry(EventTriggerType.PointerClick, e => calls.Add($"click 2 at {((PointerEventData)e).position}")));

        // A press and a release at the same point make a click. The press alone runs only the
        // PointerDown entry, although it stands between the two click entries.
        _scene.Pointer(10, 20, pressed: true);
        _scene.Pointer(10, 20);

        Assert.Equal(["down", "click 1", "click 2 at <10, 20>"], calls);
    }

    [Fact]
    public void Every_kind_reaches_its_entries_through_ExecuteEvents()
    {
        var go = new GameObject("target");
        var trigger = go.AddComponent<EventTrigger>();
        var seen = new List<EventTriggerType>();
        // The loop variable is new for each turn, so every callback records its own kind.
        foreach (var kind in Enum.GetValues<EventTriggerType>())
        {
            trigger.triggers.Add(Entry(kind, _ => seen.Add(kind)));
        }
        var pointer = new PointerEventData(null);
        var axis = new AxisEventData(null);
        foreach (var kind in Enum.GetValues<EventTriggerType>())
        {
            // Each kind needs data of a matching class: Move takes axis data, the five selection
            // and submit kinds take the base class, and the rest take pointer data.
            BaseEventData data = kind switch
            {
                EventTriggerType.Move => axis,
                EventTriggerType.UpdateSelected or EventTriggerType.Select or EventTriggerType.Deselect
                    or EventTriggerType.Submit or EventTriggerType.Cancel => new BaseEventData(null),
                _ => pointer,
            };
            Assert.True(ExecuteEvents.Execute(go, data, kind), kind.ToString());
        }

        // The kinds are sent in enum order, so equality shows that each reached its own entry
        // exactly once and no other.
        Assert.Equal(Enum.GetValues<EventTriggerType>(), seen);
        Assert.Equal(17, seen.Count);
    }

    [Fact]
    public void Execute_reports_whether_anything_handled_the_event()
    {
        var plain = new GameObject("plain");
        var child = new GameObject("child");
        child.transform.SetParent(plain.transform);
        var data = new PointerEventData(null);

        Assert.False(ExecuteEvents.Execute(plain, data, EventTriggerType.PointerClick));
        // A null target is reported as unhandled and does not throw.
        Assert.False(ExecuteEvents.Execute(null, data, EventTriggerType.PointerClick));
        Assert.Null(ExecuteEvents.ExecuteHierarchy(child, data, EventTriggerType.PointerClick));

        var trigger = plain.AddComponent<EventTrigger>();
        // The search climbs from the child to the first object that handles the event and returns
        // that object. The trigger has no entries here, so its mere presence counts as handling,
        // until it is disabled.
        Assert.Same(plain, ExecuteEvents.ExecuteHierarchy(child, data, EventTriggerType.PointerClick));
        trigger.enabled = false;
        Assert.False(ExecuteEvents.Execute(plain, data, EventTriggerType.PointerClick));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_other_handlers_still_run()
    {
        var go = new GameObject("target");
        go.AddComponent<EventTrigger>().triggers.Add(Entry(EventTriggerType.PointerUp, _ => throw new InvalidOperationException("boom")));
        var ran = false;
        // A second trigger on the same object, placed after the failing one, shows that the
        // exception does not stop the delivery. Execute still returns true, and the logged error
        // names the event kind, the exception's message and the object.
        go.AddComponent<EventTrigger>().triggers.Add(Entry(EventTriggerType.PointerUp, _ => ran = true));

        Assert.True(ExecuteEvents.Execute(go, new PointerEventData(null), EventTriggerType.PointerUp));

        Assert.True(ran);
        Assert.Contains(_scene.World.Errors, m => m.Contains("PointerUp") && m.Contains("boom") && m.Contains("target"));
    }

    [Fact]
    public void Event_data_of_the_wrong_kind_is_refused()
    {
        var go = new GameObject("target");
        go.AddComponent<EventTrigger>();

        // The trigger has no entries, so the data is checked even when no callback would receive
        // it.
        var e = Assert.Throws<ArgumentException>(() => ExecuteEvents.Execute(go, new BaseEventData(null), EventTriggerType.PointerClick));
        Assert.Contains("PointerEventData", e.Message);
        Assert.Throws<ArgumentException>(() => ExecuteEvents.Execute(go, new PointerEventData(null), EventTriggerType.Move));
        // A kind made by casting a bare number is refused as well, even with pointer data.
        Assert.Throws<ArgumentException>(() => ExecuteEvents.Execute(go, new PointerEventData(null), (EventTriggerType)17));
    }

    [Fact]
    public void Handlers_may_deliver_events_from_inside_a_handler()
    {
        var outer = new GameObject("outer");
        var inner = new GameObject("inner");
        var calls = new List<string>();
        var data = new PointerEventData(null);
        inner.AddComponent<EventTrigger>().triggers.Add(Entry(EventTriggerType.Drop, _ => calls.Add("inner")));
        var triggerA = outer.AddComponent<EventTrigger>();
        triggerA.triggers.Add(Entry(EventTriggerType.Drop, _ =>
        {
            calls.Add("outer a");
            // This nested call runs to its end in the middle of the outer delivery and reuses the
            // same data object. The outer delivery must then go on to its second trigger.
            ExecuteEvents.Execute(inner, data, EventTriggerType.Drop);
        }));
        outer.AddComponent<EventTrigger>().triggers.Add(Entry(EventTriggerType.Drop, _ => calls.Add("outer b")));

        ExecuteEvents.Execute(outer, data, EventTriggerType.Drop);

        Assert.Equal(["outer a", "inner", "outer b"], calls);
    }

    [Fact]
    public void Selection_sends_deselect_then_select_and_a_press_elsewhere_clears_it()
    {
        var calls = new List<string>();
        GameObject Selectable(string name, float x)
        {
            var go = _scene.Box(name, x, 0, 100, 100).gameObject;
            var trigger = go.AddComponent<EventTrigger>();
            trigger.triggers.Add(Entry(EventTriggerType.Select, _ => calls.Add($"{name}.Select")));
            trigger.triggers.Add(Entry(EventTriggerType.Deselect, _ => calls.Add($"{name}.Deselect")));
            trigger.triggers.Add(Entry(EventTriggerType.UpdateSelected, _ => calls.Add($"{name}.Update")));
            return go;
        }
        var a = Selectable("a", 0);
        var b = Selectable("b", 200);

        // Selecting a and then b gives a.Select, a.Deselect and b.Select at once, without a frame.
        _scene.Events.SetSelectedGameObject(a);
        _scene.Events.SetSelectedGameObject(b);
        // Each of the next four frames sends b one Update. Pressing b itself keeps it selected,
        // and so does sliding onto a with the button held, because that is no new press.
        _scene.Pointer(500, 500);
        _scene.Pointer(250, 50, pressed: true);
        _scene.Pointer(50, 50, pressed: true);
        _scene.Pointer(50, 50);
        // Only this new press on a ends the selection, before b gets another Update. The box a has
        // no Select of its own in the list, since pressing it clears the selection and does not
        // move it.
        _scene.Pointer(50, 50, pressed: true);

        Assert.Equal(["a.Select", "a.Deselect", "b.Select", "b.Update", "b.Update", "b.Update", "b.Update", "b.Deselect"], calls);
        Assert.Null(_scene.Events.currentSelectedGameObject);
    }
}
