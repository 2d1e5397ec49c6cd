namespace Engine;

/// <summary>The kind of <see cref="CanvasGeometry"/>.</summary>
public enum CanvasGeometryKind : byte
{
    None,
    Quad,
    Text,
}
