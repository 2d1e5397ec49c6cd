using System.Collections;

namespace Engine;

/// <summary>Yielded by a stepped task to wait while <c>predicate</c> returns true; it is checked once a frame, first when yielded.</summary>
public sealed class WaitWhile : IEnumerator
{
    private readonly Func<bool> _predicate;

    public WaitWhile(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public object? Current => null;

    public bool MoveNext() => _predicate();

    public void Reset() { }
}
