/*
 * Turns the JSON bytes of a scene into a checked list of object entries without creating any game
 * object. Parse opens the document, checks its keys and version, reads the objects through
 * ParseObject and their components through ParseComponent, and calls CheckHierarchy last, because
 * ids and parent links can be judged only once the whole list is known. One ReadContext goes
 * through all these steps and holds the path of the value being read. An error takes the path as
 * it stands when it is made, so pushes and pops must stay paired. The first problem ends the parse
 * with an exception.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A parsed <c>*.scene.json</c> file (format: docs/content-formats.md). Parsing checks the file's shape,
/// ids, parents and component type names; field values are checked when the scene is loaded.
/// </summary>
public sealed class SceneFile
{
    /// <summary>The version of the format this engine reads.</summary>
    public const int FormatVersion = 1;

    private static readonly JsonDocumentOptions _options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private SceneFile(string file, string name, ObjectEntry[] objects)
    {
        File = file;
        Name = name;
        Objects = objects;
    }

    /// <summary>The file's name or address, used in error messages.</summary>
    public string File { get; }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>
    /// Entries stand in file order, so an entry's Index equals its position here. A child may come
    /// before its parent, since CheckHierarchy asks only that the parent exists.
    /// </summary>
    internal ObjectEntry[] Objects { get; }

    /// <summary>
    /// Parent holds the Id of another entry, or 0 for a root; ids start at 1, so 0 can never name
    /// an object. Index is the place in the file's "objects" array and lets errors found after
    /// parsing still point there.
    /// </summary>
    internal sealed record ObjectEntry(
        int Index, int Id, string Name, bool Active, int Parent, bool Rect,
        Vector3 Position, Quaternion Rotation, Vector3 Scale, ComponentEntry[] Components);

    /// <summary>
    /// Type is a concrete Component subclass, as ParseComponent refuses others. Fields is null when
    /// the file gives none, and its values have not been checked against the type.
    /// </summary>
    internal sealed record ComponentEntry(Type Type, JsonElement? Fields);

    /// <summary>Parses a scene file. <paramref name="file"/> names it in error messages.</summary>
    /// <exception cref="ContentFormatException">The file is not a valid scene; the message names the file and the field.</exception>
    public static SceneFile Parse(string file, ReadOnlySpan<byte> json)
    {
        var context = new ReadContext(file, strict: true);
        // The document is disposed when Parse returns, so an element that has to outlive this
        // method must be cloned first.
        using var document = ContentJson.Open(json, context, _options);
        var root = document.RootElement;
        ContentJson.CheckKeys(root, context, "version", "name", "objects");
        ContentJson.CheckVersion(root, context, FormatVersion);
        // Without a name in the file the scene is called after it: "levels/intro.scene.json" gives
        // "intro".
        var name = ContentJson.Optional(root, "name", typeof(string), context) as string ?? SceneName(file);
        var objects = new List<ObjectEntry>();
        if (root.TryGetProperty("objects", out var list))
        {
            context.Push("objects");
            if (list.ValueKind != JsonValueKind.Array) throw context.Error("expected an array of objects");
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                context.PushIndex(index);
                // PushIndex above has already used this index, so it is raised only here, after
                // its value is passed on.
                objects.Add(ParseObject(item, index++, context));
                context.Pop();
            }
            // The path must be empty again before CheckHierarchy runs, because ObjectError builds
            // its path from "objects" downwards.
            context.Pop();
        }
        CheckHierarchy(objects, context);
        return new SceneFile(file, name, objects.ToArray());
    }

    private static ObjectEntry ParseObject(JsonElement item, int index, ReadContext context)
    {
        if (item.ValueKind != JsonValueKind.Object) throw context.Error("expected an object");
        ContentJson.CheckKeys(item, context, "id", "name", "active", "parent", "rect", "transform", "components");
        if (!item.TryGetProperty("id", out _)) throw context.Error("every object needs an \"id\" (a whole number above 0, unique in the scene)");
        // The check above has ruled out a missing key, for which Optional returns null and this
        // unboxing cast would fail.
        var id = (int)ContentJson.Optional(item, "id", typeof(int), context)!;
        if (id <= 0)
        {
            // Optional popped "id" after reading it, so it is pushed again to make the message
            // name, for example, objects[2].id.
            context.Push("id");
            throw context.Error("an id is a whole number above 0");
        }
        var name = ContentJson.Optional(item, "name", typeof(string), context) as string ?? "GameObject";
        // The nullable cast keeps an absent key apart from a written false: absent means active,
        // while false stays false.
        var active = ContentJson.Optional(item, "active", typeof(bool), context) as bool? ?? true;
        var parent = ContentJson.Optional(item, "parent", typeof(int), context) as int? ?? 0;
        var rect = ContentJson.Optional(item, "rect", typeof(bool), context) as bool? ?? false;

        Vector3 position = Vector3.Zero, scale = Vector3.One;
        var rotation = Quaternion.Identity;
        if (item.TryGetProperty("transform", out var transform))
        {
            context.Push("transform");
            if (transform.ValueKind != JsonValueKind.Object) throw context.Error("expected an object with position, rotation, scale");
            ContentJson.CheckKeys(transform, context, "position", "rotation", "scale");
            // Each part falls back by itself, so a transform that gives only a position keeps the
            // identity rotation and a scale of one.
            position = ContentJson.Optional(transform, "position", typeof(Vector3), context) as Vector3? ?? position;
            rotation = ContentJson.Optional(transform, "rotation", typeof(Quaternion), context) as Quaternion? ?? rotation;
            scale = ContentJson.Optional(transform, "scale", typeof(Vector3), context) as Vector3? ?? scale;
            context.Pop();
        }

        var components = new List<ComponentEntry>();
        if (item.TryGetProperty("components", out var list))
        {
            context.Push("components");
            if (list.ValueKind != JsonValueKind.Array) throw context.Error("expected an array of components");
            var c = 0;
            foreach (var entry in list.EnumerateArray())
            {
                context.PushIndex(c++);
                components.Add(ParseComponent(entry, context));
                context.Pop();
            }
            context.Pop();
        }
        return new ObjectEntry(index, id, name, active, parent, rect, position, rotation, scale, components.ToArray());
    }

    private static ComponentEntry ParseComponent(JsonElement entry, ReadContext context)
    {
        if (entry.ValueKind != JsonValueKind.Object) throw context.Error("expected an object with \"type\" and \"fields\"");
        ContentJson.CheckKeys(entry, context, "type", "fields");
        var typeName = ContentJson.Optional(entry, "type", typeof(string), context) as string
            ?? throw context.Error("a component needs a \"type\"");
        // Stays pushed over both checks below, so an unknown name and a name of the wrong kind are
        // each reported at the component's "type".
        context.Push("type");
        var type = SerializedTypes.Resolve(typeName)
            ?? throw context.Error($"unknown component type '{typeName}' (register it with SerializedTypes.Register)");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw context.Error($"'{typeName}' is not a component type");
        context.Pop();
        JsonElement? fields = null;
        if (entry.TryGetProperty("fields", out var f))
        {
            if (f.ValueKind != JsonValueKind.Object)
            {
                context.Push("fields");
                throw context.Error("expected an object of field values");
            }
            // The clone owns its data. An element still tied to the document could not be read
            // once Parse has disposed it.
            fields = f.Clone();
        }
        return new ComponentEntry(type, fields);
    }

    private static void CheckHierarchy(List<ObjectEntry> objects, ReadContext context)
    {
        var byId = new Dictionary<int, ObjectEntry>();
        foreach (var o in objects)
        {
            // Objects are added in file order, so the later of two objects with the same id is the
            // one reported.
            if (!byId.TryAdd(o.Id, o)) throw ObjectError(context, o, "id", $"id {o.Id} is used twice");
        }
        foreach (var o in objects)
        {
            // Must pass for the whole list before the walks below, which look up parents in byId
            // without checking that they exist.
            if (o.Parent != 0 && !byId.ContainsKey(o.Parent)) throw ObjectError(context, o, "parent", $"no object has id {o.Parent}");
        }
        // Each object is walked up once: a walk stops at an object an earlier walk reached (whose chain
        // ends at a root), and meeting an object of its own walk again is a loop.
        var reachedBy = new Dictionary<int, int>(objects.Count);
        // With object 1 below 2 and 2 below 1, walk 0 marks both with 0, comes back to 1, finds
        // its own number and throws. With 2 below 1 and 1 a root, walk 0 marks 1, and walk 1 marks
        // 2 and stops at 1, which carries the lower number 0.
        for (var walk = 0; walk < objects.Count; walk++)
        {
            var o = objects[walk];
            for (var p = o.Id; p != 0; p = byId[p].Parent)
            {
                if (reachedBy.TryGetValue(p, out var earlier))
                {
                    if (earlier == walk) throw ObjectError(context, o, "parent", $"object {o.Id} lies below itself");
                    break;
                }
                reachedBy[p] = walk;
            }
        }
    }

    /// <summary>
    /// Returns the exception for the caller to throw. The context must be at its empty path on
    /// entry, and the three pushes are not undone, so it should not be used for further reading
    /// afterwards. Index 2 and field "parent" give objects[2].parent.
    /// </summary>
    internal static ContentFormatException ObjectError(ReadContext context, ObjectEntry o, string field, string problem)
    {
        context.Push("objects");
        context.PushIndex(o.Index);
        context.Push(field);
        return context.Error(problem);
    }

    private static string SceneName(string file)
    {
        var name = Path.GetFileName(file);
        // The double extension is cut by hand, since GetFileNameWithoutExtension removes only the
        // last part and would leave "intro.scene".
        return name.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase) ? name[..^".scene.json".Length] : Path.GetFileNameWithoutExtension(name);
    }
}
