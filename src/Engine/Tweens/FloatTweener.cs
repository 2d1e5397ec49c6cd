using System.Numerics;

namespace Engine;

/// <summary>A tween of a number, read and written through a getter and a setter.</summary>
public sealed class FloatTweener : Tweener
{
    /// <summary>Reads the tweened number.</summary>
    public delegate float Getter();

    /// <summary>Writes the tweened number.</summary>
    public delegate void Setter(float value);

    // Dropped when the tween is killed: they may be script functions, which the tween must not keep alive.
    private Getter? _get;
    private Setter? _set;

    internal FloatTweener(Getter get, Setter set, float target, float duration) : base(new Vector4(target, 0, 0, 0), duration)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
    }

    private protected override Vector4 Read() => new(_get!(), 0, 0, 0);

    private protected override void Write(Vector4 value) => _set!(value.X);

    private protected override void OnKilled()
    {
        _get = null;
        _set = null;
    }
}
