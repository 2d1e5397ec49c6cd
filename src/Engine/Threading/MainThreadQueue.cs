namespace Engine;

/// <summary>
/// Work that background threads (sockets, asset loading, certificate checks) hand to the main thread.
/// The engine loop drains it once per frame; nothing else runs queued work.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _lock = new();
    private Queue<Action> _pending = new();
    private Queue<Action> _running = new();

    public void Post(Action work)
    {
        lock (_lock) _pending.Enqueue(work);
    }

    public int Count
    {
        get { lock (_lock) return _pending.Count + _running.Count; }
    }

    /// <summary>
    /// Runs the work queued before this call, in order. Work posted while draining waits for the next
    /// drain, so a handler that posts again cannot starve the frame. When an item throws, the items
    /// after it stay queued, ahead of newer work.
    /// </summary>
    public void Drain()
    {
        lock (_lock)
        {
            if (_running.Count == 0) (_pending, _running) = (_running, _pending);
        }
        while (true)
        {
            Action work;
            lock (_lock)
            {
                if (!_running.TryDequeue(out work!)) return;
            }
            work();
        }
    }
}
