/*
 * Drives a simulated pointer over boxes and sprites and checks which objects receive which events,
 * and in what order. Small handler components append "object.Event" entries to one shared list; a
 * test moves or presses the pointer, which advances the world, then calls Take to compare and
 * empty the list. The components differ in the interfaces they implement, and that decides where a
 * press, click or drag ends up. Other tests read the hit object, the scroll delta, a button's
 * click count or the current event system instead.
 */
using System.Numerics;
using Engine;

namespace GameHost.Engine.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    private readonly UIScene _scene = new();
    /// <summary>
    /// Static because the nested components, which the engine creates, have no reference to the
    /// test instance. xUnit builds a new instance for each test and runs the tests of one class one
    /// after another, so clearing it in the constructor is enough to isolate them.
    /// </summary>
    private static readonly List<string> Log = [];

    public PointerEventTests() => Log.Clear();

    public void Dispose() => _scene.Dispose();

    /// <summary>Records every pointer event it receives as "object.Kind".</summary>
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        /// <summary>
        /// Runs after the click has been recorded, so a callback that disables components or
        /// destroys the object cannot lose the entry.
        /// </summary>
        public Action<PointerEventData>? OnClick;
        private void Record(string kind) => Log.Add($"{gameObject.name}.{kind}");
        public void OnPointerEnter(PointerEventData e) => Record("Enter");
        public void OnPointerExit(PointerEventData e) => Record("Exit");
        public void OnPointerDown(PointerEventData e) => Record("Down");
        public void OnPointerUp(PointerEventData e) => Record("Up");
        public void OnPointerClick(PointerEventData e)
        {
            Record($"Click{e.clickCount}");
            OnClick?.Invoke(e);
        }
        public void OnInitializePotentialDrag(PointerEventData e) => Record("InitDrag");
        public void OnBeginDrag(PointerEventData e) => Record("BeginDrag");
        public void OnDrag(PointerEventData e) => Record("Drag");
        public void OnEndDrag(PointerEventData e) => Record("EndDrag");
        public void OnDrop(PointerEventData e) => Record("Drop");
    }

    /// <summary>
    /// Its own suffix tells it apart from a Recorder on the same object, which shows whether one
    /// event reached both components.
    /// </summary>
    private sealed class ClickOnly : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => Log.Add($"{gameObject.name}.ClickOnly");
    }

    /// <summary>
    /// Takes the press and the click but implements no drag interface, so a drag that starts on it
    /// has to be picked up by an ancestor.
    /// </summary>
    private sealed class Pressable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public void OnPointerDown(PointerEventData e) => Log.Add($"{gameObject.name}.Down");
        public void OnPointerUp(PointerEventData e) => Log.Add($"{gameObject.name}.Up");
        public void OnPointerClick(PointerEventData e) => Log.Add($"{gameObject.name}.Click");
    }

    /// <summary>
    /// Accepts the press without handling its release or click, so it can become the pressed object
    /// and then stay silent.
    /// </summary>
    private sealed class DownOnly : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => Log.Add($"{gameObject.name}.DownOnly");
    }

    /// <summary>
    /// Empties the list as it reads it, so an assertion sees only what happened since the previous
    /// call. An empty string means that no event arrived.
    /// </summary>
    private string Take()
    {
        var text = string.Join(" ", Log);
        Log.Clear();
        return text;
    }

    [Fact]
    public void Hit_testing_picks_the_topmost_graphic_and_falls_back_to_sprites()
    {
        var back = _scene.Box("back", 0, 0, 400, 400);
        var child = _scene.Box("child", 50, 50, 100, 100, back.transform);
        _scene.Box("sibling", 100, 100, 100, 100);
        var transparent = _scene.Box("transparent", 0, 0, 720, 1280);
        // The box covers the whole screen and is the last sibling, so it would win all the cases
        // below if raycastTarget were ignored.
        transparent.raycastTarget = false;
        // The sprites are 100 units wide around their position and lie clear of the remaining
        // boxes. "low" spans 550 to 650 and "high" 570 to 670, so (560, 560) touches only the
        // first and (615, 615) both; x = 510 likewise lies in both "later" sprites.
        _scene.SpriteAt("low", 600, 600, sortingOrder: 5);
        _scene.SpriteAt("high", 620, 620, sortingOrder: 9);
        _scene.SpriteAt("later", 500, 900);
        _scene.SpriteAt("later2", 520, 900);

        var cases = new (float X, float Y, string? Expected)[]
        {
            (60, 60, "child"),        // a child is drawn over its parent
            (120, 120, "sibling"),    // a later sibling over the earlier one's child
            (300, 300, "back"),
            (560, 560, "low"),
            (615, 615, "high"),       // the higher sorting order
            (510, 900, "later2"),     // equal order: the later in the hierarchy
            (700, 100, null),
        };
        foreach (var (x, y, expected) in cases)
        {
            _scene.Pointer(x, y);
            Assert.True(expected == _scene.UnderPointer?.name, $"at ({x}, {y}) expected {expected}, got {_scene.UnderPointer?.name}");
        }

        // A second canvas with a raised sorting order takes the hit at (60, 60) from the child
        // that won it above.
        var top = new GameObject("top").AddComponent<Canvas>();
        top.sortingOrder = 1;
        _scene.Box("cover", 0, 0, 720, 1280, top.transform);
        _scene.Pointer(60, 60);
        Assert.Equal("cover", _scene.UnderPointer?.name);

        top.gameObject.SetActive(false);
        // Only the graphic is disabled and its object stays active, so the hit must fall through
        // to the parent because of the component's state alone.
        child.enabled = false;
        _scene.Pointer(60, 60);
        Assert.Equal("back", _scene.UnderPointer?.name);
    }

    [Fact]
    public void Press_move_release_delivers_the_events_in_order()
    {
        _scene.Box("a", 0, 0, 300, 300).gameObject.AddComponent<Recorder>();

        // Hovering before pressing puts Enter in a step of its own, apart from the events of the
        // press.
        _scene.Pointer(100, 100);
        Assert.Equal("a.Enter", Take());
        _scene.Pointer(100, 100, pressed: true);
        Assert.Equal("a.Down a.InitDrag", Take());
        // The distance counts from the press at (100, 100): this move is about 7 pixels away and
        // the next one 30. BeginDrag and the first Drag then arrive in the same step.
        _scene.Pointer(105, 105, pressed: true);
        Assert.Equal("", Take()); // under the drag threshold
        _scene.Pointer(130, 100, pressed: true);
        Assert.Equal("a.BeginDrag a.Drag", Take());
        _scene.Pointer(130, 100, pressed: true);
        Assert.Equal("", Take()); // no move, no drag event
        _scene.Pointer(140, 110, pressed: true);
        Assert.Equal("a.Drag", Take());
        // The pressed object is also the dragged one, and the pointer is still over it, so the
        // click survives the drag. Drop comes before EndDrag, and the click comes last.
        _scene.Pointer(140, 110);
        Assert.Equal("a.Up a.Drop a.EndDrag a.Click1", Take());
        _scene.Pointer(500, 500);
        Assert.Equal("a.Exit", Take());
    }

    [Fact]
    public void Exit_and_enter_go_to_each_object_up_to_the_common_ancestor()
    {
        var panel = _scene.Box("panel", 0, 0, 400, 400);
        panel.gameObject.AddComponent<Recorder>();
        _scene.Box("left", 0, 0, 100, 100, panel.transform).gameObject.AddComponent<Recorder>();
        _scene.Box("right", 200, 0, 100, 100, panel.transform).gameObject.AddComponent<Recorder>();

        // Enter climbs from the hit object to its ancestors. Going from left to right leaves the
        // panel alone, because it is an ancestor of both, and moving onto the bare panel exits
        // only the right box.
        _scene.Pointer(50, 50);
        Assert.Equal("left.Enter panel.Enter", Take());
        _scene.Pointer(250, 50);
        Assert.Equal("left.Exit right.Enter", Take());
        _scene.Pointer(150, 300);
        Assert.Equal("right.Exit", Take());
        _scene.Pointer(600, 600);
        Assert.Equal("panel.Exit", Take());
        _scene.World.Loop.Pointer = new PointerState { Present = false };
        _scene.Pointer(250, 50);
        // An absent pointer counts as leaving everything it was over, innermost object first, even
        // though its position was never moved away.
        _scene.World.Loop.Pointer = new PointerState { Present = false };
        _scene.World.Step();
        Assert.Equal("right.Enter panel.Enter right.Exit panel.Exit", Take());
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_only_the_pressed_object_is_clicked()
    {
        var button = _scene.Box("button", 0, 0, 200, 200);
        button.gameObject.AddComponent<Recorder>();
        var label = _scene.Box("label", 10, 10, 50, 50, button.transform);

        // The label is what gets hit but has no handler yet, so the press, the drag preparation
        // and the click all climb to the button.
        _scene.Pointer(20, 20, pressed: true);
        _scene.Pointer(20, 20);
        Assert.Equal("button.Enter button.Down button.InitDrag button.Up button.Click1", Take());

        // Released outside, the button still gets its Up, because that goes to the pressed object.
        // The click is dropped since the pointer is no longer over it, and Exit follows the
        // release.
        _scene.Pointer(100, 100, pressed: true);
        _scene.Pointer(500, 500);
        Assert.Equal("button.Down button.InitDrag button.Up button.Exit", Take());

        // A child that takes the press keeps its ancestor from being clicked.
        label.gameObject.AddComponent<DownOnly>();
        // The label is now the pressed object and has no Up handler, so no Up is recorded, and the
        // button is not given one in its place. The drag handler is looked up separately, which is
        // why the button still gets InitDrag.
        _scene.Pointer(20, 20, pressed: true);
        _scene.Pointer(20, 20);
        Assert.Equal("button.Enter label.DownOnly button.InitDrag", Take());
    }

    [Fact]
    public void A_drag_taken_by_an_ancestor_ends_the_press_without_a_click()
    {
        var list = _scene.Box("list", 0, 0, 400, 400);
        list.gameObject.AddComponent<Recorder>();
        var item = _scene.Box("item", 0, 0, 100, 100, list.transform);
        item.gameObject.AddComponent<Pressable>();

        _scene.Pointer(50, 50, pressed: true);
        // The press belongs to the item and the drag to the list. Once the drag begins, the item
        // gets its Up straight away, between BeginDrag and the first Drag, and the later release
        // brings only Drop and EndDrag.
        _scene.Pointer(50, 90, pressed: true);
        _scene.Pointer(50, 99, pressed: true);
        _scene.Pointer(50, 99);

        Assert.Equal("list.Enter item.Down list.InitDrag list.BeginDrag item.Up list.Drag list.Drag list.Drop list.EndDrag", Take());
    }

    [Fact]
    public void Scroll_goes_to_the_nearest_handler_and_a_vanished_pointer_releases_without_a_click()
    {
        var list = _scene.Box("list", 0, 0, 400, 400);
        var scrolled = Vector2.Zero;
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.Scroll };
        entry.callback.Add(e => scrolled += ((PointerEventData)e).scrollDelta);
        list.gameObject.AddComponent<EventTrigger>().triggers.Add(entry);
        // The Recorder implements no scroll handler, so the scroll over the row has to climb to
        // the list's trigger.
        _scene.Box("row", 0, 0, 100, 100, list.transform).gameObject.AddComponent<Recorder>();

        _scene.World.Loop.Pointer = new PointerState { Position = new Vector2(50, 50), Present = true, Scroll = new Vector2(0, -2) };
        _scene.World.Step();
        Assert.Equal(new Vector2(0, -2), scrolled);

        _scene.Pointer(50, 50, pressed: true);
        // Pressed stays true on purpose: absence alone must end the press. Up is still delivered
        // so the row does not stay held, followed by Exit and no click.
        _scene.World.Loop.Pointer = new PointerState { Position = new Vector2(50, 50), Pressed = true, Present = false };
        _scene.World.Step();
        Assert.Equal("row.Enter row.Down row.InitDrag row.Up row.Exit", Take());
    }

    [Fact]
    public void Quick_clicks_on_one_object_count_up()
    {
        _scene.Box("a", 0, 0, 100, 100).gameObject.AddComponent<Recorder>();
        _scene.Pointer(50, 50, pressed: true);
        _scene.Pointer(50, 50);
        _scene.Pointer(50, 50, pressed: true);
        _scene.Pointer(50, 50);
        // Idle frames let the time allowed between clicks run out, so the next click counts from 1
        // again.
        for (var i = 0; i < 30; i++) _scene.Pointer(50, 50);
        _scene.Pointer(50, 50, pressed: true);
        _scene.Pointer(50, 50);

        Assert.Equal(["a.Click1", "a.Click2", "a.Click1"], Log.Where(l => l.Contains("Click")));
    }

    [Fact]
    public void Dispatch_survives_handlers_that_add_disable_and_destroy()
    {
        var box = _scene.Box("box", 0, 0, 100, 100);
        var first = box.gameObject.AddComponent<Recorder>();
        var second = box.gameObject.AddComponent<ClickOnly>();
        // Changes the object's components while the click is being delivered to them. The expected
        // log shows that a component added now misses the current event, and that one disabled now
        // is skipped even though its turn had not come.
        first.OnClick = _ =>
        {
            box.gameObject.AddComponent<DownOnly>();
            box.gameObject.AddComponent<ClickOnly>();
            second.enabled = false;
        };

        _scene.Pointer(50, 50, pressed: true);
        _scene.Pointer(50, 50);
        Assert.Equal("box.Enter box.Down box.InitDrag box.Up box.Click1", Take());

        // Destroying the object from the first handler does not cut the event short: the ClickOnly
        // added earlier still receives it after the Recorder. The count is 2 because this click
        // follows the previous one quickly.
        first.OnClick = _ => GameObject.Destroy(box.gameObject);
        _scene.Pointer(50, 50, pressed: true);
        _scene.Pointer(50, 50);
        // The components added by the first click receive this one; the disabled one does not.
        Assert.Equal("box.Down box.DownOnly box.InitDrag box.Up box.Click2 box.ClickOnly", Take());

        // By now the object is gone, so pressing and moving where it stood must find nothing and
        // must raise no error from stale references.
        _scene.Pointer(50, 50, pressed: true);
        _scene.Pointer(60, 60);
        Assert.Null(_scene.UnderPointer);
        Assert.Empty(_scene.World.Errors);
    }

    [Fact]
    public void Falls_back_to_sprites_for_pointer_events()
    {
        _scene.SpriteAt("coin", 400, 400).gameObject.AddComponent<Recorder>();
        _scene.Pointer(420, 380, pressed: true);
        _scene.Pointer(420, 380);
        Assert.Equal("coin.Enter coin.Down coin.InitDrag coin.Up coin.Click1", Take());
        // For a hit on a sprite, the press camera is the scene camera that shows it.
        Assert.Same(_scene.Camera, _scene.Events.pointerEventData!.pressEventCamera);

        // Letterboxed to x = 90 ... 630 (still one unit per pixel): the sprite reaches into the bar, where nothing is hit.
        _scene.Camera.rect = new Rect(0.125f, 0f, 0.75f, 1f);
        // The sprite spans x = 70 to 170, so 80 and 100 both lie on it, but only 100 is inside the
        // viewport.
        _scene.SpriteAt("edge", 120, 400);
        _scene.Pointer(80, 400);
        Assert.Null(_scene.UnderPointer);
        _scene.Pointer(100, 400);
        Assert.Equal("edge", _scene.UnderPointer?.name);
    }

    [Fact]
    public void Buttons_click_only_while_interactable()
    {
        var clicks = 0;
        var button = _scene.Box("button", 0, 0, 100, 100).gameObject.AddComponent<Button>();
        button.onClick.Add(() => clicks++);
        // The different amounts make the total tell which listeners ran: 11 means both did, once
        // each.
        button.onClick.Add(() => clicks += 10);

        _scene.Pointer(50, 50, pressed: true);
        _scene.Pointer(50, 50);
        Assert.Equal(11, clicks);

        button.interactable = false;
        _scene.Pointer(50, 50, pressed: true);
        _scene.Pointer(50, 50);
        Assert.Equal(11, clicks);
        // The exact comparison below needs the fade to have finished, hence the extra frames.
        _scene.World.Step(10); // the tint fades in 0.1 s
        Assert.Equal(ColorBlock.defaultColorBlock.disabledColor, button.targetGraphic!.canvasRenderer.GetColor());
    }

    [Fact]
    public void Only_the_first_event_system_processes_the_pointer()
    {
        var second = new GameObject("events2").AddComponent<EventSystem>();
        _scene.Box("a", 0, 0, 100, 100).gameObject.AddComponent<Recorder>();
        _scene.Pointer(50, 50);

        Assert.Same(_scene.Events, EventSystem.current);
        Assert.Equal("a.Enter", Take());
        // The second system has no event data at all, which shows that it did not process the
        // pointer while the first was current.
        Assert.Null(second.pointerEventData);

        // Disabling the system sends the Exit at once, without a world step, so no object stays
        // hovered. The second system then becomes current and enters the box afresh on the next
        // step.
        _scene.Events.enabled = false;
        Assert.Equal("a.Exit", Take());
        Assert.Same(second, EventSystem.current);
        _scene.Pointer(50, 50);
        Assert.Equal("a.Enter", Take());
    }
}
