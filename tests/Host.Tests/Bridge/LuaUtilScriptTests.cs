/*
 * Calls Host.LuaUtil from Lua chunks and checks the results, defaults and error texts a script
 * gets. xUnit makes a new instance of the class for each test, so each has its own ScriptFixture,
 * which Dispose releases. Run returns a chunk's results as an array, Eval gives a single value and
 * Step lets frames pass; globals set by one chunk are still there for the next. Lua integers
 * arrive as long and floats as double, so 2L and 2.0 are different expectations.
 */
using System.Globalization;
using Engine;
using Host;
using Scripting;

namespace GameHost.Host.Tests.Bridge;

/// <summary>LuaUtil as scripts see it: Host.LuaUtil, its results, defaults and errors.</summary>
[Collection(EngineStatics.Name)]
public sealed class LuaUtilScriptTests : IDisposable
{
    private readonly ScriptFixture _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void All_functions_are_reachable_at_the_top_level_and_the_class_has_no_constructor()
    {
        // These are the names scripts call by. For a missing one the Lua expression gives "nil"
        // and not "function", so a rename on the host side fails here.
        string[] names =
        [
            "ReplaceLuaErrorFunc", "SetParent", "SetPositionTF", "GetPositionTF", "SetEulerAnglesTF", "SetLocalPositionTF",
            "SetLocalScaleTF", "GetSizeDeltaRTF", "SetSizeDeltaRTF", "GetAnchoredPositionRTF", "SetAnchoredPositionRTF",
            "GetRectWHRTF", "EventTriggerAdd", "GetGeoID", "JsonParseString", "GuidString", "GuidIsValid", "GuidBytes",
            "ISExists", "CreateDirectory", "RemoveDirectory", "IsIosPlat", "IsAndPlat",
        ];
        foreach (var name in names)
            Assert.Equal("function", _w.Eval($"return type(Host.LuaUtil.{name})"));

        var e = Assert.Throws<ScriptError>(() => _w.Run("Host.LuaUtil()"));
        Assert.Contains("LuaUtil does not have a constructor!", e.Message);
    }

    [Fact]
    public void Guid_text_forms_carry_version_and_variant_and_are_checked_per_format()
    {
        // i - 1 turns Lua's positions, which start at 1, into offsets from 0. For the same reason
        // d:sub(15, 15) reads the version digit at offset 14 and d:sub(20, 20) the variant digit
        // at 19. n without a format is checked as "D" and fails, though it passes as "N" in either
        // case.
        var r = _w.Run("""
            local U = Host.LuaUtil
            local d, e, n = U.GuidString(), U.GuidString(""), U.GuidString("N")
            local hyphens = {}
            for i = 1, #d do if d:sub(i, i) == '-' then hyphens[#hyphens + 1] = i - 1 end end
            return #d, #e, table.concat(hyphens, ','), d:sub(15, 15), d:sub(20, 20),
                   U.GuidIsValid(n), U.GuidIsValid(n, "N"), U.GuidIsValid(n:upper(), "n"),
                   U.GuidIsValid("  " .. d .. "\t\n"), U.GuidIsValid(nil), U.GuidIsValid(d, "Q"),
                   #U.GuidString("x"), U.GuidString("B"):sub(1, 1), U.GuidString() ~= U.GuidString()
            """);

        Assert.Equal(new object?[] { 36L, 36L, "8,13,18,23", "4" }, r[..4]);
        // The variant digit may be any of four values, so it is checked apart from the fixed
        // results around it.
        Assert.Contains((string)r[4]!, new[] { "8", "9", "a", "b" });
        Assert.Equal(new object?[] { false, true, true, true, false, false, 68L, "{", true }, r[5..]);
    }

    [Fact]
    public void GuidBytes_is_a_16_byte_string_with_version_in_byte_7_and_variant_in_byte_8()
    {
        // b:byte counts from 1, so b:byte(8) is byte 7 and b:byte(9) is byte 8. The shifts leave
        // the version, 4, and the two variant bits, binary 10 = 2; a byte of 0xA3, for example,
        // gives 2.
        var r = _w.Run("""
            local b = Host.LuaUtil.GuidBytes()
            return #b, b:byte(8) >> 4, b:byte(9) >> 6, b ~= Host.LuaUtil.GuidBytes()
            """);

        Assert.Equal(new object?[] { 16L, 4L, 2L, true }, r);
    }

