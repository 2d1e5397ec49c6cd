namespace Engine;

/// <summary>
/// The behaviours one step of the frame visits, in creation order, and the snapshot of them that
/// the step walks: what joins during the frame is walked from the next one.
/// </summary>
internal sealed class BehaviourWalk
{
    private Behaviour[] _snapshot = new Behaviour[64];
    private int _snapshotCount;

    public List<Behaviour> Members { get; } = [];

    public ReadOnlySpan<Behaviour> Snapshot => _snapshot.AsSpan(0, _snapshotCount);

    public void TakeSnapshot()
    {
        if (_snapshot.Length < Members.Count) _snapshot = new Behaviour[Math.Max(Members.Count, _snapshot.Length * 2)];
        Members.CopyTo(_snapshot);
        _snapshotCount = Members.Count;
    }

    /// <summary>Drops the snapshot's references, so it keeps nothing alive between frames.</summary>
    public void ClearSnapshot()
    {
        Array.Clear(_snapshot, 0, _snapshotCount);
        _snapshotCount = 0;
    }

    public void RemoveDestroyed() => Members.RemoveAll(static b => b.IsDestroyed);
}
