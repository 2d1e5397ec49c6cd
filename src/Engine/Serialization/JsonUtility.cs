using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads and writes the serialized members of plain objects as JSON, in the same form as scene and
/// data-asset files (see docs/content-formats.md): public fields, public properties with a setter and
/// [SerializeField] fields; numbers, bool, string, enums (written as numbers, read by name or number),
/// vectors {"x","y","z","w"}, Quaternion {"x","y","z","w"}, Color {"r","g","b","a"}, Rect
/// {"x","y","width","height"}, Bounds {"center","extents"}, arrays and lists, nested [Serializable]
/// classes and structs. Reading ignores unknown members and keeps the defaults of missing ones.
/// </summary>
public static class JsonUtility
{
    private static readonly JsonDocumentOptions _documentOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The JSON object of <paramref name="value"/>'s serialized members.</summary>
    /// <exception cref="ArgumentException"><paramref name="value"/> is a bare value (a number, string, list...) rather than an object with members.</exception>
    /// <exception cref="NotSupportedException">A member holds an engine object or a value of an unsupported type.</exception>
    public static string ToJson(object value, bool prettyPrint = false)
    {
        ArgumentNullException.ThrowIfNull(value);
        var type = value.GetType();
        if (ValueKinds.IsSupported(type) && !ValueKinds.IsPlainSerializable(type) || type.IsArray)
            throw new ArgumentException($"JsonUtility writes objects with members, not a bare {type.Name}: wrap it in a class with one field", nameof(value));
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = prettyPrint }))
        {
            ValueWriter.WriteMembers(writer, value, []);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>A new <typeparamref name="T"/> with the members that <paramref name="json"/> names.</summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    /// <summary>A new object of <paramref name="type"/> (a class with a parameterless constructor, or a struct) with the members that <paramref name="json"/> names.</summary>
    /// <exception cref="ContentFormatException">The text is not JSON, not an object, or a member has the wrong form; the message names the member.</exception>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsAbstract || type.IsInterface || typeof(EngineObject).IsAssignableFrom(type))
            throw new ArgumentException($"JsonUtility cannot create a {type.Name}: give it a concrete class or struct", nameof(type));
        object target;
        try
        {
            target = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new ArgumentException($"JsonUtility cannot create a {type.Name}: give it a parameterless constructor", nameof(type));
        }
        FromJsonOverwrite(json, target);
        return target;
    }

    /// <summary>Sets the members of <paramref name="target"/> that <paramref name="json"/> names; others keep their values.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        var context = new ReadContext("JSON text", strict: false);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, _documentOptions);
        }
        catch (JsonException e)
        {
            throw context.Error($"not valid JSON: {e.Message}", e);
        }
        using (document) ValueReader.Populate(target, document.RootElement, context);
    }
}
