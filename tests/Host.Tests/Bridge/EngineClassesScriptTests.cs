/*
 * Exercises the engine classes exposed to Lua from real scripts, without a window. The main test
 * builds a scene in one chunk, then steps frames and moves the pointer from C#, while the script's
 * callbacks append to a global log that is compared line by line at the end. Smaller tests cover
 * hidden members, value semantics, number conversion and input. Application identity is static
 * state, so each test gets its own product name and the former one is put back afterwards.
 */
using System.Numerics;
using Engine;

namespace GameHost.Host.Tests.Bridge;

/// <summary>A game-shaped script that touches every family of exported engine classes, run headless.</summary>
[Collection(EngineStatics.Name)]
public sealed class EngineClassesScriptTests : IDisposable
{
    private readonly ScriptFixture _w = new();
    private readonly string _product = "GameHostBridgeTest-" + Guid.NewGuid().ToString("N");
    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body replaces the product
    /// name.
    /// </summary>
    private readonly string _savedName = Application.productName;

    /// <summary>
    /// The unique product name also names the data folder, so stored settings start out empty.
    /// </summary>
    public EngineClassesScriptTests() => Application.Configure(_product, "2.0.1", Path.Combine(PrivateDataFolder.Path, _product));

    public void Dispose()
    {
        PrivateDataFolder.Use(_savedName);
        _w.Dispose();
    }

    [Theory]
    [InlineData("EngineLog", "AddSink")]
    [InlineData("EngineLog", "RemoveSink")]
    [InlineData("EngineLog", "SetSinks")]
    [InlineData("EngineLog", "ResetErrorCount")]
    [InlineData("Application", "Configure")]
    public void Members_the_host_keeps_for_itself_are_hidden_from_scripts(string type, string member)
    {
        // The second result shows that the type itself is reachable, through Info on EngineLog or
        // productName on Application. Without it, a nil member could just mean an empty table.
        var r = _w.Run($"local t = Host.Engine.{type} return t.{member} == nil, t.Info ~= nil or t.productName ~= nil");
        Assert.Equal(new object?[] { true, true }, r);
    }

