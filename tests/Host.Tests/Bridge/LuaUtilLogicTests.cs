/*
 * Calls LuaUtil straight from C#, without a script environment, and checks its GUID, JSON, region,
 * directory and platform functions. Expected values are fixed in the data rows or taken from .NET
 * types such as Guid and RegionInfo. Two kinds of shared state are put back after use: the current
 * culture, by WithCulture, and a temporary directory tree, by a finally block.
 */
using System.Globalization;
using Host;

namespace GameHost.Host.Tests.Bridge;

public class LuaUtilLogicTests
{
    /// <summary>
    /// Null and empty mean the "D" form: 32 digits and 4 hyphens make 36. "N" drops the hyphens,
    /// and "B" and "P" add a pair of brackets to "D", giving 38.
    /// </summary>
    [Theory]
    [InlineData(null, 36)]
    [InlineData("", 36)]
    [InlineData("D", 36)]
    [InlineData("d", 36)]
    [InlineData("N", 32)]
    [InlineData("n", 32)]
    [InlineData("B", 38)]
    [InlineData("P", 38)]
    [InlineData("X", 68)]
    [InlineData("x", 68)]
    public void GuidString_gives_each_form_in_lower_case_and_round_trips(string? format, int length)
    {
        var text = LuaUtil.GuidString(format);

        Assert.Equal(length, text.Length);
        Assert.Equal(text.ToLowerInvariant(), text);
        Assert.True(LuaUtil.GuidIsValid(text, format));
        // Digits and format letter are both accepted in upper case; for "X" this also turns each
        // 0x prefix into 0X.
        Assert.True(LuaUtil.GuidIsValid(text.ToUpperInvariant(), format?.ToUpperInvariant()));
        Assert.True(LuaUtil.GuidIsValid(" \t" + text + "\n", format));
    }

    [Fact]
    public void GuidString_sets_version_and_variant_in_the_text_form()
    {
        // The digits are random, so one round proves little: an unset variant digit would still
        // fall in 89ab 4 times out of 16.
        for (var i = 0; i < 200; i++)
        {
            var d = LuaUtil.GuidString();
            // The groups have 8, 4, 4, 4 and 12 digits, which puts the hyphens at these offsets.
            // Offset 14 then starts the third group and offset 19 the fourth.
            Assert.Equal([8, 13, 18, 23], Enumerable.Range(0, d.Length).Where(p => d[p] == '-'));
            Assert.Equal('4', d[14]);
            Assert.Contains(d[19], "89ab");
        }
    }

    [Fact]
    public void GuidBytes_put_version_in_byte_7_and_variant_in_byte_8_matching_the_text_form()
    {
        var seen = new HashSet<string>();
        for (var i = 0; i < 200; i++)
        {
            var bytes = LuaUtil.GuidBytes();
            Assert.Equal(16, bytes.Length);
            // The third field is stored low byte first, so its high half, which holds the version,
            // is in byte 7 and not in byte 6.
            Assert.Equal(0x40, bytes[7] & 0xF0);
            // The mask keeps the top two bits, which must be 10; the other six may be anything.
            Assert.Equal(0x80, bytes[8] & 0xC0);
            Assert.True(seen.Add(Convert.ToHexString(bytes)));
            // Mixed-endian: the first field's text is bytes 3..0.
            Assert.StartsWith(Convert.ToHexString([bytes[3], bytes[2], bytes[1], bytes[0]]).ToLowerInvariant(), new Guid(bytes).ToString());
        }
    }

    [Theory]
    [InlineData("Q")]
    [InlineData("DD")]
    [InlineData("-")]
    public void GuidString_fails_and_GuidIsValid_answers_false_for_an_unknown_format(string format)
    {
        Assert.Throws<FormatException>(() => LuaUtil.GuidString(format));
        // The text itself is a valid GUID, so the false answer comes from the format alone.
        Assert.False(LuaUtil.GuidIsValid(LuaUtil.GuidString(), format));
    }

    /// <summary>
    /// A null guid gives false, not an exception. In the "X" rows the widths are wrong: 0x0d9cb has
    /// five digits where the field takes four, and 0xe has one where a byte takes two.
    /// </summary>
    [Theory]
    [InlineData(null, "D")]
    [InlineData("", null)]
    [InlineData("not a guid", null)]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950", null)]   // one digit short
    [InlineData("{0f8fad5b-d9cb-469f-a165-70867728950e}", "D")] // braces are the "B" form
    [InlineData("0f8fad5bd9cb469fa16570867728950e", null)]     // "N" form under the default
    [InlineData("0x345678-1234-4234-8234-123456789abc", null)]  // a hex prefix inside a field
    [InlineData("+2345678-1234-4234-8234-123456789abc", "D")]   // a sign inside a field
    [InlineData("+f8fad5bd9cb469fa16570867728950e", "N")]
    [InlineData("{0x0f8fad5b,0x0d9cb,0x469f,{0xa1,0x65,0x70,0x86,0x77,0x28,0x95,0x0e}}", "X")] // a field too long
    [InlineData("{0x0f8fad5b,0xd9cb,0x469f,{0xa1,0x65,0x70,0x86,0x77,0x28,0x95,0xe}}", "X")]   // a byte too short
    public void GuidIsValid_rejects_text_not_exactly_in_the_format(string? guid, string? format) =>
        Assert.False(LuaUtil.GuidIsValid(guid, format));

