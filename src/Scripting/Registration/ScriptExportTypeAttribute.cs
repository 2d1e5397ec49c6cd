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
}