    /// <summary>
    /// Only log, trigger, task and raise_flag are globals; the C# half reaches the script through
    /// log, task and raise_flag. Frame numbers in the log depend on the exact number of steps
    /// below, so an added step shifts the later ones.
    /// </summary>
    [Fact]
    public void A_scene_built_by_a_script_runs_its_tasks_events_and_values_through_the_frame_loop()
    {
        _w.Run("""
            local E, U = Host.Engine, Host.LuaUtil
            local util = require('host.util')
            log = {}
            local function note(s) log[#log + 1] = s end

            -- scene objects, components, transforms
            local cam = E.GameObject("Main Camera"):AddComponent(E.Camera)
            cam.orthographicSize = 6.4
            cam.backgroundColor = E.Color(0, 0, 0, 1)
            local hero = E.GameObject("hero")
            local body = E.GameObject("body")
            U.SetParent(body, hero.transform)
            hero.transform.localPosition = E.Vector3(1, 2, 0)
            hero.transform.localRotation = E.Quaternion.CreateFromYawPitchRoll(0, 0, 0)
            note("child " .. hero.transform.childCount .. " " .. body.transform.parent.gameObject.name .. " " .. body.scene.name)
            note("same " .. tostring(body.transform.parent == hero.transform) .. " " .. tostring(hero:GetComponent(E.Transform) == hero.transform))
            local level = E.TextAsset("levels/1.json", "\239\187\191{\"w\": 5}")
            note("text " .. level.text .. " " .. #level.bytes)

            -- rendering: texture, sprite, sprite renderer
            local tex = E.Texture2D(64, 32, "\137PNG")
            local sprite = E.Sprite.Create(tex, E.Rect(0, 0, 64, 32), E.Vector2(0.5, 0.5), 32)
            local sr = body:AddComponent(E.SpriteRenderer)
            sr.sprite = sprite
            sr.color = E.Color.red
            note("sprite " .. sprite.texture.width .. "x" .. sprite.texture.height .. " " .. sr.size.x .. " " .. tostring(E.Camera.main == cam))

            -- UI: canvas, image, text, button, event system and trigger
            local canvasGo = E.GameObject("canvas")
            canvasGo:AddComponent(E.RectTransform)
            canvasGo:AddComponent(E.Canvas)
            local panel = E.GameObject("panel")
            local rt = panel:AddComponent(E.RectTransform)
            U.SetParent(panel, canvasGo.transform)
            rt.anchorMin, rt.anchorMax = E.Vector2(0.5, 0.5), E.Vector2(0.5, 0.5)
            U.SetSizeDeltaRTF(rt, 200, 100)
            U.SetAnchoredPositionRTF(rt, 0, 0)
            local image = panel:AddComponent(E.Image)
            image.color = E.Color(0, 1, 0, 0.5)
            local label = E.GameObject("label")
            label:AddComponent(E.RectTransform)
            U.SetParent(label, panel.transform)
            local text = label:AddComponent(E.Text)
            text.text = "Play ✓"
            text.alignment = E.TextAnchor.MiddleCenter
            text.raycastTarget = false
            local button = panel:AddComponent(E.Button)
            button:AddListener(function() note("button frame " .. E.Time.frameCount) end)
            note("ui " .. text.text .. " " .. image.color.a .. " " .. tostring(button.interactable) .. " " .. tostring(image.canvas ~= nil))
            E.GameObject("events"):AddComponent(E.EventSystem)
            trigger = panel:AddComponent(E.EventTrigger)
            U.EventTriggerAdd(trigger, E.EventTriggerType.PointerClick, function(e)
              note("click " .. math.floor(e.position.x) .. "," .. math.floor(e.position.y) .. " " .. e.pointerPress.name .. " frame " .. E.Time.frameCount)
            end)

            -- values: rectangles, bounds, rays, vectors, colours, random
            local b = E.Bounds(E.Vector3(0, 0, 0), E.Vector3(6, 2, 2))
            local ray = E.Ray({ x = 0, y = 0, z = 0 }, { x = 0, y = 0, z = 2 })
            local r2 = E.Ray2D(E.Vector2(1, 1), E.Vector2(3, 0))
            local rect = E.Rect(0, 0, 10, 10)
            E.Random.InitState(7)
            local roll = E.Random.value
            note(string.format("values %.1f %.1f %.1f %s %s %.2f %s", b.extents.x, ray.direction.z, r2:GetPoint(2).x,
              tostring(rect:Contains(E.Vector2(5, 5)) and b:Contains(E.Vector3(2.5, 0, 0))), tostring(E.Vector3(3, 4, 0):Length()),
              E.Color.Lerp(E.Color.black, E.Color.white, 0.25).g, tostring(roll >= 0 and roll <= 1)))
            note("math " .. tostring(E.Mathf.Infinity == math.huge) .. " " .. tostring(E.Mathf.NegativeInfinity == -math.huge)
              .. " " .. E.Mathf.Clamp(5, 0, 3) .. " " .. E.Mathf.Clamp(0.5, 0, 0.25)
              .. " " .. math.type(E.Random.Range(1, 5)) .. " " .. math.type(E.Random.Range(1.0, 5.0)))

            -- application, platform, screen, time, stored settings, logging
            E.PlayerPrefs.SetInt("coins", 12)
            E.PlayerPrefs.SetString("name", "Zoë")
            E.PlayerPrefs.Save()
            note("app " .. E.Application.productName:sub(1, 19) .. " " .. E.Application.version .. " " .. tostring(E.Application.isPlaying)
              .. " " .. E.Screen.width .. "x" .. E.Screen.height .. " " .. tostring(E.SystemInfo.processorCount > 0)
              .. " " .. E.PlayerPrefs.GetInt("coins") .. " " .. tostring(E.PlayerPrefs.HasKey("name")))
            E.EngineLog.Warning("from script")

            -- a stepped task from a Lua coroutine, waiting on host waitables
            local flag = false
            local runner = E.GameObject("runner"):AddComponent(E.EventTrigger)
            task = util.start(runner, function(tag)
              note(tag .. " start " .. E.Time.frameCount)
              util.wait(0.1)
              note(tag .. " waited " .. E.Time.frameCount)
              coroutine.yield(E.WaitUntil(function() return flag end))
              note(tag .. " flag " .. E.Time.frameCount)
              coroutine.yield(E.WaitForEndOfFrame())
              note(tag .. " end of frame " .. E.Time.frameCount)
            end, "task")
            function raise_flag() flag = true end
            """);

        // The task starts at frame 0 inside the script and waits 0.1 seconds, six frames at 60 per
        // second. It is therefore unfinished at frame 3 and passes the wait at frame 6.
        _w.Step(3);
        Assert.False(_w.Env.Global.Get<Coroutine>("task")!.IsDone);
        _w.Step(5);
        // Raised between frames 8 and 9, so WaitUntil sees it in frame 9, and the end-of-frame
        // wait finishes within that same frame.
        _w.Run("raise_flag()");
        _w.Step();
        // The centre is (360, 640). The 200 x 100 panel is anchored there and covers it, and the
        // label on top has raycastTarget off, so the panel is what gets pressed.
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        // A click needs a frame with the pointer down and another with it up over the same object:
        // down in frame 10, up in frame 11, where both click handlers log.
        _w.Loop.Pointer = new PointerState { Position = centre, Present = true, Pressed = true };
        _w.Step();
        _w.Loop.Pointer = new PointerState { Position = centre, Present = true, Pressed = false };
        _w.Step();

        var log = _w.Env.Global.Get<Scripting.ScriptTable>("log")!;
        // Lua sequences count from 1, hence the range.
        var lines = Enumerable.Range(1, log.Length).Select(i => log.Get<string>(i)).ToList();
        // Some values are derived. The text asset has 3 byte-order-mark bytes plus 8 characters,
        // so bytes is 11 while text drops the mark. The sprite is 64 pixels at 32 per unit, so 2.0
        // wide. Bounds of size 6 have extent 3.0. Ray directions are normalised, so the 2D point
        // is 1 + 2 = 3.0. Random.Range returns an integer or a float to match its arguments. The
        // product name is cut to 19 characters, its fixed prefix.
        Assert.Equal(
        [
            "child 1 hero Untitled",
            "same true true",
            "text {\"w\": 5} 11",
            "sprite 64x32 2.0 true",
            "ui Play ✓ 0.5 true true",
            "values 3.0 1.0 3.0 true 5.0 0.25 true",
            "math true true 3 0.25 integer float",
            $"app {_product[..19]} 2.0.1 true 720x1280 true 12 true",
            "task start 0",
            "task waited 6",
            "task flag 9",
            "task end of frame 9",
            "button frame 11",
            $"click {(int)centre.X},{(int)centre.Y} panel frame 11",
        ], lines);
        Assert.True(_w.Env.Global.Get<Coroutine>("task")!.IsDone);
        // A new store reads the file from disk, proving that Save wrote it rather than that the
        // value was still in memory.
        Assert.Equal("Zoë", new SettingsStore(Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName)).GetString("name"));
        Assert.Contains("from script", _w.Log.Messages(LogLevel.Warning));
        Assert.Empty(_w.Errors);
    }

    /// <summary>
    /// Both r and same refer to one held rectangle, so writes through r show through same. Setting
    /// position changes x and y, width becomes 7, and the untouched height stays 4.
    /// </summary>
    [Fact]
    public void Writing_a_field_or_property_of_a_held_value_changes_that_value()
    {
        var r = _w.Run("""
            local E = Host.Engine
            local r = E.Rect(1, 2, 3, 4)
            local same = r
            r.position = E.Vector2(10, 20)
            r.width = 7
            return same.x, same.y, same.width, r.height
            """);
        Assert.Equal(new object?[] { 10.0, 20.0, 7.0, 4.0 }, r);
    }

    /// <summary>
    /// Text that Lua can convert to a number is accepted, including hexadecimal ('0x10' gives 16),
    /// and absent components become 0. Other text and booleans raise an error, which pcall turns
    /// into the returned message.
    /// </summary>
    [Theory]
    [InlineData("{ x = '3', y = 2 }", "3.0 2.0 0.0")]
    [InlineData("{ x = '0x10' }", "16.0 0.0 0.0")]
    [InlineData("{ x = 'three' }", "invalid component table for Vector3")]
    [InlineData("{ x = true }", "invalid component table for Vector3")]
    public void A_component_of_a_value_table_follows_the_rule_for_numbers(string table, string expected)
    {
        var text = (string)_w.Eval($$"""
            local t = Host.Engine.GameObject("t").transform
            local ok, e = pcall(function() t.localPosition = {{table}} end)
            if not ok then return tostring(e) end
            local p = t.localPosition
            return p.x .. " " .. p.y .. " " .. p.z
            """)!;
        Assert.Contains(expected, text);
    }

    [Fact]
    public void Scripts_read_keys_by_name_and_code_buttons_and_touches()
    {
        // Posted events only queue up; BeginFrame turns them into the state scripts read, so all
        // posts must come before it. No loop step is needed.
        var input = _w.Loop.Input;
        input.Post(InputEvent.KeyDown(KeyCode.Space));
        input.Post(InputEvent.ButtonDown(0, new Vector2(10, 20)));
        input.Post(InputEvent.Wheel(new Vector2(0, -1)));
        input.BeginFrame();
        var r = _w.Run("""
            local I, E = Host.Engine.Input, Host.Engine
            local t = I.GetTouch(0)
            local ok, e = pcall(I.GetKey, "nope")
            return I.GetKeyDown("space"), I.GetKey(E.KeyCode.Space), I.GetKeyUp("Space"), I.GetMouseButtonDown(0),
              I.touchCount, t.phase == E.TouchPhase.Began, t.position.x, I.mouseScrollDelta.y, tostring(e)
            """);
        // The mouse press also counts as one touch in its Began phase at x = 10. "space" and
        // "Space" are both accepted as key names, and GetKeyUp is false because the key is still
        // held. The ninth result is the error text, checked separately.
        Assert.Equal(new object?[] { true, true, false, true, 1L, true, 10.0, -1.0 }, r[..8]);
        Assert.Contains("unknown key name 'nope'", (string)r[8]!);
    }
}
