using System.Diagnostics;
using Engine;

namespace Startup;

/// <summary>
/// Passes frames on to the real renderer, timing it and counting what the frame asks it to draw: the
/// sprites (textured quads) and the draw calls, one per run of commands that raylib batches together
/// (the same texture, or the font for text, under the same clip and blend).
/// </summary>
public sealed class TimedRenderer(IRenderer inner) : IRenderer
{
    // Stands for the font's texture in the batch comparison.
    private static readonly object FontTexture = new();

    /// <summary>Whether frames are timed and counted; off, a frame only passes through.</summary>
    public bool Measuring { get; set; }

    /// <summary>The <see cref="Stopwatch"/> ticks spent rendering since the last <see cref="Reset"/>.</summary>
    public long Ticks { get; private set; }

    public int DrawCalls { get; private set; }

    public int Sprites { get; private set; }

    public void Reset() => (Ticks, DrawCalls, Sprites) = (0, 0, 0);

    public void Render(DrawList frame, int screenWidth, int screenHeight)
    {
        if (!Measuring)
        {
            inner.Render(frame, screenWidth, screenHeight);
            return;
        }
        Count(frame);
        var start = Stopwatch.GetTimestamp();
        inner.Render(frame, screenWidth, screenHeight);
        Ticks += Stopwatch.GetTimestamp() - start;
    }

    private void Count(DrawList frame)
    {
        object? texture = FontTexture;
        var clip = new System.Numerics.Vector4(float.NaN);
        var blend = DrawBlend.Alpha;
        var first = true;
        foreach (ref readonly var command in frame.Items)
        {
            object? drawn = command.Kind == DrawKind.Text ? FontTexture : command.Texture;
            if (command.Kind == DrawKind.Quad && command.Texture is not null) Sprites++;
            if (first || !ReferenceEquals(drawn, texture) || command.Clip != clip || command.Blend != blend) DrawCalls++;
            (texture, clip, blend, first) = (drawn, command.Clip, command.Blend, false);
        }
    }
}
