using System.Numerics;

namespace Engine;

/// <summary>A tween of a colour, read and written through a getter and a setter.</summary>
public sealed class ColorTweener : Tweener
{
    /// <summary>Reads the tweened colour.</summary>
    public delegate Color Getter();

    /// <summary>Writes the tweened colour.</summary>
    public delegate void Setter(Color value);

    // Dropped when the tween is killed: they may be script functions, which the tween must not keep alive.
    private Getter? _get;
    private Setter? _set;
    internal bool _alphaOnly;

    internal ColorTweener(Getter get, Setter set, Color target, float duration) : base(target, duration)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
    }

    private protected override Vector4 Read() => _get!();

    private protected override void Write(Vector4 value)
    {
        if (!_alphaOnly)
        {
            _set!(value);
            return;
        }
        var current = _get!();
        current.a = value.W;
        _set!(current);
    }

    private protected override void OnKilled()
    {
        _get = null;
        _set = null;
    }
}
