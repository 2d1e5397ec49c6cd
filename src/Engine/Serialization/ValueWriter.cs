/*
 * Turns an object graph into JSON by the runtime type of each value, the counterpart of
 * ValueReader. WriteMembers opens an object and passes each member to Write, which emits simple
 * values directly and calls itself or WriteMembers for nested ones. The caller's path list is
 * shared through the recursion; it gives error messages their location and WriteMembers its depth,
 * so each added entry is removed once its value is written.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>Writes engine values as JSON in the form <see cref="ValueReader"/> reads back.</summary>
internal static class ValueWriter
{
    /// <summary>Writes the serialized members of <paramref name="value"/> as a JSON object.</summary>
    public static void WriteMembers(Utf8JsonWriter writer, object value, List<string> path)
    {
        // The path length serves as the depth, so objects that refer back to each other end in
        // this exception and not in a stack overflow.
        if (path.Count > ValueReader.MaxDepth)
            throw new NotSupportedException($"{string.Join(".", path)}: values nest deeper than {ValueReader.MaxDepth} levels (a cycle?)");
        writer.WriteStartObject();
        // Members come from the same SerializedMember.Of that Populate searches, which keeps
        // written and read names equal.
        foreach (var member in SerializedMember.Of(value.GetType()))
        {
            path.Add(member.Name);
            writer.WritePropertyName(member.Name);
            Write(writer, member.Get(value), path);
            path.RemoveAt(path.Count - 1);
        }
        writer.WriteEndObject();
    }

    private static void Write(Utf8JsonWriter writer, object? value, List<string> path)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            // Written as a number, which ReadEnum accepts even for flag combinations that have no
            // name.
            case Enum e: writer.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case float f: WriteFloat(writer, f); break;
            case double d: WriteDouble(writer, d); break;
            case int or short or sbyte or byte or ushort or long or uint:
                writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            // Needs its own case because the upper half of the ulong range would overflow
            // Convert.ToInt64 above.
            case ulong u: writer.WriteNumberValue(u); break;
            case Vector2 v: Floats(writer, ("x", v.X), ("y", v.Y)); break;
            case Vector3 v: Floats(writer, ("x", v.X), ("y", v.Y), ("z", v.Z)); break;
            case Vector4 v: Floats(writer, ("x", v.X), ("y", v.Y), ("z", v.Z), ("w", v.W)); break;
            // Must be an object: the reader takes an array for a rotation as three Euler angles.
            case Quaternion q: Floats(writer, ("x", q.X), ("y", q.Y), ("z", q.Z), ("w", q.W)); break;
            case Color c: Floats(writer, ("r", c.r), ("g", c.g), ("b", c.b), ("a", c.a)); break;
            case Rect r: Floats(writer, ("x", r.x), ("y", r.y), ("width", r.width), ("height", r.height)); break;
            case Bounds b:
                writer.WriteStartObject();
                writer.WritePropertyName("center");
                Write(writer, b.center, path);
                writer.WritePropertyName("extents");
                Write(writer, b.extents, path);
                writer.WriteEndObject();
                break;
            // Stands before the list and default cases so that a reference is refused and never
            // written out as a copy of its members.
            case EngineObject:
                throw new NotSupportedException(
                    $"{string.Join(".", path)}: JSON texts cannot hold engine object references; keep them in scene or data-asset fields");
            // Covers arrays and List alike; the index goes on the path, giving locations such as
            // "items.[2].name".
            case IList list:
                writer.WriteStartArray();
                for (var i = 0; i < list.Count; i++)
                {
                    path.Add($"[{i}]");
                    Write(writer, list[i], path);
                    path.RemoveAt(path.Count - 1);
                }
                writer.WriteEndArray();
                break;
            default:
                if (!ValueKinds.IsPlainSerializable(value.GetType()))
                    throw new NotSupportedException($"{string.Join(".", path)}: values of type {value.GetType().Name} cannot be written (mark the type [Serializable])");
                WriteMembers(writer, value, path);
                break;
        }
    }

    /// <summary>
    /// The names must be the ones ValueReader looks up. A Vector2 of 1 and NaN becomes
    /// {"x":1,"y":"NaN"}.
    /// </summary>
    private static void Floats(Utf8JsonWriter writer, params ReadOnlySpan<(string Name, float Value)> members)
    {
        writer.WriteStartObject();
        foreach (var (name, value) in members)
        {
            writer.WritePropertyName(name);
            WriteFloat(writer, value);
        }
        writer.WriteEndObject();
    }

    /// <summary>JSON has no NaN or infinities: they are written as the strings the reader accepts.</summary>
    private static void WriteFloat(Utf8JsonWriter writer, float f)
    {
        // WriteNumberValue throws for non-finite numbers, so these have to be split off first.
        if (float.IsFinite(f)) writer.WriteNumberValue(f);
        else writer.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>
    /// Kept apart from WriteFloat because widening a float would print its rounding error: 0.1f
    /// would come out as 0.10000000149011612.
    /// </summary>
    private static void WriteDouble(Utf8JsonWriter writer, double d)
    {
        if (double.IsFinite(d)) writer.WriteNumberValue(d);
        else writer.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
    }
}
