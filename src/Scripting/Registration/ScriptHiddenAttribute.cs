namespace Scripting;

/// <summary>Hides a public member of an exported class from scripts.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor | AttributeTargets.Event)]
public sealed class ScriptHiddenAttribute : Attribute
{
}
