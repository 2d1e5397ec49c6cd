namespace Engine;

/// <summary>
/// Marks a string field that holds JSON text. A scene or data-asset file may give it either as that
/// text in a string (<c>"{\"obj\":[1,2]}"</c>) or as the JSON object itself (<c>{ "obj": [1, 2] }</c>),
/// which is read as its text.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class JsonTextAttribute : Attribute
{
}
