using System.Numerics;

namespace Engine;

/// <summary>Draws an outline of <see cref="effectColor"/> around the <see cref="Text"/> on the same object.</summary>
public class Outline : Behaviour
{
    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);

    /// <summary>The outline's colour (half-transparent black by default).</summary>
    public Color effectColor
    {
        get => _effectColor;
        set
        {
            _effectColor = value;
            Refresh();
        }
    }

    /// <summary>How far the outline reaches out, in pixels (x, y).</summary>
    public Vector2 effectDistance
    {
        get => _effectDistance;
        set
        {
            _effectDistance = value;
            Refresh();
        }
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Refresh();

    private void Refresh() => GetComponent<Text>()?.SetVerticesDirty();
}
