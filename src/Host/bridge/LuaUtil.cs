using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;
using Engine;
using Scripting;

namespace Host;

/// <summary>
/// Small helpers scripts call through <c>Host.LuaUtil</c>: transforms, identifiers, JSON strings, the
/// device region, directories and the platform. Failures are raised as host errors, which scripts see as
/// Lua errors they can catch with <c>pcall</c>.
/// </summary>
[ScriptExport("")]
public static class LuaUtil
{
    // Region number reported for the culture-independent (invariant) culture.
    private const int InvariantGeoId = 244;

    /// <summary>
    /// Makes the global function named <paramref name="globalName"/> the error handler of the host's
    /// script environment: it turns every later script error into the text the host reports.
    /// </summary>
    public static void ReplaceLuaErrorFunc(string globalName)
    {
        var env = LuaManager.sInst?.luaEnv ?? throw new NullReferenceException("no lua manager");
        env.ReplaceLuaErrorFunc(globalName);
    }

    /// <summary>
    /// Makes <paramref name="tf"/> the parent of <paramref name="go"/>'s transform (nil: a root), keeping its
    /// local position, rotation and scale, so its world placement follows the new parent.
    /// </summary>
    public static void SetParent(GameObject go, Transform? tf)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.transform.SetParent(tf, worldPositionStays: false);
    }

    /// <summary>Makes <paramref name="tf"/> the parent of the transform of <paramref name="component"/>'s object, keeping local values.</summary>
    public static void SetParent(Component component, Transform? tf)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.transform.SetParent(tf, worldPositionStays: false);
    }

    /// <summary>Sets the world position.</summary>
    public static void SetPositionTF(Transform t, float x, float y, float z = 0f)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.position = new Vector3(x, y, z);
    }

    /// <summary>The world position, as three numbers.</summary>
    public static void GetPositionTF(Transform t, out float x, out float y, out float z)
    {
        ArgumentNullException.ThrowIfNull(t);
        var p = t.position;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    /// <summary>Sets the world rotation from Euler angles in degrees.</summary>
    public static void SetEulerAnglesTF(Transform t, float x, float y, float z)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.eulerAngles = new Vector3(x, y, z);
    }

    /// <summary>Sets the position relative to the parent.</summary>
    public static void SetLocalPositionTF(Transform t, float x, float y, float z = 0f)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.localPosition = new Vector3(x, y, z);
    }

    /// <summary>Sets the scale relative to the parent.</summary>
    public static void SetLocalScaleTF(Transform t, float x, float y, float z = 1f)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.localScale = new Vector3(x, y, z);
    }

    /// <summary>The size delta: the rectangle's size minus the size of the area between its anchors.</summary>
    public static void GetSizeDeltaRTF(RectTransform rt, out float x, out float y)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var v = rt.sizeDelta;
        (x, y) = (v.X, v.Y);
    }

    /// <summary>Sets the size delta.</summary>
    public static void SetSizeDeltaRTF(RectTransform rt, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(rt);
        rt.sizeDelta = new Vector2(x, y);
    }

    /// <summary>The position of the pivot relative to the anchors' reference point.</summary>
    public static void GetAnchoredPositionRTF(RectTransform rt, out float x, out float y)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var v = rt.anchoredPosition;
        (x, y) = (v.X, v.Y);
    }

    /// <summary>Sets the anchored position.</summary>
    public static void SetAnchoredPositionRTF(RectTransform rt, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(rt);
        rt.anchoredPosition = new Vector2(x, y);
    }

    /// <summary>The width and the height of the computed rectangle.</summary>
    public static void GetRectWHRTF(RectTransform rt, out float x, out float y)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var r = rt.rect;
        (x, y) = (r.width, r.height);
    }

    /// <summary>
    /// Appends a new entry of kind <paramref name="evt_id"/> (0 pointer enter … 16 cancel) whose only
    /// callback is <paramref name="func"/>. Earlier entries, also of the same kind, stay.
    /// </summary>
    public static void EventTriggerAdd(EventTrigger ev_trig, int evt_id, Action<BaseEventData> func)
    {
        ArgumentNullException.ThrowIfNull(ev_trig);
        ArgumentNullException.ThrowIfNull(func);
        if (!Enum.IsDefined((EventTriggerType)evt_id))
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "evt_id: {0} invalid", evt_id));
        var entry = new EventTrigger.Entry { eventID = (EventTriggerType)evt_id };
        entry.callback.Add(func);
        ev_trig.triggers.Add(entry);
    }

    /// <summary>
    /// Reads one JSON value: a JSON string gives its text with escapes resolved; JSON null and
    /// unreadable text give nil; a number, boolean, object or array is an error.
    /// </summary>
    public static string? JsonParseString(string? raw)
    {
        if (raw is null) return null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(raw);
        }
        catch (JsonException)
        {
            return null;
        }
        using (doc)
        {
            return doc.RootElement.ValueKind switch
            {
                JsonValueKind.String => doc.RootElement.GetString(),
                JsonValueKind.Null => null,
                var kind => throw new InvalidCastException($"json value is {kind.ToString().ToLowerInvariant()}, not a string"),
            };
        }
    }

    /// <summary>
    /// A new random identifier (version-4 UUID) as text in <paramref name="format"/>: "D" (the default,
    /// also for nil or ""), "N", "B", "P" or "X", either case. Hexadecimal digits are lower case.
    /// </summary>
    public static string GuidString(string? format = null) => NewGuid().ToString(string.IsNullOrEmpty(format) ? "D" : format);

    /// <summary>
    /// Whether <paramref name="guid"/>, white space around it ignored, is an identifier written exactly in
    /// <paramref name="format"/> (nil or "" means "D"). False for nil and for an unknown format.
    /// </summary>
    public static bool GuidIsValid(string? guid, string? format = null)
    {
        if (guid is null) return false;
        var template = (string.IsNullOrEmpty(format) ? "D" : format) switch
        {
            "D" or "d" => GuidFormD,
            "N" or "n" => GuidFormN,
            "B" or "b" => "{" + GuidFormD + "}",
            "P" or "p" => "(" + GuidFormD + ")",
            "X" or "x" => GuidFormX,
            _ => null,
        };
        return template is not null && MatchesGuidForm(guid.AsSpan().Trim(), template);
    }

    // 'h' stands for one hexadecimal digit, 'x' for x in either case, every other character for
    // itself: the system's parser
    // also takes signs and "0x" prefixes inside fields, which these forms do not allow.
    private const string GuidFormD = "hhhhhhhh-hhhh-hhhh-hhhh-hhhhhhhhhhhh";
    private const string GuidFormN = "hhhhhhhhhhhhhhhhhhhhhhhhhhhhhhhh";
    private const string GuidFormX = "{0xhhhhhhhh,0xhhhh,0xhhhh,{0xhh,0xhh,0xhh,0xhh,0xhh,0xhh,0xhh,0xhh}}";

    private static bool MatchesGuidForm(ReadOnlySpan<char> text, string template)
    {
        if (text.Length != template.Length) return false;
        for (var i = 0; i < text.Length; i++)
        {
            var ok = template[i] switch
            {
                'h' => char.IsAsciiHexDigit(text[i]),
                'x' => text[i] is 'x' or 'X',
                _ => text[i] == template[i],
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// A new random identifier as 16 bytes: the three leading fields each little-endian, then the
    /// eight single bytes, so the version is the high half of byte 7 and the variant the top bits of byte 8.
    /// </summary>
    public static byte[] GuidBytes() => NewGuid().ToByteArray();

    /// <summary>
    /// The geographical location identifier of the current culture's region; 244 for the invariant
    /// culture. A culture naming only a language has no region and is an error.
    /// </summary>
    public static int GetGeoID()
    {
        var culture = CultureInfo.CurrentCulture;
        if (culture.Name.Length == 0) return InvariantGeoId;
        if (culture.IsNeutralCulture)
            throw new ArgumentException($"culture {culture.Name} names no region");
        return new RegionInfo(culture.Name).GeoId;
    }

    /// <summary>True when a file or a directory exists at <paramref name="path"/>.</summary>
    public static bool ISExists(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>Creates the directory and every missing parent; an existing directory is left as it is.</summary>
    public static void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>Removes the directory, which must exist and be empty.</summary>
    public static void RemoveDirectory(string path) => Directory.Delete(path, recursive: false);

    /// <summary>Whether the host runs on iOS.</summary>
    public static bool IsIosPlat() => OperatingSystem.IsIOS();

    /// <summary>Whether the host runs on Android.</summary>
    public static bool IsAndPlat() => OperatingSystem.IsAndroid();

    /// <summary>
    /// 16 random bytes laid out as a GUID's fields, with the version (0100 in the high bits of the
    /// third field) and the RFC 4122 variant (10 in the high bits of the first single byte) set.
    /// </summary>
    private static Guid NewGuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        RandomNumberGenerator.Fill(bytes);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes);
    }
}
