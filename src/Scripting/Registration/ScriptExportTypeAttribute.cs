namespace Scripting;

/// <summary>
/// Exposes a type that the assembly does not own (an engine type) to scripts, as if it carried
/// <see cref="ScriptExportAttribute"/>: <c>[assembly: ScriptExportType(typeof(Engine.GameObject))]</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ScriptExportTypeAttribute : Attribute
{
    public ScriptExportTypeAttribute(Type type)
    {
        Type = type;
    }

    /// <param name="type">The type to expose.</param>
    /// <param name="scriptNamespace">The namespace path scripts use instead of the C# one; "" for the top level.</param>
    public ScriptExportTypeAttribute(Type type, string scriptNamespace)
    {
        Type = type;
        Namespace = scriptNamespace;
    }

    public Type Type { get; }

    /// <summary>The namespace path under <c>Host</c>, or null for the C# namespace.</summary>
    public string? Namespace { get; }

    /// <summary>
    /// Names of public members scripts must not see (every overload of a method name, properties,
    /// fields, constants), for types whose source cannot carry <see cref="ScriptHiddenAttribute"/>:
    /// <c>[assembly: ScriptExportType(typeof(Engine.EngineLog), HiddenMembers = new[] { "SetSinks" })]</c>.
    /// </summary>
    public string[]? HiddenMembers { get; set; }
}
