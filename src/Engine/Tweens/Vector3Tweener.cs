using System.Numerics;

namespace Engine;

/// <summary>A tween of a three-component vector, read and written through a getter and a setter.</summary>
public sealed class Vector3Tweener : Tweener
{
    /// <summary>Reads the tweened vector.</summary>
    public delegate Vector3 Getter();

    /// <summary>Writes the tweened vector.</summary>
    public delegate void Setter(Vector3 value);

    // Dropped when the tween is killed: they may be script functions, which the tween must not keep alive.
    private Getter? _get;
    private Setter? _set;

    internal Vector3Tweener(Getter get, Setter set, Vector3 target, float duration) : base(new Vector4(target, 0), duration)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
    }

    private protected override Vector4 Read() => new(_get!(), 0);

    private protected override void Write(Vector4 value) => _set!(new Vector3(value.X, value.Y, value.Z));

    private protected override void OnKilled()
    {
        _get = null;
        _set = null;
    }
}
