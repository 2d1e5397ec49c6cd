using System.Collections;

namespace Engine;

/// <summary>Yielded by a stepped task to wait until <c>predicate</c> returns true; it is checked once a frame, first when yielded.</summary>
public sealed class WaitUntil : IEnumerator
{
    private readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public object? Current => null;

    public bool MoveNext() => !_predicate();

    public void Reset() { }
}
