namespace Engine;

/// <summary>What a component is to the walk that gathers the frame's drawing, so the walk needs no type tests.</summary>
internal enum DrawRole : byte
{
    None,
    Sprite,
    Canvas,
    Graphic,
}
