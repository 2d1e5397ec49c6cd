/*
 * Turns the text of a skeleton file into a SkeletonData, or into a list of problems. A read runs
 * on its own instance, whose lists collect the problems and the bones, slots and events accepted
 * so far. ReadRoot takes the sections in a fixed order, because later ones name entries of earlier
 * ones and are resolved by searching those lists. The helpers record a problem and return a
 * fallback or null instead of throwing, so one pass can report many mistakes. A single recorded
 * problem discards the result, which is why half-valid objects may be built along the way.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads skeleton files (<c>*.skel.json</c>, described in docs/skeletons.md). Every problem is reported
/// with its path in the file, e.g. <c>animations.attack.bones.arm.rotate[1].angle: expected a number</c>;
/// a file with problems gives no skeleton.
/// </summary>
public sealed class SkeletonJson
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Doubles as the success flag: TryRead returns data only while this list is empty.
    /// </summary>
    private readonly List<string> _problems = [];
    /// <summary>
    /// In file order, parents before children. A bone's index is the count at the moment it is
    /// added, so entries must not be removed or reordered afterwards.
    /// </summary>
    private readonly List<BoneData> _bones = [];
    /// <summary>
    /// Holds the setup draw order; timelines, skins and draw order keys refer to a slot by its
    /// index here.
    /// </summary>
    private readonly List<SlotData> _slots = [];
    private readonly List<SkeletonEventData> _events = [];

    /// <summary>
    /// Private because an instance serves one read: using it twice would mix the bones, slots and
    /// problems of two files.
    /// </summary>
    private SkeletonJson()
    {
    }

    /// <summary>Reads <paramref name="json"/>; <paramref name="problems"/> lists what is wrong (empty when the result is not none).</summary>
    public static SkeletonData? TryRead(string json, out IReadOnlyList<string> problems)
    {
        var reader = new SkeletonJson();
        // Hands out the live list before parsing starts, so problems added later, by the catch
        // block or by ReadRoot, reach the caller too.
        problems = reader._problems;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            reader._problems.Add($"(file): not JSON: {e.Message}");
            return null;
        }
        // The elements are views into the document and become unusable once it is disposed, so
        // ReadRoot must copy out the strings and numbers it keeps and store no JsonElement in the
        // result.
        using (doc)
        {
            var data = reader.ReadRoot(doc.RootElement);
            return reader._problems.Count == 0 ? data : null;
        }
    }

    /// <summary>Reads <paramref name="json"/> or fails with every problem, prefixed by <paramref name="fileName"/>.</summary>
    /// <exception cref="ContentFormatException">The file has problems.</exception>
    public static SkeletonData Read(string fileName, string json)
    {
        // A null result comes with at least one problem, since ReadRoot returns null only after
        // recording one, so the exception has text to show.
        var data = TryRead(json, out var problems);
        if (data is not null) return data;
        throw new ContentFormatException(fileName, "", string.Join("; ", problems));
    }

    /// <summary>
    /// Sections are found by name, so their order in the file is free, but the order of reading
    /// here is not: slots look up bones, skins look up slots, and animations look up bones, slots
    /// and events. Moving a section ahead of one it depends on would report valid names as unknown.
    /// </summary>
    private SkeletonData? ReadRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Problem("(file)", "expected an object");
            return null;
        }
        Known(root, "", "version", "bones", "slots", "skins", "events", "animations");
        // The kind is tested before GetDouble, which throws on anything but a number. A wrong
        // version is recorded and reading goes on, so the other problems are listed as well.
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || version.GetDouble() != 1)
            Problem("version", "required, 1");
        if (Array(root, "bones", "bones") is { } bones)
            for (var i = 0; i < bones.Count; i++) ReadBone(bones[i], $"bones[{i}]");
        // Counts accepted bones, so this also covers a missing "bones" key, which Array passes
        // over silently, and a list whose entries were all rejected.
        if (_bones.Count == 0) Problem("bones", "a skeleton needs at least one bone");
        if (Array(root, "slots", "slots") is { } slots)
            for (var i = 0; i < slots.Count; i++) ReadSlot(slots[i], $"slots[{i}]");
        var skins = new List<SkeletonSkin>();
        if (Object(root, "skins", "skins") is { } skinsElement)
            foreach (var skin in skinsElement.EnumerateObject()) skins.Add(ReadSkin(skin.Value, skin.Name, $"skins.{skin.Name}"));
        if (Object(root, "events", "events") is { } eventsElement)
            foreach (var e in eventsElement.EnumerateObject())
            {
                var path = $"events.{e.Name}";
                if (!IsObject(e.Value, path)) continue;
                Known(e.Value, path, "int", "float", "string");
                // Number yields a float and the cast drops the fraction: 2.7 becomes 2. These
                // values become the defaults for animation keys that leave them out.
                _events.Add(new SkeletonEventData(e.Name)
                {
                    Int = (int)Number(e.Value, "int", path, 0f), Float = Number(e.Value, "float", path, 0f), String = Text(e.Value, "string", path) ?? "",
                });
            }
        var animations = new List<SkeletalAnimation>();
        if (Object(root, "animations", "animations") is { } animationsElement)
            foreach (var a in animationsElement.EnumerateObject())
                if (ReadAnimation(a.Value, a.Name, $"animations.{a.Name}") is { } animation) animations.Add(animation);
        // Slots name their setup attachment; it must be in the default skin.
        var defaultSkin = skins.Find(s => s.Name == "default");
        // This has to wait until the skins are read. Without a skin named "default" the lookup
        // gives null, so each slot that names an attachment is reported; a slot without one is
        // skipped.
        foreach (var slot in _slots)
            if (slot.AttachmentName is { } att && defaultSkin?.Get(slot.Index, att) is null)
                Problem($"slots[{slot.Index}].attachment", $"no attachment \"{att}\" for this slot in skin \"default\"");
        return new SkeletonData([.. _bones], [.. _slots], [.. skins], [.. _events], [.. animations]);
    }

    /// <summary>
    /// Adds one bone, looking for its parent only among the bones already read. A bone that names
    /// itself or a later bone is therefore reported, which rules out cycles and keeps parents
    /// first.
    /// </summary>
    private void ReadBone(JsonElement e, string path)
    {
        if (!IsObject(e, path)) return;
        Known(e, path, "name", "parent", "length", "x", "y", "rotation", "scaleX", "scaleY", "shearX", "shearY");
        var name = Text(e, "name", path);
        if (string.IsNullOrEmpty(name)) { Problem($"{path}.name", "required, a string"); return; }
        // A duplicate is reported but still added; later lookups by name find the first of the
        // two.
        if (_bones.Exists(b => b.Name == name)) Problem($"{path}.name", $"a second bone \"{name}\"");
        BoneData? parent = null;
        if (Text(e, "parent", path) is { } parentName)
        {
            parent = _bones.Find(b => b.Name == parentName);
            if (parent is null) Problem($"{path}.parent", $"no bone \"{parentName}\" before this one");
        }
        else if (_bones.Count > 0) Problem($"{path}.parent", "only the first bone is the root; name this bone's parent");
        // The bone is added even when its parent was not found, so that its children and slots do
        // not cause further "no bone" messages. Scales default to 1, the neutral factor, and the
        // other numbers to 0.
        _bones.Add(new BoneData(_bones.Count, name, parent)
        {
            Length = Number(e, "length", path, 0f), X = Number(e, "x", path, 0f), Y = Number(e, "y", path, 0f),
            Rotation = Number(e, "rotation", path, 0f), ScaleX = Number(e, "scaleX", path, 1f), ScaleY = Number(e, "scaleY", path, 1f),
            ShearX = Number(e, "shearX", path, 0f), ShearY = Number(e, "shearY", path, 0f),
        });
    }

    /// <summary>
    /// Adds one slot if it has a name and a known bone. A slot that fails either test is left out,
    /// so skins and animations that name it are reported as well.
    /// </summary>
    private void ReadSlot(JsonElement e, string path)
    {
        if (!IsObject(e, path)) return;
        Known(e, path, "name", "bone", "color", "attachment");
        var name = Text(e, "name", path);
        if (string.IsNullOrEmpty(name)) { Problem($"{path}.name", "required, a string"); return; }
        if (_slots.Exists(s => s.Name == name)) Problem($"{path}.name", $"a second slot \"{name}\"");
        var boneName = Text(e, "bone", path);
        var bone = boneName is null ? null : _bones.Find(b => b.Name == boneName);
        if (bone is null) { Problem($"{path}.bone", boneName is null ? "required, a bone name" : $"no bone \"{boneName}\""); return; }
        _slots.Add(new SlotData(_slots.Count, name, bone) { Color = ColorOf(e, "color", path), AttachmentName = Text(e, "attachment", path) });
    }

    /// <summary>
    /// Reads a skin laid out as slot name, then attachment name, then attachment. It returns a skin
    /// even after problems, so the caller needs no null check.
    /// </summary>
    private SkeletonSkin ReadSkin(JsonElement e, string name, string path)
    {
        var skin = new SkeletonSkin(name);
        if (!IsObject(e, path)) return skin;
        foreach (var slotEntry in e.EnumerateObject())
        {
            var slotPath = $"{path}.{slotEntry.Name}";
            var slot = _slots.Find(s => s.Name == slotEntry.Name);
            if (slot is null) { Problem(slotPath, $"no slot \"{slotEntry.Name}\""); continue; }
            if (!IsObject(slotEntry.Value, slotPath)) continue;
            foreach (var att in slotEntry.Value.EnumerateObject())
            {
                var p = $"{slotPath}.{att.Name}";
                if (!IsObject(att.Value, p)) continue;
                Known(att.Value, p, "region", "x", "y", "rotation", "scaleX", "scaleY", "width", "height", "color");
                // Four required numbers: x, y, width and height. Without them there is no size to
                // fall back on, so the attachment is skipped.
                var region = Numbers(att.Value, "region", p, 4);
                if (region is null) continue;
                if (region[2] <= 0 || region[3] <= 0) Problem($"{p}.region", "width and height must be above 0");
                var r = new Vector4(region[0], region[1], region[2], region[3]);
                // Width and height default to the region's own: a region of [0, 0, 64, 32] with
                // neither set gives 64 by 32. If a slot lists the same attachment name twice, the
                // later one replaces the earlier in the skin.
                skin.Add(slot.Index, new RegionAttachment(att.Name, r)
                {
                    X = Number(att.Value, "x", p, 0f), Y = Number(att.Value, "y", p, 0f), Rotation = Number(att.Value, "rotation", p, 0f),
                    ScaleX = Number(att.Value, "scaleX", p, 1f), ScaleY = Number(att.Value, "scaleY", p, 1f),
                    Width = Number(att.Value, "width", p, r.Z), Height = Number(att.Value, "height", p, r.W), Color = ColorOf(att.Value, "color", p),
                });
            }
        }
        return skin;
    }

    /// <summary>
    /// Builds the timelines in the order bones, slots, draw order, then the events. It gives null
    /// only when the animation is not an object, which is already recorded by then.
    /// </summary>
    private SkeletalAnimation? ReadAnimation(JsonElement e, string name, string path)
    {
        if (!IsObject(e, path)) return null;
        Known(e, path, "bones", "slots", "drawOrder", "events");
        var timelines = new List<SkeletalTimeline>();
        if (Object(e, "bones", path) is { } bones)
            foreach (var b in bones.EnumerateObject())
            {
                var bp = $"{path}.bones.{b.Name}";
                var bone = _bones.Find(x => x.Name == b.Name);
                if (bone is null) { Problem(bp, $"no bone \"{b.Name}\""); continue; }
                if (!IsObject(b.Value, bp)) continue;
                Known(b.Value, bp, "rotate", "translate", "scale", "shear");
                foreach (var t in b.Value.EnumerateObject())
                {
                    // An unknown key also ends up as Shear, but Known has already reported it, so
                    // that timeline never reaches a caller.
                    var kind = t.Name switch
                    {
                        "rotate" => BoneTimelineKind.Rotate, "translate" => BoneTimelineKind.Translate,
                        "scale" => BoneTimelineKind.Scale, _ => BoneTimelineKind.Shear,
                    };
                    // The neutral value for a coordinate left out of a key: a scale key with only
                    // x = 2 gets y = 1, while a translate key with only x = 2 gets y = 0.
                    var one = kind == BoneTimelineKind.Scale ? 1f : 0f;
                    var tp = $"{bp}.{t.Name}";
                    var keys = Keys(t.Value, tp);
                    if (keys is null) continue;
                    // The arrays run parallel to the keys, as do those from Times and Curves:
                    // entry i in each belongs to key i. Rotate keeps its angle in x and leaves y
                    // at zero.
                    var x = new float[keys.Count];
                    var y = new float[keys.Count];
                    for (var i = 0; i < keys.Count; i++)
                    {
                        var kp = $"{tp}[{i}]";
                        if (kind == BoneTimelineKind.Rotate)
                        {
                            Known(keys[i], kp, "time", "curve", "angle");
                            x[i] = Number(keys[i], "angle", kp, 0f);
                        }
                        else
                        {
                            Known(keys[i], kp, "time", "curve", "x", "y");
                            x[i] = Number(keys[i], "x", kp, one);
                            y[i] = Number(keys[i], "y", kp, one);
                        }
                    }
                    timelines.Add(new BoneTimeline(kind, bone.Index, Times(keys, tp), Curves(keys, tp), x, y));
                }
            }
        if (Object(e, "slots", path) is { } slots)
            foreach (var s in slots.EnumerateObject())
            {
                var sp = $"{path}.slots.{s.Name}";
                var slot = _slots.Find(x => x.Name == s.Name);
                if (slot is null) { Problem(sp, $"no slot \"{s.Name}\""); continue; }
                if (!IsObject(s.Value, sp)) continue;
                Known(s.Value, sp, "color", "attachment");
                if (s.Value.TryGetProperty("color", out var colorKeys) && Keys(colorKeys, $"{sp}.color") is { } ck)
                {
                    var colors = new Color[ck.Count];
                    for (var i = 0; i < ck.Count; i++)
                    {
                        Known(ck[i], $"{sp}.color[{i}]", "time", "curve", "color");
                        colors[i] = ColorOf(ck[i], "color", $"{sp}.color[{i}]");
                    }
                    timelines.Add(new SlotColorTimeline(slot.Index, Times(ck, $"{sp}.color"), Curves(ck, $"{sp}.color"), colors));
                }
                if (s.Value.TryGetProperty("attachment", out var attKeys) && Keys(attKeys, $"{sp}.attachment") is { } ak)
                {
                    // A null entry comes from a key whose name is missing or null, and hides the
                    // slot. These keys take no curve, since a switch cannot be interpolated.
                    var names = new string?[ak.Count];
                    for (var i = 0; i < ak.Count; i++)
                    {
                        Known(ak[i], $"{sp}.attachment[{i}]", "time", "name");
                        names[i] = Text(ak[i], "name", $"{sp}.attachment[{i}]");
                    }
                    timelines.Add(new SlotAttachmentTimeline(slot.Index, Times(ak, $"{sp}.attachment"), names));
                }
            }
        if (e.TryGetProperty("drawOrder", out var orderKeys) && Keys(orderKeys, $"{path}.drawOrder") is { } ok)
        {
            // An entry stays null when its key gives no order. A faulty order is null too, but
            // then a problem is recorded and the animation is discarded.
            var orders = new int[]?[ok.Count];
            for (var i = 0; i < ok.Count; i++)
            {
                var kp = $"{path}.drawOrder[{i}]";
                Known(ok[i], kp, "time", "order");
                orders[i] = DrawOrder(ok[i], kp);
            }
            timelines.Add(new DrawOrderTimeline(Times(ok, $"{path}.drawOrder"), orders));
        }
        var events = new List<SkeletonEvent>();
        if (e.TryGetProperty("events", out var eventKeys) && Keys(eventKeys, $"{path}.events") is { } ek)
        {
            // Read for all keys up front, so times[i] still matches key i when an earlier event
            // was skipped and the events list is shorter than the keys.
            var times = Times(ek, $"{path}.events");
            for (var i = 0; i < ek.Count; i++)
            {
                var kp = $"{path}.events[{i}]";
                Known(ek[i], kp, "time", "name", "int", "float", "string");
                var eventName = Text(ek[i], "name", kp);
                var data = eventName is null ? null : _events.Find(x => x.Name == eventName);
                if (data is null) { Problem($"{kp}.name", eventName is null ? "required, an event name" : $"no event \"{eventName}\" in the file's events"); continue; }
                // Values missing from the key come from the event's definition: with a defined int
                // of 5, a key without "int" fires with 5. A null string falls back in the same
                // way.
                events.Add(new SkeletonEvent(times[i], data, (int)Number(ek[i], "int", kp, data.Int), Number(ek[i], "float", kp, data.Float),
                    Text(ek[i], "string", kp) ?? data.String));
            }
        }
        return new SkeletalAnimation(name, [.. timelines], [.. events]);
    }

    /// <summary>
    /// Converts slot names to slot indexes. A non-null result contains each slot exactly once,
    /// because unknown and repeated names are rejected and the count must equal the number of
    /// slots.
    /// </summary>
    private int[]? DrawOrder(JsonElement key, string path)
    {
        if (!key.TryGetProperty("order", out var order) || order.ValueKind == JsonValueKind.Null) return null;
        if (order.ValueKind != JsonValueKind.Array) { Problem($"{path}.order", "expected an array of slot names"); return null; }
        var result = new List<int>();
        var i = 0;
        foreach (var item in order.EnumerateArray())
        {
            var slot = item.ValueKind == JsonValueKind.String ? _slots.Find(s => s.Name == item.GetString()) : null;
            if (slot is null) Problem($"{path}.order[{i}]", "expected a slot name");
            else if (result.Contains(slot.Index)) Problem($"{path}.order[{i}]", $"slot \"{slot.Name}\" listed twice");
            else result.Add(slot.Index);
            i++;
        }
        // The second test limits this message to lists whose entries were all accepted. With three
        // slots, ["a", "b"] gives 2 and 2 and is reported here; ["a", "a", "b"] gives 2 and 3 and
        // has already been reported as a repeat.
        if (result.Count != _slots.Count && i == result.Count) Problem($"{path}.order", $"lists {result.Count} slots; list all {_slots.Count}");
        return result.Count == _slots.Count ? [.. result] : null;
    }

    /// <summary>
    /// A non-null result has at least one key, holds only objects and keeps the file's positions,
    /// so callers can index it freely and use the same index in problem paths. One bad entry, as in
    /// [{}, 3], makes the whole result null.
    /// </summary>
    private List<JsonElement>? Keys(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) { Problem(path, "expected an array of keys"); return null; }
        var keys = new List<JsonElement>();
        var i = 0;
        foreach (var k in e.EnumerateArray())
        {
            if (IsObject(k, $"{path}[{i}]")) keys.Add(k);
            i++;
        }
        if (keys.Count == 0) { Problem(path, "needs at least one key"); return null; }
        return keys.Count == i ? keys : null;
    }

    /// <summary>
    /// Reads times that must not decrease; equal neighbours are allowed. 0, 0.5, 0.5 passes, while
    /// 0.5, 0.2 is reported. A missing time counts as 0, so leaving it out after a later key is
    /// reported as out of order.
    /// </summary>
    private float[] Times(List<JsonElement> keys, string path)
    {
        var times = new float[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            times[i] = Number(keys[i], "time", $"{path}[{i}]", 0f);
            if (times[i] < 0f) Problem($"{path}[{i}].time", "must be 0 or more");
            if (i > 0 && times[i] < times[i - 1]) Problem($"{path}[{i}].time", "keys must be in time order");
        }
        return times;
    }

    /// <summary>
    /// Gives one curve per key. A key without "curve" keeps the array's default entry.
    /// </summary>
    private TimelineCurve[] Curves(List<JsonElement> keys, string path)
    {
        var curves = new TimelineCurve[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            var p = $"{path}[{i}].curve";
            if (!keys[i].TryGetProperty("curve", out var c)) continue;
            // The "or" belongs to the pattern, so both words are covered by the kind test and
            // GetString is not called on an array or number, where it would throw.
            if (c.ValueKind == JsonValueKind.String && c.GetString() is "linear" or "stepped")
            {
                curves[i] = new TimelineCurve(c.GetString() == "stepped" ? TimelineCurveKind.Stepped : TimelineCurveKind.Linear);
                continue;
            }
            // Any other string, such as "ease", also arrives here and is rejected with the full
            // list of accepted forms.
            var b = Numbers(keys[i], "curve", $"{path}[{i}]", 4, "\"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]");
            if (b is null) continue;
            // With both x values in 0..1 the curve never runs backwards in time, so each moment
            // has one value. The y values are left free and may overshoot.
            if (b[0] < 0 || b[0] > 1 || b[2] < 0 || b[2] > 1) Problem(p, "the control points' x values must lie in 0..1");
            curves[i] = new TimelineCurve(TimelineCurveKind.Bezier, b[0], b[1], b[2], b[3]);
        }
        return curves;
    }

    /// <summary>
    /// A missing key is allowed and gives null without a problem; a key present with another kind
    /// of value, null included, is reported.
    /// </summary>
    private JsonElement? Object(JsonElement parent, string name, string path)
    {
        if (!parent.TryGetProperty(name, out var e)) return null;
        return IsObject(e, path) ? e : null;
    }

    private List<JsonElement>? Array(JsonElement parent, string name, string path)
    {
        if (!parent.TryGetProperty(name, out var e)) return null;
        if (e.ValueKind != JsonValueKind.Array) { Problem(path, "expected an array"); return null; }
        return [.. e.EnumerateArray()];
    }

    private bool IsObject(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Object) return true;
        Problem(path, $"expected an object, got {Describe(e)}");
        return false;
    }

    /// <summary>
    /// Reports misspelt keys, which would otherwise be replaced by defaults unnoticed. A new key in
    /// the format must be added to the matching call. The check spells out System.Array because
    /// this class has its own method named Array.
    /// </summary>
    private void Known(JsonElement e, string path, params string[] names)
    {
        if (e.ValueKind != JsonValueKind.Object) return;
        foreach (var p in e.EnumerateObject())
            if (System.Array.IndexOf(names, p.Name) < 0) Problem(Join(path, p.Name), $"unknown key; expected one of {string.Join(", ", names)}");
    }

    private float Number(JsonElement e, string name, string path, float fallback)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        // The finiteness test catches numbers too large for a float: 1e39 reads as infinity and is
        // reported instead of entering the skeleton.
        if (v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle())) return v.GetSingle();
        Problem(Join(path, name), $"expected a number, got {Describe(v)}");
        return fallback;
    }

    /// <summary>
    /// Reads a required array of exactly the given length; unlike Number, a missing key is a
    /// problem here. The expected text lets Curves name its other accepted forms.
    /// </summary>
    private float[]? Numbers(JsonElement e, string name, string path, int count, string? expected = null)
    {
        var p = Join(path, name);
        expected ??= $"an array of {count} numbers";
        if (!e.TryGetProperty(name, out var v)) { Problem(p, $"required, {expected}"); return null; }
        // The kind test must come first, because GetArrayLength and EnumerateArray throw on
        // anything but an array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            Problem(p, $"expected {expected}, got {Describe(v)}");
            return null;
        }
        return [.. v.EnumerateArray().Select(x => x.GetSingle())];
    }

    /// <summary>
    /// Null stands for missing, for JSON null and for a wrong type, and only the last is recorded.
    /// Callers that require the text add their own problem, so a bone name of 5 gives two messages.
    /// </summary>
    private string? Text(JsonElement e, string name, string path)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        Problem(Join(path, name), $"expected a string, got {Describe(v)}");
        return null;
    }

    private Color ColorOf(JsonElement e, string name, string path)
    {
        if (!e.TryGetProperty(name, out var v)) return Color.white;
        var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
        {
            // Adds full opacity so that both forms share one layout: "#ff8000" becomes ff8000ff,
            // which gives red 1, green 128/255, blue 0 and alpha 1.
            if (s.Length == 7) hex = hex << 8 | 0xff;
            return new Color((hex >> 24) / 255f, (hex >> 16 & 0xff) / 255f, (hex >> 8 & 0xff) / 255f, (hex & 0xff) / 255f);
        }
        Problem(Join(path, name), $"expected a colour \"#rrggbb\" or \"#rrggbbaa\", got {Describe(v)}");
        return Color.white;
    }

    /// <summary>
    /// The root has an empty path, so its keys read "version" and not ".version".
    /// </summary>
    private static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };

    /// <summary>
    /// An entry here makes the whole read fail, so this cannot be used for mere warnings.
    /// </summary>
    private void Problem(string path, string message) => _problems.Add($"{path}: {message}");
}
