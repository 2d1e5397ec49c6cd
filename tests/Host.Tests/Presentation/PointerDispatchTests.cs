/*
 * Tests EventSystemCustom: ExecutePointerEvent, which picks a handler by name and delivers the
 * event to a game object, and the rule that one event system survives when scenes are added. The
 * first test delivers to a C# component that records its calls, the last to a Lua behaviour
 * through a click assistant. Errors collected by the world show which names were not recognised.
 */
using System.Text;
using Engine;
using Host;
using GameHost.Host.Tests.Components;
using GameHost.Host.Tests.HostCore;

namespace GameHost.Host.Tests.Presentation;

[Collection(EngineStatics.Name)]
public class PointerDispatchTests
{
    /// <summary>
    /// Has a handler for each of the five names expected to work, so a wrongly routed event shows
    /// up as a different word in Got.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerExitHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Got { get; } = [];
        public void OnPointerDown(PointerEventData e) => Got.Add("down");
        public void OnPointerExit(PointerEventData e) => Got.Add("exit");
        public void OnDrag(PointerEventData e) => Got.Add("drag");
        public void OnPointerUp(PointerEventData e) => Got.Add("up");
        public void OnPointerClick(PointerEventData e) => Got.Add("click");
    }

    /// <summary>
    /// A null second value means the name is unknown. Names are case-sensitive: pointerClickHandler
    /// delivers, PointerClickHandler does not.
    /// </summary>
    [Theory]
    [InlineData("pointerDownHandler", "down")]
    [InlineData("pointerExitHandler", "exit")]
    [InlineData("dragHandler", "drag")]
    [InlineData("pointerUpHandler", "up")]
    [InlineData("pointerClickHandler", "click")]
    [InlineData("PointerClickHandler", null)]
    [InlineData("scrollHandler", null)]
    [InlineData(null, null)]
    public void Pointer_events_are_delivered_by_name(string? funcName, string? delivered)
    {
        using var world = new HostWorld();
        var target = new GameObject("Button").AddComponent<Recorder>();

        var handled = EventSystemCustom.ExecutePointerEvent(target.gameObject, new PointerEventData(null), funcName);

        Assert.Equal(delivered is not null, handled);
        Assert.Equal(delivered is null ? [] : [delivered], target.Got);
        // A null name formats as nothing, so in that case the expected message ends right after
        // the colon.
        if (delivered is null) Assert.Equal($"ExecutePointerEvent undefault funcName:{funcName}", Assert.Single(world.Errors));
        // A known name still returns false when the object has no component to handle it.
        Assert.False(EventSystemCustom.ExecutePointerEvent(new GameObject("Plain"), new PointerEventData(null), "dragHandler"));
    }

    [Fact]
    public void A_later_scene_brings_no_second_event_system()
    {
        using var world = new HostWorld();
        const string Scene = """{ "version": 1, "objects": [ { "id": 1, "name": "Events", "components": [ { "type": "EventSystemCustom" } ] } ] }""";
        world.Loop.Scenes.LoadScene("first.scene.json", Encoding.UTF8.GetBytes(Scene));
        // Kept before the second scene loads, so that the check below can tell the surviving
        // instance from a newcomer.
        var first = EventSystem.current;
        Assert.IsType<EventSystemCustom>(first);

        var second = world.Loop.Scenes.LoadScene("second.scene.json", Encoding.UTF8.GetBytes(Scene), LoadSceneMode.Additive);
        // Fetched before the frame runs, because by the end of that frame the object is destroyed.
        var duplicate = second.GetRootGameObjects().Single();
        world.Step();

        Assert.Same(first, EventSystem.current);
        // The newcomer's whole game object goes, not just its component.
        Assert.False(EngineObject.IsAlive(duplicate));
        Assert.True(first!.isActiveAndEnabled);
    }

    [Fact]
    public void A_script_delivers_a_click_to_a_bound_object()
    {
        // __attach puts OnPointerClick on the instance, and LuaOnPointerClickAssistant is the
        // component that receives the click and passes it on to that function.
        using var world = new ComponentWorld(("lua/button.lua", """
            local M = {}
            function M.__attach(mod, inst)
              inst.OnPointerClick = function(self, e) print('clicked', e.position.x) end
            end
            return M
            """));
        world.Load("""
            { "id": 1, "name": "Events", "components": [ { "type": "EventSystemCustom" } ] },
            { "id": 2, "name": "Button", "components": [
              { "type": "LuaBehaviour", "fields": { "LuaScriptPath": "button" } }, { "type": "LuaOnPointerClickAssistant" } ] }
            """);
        world.Step();

        var results = world.Env.DoString("""
            local E, G = Host.Engine, Host.Game
            local data = E.PointerEventData(E.EventSystem.current)
            data.position = E.Vector2(12, 34)
            local button = E.GameObject.Find('Button')
            return G.EventSystemCustom.ExecutePointerEvent(button, data, 'pointerClickHandler'),
                   G.EventSystemCustom.ExecutePointerEvent(button, data, 'pointerDownHandler'),
                   G.EventSystemCustom.ExecutePointerEvent(button, data, 'click')
            """);

        // The click is handled. The button has nothing for pointerDownHandler, which gives false
        // without an error, while 'click' is no known name, which gives false and the one error
        // below.
        Assert.Equal(new object?[] { true, false, false }, results);
        // print separates its arguments with a tab, and position.x is a float, so 12 appears as
        // 12.0.
        Assert.Equal(["clicked\t12.0"], world.Printed);
        Assert.Equal(["ExecutePointerEvent undefault funcName:click"], world.Errors);
    }
}
