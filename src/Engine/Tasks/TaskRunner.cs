/*
 * Drives coroutines by polling: a list of tasks is walked once per resume pass, and Advance steps
 * each eligible one until it has to wait. Start runs the first step at once, ResumeFrame handles
 * ordinary waits, and ResumeEndOfFrame handles tasks whose end-of-frame flag is set. Stopping only
 * marks a task done; the entry leaves the list when a resume pass ends, so indexes stay valid
 * while routines start or stop tasks mid-pass.
 */
using System.Collections;

namespace Engine;

/// <summary>The loop's stepped tasks, in start order. Only the loop and <see cref="Behaviour"/> use it.</summary>
internal sealed class TaskRunner
{
    private readonly List<Coroutine> _tasks = [];
    private readonly FrameClock _clock;
    /// <summary>
    /// Set by Stop so that RemoveDone scans the list only when a task has finished since the last
    /// sweep.
    /// </summary>
    private bool _anyDone;

    public TaskRunner(FrameClock clock) => _clock = clock;

    public int Count => _tasks.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var task = new Coroutine(owner, routine);
        _tasks.Add(task);
        // The routine runs to its first wait before Start returns, so the returned task may
        // already be done.
        Advance(task);
        return task;
    }

    public void Stop(Coroutine task)
    {
        if (task.IsDone) return;
        task.Finish();
        _anyDone = true;
    }

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        for (var i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (t.Owner == owner && t.Routine == routine) Stop(t);
        }
    }

    public void StopAll(Behaviour owner)
    {
        for (var i = 0; i < _tasks.Count; i++)
        {
            if (_tasks[i].Owner == owner) Stop(_tasks[i]);
        }
    }

    /// <summary>Resumes each task that waits for the next frame and was not stepped yet this frame.</summary>
    public void ResumeFrame()
    {
        // Count taken first: tasks started while resuming have run their first step already.
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (t.IsDone || t.WaitingForEndOfFrame || t.LastStepFrame == _clock.FrameCount || t.Owner.IsPendingDestroy) continue;
            Advance(t);
        }
        RemoveDone();
    }

    /// <summary>Resumes each task that yielded <see cref="WaitForEndOfFrame"/>.</summary>
    public void ResumeEndOfFrame()
    {
        // A task started during this pass that yields WaitForEndOfFrame lies beyond this count and
        // resumes in the next such pass.
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (t.IsDone || !t.WaitingForEndOfFrame) continue;
            // Cleared before the step, because the routine may yield WaitForEndOfFrame again and
            // set it anew.
            t.WaitingForEndOfFrame = false;
            Advance(t);
        }
        RemoveDone();
    }

    private void RemoveDone()
    {
        if (!_anyDone) return;
        _anyDone = false;
        _tasks.RemoveAll(static t => t.IsDone);
    }

    private void Advance(Coroutine task)
    {
        task.LastStepFrame = _clock.FrameCount;
        while (true)
        {
            if (task.WaitingOn is { } awaited)
            {
                // Polled on each pass: if the awaited task sits later in the list and finishes
                // this frame, this one resumes next frame.
                if (!awaited.IsDone) return;
                task.WaitingOn = null;
            }
            var top = task.Top;
            bool running;
            object? current = null;
            try
            {
                // Current only while running: a finished waitable may refuse to give one.
                running = top.MoveNext();
                if (running) current = top.Current;
            }
            catch (Exception e)
            {
                EngineLog.Failure($"stepped task of {task.Owner.GetType().Name} on '{task.Owner.OwnerName}'", e);
                Stop(task);
                return;
            }
            // Finish has emptied the stack by now, so going on to Pop would index below zero.
            if (task.IsDone) return; // stopped by its own step
            if (!running)
            {
                // The enclosing routine continues in this same call, without losing a frame.
                task.Pop();
                if (task.Depth == 0)
                {
                    Stop(task);
                    return;
                }
                continue;
            }
            switch (current)
            {
                case WaitForEndOfFrame:
                    task.WaitingForEndOfFrame = true;
                    return;
                case Coroutine other when other == task:
                    EngineLog.Error($"stepped task of {task.Owner.GetType().Name} on '{task.Owner.OwnerName}' waits for itself; it is stopped");
                    Stop(task);
                    return;
                case Coroutine other:
                    task.WaitingOn = other;
                    continue;
                // An enumerator that yields itself is not pushed, which would loop without end; it
                // waits for the next frame instead.
                case IEnumerator nested when !ReferenceEquals(nested, top):
                    task.Push(nested);
                    continue;
                default:
                    return;
            }
        }
    }
}
