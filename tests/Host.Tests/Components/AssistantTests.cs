/*
 * Tests the small assistant components that pass frame, pointer and animation events on to the Lua
 * instance of a LuaBehaviour. Each test gives a ComponentWorld its script files, loads a scene
 * from JSON, steps it or sends pointer input, and compares what the scripts printed or counted.
 * The scripts install their handlers in __attach, so an event is seen once the behaviour has bound
 * its script. Errors raised by components are collected in world.Errors, not thrown.
 */
using Engine;
using Host;

namespace GameHost.Host.Tests.Components;

[Collection(EngineStatics.Name)]
public class AssistantTests
{
    /// <summary>
    /// The fixed flag limits that line to one print, so the expected output doesn't depend on how
    /// many fixed steps a frame contains.
    /// </summary>
    private const string Counter = """
        local M = {}
        function M.__attach(mod, inst)
          print('attach')
          inst.n = 0
          function inst.Update(self) self.n = self.n + 1 print('update', self.n) end
          function inst.FixedUpdate(self) if not self.fixed then self.fixed = true print('fixed') end end
        end
        return M
        """;

    /// <summary>
    /// One handler is generated per event name. Printing self.tag shows that the call got the
    /// script instance, and e ~= nil that event data came with it.
    /// </summary>
    private const string Pointer = """
        local M = {}
        local function report(kind) return function(self, e) print(kind, self.tag, e ~= nil) end end
        function M.__attach(mod, inst)
          inst.tag = 'p'
          for _, k in ipairs{ 'OnPointerDown', 'OnPointerUp', 'OnPointerClick', 'OnPointerExit', 'OnDrag', 'OnEndDrag' } do inst[k] = report(k) end
        end
        return M
        """;

