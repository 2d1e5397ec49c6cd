namespace Engine;

/// <summary>Paints a frame's draw list. The desktop window implements it with raylib; tests use <see cref="NullRenderer"/>.</summary>
public interface IRenderer
{
    /// <summary>Paints <paramref name="frame"/> for a screen of <paramref name="screenWidth"/> × <paramref name="screenHeight"/> pixels.</summary>
    void Render(DrawList frame, int screenWidth, int screenHeight);
}
