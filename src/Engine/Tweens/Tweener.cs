using System.Numerics;

namespace Engine;

/// <summary>
/// A tween of one value, from the value it has when the tween starts (or a given start, see the
/// typed <c>From</c> settings, applied when the tween starts) to its target (or by it, with
/// <see cref="TweenSettings.SetRelative"/>).
/// </summary>
public abstract class Tweener : Tween
{
    private Vector4 _target;
    private Vector4 _from;
    private bool _hasFrom;
    private Vector4 _start;
    private Vector4 _change;
    internal bool _relative;
    internal bool _snapping;

    private protected Tweener(Vector4 target, float duration) : base(duration)
    {
        _target = target;
    }

    internal void SetFrom(Vector4 from)
    {
        _from = from;
        _hasFrom = true;
    }

    private protected abstract Vector4 Read();

    private protected abstract void Write(Vector4 value);

    private protected override void Begin()
    {
        var current = Read();
        _start = _hasFrom ? _from : current;
        _change = _relative ? _target : _target - _start;
        Write(_start);
    }

    private protected override void ApplyAt(float loopTime, int loopIndex)
    {
        var eased = Eased(Progress(loopTime, loopIndex));
        var value = _start + _change * eased;
        if (loopType == LoopType.Incremental) value += _change * loopIndex;
        if (_snapping) value = new Vector4(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z), MathF.Round(value.W));
        Write(value);
    }
}
