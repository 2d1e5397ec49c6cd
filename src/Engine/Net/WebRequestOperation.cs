using System.Collections;

namespace Engine;

/// <summary>
/// A running <see cref="WebRequest"/>, to wait on: as a stepped task's yield value it keeps the task
/// waiting (<see cref="MoveNext"/> is true) until the request is done.
/// </summary>
public sealed class WebRequestOperation : IEnumerator
{
    private readonly ManualResetEventSlim _wake;
    private readonly MainThreadQueue _mainThread;
    private Action<WebRequestOperation>? _completed;

    internal WebRequestOperation(WebRequest request, ManualResetEventSlim wake, MainThreadQueue mainThread)
    {
        WebRequest = request;
        _wake = wake;
        _mainThread = mainThread;
    }

    /// <summary>A function called on the main thread with the finished operation.</summary>
    public delegate void CompletedFunc(WebRequestOperation operation);

    /// <summary>The request this operation runs.</summary>
    public WebRequest WebRequest { get; }

    /// <summary>True once the request is done.</summary>
    public bool IsDone => WebRequest.IsDone;

    /// <summary>Raised on the main thread when the request is done; attached after that, it runs at once.</summary>
    public event Action<WebRequestOperation>? Completed
    {
        add
        {
            if (IsDone) value?.Invoke(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>
    /// Calls <paramref name="callback"/> on the main thread once the request is done (at once when it
    /// is done already). An error it raises is logged; the other callbacks still run.
    /// </summary>
    public void OnCompleted(CompletedFunc callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Completed += operation =>
        {
            try
            {
                callback(operation);
            }
            catch (Exception e)
            {
                EngineLog.Error($"web request callback failed: {e.Message}");
            }
        };
    }

    public object? Current => null;

    /// <summary>True while the request runs, so a stepped task yielding this operation keeps waiting.</summary>
    public bool MoveNext() => !IsDone;

    /// <exception cref="NotSupportedException">Always: a request cannot be run again.</exception>
    public void Reset() => throw new NotSupportedException();

    /// <summary>
    /// Blocks the main thread until the request is done or <paramref name="timeout"/> has passed,
    /// draining the main-thread queue meanwhile: the request's certificate verdicts and its completion
    /// need the main thread, and so may other queued work, which runs here too. Returns
    /// <see cref="IsDone"/>.
    /// </summary>
    public bool WaitForCompletion(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            _wake.Reset();
            _mainThread.Drain();
            if (IsDone) return true;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            // Bounded slices: work posted by others does not wake this wait.
            _wake.Wait(left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
        }
    }

    internal void RaiseCompleted()
    {
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
