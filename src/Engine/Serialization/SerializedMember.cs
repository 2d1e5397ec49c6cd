/*
 * Decides which members of a type are serialized and offers one way to get and set them, whether
 * they are fields or properties. Of serves a type's members from a shared cache, which Collect
 * fills by reflection on the first request. Collect walks from the type up through its base
 * classes to a stop type and asks ValueKinds whether each member's type can be handled.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// One serialized value of a type: a public field, a public property with a public setter, or a
/// non-public field marked <see cref="SerializeFieldAttribute"/>, whose type can be serialized.
/// </summary>
internal sealed class SerializedMember
{
    /// <summary>
    /// Callers share the cached arrays and must not change them.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> _cache = new();

    /// <summary>
    /// Exactly one of these two is set, depending on the constructor used; Get and Set rely on
    /// that.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private SerializedMember(string name, FieldInfo field)
    {
        Name = name;
        _field = field;
        Type = field.FieldType;
        HoldsJsonText = Type == typeof(string) && field.IsDefined(typeof(JsonTextAttribute));
    }

    /// <summary>
    /// HoldsJsonText stays false here, because JsonTextAttribute can be put only on fields.
    /// </summary>
    private SerializedMember(PropertyInfo property)
    {
        Name = property.Name;
        _property = property;
        Type = property.PropertyType;
    }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>A string of JSON text (<see cref="JsonTextAttribute"/>): a file may give the JSON object itself.</summary>
    public bool HoldsJsonText { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    /// <summary>
    /// A struct target must be passed as a box that the caller keeps: the value is set inside that
    /// box, not in the variable it was boxed from.
    /// </summary>
    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    /// <summary>The serialized members of <paramref name="type"/>, base classes' first, in declaration order.</summary>
    public static SerializedMember[] Of(Type type) => _cache.GetOrAdd(type, Collect);

    /// <summary>Members of these types are the engine's own bookkeeping, or come from elsewhere in a file (the transform block).</summary>
    private static bool IsStopType(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Transform);

    private static SerializedMember[] Collect(Type type)
    {
        var levels = new List<List<SerializedMember>>();
        // Shared by all levels. The walk starts at the most derived class, so its member wins over
        // a base member of the same name. Fields come before properties, so a property with a
        // marked backing field is listed once, through the field.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t is not null && !IsStopType(t); t = t.BaseType)
        {
            var level = new List<SerializedMember>();
            // DeclaredOnly limits each step to the class's own members; private fields of base
            // classes are found only by visiting those classes.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                // These exclusions come before the attribute check, so SerializeField cannot bring
                // in a readonly field or one of an unsupported type.
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)) || !ValueKinds.IsSupported(f.FieldType)) continue;
                var marked = f.IsDefined(typeof(SerializeFieldAttribute));
                var name = f.Name;
                if (f.IsDefined(typeof(CompilerGeneratedAttribute)))
                {
                    // An unmarked backing field is dropped, but its property can still qualify in
                    // the loop below.
                    if (!marked) continue;
                    name = name[1..name.IndexOf('>')]; // "<Speed>k__BackingField"
                }
                else if (!f.IsPublic && !marked)
                {
                    continue;
                }
                if (seen.Add(name)) level.Add(new SerializedMember(name, f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                // A missing accessor gives null, which is not true, so the property is skipped. An
                // init accessor counts as a setter.
                if (p.GetIndexParameters().Length > 0 || p.GetMethod?.IsPublic != true || p.SetMethod?.IsPublic != true) continue;
                if (!ValueKinds.IsSupported(p.PropertyType)) continue;
                if (seen.Add(p.Name)) level.Add(new SerializedMember(p));
            }
            levels.Add(level);
        }
        // Levels were gathered from derived to base; reversing them puts base members first and
        // keeps the order within each level.
        levels.Reverse();
        return levels.SelectMany(l => l).ToArray();
    }
}

/// <summary>Which types the readers and writers handle.</summary>
internal static class ValueKinds
{
    public static bool IsComposite(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)
        || t == typeof(Color) || t == typeof(Rect) || t == typeof(Bounds);

    /// <summary>
    /// char and decimal are not listed, and IsPlainSerializable refuses them too, so members of
    /// these types are left out.
    /// </summary>
    public static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(short)
        || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    /// <summary>
    /// Only List&lt;T&gt; itself matches; a class derived from it gives null.
    /// </summary>
    public static Type? ListElement(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    /// <summary>A [Serializable] plain class or struct, read and written member by member.</summary>
    public static bool IsPlainSerializable(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), inherit: false) && !t.IsAbstract && !t.IsGenericTypeDefinition
        && !t.IsPrimitive && !t.IsEnum && !typeof(Delegate).IsAssignableFrom(t) && !typeof(EngineObject).IsAssignableFrom(t)
        && t.Assembly != typeof(object).Assembly && !typeof(System.Collections.IEnumerable).IsAssignableFrom(t)
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null || t.GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    /// <summary>
    /// Unwraps nullables, arrays and lists until a basic type decides: List&lt;int?[]&gt; leads to
    /// int and is accepted, while int[,] fails on its rank. Members of plain classes are not
    /// examined here, so a class that refers to itself causes no endless recursion.
    /// </summary>
    public static bool IsSupported(Type t)
    {
        if (t == typeof(string) || t == typeof(bool) || t.IsEnum || IsNumber(t) || IsComposite(t)) return true;
        if (typeof(EngineObject).IsAssignableFrom(t)) return true;
        if (Nullable.GetUnderlyingType(t) is { } inner) return IsSupported(inner);
        if (t.IsArray) return t.GetArrayRank() == 1 && IsSupported(t.GetElementType()!);
        if (ListElement(t) is { } element) return IsSupported(element);
        return IsPlainSerializable(t);
    }
}