    [Fact]
    public void A_bad_format_fails_GuidString_with_a_host_error_that_pcall_catches()
    {
        var r = _w.Run("""
            local ok, err = pcall(Host.LuaUtil.GuidString, "Q")
            return ok, tostring(err)
            """);

        Assert.Equal(false, r[0]);
        // The expected text is taken from .NET at run time, so the test does not depend on the
        // wording or language of the message.
        var expected = Assert.Throws<FormatException>(() => Guid.NewGuid().ToString("Q")).Message;
        Assert.Equal(EntryPoint.HostErrorPrefix + expected, r[1]);
    }

    [Fact]
    public void JsonParseString_resolves_escapes_gives_nil_for_null_and_broken_text_and_fails_for_a_number()
    {
        // The C# raw string leaves backslashes alone and Lua turns \\n into \n, so the JSON parser
        // gets a backslash and an n and makes the line break itself. The nil from J("") stands in
        // the middle of the results and must keep its place as null.
        var r = _w.Run("""
            local J = Host.LuaUtil.JsonParseString
            local ok, err = pcall(J, "12")
            return J('"line1\\nline2"'), J("null") == nil, J('{"a":') == nil, J(""), ok, tostring(err)
            """);

        Assert.Equal(new object?[] { "line1\nline2", true, true, null, false }, r[..5]);
        Assert.StartsWith(EntryPoint.HostErrorPrefix, (string)r[5]!);
        Assert.Contains("number", (string)r[5]!);
    }

    [Fact]
    public void Transform_helpers_use_z_0_for_positions_and_1_for_scale_and_return_three_numbers()
    {
        // Both transforms first get a z other than 0 (7 and 6), so a z left out must be written as
        // 0 and not kept. Turning 90 degrees about z takes up from (0, 1, 0) to (-1, 0, 0);
        // scaling by 1000 and rounding hides float error, and math.floor makes the result an
        // integer.
        var r = _w.Run("""
            local U = Host.LuaUtil
            local t = Host.Engine.GameObject("t").transform
            t.position = Host.Engine.Vector3(7, 7, 7)
            U.SetPositionTF(t, 1, 2)
            local x, y, z = U.GetPositionTF(t)
            U.SetLocalScaleTF(t, 2, 3)
            local s = t.localScale
            local full = Host.Engine.GameObject("u").transform
            U.SetPositionTF(full, 4, 5, 6)
            U.SetLocalPositionTF(full, 1, 1)
            U.SetEulerAnglesTF(full, 0, 0, 90)
            local p, up = full.localPosition, full.up
            return x, y, z, s.x, s.y, s.z, p.z, math.floor(up.x * 1000 + 0.5)
            """);

        Assert.Equal(new object?[] { 1.0, 2.0, 0.0, 2.0, 3.0, 1.0, 0.0, -1000L }, r);
    }

    [Fact]
    public void SetParent_keeps_local_values_for_both_variants_and_rejects_other_arguments()
    {
        // The local positions are set before the parent is. With the parent at x = 5, local (1, 0)
        // becomes world (6, 0) and local (0, 2) becomes (5, 2); had the world position been kept,
        // a would still be at 1. The first argument may be a GameObject or a Transform, so a
        // string fits neither.
        var r = _w.Run("""
            local U = Host.LuaUtil
            local parent = Host.Engine.GameObject("parent")
            U.SetPositionTF(parent.transform, 5, 0, 0)
            local a, b = Host.Engine.GameObject("a"), Host.Engine.GameObject("b")
            U.SetLocalPositionTF(a.transform, 1, 0, 0)
            U.SetLocalPositionTF(b.transform, 0, 2, 0)
            U.SetParent(a, parent.transform)
            U.SetParent(b.transform, parent.transform)
            local ax, ay = U.GetPositionTF(a.transform)
            local bx, by = U.GetPositionTF(b.transform)
            local ok, err = pcall(U.SetParent, "a", parent.transform)
            return ax, ay, bx, by, a.transform.parent == parent.transform, ok, err
            """);

        Assert.Equal(new object?[] { 6.0, 0.0, 5.0, 2.0, true, false }, r[..6]);
        Assert.Contains("invalid arguments to LuaUtil.SetParent!", (string)r[6]!);
    }

    [Fact]
    public void UI_rectangle_helpers_read_and_write_size_delta_anchored_position_and_rectangle_size()
    {
        // The panel has no parent, so its rectangle is expected to be as large as its size delta,
        // 200 by 100.
        var r = _w.Run("""
            local U = Host.LuaUtil
            local go = Host.Engine.GameObject("panel")
            local rt = go:AddComponent(Host.Engine.RectTransform)
            U.SetSizeDeltaRTF(rt, 200, 100)
            U.SetAnchoredPositionRTF(rt, 10, -20)
            local sx, sy = U.GetSizeDeltaRTF(rt)
            local ax, ay = U.GetAnchoredPositionRTF(rt)
            local w, h = U.GetRectWHRTF(rt)
            return sx, sy, ax, ay, w, h
            """);

        Assert.Equal(new object?[] { 200.0, 100.0, 10.0, -20.0, 200.0, 100.0 }, r);
    }

