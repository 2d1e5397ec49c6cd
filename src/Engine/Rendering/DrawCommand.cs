using System.Numerics;

namespace Engine;

/// <summary>What one draw command paints.</summary>
public enum DrawKind : byte
{
    /// <summary>A quad, filled with <see cref="DrawCommand.Tint"/> or textured and tinted.</summary>
    Quad,
    /// <summary>A line of text at <see cref="DrawCommand.FontSize"/> pixels.</summary>
    Text,
    /// <summary>A quad shown only within a sweep around its centre: <see cref="DrawCommand.FillAmount"/> of a turn from <see cref="DrawCommand.FillOrigin"/>.</summary>
    RadialFill,
}

/// <summary>How a quad's pixels combine with what is under them.</summary>
public enum DrawBlend : byte
{
    /// <summary>Covers by its alpha.</summary>
    Alpha,
    /// <summary>Adds its colour times its alpha (glows, sparks).</summary>
    Additive,
}

/// <summary>
/// One item of a frame's draw list, in screen pixels (origin top-left, y down).
/// The engine fills these from cameras, sprites and UI; a renderer only paints them in order.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    /// <summary>Centre of the quad, or the top-left corner of the text box.</summary>
    public Vector2 Position;
    /// <summary>Size of the quad in pixels (for text: the layout box).</summary>
    public Vector2 Size;
    /// <summary>Rotation in degrees, clockwise on screen, around <see cref="Position"/>.</summary>
    public float RotationDegrees;
    public Color Tint;
    /// <summary>Texture to sample for a quad, or none for a flat colour.</summary>
    public Texture2D? Texture;
    /// <summary>Source rectangle inside the texture in pixels (x, y, w, h); zero size means the whole texture.</summary>
    public Vector4 Source;
    public string? Text;
    public float FontSize;
    /// <summary>Text alignment inside the box: 0 left, 1 centre, 2 right. Lines are <see cref="FontSize"/> pixels apart.</summary>
    public byte Alignment;
    /// <summary>Mirrors the quad's texture horizontally (before the rotation); a vertical mirror is a horizontal one turned by 180 degrees.</summary>
    public bool FlipX;
    /// <summary>Scissor rectangle in screen pixels (x, y from the top-left, width, height) that the command is clipped to; zero size means no clipping.</summary>
    public Vector4 Clip;
    /// <summary>How the quad blends; alpha unless set.</summary>
    public DrawBlend Blend;
    /// <summary>
    /// A text's wrapping, best fit, colour tags and outline. With one, <see cref="Position"/> and
    /// <see cref="Size"/> are the whole rectangle and the renderer places the lines by the style's alignment.
    /// </summary>
    public TextStyle? Style;
    /// <summary>Radial fill: the part of a turn shown, 0 to 1.</summary>
    public float FillAmount;
    /// <summary>Radial fill: where the sweep starts (0 bottom, 1 right, 2 top, 3 left, as the image is seen).</summary>
    public byte FillOrigin;
    /// <summary>Radial fill: whether the sweep goes clockwise as the image is seen.</summary>
    public bool FillClockwise;
}
