/*
 * Checks the Lua annotation files that editors read against the classes registered for scripts.
 * The tests read the build's output from disk rather than generating it, so they judge what the
 * last build wrote. One compares the set of files with the registered names, one compares a
 * shipped module byte for byte, and one looks for known declarations.
 */
using Scripting;

namespace GameHost.Host.Tests.Bridge;

/// <summary>The Lua annotation files the build writes to lua-meta/ beside the host's assembly.</summary>
public class AnnotationFilesTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "lua-meta");

    private static string Read(string scriptName) => File.ReadAllText(Path.Combine(Folder, scriptName + ".lua"));

    [Fact]
    public void The_build_writes_one_file_per_registered_class()
    {
        using var env = ScriptFixture.NewEnv();
        // Directory order is not guaranteed, so both sides are sorted ordinally. Equality then
        // fails for a missing file as well as for a leftover one.
        var files = Directory.GetFiles(Folder, "*.lua").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);

        Assert.Equal(ScriptAnnotations.All.Keys.Order(StringComparer.Ordinal), files);
        Assert.All(new[] { "LuaUtil", "Engine.GameObject", "Engine.Transform", "Engine.Vector3", "Engine.PlayerPrefs" },
            name => Assert.StartsWith("---@meta", Read(name)));
    }

    [Fact]
    public void The_shipped_modules_sit_beside_them_for_editors_to_resolve_require()
    {
        // The loader takes the name by ref, so it needs a variable rather than a literal.
        var name = "host.util";
        var shipped = global::Host.HostLuaModules.Load(ref name)!;

        Assert.Equal(shipped, File.ReadAllBytes(Path.Combine(Folder, "host", "util.lua")));
    }

    /// <summary>
    /// Each row pins one form of output: an optional parameter gets a question mark, several
    /// results become several return lines, and the alias lets a field typed Vector3 resolve to
    /// Engine.Vector3. Line endings are normalised before the search because the expected text uses
    /// \n.
    /// </summary>
    [Theory]
    [InlineData("LuaUtil", "---@param t Engine.Transform\n---@param x number\n---@param y number\n---@param z? number\nfunction LuaUtil.SetPositionTF(t, x, y, z) end")]
    [InlineData("LuaUtil", "---@return number x\n---@return number y\n---@return number z\nfunction LuaUtil.GetPositionTF(t) end")]
    [InlineData("LuaUtil", "---@param func fun(obj: Engine.BaseEventData)\nfunction LuaUtil.EventTriggerAdd(ev_trig, evt_id, func) end")]
    [InlineData("LuaUtil", "Host.LuaUtil = LuaUtil")]
    [InlineData("Engine.TweenSettings", "---@class Engine.Tween\nlocal ext_Engine_Tween = {}\n\n---@param ease integer\n---@return Engine.Tween\nfunction ext_Engine_Tween:SetEase(ease) end\n")]
    [InlineData("Game.ScreenFitSO", "---@field useRectSafe Engine.Rect")]
    [InlineData("Engine.Transform", "---@field position Vector3")]
    [InlineData("Engine.Vector3", "---@class Engine.Vector3\n---@field x number\n---@field y number\n---@field z number\n")]
    [InlineData("Engine.Vector3", "---@alias Vector3 Engine.Vector3")]
    [InlineData("Engine.Color", "---@class Engine.Color\n---@field r number\n---@field g number\n---@field b number\n---@field a number\n")]
    [InlineData("Engine.Bounds", "---@class Engine.Bounds\n---@field center Vector3\n---@field extents Vector3\n")]
    [InlineData("Engine.PlayerPrefs", "---@param key string\n---@param defaultValue? integer\n---@return integer\nfunction PlayerPrefs.GetInt(key, defaultValue) end")]
    public void Known_members_appear_with_their_parameter_types(string scriptName, string expected) =>
        Assert.Contains(expected, Read(scriptName).ReplaceLineEndings("\n"));
}