    [Fact]
    public void EventTriggerAdd_twice_with_one_kind_leaves_two_entries_each_calling_its_own_callback()
    {
        // trig and calls are globals because C# fetches trig and later chunks read calls. Id 4
        // stands for PointerClick and 2 for PointerDown, as the list checked below shows.
        _w.Run("""
            local go = Host.Engine.GameObject("button")
            trig = go:AddComponent(Host.Engine.EventTrigger)
            calls = {}
            Host.LuaUtil.EventTriggerAdd(trig, 4, function(e) calls[#calls + 1] = 'first:' .. tostring(e.clickCount) end)
            Host.LuaUtil.EventTriggerAdd(trig, 4, function(e) calls[#calls + 1] = 'second' end)
            Host.LuaUtil.EventTriggerAdd(trig, 2, function(e) calls[#calls + 1] = 'down' end)
            """);
        var trigger = _w.Env.Global.Get<EventTrigger>("trig")!;

        Assert.Equal([EventTriggerType.PointerClick, EventTriggerType.PointerClick, EventTriggerType.PointerDown],
            trigger.triggers.Select(t => t.eventID));
        // A click must run both click entries in the order they were added and leave the
        // PointerDown entry alone. The first callback prints clickCount, which shows that the
        // event data reaches the script.
        ExecuteEvents.Execute(trigger.gameObject, new PointerEventData(null) { clickCount = 1 }, EventTriggerType.PointerClick);
        Assert.Equal("first:1,second", _w.Eval("return table.concat(calls, ',')"));

        var err = _w.Eval("local ok, e = pcall(Host.LuaUtil.EventTriggerAdd, trig, 17, print) return tostring(e)");
        Assert.Equal(EntryPoint.HostErrorPrefix + "evt_id: 17 invalid", err);
        // The rejected id 17 must not leave a half-made entry behind, so the count stays at the
        // three added above.
        Assert.Equal(3, trigger.triggers.Count);
    }

