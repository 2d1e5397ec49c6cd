using System.Numerics;
using Engine;
using Host.Util;

namespace Host;

/// <summary>
/// The value types that authored JSON values may have, shared by the two wrapper families
/// (<see cref="LuaBehaviour"/>'s and <see cref="LuaSO"/>'s), and the message for any other type.
/// </summary>
internal static class WrapTypes
{
    /// <summary>The supported types, in the order of the wrapper tables.</summary>
    private static readonly Type[] Supported =
    [
        typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool), typeof(string),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Color), typeof(Rect), typeof(Bounds), typeof(ResRef),
        typeof(List<int>), typeof(List<double>), typeof(List<string>), typeof(List<Vector2>), typeof(List<Vector3>),
        typeof(List<Color>), typeof(List<Rect>), typeof(List<Bounds>), typeof(List<ResRef>),
    ];

    /// <summary>The supported types by the names scripts may write for them in <c>_DefineList</c> ("int", "List&lt;Vector3&gt;").</summary>
    private static readonly Dictionary<string, Type> ByName = Supported.ToDictionary(ScriptName, StringComparer.Ordinal);

    /// <summary>The supported type named <paramref name="name"/>, or null.</summary>
    public static Type? FromName(string name) => ByName.GetValueOrDefault(name);

    private static string ScriptName(Type type)
    {
        if (type.IsGenericType) return "List<" + ScriptName(type.GetGenericArguments()[0]) + ">";
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => "int",
            TypeCode.Int64 => "long",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.Boolean => "bool",
            TypeCode.String => "string",
            _ => type.Name,
        };
    }

    /// <summary>Maps each supported type to <paramref name="wrapperDefinition"/> closed over it.</summary>
    public static Dictionary<Type, Type> BuildDict(Type wrapperDefinition)
    {
        var dict = new Dictionary<Type, Type>(Supported.Length);
        foreach (var type in Supported) dict.Add(type, wrapperDefinition.MakeGenericType(type));
        return dict;
    }

    /// <summary>Logs why a JSON value of <paramref name="type"/> cannot be read.</summary>
    public static void LogUnsupported(Type type) => EngineLog.Error(type.IsValueType
        ? "must register " + type.FullName + " in wrapTypeDict, because it is value type!"
        : "json not support type: " + type.FullName);
}
