/*
 * Converts parsed JSON into boxed engine values, led by the type the caller asks for and not by
 * the shape of the JSON. Read picks a branch by type, and composite types come back to it through
 * Populate for objects and ReadItems for arrays and lists, so a whole graph is built by recursion.
 * One ReadContext travels along with the path used in error text, the strict switch for unknown
 * members, and the resolvers for assets and scene objects. Code that steps into a child pushes its
 * name or index first and pops it afterwards, so a message points at the failing value.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>Turns JSON values into engine values of a known type. Errors name the file and the field.</summary>
internal static class ValueReader
{
    /// <summary>Deep enough for real content; stops runaway nesting in malformed files.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Tests the type from specific to general, and the first match wins. JSON null is accepted for
    /// strings, engine objects, nullables, arrays, lists and serializable classes; plain value
    /// types reject it with an error.
    /// </summary>
    public static object? Read(JsonElement json, Type type, ReadContext context)
    {
        if (context.Depth > MaxDepth) throw context.Error($"values nest deeper than {MaxDepth} levels");
        if (type == typeof(string))
        {
            return json.ValueKind switch
            {
                JsonValueKind.String => json.GetString(),
                JsonValueKind.Null => null,
                _ => throw Expected(context, "a string", json),
            };
        }
        if (type == typeof(bool))
        {
            return json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(context, "true or false", json),
            };
        }
        if (type.IsEnum) return ReadEnum(json, type, context);
        if (ValueKinds.IsNumber(type)) return ReadNumber(json, type, context);
        // Four names are passed although a Vector2 has two members; ReadFloats uses only the first
        // two, so "z" counts as an unknown member here.
        if (type == typeof(Vector2)) { var f = ReadFloats(json, context, 2, "x", "y", "z", "w"); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = ReadFloats(json, context, 3, "x", "y", "z", "w"); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = ReadFloats(json, context, 4, "x", "y", "z", "w"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) return ReadQuaternion(json, context);
        if (type == typeof(Color)) return ReadColor(json, context);
        if (type == typeof(Rect)) { var f = ReadFloats(json, context, 4, "x", "y", "width", "height"); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Bounds)) return ReadBounds(json, context);
        // Engine objects are resolved to existing instances and never built from JSON members, so
        // this test has to come before the plain serializable branch.
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(json, type, context);
        // A null ends here; anything else is read as the underlying type, since a boxed nullable
        // is the same as its boxed inner value.
        if (Nullable.GetUnderlyingType(type) is { } inner) return json.ValueKind == JsonValueKind.Null ? null : Read(json, inner, context);
        if (type.IsArray && type.GetElementType() is { } element)
        {
            if (json.ValueKind == JsonValueKind.Null) return null;
            // The items are read first, then copied into an array of the exact element type,
            // because a List of object cannot be cast to, say, float[].
            var items = ReadItems(json, element, context);
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (ValueKinds.ListElement(type) is { } listElement)
        {
            if (json.ValueKind == JsonValueKind.Null) return null;
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadItems(json, listElement, context)) list.Add(item);
            return list;
        }
        if (ValueKinds.IsPlainSerializable(type))
        {
            // Only classes may be null. For a struct, null goes on to Populate, which fails with
            // "expected an object, got null".
            if (json.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
            // Non-public parameterless constructors work too. Members that the JSON leaves out
            // keep what the constructor gave them. A struct is boxed here once, and Populate
            // changes that same box, so its edits are not lost.
            var value = Activator.CreateInstance(type, nonPublic: true)!;
            Populate(value, json, context);
            return value;
        }
        throw context.Error($"values of type {type.Name} cannot be read (mark the type [Serializable] or use a supported type)");
    }

    /// <summary>Sets the members of <paramref name="target"/> named in the JSON object <paramref name="json"/>.</summary>
    public static void Populate(object target, JsonElement json, ReadContext context)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Expected(context, "an object", json);
        var members = SerializedMember.Of(target.GetType());
        foreach (var property in json.EnumerateObject())
        {
            // Names match exactly, including case. When the JSON repeats a name, the member is set
            // again and the last value stays.
            var member = Array.Find(members, m => m.Name == property.Name);
            context.Push(property.Name);
            if (member is null)
            {
                // The name is already pushed, so the error points at the unknown field. When not
                // strict, the property is skipped with its whole value.
                if (context.Strict) throw context.Error($"{target.GetType().Name} has no serialized field of this name");
            }
            else
            {
                // Members that hold JSON text keep the raw text and are not parsed into an object
                // graph at this point.
                var value = member.HoldsJsonText ? ReadJsonText(property.Value, context) : Read(property.Value, member.Type, context);
                try
                {
                    member.Set(target, value);
                }
                catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
                {
                    // Reflection wraps an exception thrown by a setter; the inner message is the
                    // one that tells the author of the content what went wrong.
                    throw context.Error($"setting it failed: {e.InnerException.Message}", e.InnerException);
                }
            }
            // Reached only on success. After an error the name stays on the path, so a context
            // should not be used for further reading once a read has failed.
            context.Pop();
        }
    }

    /// <summary>JSON text, given as a string or as the JSON object itself.</summary>
    private static string? ReadJsonText(JsonElement json, ReadContext context) => json.ValueKind switch
    {
        JsonValueKind.String => json.GetString(),
        JsonValueKind.Object => json.GetRawText(),
        JsonValueKind.Null => null,
        _ => throw Expected(context, "JSON text (a string, or the JSON object itself)", json),
    };

    /// <summary>
    /// Reads the elements in order, each under its own index in the path, for both the array and
    /// the list branch of Read. An empty JSON array gives an empty list, not null.
    /// </summary>
    private static List<object?> ReadItems(JsonElement json, Type element, ReadContext context)
    {
        if (json.ValueKind != JsonValueKind.Array) throw Expected(context, "an array", json);
        var items = new List<object?>(json.GetArrayLength());
        var index = 0;
        foreach (var item in json.EnumerateArray())
        {
            context.PushIndex(index++);
            items.Add(Read(item, element, context));
            context.Pop();
        }
        return items;
    }

    private static object ReadEnum(JsonElement json, Type type, ReadContext context)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            // Enum.TryParse would also take digits, so "3" or "-1" is turned away first; numbers
            // must be JSON numbers. An empty string yields a zero character, passes the first two
            // tests and then fails to parse. Names are case-sensitive, and "A, B" combines two of
            // them.
            if (!char.IsDigit(text.FirstOrDefault()) && text.FirstOrDefault() != '-' && Enum.TryParse(type, text, ignoreCase: false, out var named))
                return named!;
            throw context.Error($"'{text}' is not a value of {type.Name} (one of: {string.Join(", ", Enum.GetNames(type))})");
        }
        // The number is not compared with the declared names, so a combination of flags without a
        // name of its own can be read. A fraction such as 1.5 fails TryGetInt64 and is reported
        // below.
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var number)) return Enum.ToObject(type, number);
        throw Expected(context, $"a {type.Name} name or number", json);
    }

    /// <summary>
    /// Returns a box of exactly the requested type, which callers rely on when they unbox. Integers
    /// take up to three attempts: as long, as ulong, then as a double that happens to be whole.
    /// </summary>
    private static object ReadNumber(JsonElement json, Type type, ReadContext context)
    {
        if (type == typeof(float) || type == typeof(double))
        {
            double d;
            // The empty branch is intended: TryNonFinite has already put the value in d.
            if (json.ValueKind == JsonValueKind.Number) d = json.GetDouble();
            else if (json.ValueKind == JsonValueKind.String && TryNonFinite(json.GetString(), out d)) { }
            else throw Expected(context, "a number", json);
            // Without the cast to object, both arms would be converted to double, a float request
            // would get a boxed double, and the unboxing in ReadFloat would throw.
            return type == typeof(float) ? (object)(float)d : d;
        }
        if (json.ValueKind != JsonValueKind.Number) throw Expected(context, "a number", json);
        if (json.TryGetInt64(out var whole))
        {
            // ChangeType checks the range: 300 for a byte or -1 for a ulong overflows and becomes
            // an error that names the type.
            try
            {
                return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw context.Error($"{whole} does not fit in {type.Name}");
            }
        }
        // Values above long.MaxValue fail TryGetInt64 but may still fit a ulong, so they are tried
        // here before precision is lost in a double.
        if (type == typeof(ulong) && json.TryGetUInt64(out var big)) return big;
        var real = json.GetDouble();
        // Accepts whole numbers written with a fraction or an exponent, which TryGetInt64 refuses:
        // 2.0 gives 2 and 1e3 gives 1000, while 2.5 differs from its floor and falls to the error.
        if (real == Math.Floor(real) && real >= long.MinValue && real <= long.MaxValue)
        {
            // An overflow, such as 300.0 for a byte, is swallowed so that it reaches the shared
            // error below, which quotes the number as written.
            try
            {
                return Convert.ChangeType((long)real, type, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
            }
        }
        throw context.Error($"{json.GetRawText()} is not a whole number that fits in {type.Name}");
    }

    /// <summary>
    /// The spellings are exact and must stay equal to those ValueWriter emits. The 0 only fills the
    /// out parameter on failure; the return value tells whether the text matched.
    /// </summary>
    private static bool TryNonFinite(string? text, out double value)
    {
        value = text switch
        {
            "NaN" => double.NaN,
            "Infinity" => double.PositiveInfinity,
            "-Infinity" => double.NegativeInfinity,
            _ => 0,
        };
        return text is "NaN" or "Infinity" or "-Infinity";
    }

    private static float ReadFloat(JsonElement json, ReadContext context) => (float)ReadNumber(json, typeof(float), context);

    /// <summary>An array of <paramref name="count"/> numbers, or an object with the given member names (missing members are 0).</summary>
    private static float[] ReadFloats(JsonElement json, ReadContext context, int count, params string[] names)
    {
        var values = new float[count];
        if (json.ValueKind == JsonValueKind.Array)
        {
            // The length must match exactly: [1, 2] is an error for a Vector3, whereas an object
            // may leave members out.
            if (json.GetArrayLength() != count) throw context.Error($"expected {count} numbers, got {json.GetArrayLength()}");
            for (var i = 0; i < count; i++)
            {
                context.PushIndex(i);
                values[i] = ReadFloat(json[i], context);
                context.Pop();
            }
            return values;
        }
        if (json.ValueKind != JsonValueKind.Object) throw Expected(context, $"an array of {count} numbers or an object", json);
        // The slice cuts the shared name list to the size of the vector, which also keeps each
        // found index inside values.
        ReadMembers(json, context, values, names.AsSpan(0, count));
        return values;
    }

    /// <summary>
    /// Stores each number at the position its name has in names, so both must share one order. The
    /// caller fills values beforehand, and members missing from the JSON keep those defaults.
    /// </summary>
    private static void ReadMembers(JsonElement json, ReadContext context, float[] values, ReadOnlySpan<string> names)
    {
        foreach (var property in json.EnumerateObject())
        {
            var index = names.IndexOf(property.Name);
            context.Push(property.Name);
            if (index < 0)
            {
                if (context.Strict) throw context.Error($"unknown member (expected {string.Join(", ", names.ToArray())})");
            }
            else
            {
                values[index] = ReadFloat(property.Value, context);
            }
            context.Pop();
        }
    }

    /// <summary>
    /// The two JSON shapes mean different things: an array holds three Euler angles to convert, an
    /// object holds the raw components.
    /// </summary>
    private static Quaternion ReadQuaternion(JsonElement json, ReadContext context)
    {
        if (json.ValueKind == JsonValueKind.Array)
        {
            // No names are needed, because the array check above means ReadFloats returns before
            // it would slice them.
            var e = ReadFloats(json, context, 3);
            return EulerAngles.ToQuaternion(new Vector3(e[0], e[1], e[2]));
        }
        if (json.ValueKind != JsonValueKind.Object) throw Expected(context, "Euler angles [x, y, z] or an object with x, y, z, w", json);
        // Starts from the identity rotation, so {} reads as no rotation. Components are taken as
        // given, without normalising: {"y": 1} gives (0, 1, 0, 1).
        var v = new float[] { 0, 0, 0, 1 };
        ReadMembers(json, context, v, ["x", "y", "z", "w"]);
        return new Quaternion(v[0], v[1], v[2], v[3]);
    }

    private static Color ReadColor(JsonElement json, ReadContext context)
    {
        switch (json.ValueKind)
        {
            case JsonValueKind.String:
                return ParseHexColor(json.GetString()!) ?? throw context.Error($"'{json.GetString()}' is not a colour (write \"#rrggbb\" or \"#rrggbbaa\")");
            case JsonValueKind.Array:
                var length = json.GetArrayLength();
                if (length is not (3 or 4)) throw context.Error($"a colour has 3 or 4 numbers, got {length}");
                // Alpha starts at 1, so [1, 0.5, 0] is opaque; the object form below uses the same
                // defaults.
                var c = new float[] { 0, 0, 0, 1 };
                for (var i = 0; i < length; i++)
                {
                    context.PushIndex(i);
                    c[i] = ReadFloat(json[i], context);
                    context.Pop();
                }
                return new Color(c[0], c[1], c[2], c[3]);
            case JsonValueKind.Object:
                var v = new float[] { 0, 0, 0, 1 };
                ReadMembers(json, context, v, ["r", "g", "b", "a"]);
                return new Color(v[0], v[1], v[2], v[3]);
            default:
                throw Expected(context, "a colour ([r, g, b, a], \"#rrggbbaa\" or an object with r, g, b, a)", json);
        }
    }

    /// <summary>
    /// Returns null for malformed text and leaves the error to ReadColor, which has the context.
    /// The length test comes first, so an empty string never reaches text[0].
    /// </summary>
    private static Color? ParseHexColor(string text)
    {
        if (text.Length is not (7 or 9) || text[0] != '#') return null;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var bits)) return null;
        // Six digits are moved up to make room for an opaque alpha: "#ff8000" becomes 0xFF8000FF,
        // that is red 1, green 128/255, blue 0, alpha 1.
        if (text.Length == 7) bits = (bits << 8) | 0xFF;
        return new Color((bits >> 24) / 255f, ((bits >> 16) & 0xFF) / 255f, ((bits >> 8) & 0xFF) / 255f, (bits & 0xFF) / 255f);
    }

    private static Bounds ReadBounds(JsonElement json, ReadContext context)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Expected(context, "an object with center and extents", json);
        var bounds = new Bounds();
        foreach (var property in json.EnumerateObject())
        {
            context.Push(property.Name);
            switch (property.Name)
            {
                // The cast cannot meet null, since Read either returns a boxed Vector3 or throws.
                // Both vector forms, array and object, work here.
                case "center": bounds.center = (Vector3)Read(property.Value, typeof(Vector3), context)!; break;
                case "extents": bounds.extents = (Vector3)Read(property.Value, typeof(Vector3), context)!; break;
                default:
                    if (context.Strict) throw context.Error("unknown member (expected center, extents)");
                    break;
            }
            context.Pop();
        }
        return bounds;
    }

    /// <summary>
    /// Looks for "asset" before "ref", so an object with both is treated as an asset and its "ref"
    /// is ignored.
    /// </summary>
    private static EngineObject? ReadReference(JsonElement json, Type type, ReadContext context)
    {
        if (json.ValueKind == JsonValueKind.Null) return null;
        if (json.ValueKind != JsonValueKind.Object) throw Expected(context, "null, {\"ref\": id} or {\"asset\": address}", json);
        if (json.TryGetProperty("asset", out var address))
        {
            if (address.ValueKind != JsonValueKind.String) throw context.Error("an asset address is a string");
            var assets = context.Assets ?? throw context.Error($"asset '{address.GetString()}' cannot be resolved: no asset resolver was given");
            object asset;
            try
            {
                // Other failures of the resolver are rethrown through the context to gain the
                // position in the file; a ContentFormatException passes unchanged.
                asset = assets.Resolve(address.GetString()!, type);
            }
            catch (Exception e) when (e is not ContentFormatException)
            {
                throw context.Error(e.Message, e);
            }
            // The resolver returns a plain object, so its type is checked here before it can reach
            // a member that could not hold it.
            return asset as EngineObject is { } found && type.IsInstanceOfType(found)
                ? found
                : throw context.Error($"asset '{address.GetString()}' is a {asset.GetType().Name}, not a {type.Name}");
        }
        if (json.TryGetProperty("ref", out var id))
        {
            if (id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out var objectId)) throw context.Error("a \"ref\" is an object id (a whole number)");
            string? component = null;
            if (json.TryGetProperty("component", out var componentName))
            {
                if (componentName.ValueKind != JsonValueKind.String) throw context.Error("\"component\" is a type name");
                component = componentName.GetString();
            }
            // The id and component name are checked before this, so malformed references get their
            // own message even where scene references are not available.
            var references = context.References ?? throw context.Error("references to scene objects are only allowed in scene files");
            return references.Resolve(objectId, component, type, context);
        }
        throw context.Error("an engine object reference is null, {\"ref\": id} or {\"asset\": address}");
    }

    /// <summary>
    /// Builds the exception without throwing it; callers write throw themselves, which lets it
    /// stand in switch arms and ends the flow for the compiler.
    /// </summary>
    private static ContentFormatException Expected(ReadContext context, string what, JsonElement got) =>
        context.Error($"expected {what}, got {Describe(got)}");

    private static string Describe(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{json.GetString()}\"",
        JsonValueKind.Number => $"the number {json.GetRawText()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.True or JsonValueKind.False => json.GetRawText(),
        _ => "null",
    };
}