    [Theory]
    [InlineData("fr-FR", "FR")]
    [InlineData("ja-JP", "JP")]
    [InlineData("pt-BR", "BR")]
    [InlineData("en-GB", "GB")]
    public void GetGeoID_follows_the_current_culture(string culture, string region)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The culture is changed after the fixture was built, so GetGeoID has to read it at
            // each call and cannot keep an earlier answer.
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Equal((long)new RegionInfo(region).GeoId, _w.Eval("return Host.LuaUtil.GetGeoID()"));
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(244L, _w.Eval("return Host.LuaUtil.GetGeoID()"));
            // The first two letters, "fr" of "fr-FR", name a language without a region, which must
            // give an error and not a guess.
            CultureInfo.CurrentCulture = new CultureInfo(culture[..2]);
            var err = (string)_w.Eval("local ok, e = pcall(Host.LuaUtil.GetGeoID) return tostring(e)")!;
            Assert.Equal(EntryPoint.HostErrorPrefix + $"culture {culture[..2]} names no region", err);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Directory_helpers_act_on_the_path_and_report_failures_as_catchable_host_errors()
    {
        var root = Directory.CreateTempSubdirectory("luautil-").FullName;
        try
        {
            _w.Env.Global.Set("root", root);
            // The second CreateDirectory must pass silently. The first RemoveDirectory fails
            // because save.txt is inside, and still shows that the file survived. Once the file is
            // gone the removal works, and a third attempt fails because the directory no longer
            // exists.
            var r = _w.Run("""
                local U = Host.LuaUtil
                local dir = root .. "/a/b"
                U.CreateDirectory(dir)
                U.CreateDirectory(dir)
                local f = io.open(dir .. "/save.txt", "w") f:write("x") f:close()
                local file_exists, dir_exists = U.ISExists(dir .. "/save.txt"), U.ISExists(dir)
                local ok, err = pcall(U.RemoveDirectory, dir)
                local still = U.ISExists(dir .. "/save.txt")
                os.remove(dir .. "/save.txt")
                U.RemoveDirectory(dir)
                local ok2, err2 = pcall(U.RemoveDirectory, dir)
                return file_exists, dir_exists, ok, still, U.ISExists(dir), U.ISExists(root .. "/nothing"), ok2, tostring(err), tostring(err2)
                """);

            Assert.Equal(new object?[] { true, true, false, true, false, false, false }, r[..7]);
            // RemoveDirectory took only b, so root still holds a and a plain, non-recursive delete
            // fails here as well.
            var notEmpty = Assert.ThrowsAny<IOException>(() => Directory.Delete(root)).Message;
            Assert.StartsWith(EntryPoint.HostErrorPrefix, (string)r[7]!);
            // The script joined the path with forward slashes, while Path.Combine uses the
            // platform's separator, so the message must give the path in its platform form.
            Assert.Contains(Path.Combine(root, "a", "b"), (string)r[7]!);
            Assert.Contains(Path.Combine(root, "a", "b"), (string)r[8]!);
            // A full directory and a missing one must be told apart by their messages.
            Assert.NotEqual(r[7], r[8]);
            Assert.NotEmpty(notEmpty);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// gone.transform fails while the script reads the property, so that error has a script line
    /// and names the object. gone_t was fetched while the object was alive, so the call reaches the
    /// host function, which rejects the dead transform as its argument t.
    /// </summary>
    [Theory]
    [InlineData("U.SetPositionTF(nil, 1, 2)", "(Parameter 't')")]
    [InlineData("U.SetPositionTF(gone.transform, 1, 2)", ":1: calling 'transform' on destroyed Engine.GameObject 'gone': the object was destroyed")]
    [InlineData("U.SetPositionTF(gone_t, 1, 2)", "(Parameter 't')")]
    [InlineData("U.SetLocalScaleTF(live.transform, 'x', 1)", "invalid arguments to LuaUtil.SetLocalScaleTF!")]
    [InlineData("U.GetRectWHRTF(live.transform)", "RectTransform")]
    [InlineData("U.SetParent(gone, live.transform)", "(Parameter 'go')")]
    [InlineData("U.EventTriggerAdd(nil, 4, print)", "(Parameter 'ev_trig')")]
    [InlineData("U.CreateDirectory('')", "host error: ")]
    public void Bad_arguments_and_destroyed_objects_give_catchable_errors(string call, string expected)
    {
        _w.Run("U = Host.LuaUtil live = Host.Engine.GameObject('live') gone = Host.Engine.GameObject('gone') gone_t = gone.transform");
        _w.Run("Host.Engine.GameObject.Destroy(gone)");
        // The step lets the destruction take effect before the calls below are made.
        _w.Step();

        // The call is placed inside the function given to pcall, so errors raised while its
        // arguments are evaluated are caught too.
        var r = _w.Run($"local ok, e = pcall(function() {call} end) return ok, tostring(e)");

        Assert.Equal(false, r[0]);
        Assert.Contains(expected, (string)r[1]!);
        // After the caught error the environment must still run ordinary code.
        Assert.Equal(3L, _w.Eval("return 1 + 2"));
    }

    /// <summary>
    /// The expected pair is read from OperatingSystem, so the test follows the platform it runs on.
    /// </summary>
    [Fact]
    public void Platform_checks_answer_false_on_the_desktop() =>
        Assert.Equal(new object?[] { OperatingSystem.IsIOS(), OperatingSystem.IsAndroid() },
            _w.Run("return Host.LuaUtil.IsIosPlat(), Host.LuaUtil.IsAndPlat()"));

    [Fact]
    public void ReplaceLuaErrorFunc_sets_the_handler_of_the_host_environment_and_fails_without_a_manager()
    {
        // This part needs a process without a LuaManager instance, so a test that creates one must
        // destroy it again, as the finally block below does.
        var err = (string)_w.Eval("local ok, e = pcall(Host.LuaUtil.ReplaceLuaErrorFunc, 'h') return tostring(e)")!;
        Assert.StartsWith(EntryPoint.HostErrorPrefix, err);
        Assert.Contains("no lua manager", err);

        LuaManager.sCreateInst();
        try
        {
            // The handler is looked up by name in the manager's own environment, not in that of
            // _w, so my_handler has to be defined here.
            var env = LuaManager.sInst!.luaEnv!;
            env.DoString("function my_handler(e) return 'handled: ' .. tostring(e) end");
            env.DoString("Host.LuaUtil.ReplaceLuaErrorFunc('my_handler')");
            // Level 0 keeps Lua from adding a position to the text, so the handler gets exactly
            // 'boom'.
            var e = Assert.Throws<ScriptError>(() => env.DoString("error('boom', 0)"));
            Assert.Equal("handled: boom", e.Message);
        }
        finally
        {
            LuaManager.sDestroyInst();
        }
    }
}