    [Fact]
    public void AnAssistantCreatedBeforeItsBehaviourBindsItOnce()
    {
        using var world = new ComponentWorld(("lua/counter.lua", Counter));
        // The assistants come before the behaviour in the list, so they are created while it is
        // not yet bound.
        world.Load("""
            { "id": 1, "name": "A", "components": [
              { "type": "LuaUpdateAssistant" }, { "type": "LuaLateUpdateAssistant" }, { "type": "LuaFixedUpdateAssistant" },
              { "type": "LuaBehaviour", "fields": { "LuaScriptPath": "counter" } } ] }
            """);

        world.Step(2);
        // With its assistant gone, the script's Update is no longer called, so the next two frames
        // add no lines.
        GameObject.Destroy(world.Find("A").GetComponent<LuaUpdateAssistant>());
        world.Step(2);

        // A single "attach" for three assistants shows that they share one binding. The script has
        // no LateUpdate, and that assistant stays silent without an error.
        Assert.Equal(["attach", "fixed", "update\t1", "update\t2"], world.Printed);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void FrameAssistantsCallTheirScriptsWithoutAllocating()
    {
        using var world = new ComponentWorld(("lua/quiet.lua", """
            return { __attach = function(mod, inst)
              inst.n = 0
              function inst.Update(self) self.n = self.n + 1 end
              function inst.LateUpdate(self) self.n = self.n + 1 end
            end }
            """));
        world.Load("""
            { "id": 1, "name": "A", "components": [ { "type": "LuaBehaviour", "fields": { "LuaScriptPath": "quiet" } },
              { "type": "LuaUpdateAssistant" }, { "type": "LuaLateUpdateAssistant" } ] }
            """);
        // Warm-up, so that first-call allocations stay out of the measured 100 frames.
        world.Step(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 10 + 100 frames with two calls each make 220, so the assistants did call the script
        // while nothing was allocated.
        Assert.Equal(220L, world.Find("A").GetComponent<LuaBehaviour>()!.LuaInstance!.Get<object>("n"));
    }

    [Fact]
    public void AnAssistantWithoutABoundBehaviourFailsOnceCreatedAndOnEveryEvent()
    {
        using var world = new ComponentWorld();
        world.Load("""
            { "id": 1, "name": "Alone", "components": [ { "type": "LuaUpdateAssistant" } ] },
            { "id": 2, "name": "NoScript", "components": [ { "type": "LuaBehaviour" }, { "type": "LuaUpdateAssistant" } ] }
            """);
        // Must be a snapshot: its count is checked after the step below has logged one more error.
        var afterCreation = world.Errors;

        world.Step();

        Assert.Equal(2, afterCreation.Count);
        Assert.All(afterCreation, e => Assert.Contains("NullReferenceException", e));
        // The object without a behaviour fails each frame; the behaviour without a script gives nothing to call.
        var frameError = Assert.Single(world.Errors.Skip(2));
        Assert.Contains("'Alone'", frameError);
    }

    [Fact]
    public void PointerInputReachesTheScriptThroughTheAssistants()
    {
        using var world = new ComponentWorld(("lua/pointer.lua", Pointer));
        // The drag threshold of 5 pixels decides which of the moves below count as a drag.
        world.Load("""
            { "id": 1, "name": "EventSystem", "components": [ { "type": "EventSystem", "fields": { "pixelDragThreshold": 5 } } ] },
            { "id": 2, "name": "Canvas", "rect": true, "components": [ { "type": "Canvas" } ] },
            { "id": 3, "name": "Pad", "parent": 2, "rect": true, "components": [
              { "type": "RectTransform", "fields": { "sizeDelta": [200, 200] } }, { "type": "Image" },
              { "type": "LuaBehaviour", "fields": { "LuaScriptPath": "pointer" } },
              { "type": "LuaOnPointerDownAssistant" }, { "type": "LuaOnPointerUpAssistant" }, { "type": "LuaOnPointerClickAssistant" },
              { "type": "LuaOnPointerExitAssistant" }, { "type": "LuaOnDragAssistant" }, { "type": "LuaOnEndDragAssistant" } ] }
            """);

        world.Pointer(360, 640, pressed: true);
        world.Pointer(360, 640, pressed: false);
        // Copied, because Printed keeps growing and its length here marks where the drag's lines
        // begin.
        var click = world.Printed.ToList();
        world.Pointer(360, 640, pressed: true);
        // A move of 20 pixels with the button down passes the threshold and starts the drag.
        world.Pointer(380, 640, pressed: true);
        // Releases 10 pixels further on but still over the pad, so a click follows the end of the
        // drag. This last move adds no second OnDrag.
        world.Pointer(390, 640, pressed: false);
        var drag = world.Printed.Skip(click.Count).ToList();
        // Leaves the pad, which gives the exit line.
        world.Pointer(10, 10, pressed: false);

        Assert.Equal(["OnPointerDown\tp\ttrue", "OnPointerUp\tp\ttrue", "OnPointerClick\tp\ttrue"], click);
        Assert.Equal(["OnPointerDown\tp\ttrue", "OnDrag\tp\ttrue", "OnPointerUp\tp\ttrue", "OnEndDrag\tp\ttrue", "OnPointerClick\tp\ttrue"], drag);
        Assert.Equal("OnPointerExit\tp\ttrue", world.Printed[^1]);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void AnAnimationEventReachesTheNearestActiveBehaviourAbove()
    {
        using var world = new ComponentWorld(("lua/meta.lua", LuaBehaviourTests.MetaModule));
        world.Load("""
            { "id": 1, "name": "Root", "components": [ { "type": "LuaBehaviour", "fields": { "LuaScriptPath": "meta" } } ] },
            { "id": 2, "name": "Child", "parent": 1, "components": [ { "type": "AnimationEvent" } ] },
            { "id": 3, "name": "Lonely", "components": [ { "type": "AnimationEvent" } ] }
            """);
        var lonely = world.Find("Lonely");

        // Child has no behaviour of its own, so the event climbs to the one on Root.
        world.Find("Child").GetComponent<AnimationEvent>()!.triggerEvent("clip");
        // No behaviour exists on this object or above it yet, so the event is dropped without a
        // line.
        lonely.GetComponent<AnimationEvent>()!.triggerEvent("unheard");
        // The path is set after AddComponent returns, and no second "enable" line is expected; the
        // next event still reaches the script.
        lonely.AddComponent<LuaBehaviour>().LuaScriptPath = "meta";
        lonely.GetComponent<AnimationEvent>()!.triggerEvent("heard");

        Assert.Equal(["enable\tx", "anim\tx\tevent\tclip", "anim\tx\tevent\theard"], world.Printed);
    }
}
