namespace Scripting;

/// <summary>
/// Exposes a class to scripts: the source generator writes its registration, and scripts reach it
/// as <c>Host.&lt;namespace&gt;.&lt;Name&gt;</c>. Public constructors, methods, properties, fields
/// and constants are visible unless marked <see cref="ScriptHiddenAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum, Inherited = false)]
public sealed class ScriptExportAttribute : Attribute
{
    public ScriptExportAttribute()
    {
    }

    /// <param name="scriptNamespace">The namespace path scripts use instead of the C# one; "" for the top level.</param>
    public ScriptExportAttribute(string scriptNamespace)
    {
        Namespace = scriptNamespace;
    }

    /// <summary>The namespace path under <c>Host</c>, or null for the C# namespace.</summary>
    public string? Namespace { get; }
}
