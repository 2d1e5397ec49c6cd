using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Scripting;

/// <summary>
/// Interrupts a call from the host into scripts that runs longer than the environment's time limit
/// (<c>while true do end</c> in a per-frame hook would otherwise freeze the game). A background
/// thread watches the state's count of outermost calls; when one call has been running past the
/// limit it has the native gate set a Lua hook, and the hook raises "…: the script call ran longer
/// than the time limit of 5 s" in the running script, where the caller reports it like any script
/// error of that call.
/// </summary>
internal sealed unsafe class ScriptWatchdog : IDisposable
{
    private readonly ScriptGate.Heap* _heap;
    private readonly TimeSpan _limit;
    private readonly TimeSpan _period;
    private readonly Thread _thread;
    private readonly object _lock = new();
    private bool _stopped;

    private ScriptWatchdog(ScriptGate.Heap* heap, TimeSpan limit)
    {
        _heap = heap;
        _limit = limit;
        // The interruption comes between the limit and one period after it.
        _period = TimeSpan.FromTicks(Math.Clamp(limit.Ticks / 10, TimeSpan.TicksPerMillisecond, 100 * TimeSpan.TicksPerMillisecond));
        string seconds = limit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
        byte[] message = Encoding.UTF8.GetBytes($"the script call ran longer than the time limit of {seconds} s\0");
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
        uint interrupted = 0;
        long since = 0;
        lock (_lock)
        {
            while (!_stopped)
            {
                Monitor.Wait(_lock, _period);
                if (_stopped) break;
                uint call = Volatile.Read(ref _heap->Calls);
                if (Volatile.Read(ref _heap->Depth) == 0 || call != seen)
                {
                    seen = call;
                    since = Stopwatch.GetTimestamp();
                    continue;
                }
                if (call != interrupted && Stopwatch.GetElapsedTime(since) >= _limit)
                {
                    ScriptGate.Interrupt(_heap, call);
                    interrupted = call;
                }
            }
        }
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
