namespace Engine;

/// <summary>A renderer that paints nothing but remembers how many frames it was given.</summary>
public sealed class NullRenderer : IRenderer
{
    public int FramesRendered { get; private set; }
    public int LastCommandCount { get; private set; }

    public void Render(DrawList frame, int screenWidth, int screenHeight)
    {
        FramesRendered++;
        LastCommandCount = frame.Count;
    }
}
