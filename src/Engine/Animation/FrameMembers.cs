namespace Engine;

/// <summary>
/// The enabled members of one kind that a frame system advances, kept in the order they were enabled.
/// <see cref="Snapshot"/> copies them into a reused array, so members may join or leave while a frame
/// walks them without allocating.
/// </summary>
internal sealed class FrameMembers<T> where T : class
{
    private readonly List<T> _members = [];
    private T[] _snapshot = new T[16];

    public void Add(T member)
    {
        if (!_members.Contains(member)) _members.Add(member);
    }

    public void Remove(T member) => _members.Remove(member);

    public ReadOnlySpan<T> Snapshot()
    {
        if (_snapshot.Length < _members.Count) _snapshot = new T[_members.Count * 2];
        _members.CopyTo(_snapshot);
        return _snapshot.AsSpan(0, _members.Count);
    }
}