    /// <summary>
    /// Null stands both for a JSON null and for text that does not parse, with empty and null input
    /// among the latter. Two strings in a row fail because the text may hold one value, and single
    /// quotes are not JSON.
    /// </summary>
    [Theory]
    [InlineData("\"a\\nb\"", "a\nb")]
    [InlineData("\"caf\\u00e9 \\\"q\\\" \\\\\"", "café \"q\" \\")]
    [InlineData("  \"x\"  ", "x")]
    [InlineData("\"\"", "")]
    [InlineData("null", null)]
    [InlineData("", null)]
    [InlineData("{\"a\":", null)]
    [InlineData("\"unterminated", null)]
    [InlineData("\"a\" \"b\"", null)]
    [InlineData("'single'", null)]
    [InlineData(null, null)]
    public void JsonParseString_resolves_strings_and_gives_nil_for_null_and_broken_text(string? raw, string? expected) =>
        Assert.Equal(expected, LuaUtil.JsonParseString(raw));

    /// <summary>
    /// Well-formed JSON of another kind is treated differently from broken text: it raises, and the
    /// message names the kind found.
    /// </summary>
    [Theory]
    [InlineData("12", "number")]
    [InlineData("true", "true")]
    [InlineData("[\"a\"]", "array")]
    [InlineData("{\"a\":\"b\"}", "object")]
    public void JsonParseString_fails_for_a_json_value_that_is_not_a_string(string raw, string kind)
    {
        var e = Assert.Throws<InvalidCastException>(() => LuaUtil.JsonParseString(raw));
        Assert.Contains(kind, e.Message);
    }

    [Theory]
    [InlineData("fr-FR", "FR")]
    [InlineData("ja-JP", "JP")]
    [InlineData("pt-BR", "BR")]
    [InlineData("de-CH", "CH")]
    [InlineData("en-US", "US")]
    public void GetGeoID_answers_the_current_culture_region(string culture, string region)
    {
        var geo = WithCulture(culture, LuaUtil.GetGeoID);
        Assert.Equal(new RegionInfo(region).GeoId, geo);
    }

    [Fact]
    public void GetGeoID_is_244_for_the_invariant_culture_and_an_error_for_a_language_only_culture()
    {
        // The empty name makes WithCulture choose the invariant culture, for which the fixed 244
        // is expected. "fr" names a language but no region, so there is nothing to look up and the
        // error names the culture.
        Assert.Equal(244, WithCulture("", LuaUtil.GetGeoID));
        var e = Assert.Throws<ArgumentException>(() => WithCulture("fr", LuaUtil.GetGeoID));
        Assert.Contains("fr", e.Message);
    }

    [Fact]
    public void Directories_are_created_with_parents_found_and_removed_only_when_empty()
    {
        // A new GUID in the name keeps runs apart, and the first check below needs a root that
        // does not exist yet.
        var root = Path.Combine(Path.GetTempPath(), "luautil-" + Guid.NewGuid().ToString("N"));
        var deep = Path.Combine(root, "a", "b");
        try
        {
            Assert.False(LuaUtil.ISExists(root));
            LuaUtil.CreateDirectory(deep);
            // Creating a directory that is already there must pass silently.
            LuaUtil.CreateDirectory(deep);
            Assert.True(LuaUtil.ISExists(deep));

            var file = Path.Combine(deep, "f.txt");
            File.WriteAllText(file, "x");
            Assert.True(LuaUtil.ISExists(file));
            Assert.Throws<IOException>(() => LuaUtil.RemoveDirectory(deep));
            Assert.True(File.Exists(file));

            File.Delete(file);
            LuaUtil.RemoveDirectory(deep);
            Assert.False(LuaUtil.ISExists(deep));
            // Assert.Throws wants the exact type, so a missing directory must be told apart from
            // the plain IOException of a full one.
            Assert.Throws<DirectoryNotFoundException>(() => LuaUtil.RemoveDirectory(deep));
        }
        finally
        {
            // Only the last level, b, was removed above, so root and a are still there even when
            // the test passes.
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Platform_answers_describe_the_real_host() =>
        Assert.Equal((OperatingSystem.IsIOS(), OperatingSystem.IsAndroid()), (LuaUtil.IsIosPlat(), LuaUtil.IsAndPlat()));

    /// <summary>
    /// Runs action under the named culture and restores the old one even when action throws, which
    /// the "fr" case relies on. action must finish its work before it returns, since the culture is
    /// switched back right after.
    /// </summary>
    private static T WithCulture<T>(string name, Func<T> action)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = name.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(name);
        try
        {
            return action();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
