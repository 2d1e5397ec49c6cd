using System.Numerics;

namespace Engine;

/// <summary>A tween of a two-component vector, read and written through a getter and a setter.</summary>
public sealed class Vector2Tweener : Tweener
{
    /// <summary>Reads the tweened vector.</summary>
    public delegate Vector2 Getter();

    /// <summary>Writes the tweened vector.</summary>
    public delegate void Setter(Vector2 value);

    private readonly Getter _get;
    private readonly Setter _set;

    internal Vector2Tweener(Getter get, Setter set, Vector2 target, float duration) : base(new Vector4(target, 0, 0), duration)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
    }

    private protected override Vector4 Read() => new(_get(), 0, 0);

    private protected override void Write(Vector4 value) => _set(new Vector2(value.X, value.Y));
}
