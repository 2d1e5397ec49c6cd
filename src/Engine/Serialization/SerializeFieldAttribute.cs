namespace Engine;

/// <summary>
/// Makes a non-public field part of the object's serialized values (scene files, data-asset files,
/// <see cref="JsonUtility"/>). Public fields and public properties with a setter are serialized without it.
/// On an auto-property write <c>[field: SerializeField]</c>; it is serialized under the property's name.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
