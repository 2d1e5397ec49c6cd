using System.Reflection;

namespace Engine;

/// <summary>
/// Names that scene and data-asset files use for component and data-asset types. Concrete components
/// and data assets of the engine are known by their short name (and full name) without registration;
/// other projects register theirs: <c>SerializedTypes.Register(typeof(GameBehavior))</c>. An explicit
/// registration takes a short name over from an engine type of the same name. Thread-safe.
/// </summary>
public static class SerializedTypes
{
    private static readonly object _lock = new();
    private static readonly Dictionary<string, Type> _explicit = new(StringComparer.Ordinal);
    private static Dictionary<string, Type>? _engine;

    /// <summary>Registers <paramref name="type"/> under <paramref name="name"/>, or under its short and full names.</summary>
    /// <exception cref="ArgumentException">The name is already registered for another type.</exception>
    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (_lock)
        {
            if (name is not null)
            {
                Add(name, type);
                return;
            }
            Add(type.Name, type);
            if (type.FullName is { } fullName) Add(fullName, type);
        }
    }

    /// <summary>Registers every concrete component and data-asset type of <paramref name="assembly"/> by short and full name.</summary>
    public static void RegisterAll(Assembly assembly)
    {
        foreach (var type in FindSerializable(assembly)) Register(type);
    }

    /// <summary>The type registered under <paramref name="name"/>, or null.</summary>
    public static Type? Resolve(string name)
    {
        lock (_lock)
        {
            if (_explicit.TryGetValue(name, out var type)) return type;
            _engine ??= ScanEngine();
            return _engine.GetValueOrDefault(name);
        }
    }

    private static void Add(string name, Type type)
    {
        if (_explicit.TryGetValue(name, out var existing) && existing != type)
            throw new ArgumentException($"serialized type name '{name}' is taken by {existing.FullName}; register {type.FullName} under another name");
        _explicit[name] = type;
    }

    private static Dictionary<string, Type> ScanEngine()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in FindSerializable(typeof(SerializedTypes).Assembly))
        {
            map.TryAdd(type.Name, type);
            if (type.FullName is { } fullName) map.TryAdd(fullName, type);
        }
        return map;
    }

    private static IEnumerable<Type> FindSerializable(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsGenericTypeDefinition || type.IsNested && !type.IsNestedPublic) continue;
            if (typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type)) yield return type;
        }
    }
}
