using System.Globalization;
using System.Numerics;
using Engine;

namespace Scripting;

/// <summary>
/// How the debugger shows host objects: a one-line description and the members a client can expand.
/// Everything here only reads fields and plain properties, so looking at an object never changes the game.
/// Layers above the binding add their own types with <see cref="Add{T}"/>.
/// </summary>
public static class HostObjectView
{
    private static readonly List<(Type Type, Func<object, IReadOnlyList<(string Name, object? Value)>> Members)> s_views = [];
    private static readonly object s_lock = new();

    /// <summary>
    /// Shows objects of type <typeparamref name="T"/> with the members <paramref name="members"/> lists
    /// (a member's value may be a host object, a list of them, a <see cref="ScriptRef"/> or a plain value).
    /// <paramref name="members"/> must have no side effects.
    /// </summary>
    public static void Add<T>(Func<T, IReadOnlyList<(string Name, object? Value)>> members) where T : class
    {
        ArgumentNullException.ThrowIfNull(members);
        lock (s_lock) s_views.Add((typeof(T), o => members((T)o)));
    }

    /// <summary>The line shown for <paramref name="value"/>: <c>GameObject "Player"</c>, <c>Transform of "Player"</c>, <c>(1, 2, 0)</c>.</summary>
    public static string Describe(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        string s => Quote(s),
        float f => f.ToString("0.######", CultureInfo.InvariantCulture),
        double d => d.ToString("0.##########", CultureInfo.InvariantCulture),
        IFormattable n when value.GetType().IsPrimitive => n.ToString(null, CultureInfo.InvariantCulture),
        Vector2 v => Components(v.X, v.Y),
        Vector3 v => Components(v.X, v.Y, v.Z),
        Vector4 v => Components(v.X, v.Y, v.Z, v.W),
        Quaternion q => Components(q.X, q.Y, q.Z, q.W),
        GameObject g => g.IsDestroyed ? "destroyed GameObject" : $"GameObject {Quote(g.name)}",
        Component c => c.IsDestroyed ? $"destroyed {c.GetType().Name}" : $"{c.GetType().Name} of {Quote(c.gameObject.name)}",
        EngineObject e => $"{e.GetType().Name} {Quote(e.name)}",
        IReadOnlyList<object?> list => $"[{list.Count}]",
        _ => value.GetType().Name,
    };

    /// <summary>The members a client can expand, or none for a value shown on one line.</summary>
    public static IReadOnlyList<(string Name, object? Value)>? Members(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case GameObject { IsDestroyed: false } g:
                return
                [
                    ("name", g.name),
                    ("active", g.activeSelf),
                    ("activeInHierarchy", g.activeInHierarchy),
                    ("components", Components(g)),
                    ("children", Children(g.transform)),
                ];
            case Transform { IsDestroyed: false } t:
                return
                [
                    ("position", t.position),
                    ("rotation", t.rotation),
                    ("eulerAngles", t.eulerAngles),
                    ("scale", t.localScale),
                    ("localPosition", t.localPosition),
                    ("parent", t.parent),
                    ("gameObject", t.gameObject),
                    ("children", Children(t)),
                ];
            case Behaviour { IsDestroyed: false } b:
                return [("gameObject", b.gameObject), ("enabled", b.enabled)];
            case Component { IsDestroyed: false } c:
                return [("gameObject", c.gameObject)];
            case IReadOnlyList<object?> list:
                var items = new (string, object?)[list.Count];
                for (int i = 0; i < list.Count; i++) items[i] = ($"[{i + 1}]", list[i]);
                return items;
        }
        lock (s_lock)
        {
            foreach (var (type, members) in s_views)
            {
                if (type.IsInstanceOfType(value)) return members(value);
            }
        }
        return null;
    }

    private static IReadOnlyList<object?> Components(GameObject g)
    {
        var list = new List<Component>();
        g.GetComponents(list);
        return list.ConvertAll(c => (object?)c);
    }

    private static IReadOnlyList<object?> Children(Transform t)
    {
        var children = new object?[t.childCount];
        for (int i = 0; i < children.Length; i++) children[i] = t.GetChild(i).gameObject;
        return children;
    }

    internal static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"";

    private static string Components(params float[] values) =>
        "(" + string.Join(", ", values.Select(v => v.ToString("0.####", CultureInfo.InvariantCulture))) + ")";
}
