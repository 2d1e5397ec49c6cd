namespace Engine;

/// <summary>A UI graphic that fills its rectangle with a sprite, tinted by <see cref="Graphic.color"/>, or with the flat colour when it has none.</summary>
public class Image : Graphic
{
    private Sprite? _sprite;

    /// <summary>The sprite stretched over the rectangle, or none for a flat colour.</summary>
    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateGeometry(ref CanvasGeometry geometry)
    {
        if (!IsAlive(_sprite)) return;
        geometry.Texture = _sprite!.texture;
        geometry.Source = _sprite.TextureSource;
    }
}
