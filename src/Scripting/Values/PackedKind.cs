namespace Scripting;

/// <summary>The value types that cross into Lua as packed blocks of 32-bit floats.</summary>
public enum PackedKind
{
    Vector2 = 1,
    Vector3 = 2,
    Vector4 = 3,
    Color = 4,
    Quaternion = 5,
    Bounds = 6,
    Ray = 7,
    Ray2D = 8,
}
