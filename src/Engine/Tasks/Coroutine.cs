using System.Collections;

namespace Engine;

/// <summary>
/// A stepped task started with <see cref="Behaviour.StartCoroutine"/>. Each step runs the routine to its
/// next yield; what it yields decides when it resumes:
/// <list type="bullet">
/// <item><c>null</c> (or any value not listed here): the next frame, after the updates;</item>
/// <item>an <see cref="IEnumerator"/>: runs it as a nested task at once and resumes when it ends (a
/// waitable is such an enumerator: MoveNext answers "still running"; Reset is never called);
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/> and
/// <see cref="WaitWhile"/> are of this kind;</item>
/// <item>a <see cref="Coroutine"/>: resumes once that task has finished;</item>
/// <item><see cref="WaitForEndOfFrame"/>: later in the same frame, after drawing.</item>
/// </list>
/// The task stops when its behaviour is disabled, deactivated or destroyed. An exception from a step is
/// logged at error level and ends this task only.
/// </summary>
public sealed class Coroutine
{
    private IEnumerator[] _stack = new IEnumerator[4];

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
        _stack[0] = routine;
        Depth = 1;
    }

    internal Behaviour Owner { get; }

    /// <summary>The routine the task was started with.</summary>
    internal IEnumerator Routine { get; }

    /// <summary>True once the routine ended, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal int Depth { get; private set; }

    internal IEnumerator Top => _stack[Depth - 1];

    internal Coroutine? WaitingOn { get; set; }

    internal bool WaitingForEndOfFrame { get; set; }

    /// <summary>Frame number of the latest step, so a task is not stepped twice in one frame.</summary>
    internal int LastStepFrame { get; set; }

    internal void Push(IEnumerator nested)
    {
        if (Depth == _stack.Length) Array.Resize(ref _stack, Depth * 2);
        _stack[Depth++] = nested;
    }

    internal void Pop() => _stack[--Depth] = null!;

    internal void Finish()
    {
        IsDone = true;
        WaitingOn = null;
        WaitingForEndOfFrame = false;
        Array.Clear(_stack, 0, Depth);
        Depth = 0;
    }
}
