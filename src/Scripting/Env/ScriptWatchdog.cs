using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace Scripting;

/// <summary>
/// Interrupts a call from the host into scripts that runs longer than the environment's time limit
/// (<c>while true do end</c> in a per-frame hook would otherwise freeze the game). A background
/// thread watches the state's count of outermost calls (collections and the closing of the state
/// count as calls: they run finalizers); when one call has been running past the limit it has the
/// native gate arm a Lua hook on the thread running Lua code, again every period while the call goes
/// on, and the hook raises "…: the script call ran longer than the time limit of 5 s" in the running
/// script, where the caller reports it like any script error of that call. How the gate uses the
/// states' hook slot is described in Native/scriptgate.c, before interrupt_hook.
/// </summary>
/// <remarks>
/// Some code cannot be interrupted: a library function written in C, a message handler (left to
/// finish its report), a finalizer when the state's layout is unknown. A call still running at twice
/// the limit is stuck there, and the game cannot go on: the watchdog logs why and ends the process
/// with <see cref="StuckExitCode"/>.
/// </remarks>
internal sealed unsafe class ScriptWatchdog : IDisposable
{
    /// <summary>The exit code of a process ended because a script call could not be interrupted.</summary>
    public const int StuckExitCode = 124;

    private readonly ScriptGate.Heap* _heap;
    private readonly TimeSpan _limit;
    private readonly TimeSpan _period;
    private readonly string _seconds;
    private readonly Thread _thread;
    private readonly object _lock = new();
    private bool _stopped;

    private ScriptWatchdog(ScriptGate.Heap* heap, TimeSpan limit)
    {
        _heap = heap;
        _limit = limit;
        // The interruption comes between the limit and one period after it.
        _period = TimeSpan.FromTicks(Math.Clamp(limit.Ticks / 10, TimeSpan.TicksPerMillisecond, 100 * TimeSpan.TicksPerMillisecond));
        _seconds = limit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
        byte[] message = Encoding.UTF8.GetBytes($"the script call ran longer than the time limit of {_seconds} s\0");
        heap->InterruptMessage = (byte*)NativeMemory.Alloc((nuint)message.Length);
        message.CopyTo(new Span<byte>(heap->InterruptMessage, message.Length));
        _thread = new Thread(Watch) { IsBackground = true, Name = "script watchdog" };
        _thread.Start();
    }

    /// <summary>Starts watching the state of <paramref name="heap"/>; null when the gate cannot interrupt scripts.</summary>
    public static ScriptWatchdog? Start(ScriptGate.Heap* heap, TimeSpan limit)
    {
        return ScriptGate.CanInterrupt ? new ScriptWatchdog(heap, limit) : null;
    }

    private void Watch()
    {
        uint seen = 0;
        long since = 0;
        long finalizerSince = 0;
        lock (_lock)
        {
            while (!_stopped)
            {
                Monitor.Wait(_lock, _period);
                if (_stopped) break;
                uint call = Volatile.Read(ref _heap->Calls);
                bool outside = Volatile.Read(ref _heap->Depth) == 0;
                // Outside any call Lua code runs only as a finalizer of a collection step that a C#
                // allocation made: hooks off on the main thread, seen at every wake-up since.
                if (outside && ScriptGate.HooksOff(_heap))
                {
                    if (finalizerSince == 0) finalizerSince = Stopwatch.GetTimestamp();
                    else if (Stopwatch.GetElapsedTime(finalizerSince) >= _limit) ScriptGate.InterruptFinalizer(_heap);
                }
                else
                {
                    finalizerSince = 0;
                }
                if (outside || call != seen)
                {
                    seen = call;
                    since = Stopwatch.GetTimestamp();
                    _heap->StuckLine = 0;
                    continue;
                }
                TimeSpan elapsed = Stopwatch.GetElapsedTime(since);
                if (elapsed >= 2 * _limit) EndStuckProcess();
                // Again every period: a finalizer turns hooks off each time one starts.
                else if (elapsed >= _limit) ScriptGate.Interrupt(_heap, call);
            }
        }
    }

    private void EndStuckProcess()
    {
        int line = _heap->StuckLine;
        string where = line > 0 ? $"{Marshal.PtrToStringUTF8((IntPtr)_heap->StuckSource)}:{line}: the error handler" : "a library function or a finalizer";
        EngineLog.Error($"the script call ran longer than twice the time limit of {_seconds} s in code that cannot be interrupted ({where}); the game ends");
        Environment.Exit(StuckExitCode);
    }

    /// <summary>Stops the thread; after this returns it no longer touches the state.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            _stopped = true;
            Monitor.Pulse(_lock);
        }
        _thread.Join();
        NativeMemory.Free(_heap->InterruptMessage);
        _heap->InterruptMessage = null;
    }
}
