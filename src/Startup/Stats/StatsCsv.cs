/*
 * Streams per-frame figures to a CSV file through one reused character buffer. Create opens the
 * file and the constructor writes the header. Write then formats the newest ring slot of the given
 * FrameStats, so that slot must be filled before the call. The first IOException in Write stops
 * further rows, while Dispose flushes what the writer still buffers.
 */
using Engine;

namespace Startup;

/// <summary>The figures of every frame as CSV: a header row, then one row per frame, written without allocating.</summary>
public sealed class StatsCsv : IDisposable
{
    /// <summary>
    /// Column order must match the order of the Append calls in Write.
    /// </summary>
    public const string Header = "frame,frame_ms,scripts_ms,engine_ms,drawing_ms,draw_calls,sprites,lua_heap_bytes,managed_heap_bytes,live_objects";

    private readonly StreamWriter _writer;
    private readonly char[] _row = new char[256];
    private bool _failed;

    private StatsCsv(StreamWriter writer)
    {
        _writer = writer;
        _writer.WriteLine(Header);
    }

    /// <summary>Creates (or replaces) the file; none, with the reason logged, when it cannot be written.</summary>
    public static StatsCsv? Create(string path)
    {
        try
        {
            // A bare file name gains a directory here, so the next line has one to create.
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            return new StatsCsv(new StreamWriter(full, append: false) { NewLine = "\n" });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"cannot write the stats into {path}: {e.Message}");
            return null;
        }
    }

    public void Write(int frame, FrameStats stats)
    {
        if (_failed) return;
        var i = stats.Newest;
        var span = _row.AsSpan();
        var n = 0;
        Append(span, ref n, frame);
        Append(span, ref n, stats.FrameMs[i]);
        Append(span, ref n, stats.ScriptMs[i]);
        Append(span, ref n, stats.EngineMs[i]);
        Append(span, ref n, stats.DrawingMs[i]);
        Append(span, ref n, stats.DrawCalls);
        Append(span, ref n, stats.Sprites);
        Append(span, ref n, stats.LuaHeapBytes);
        Append(span, ref n, stats.ManagedHeapBytes);
        Append(span, ref n, stats.LiveObjects);
        // Each Append leaves a trailing comma; the last one becomes the row's end, so "7,16.5,"
        // turns into "7,16.5" and a newline.
        span[n - 1] = '\n';
        try
        {
            _writer.Write(span[..n]);
        }
        catch (IOException e)
        {
            // Set once, so a full disk logs one error rather than one per frame.
            _failed = true;
            EngineLog.Error($"cannot write the stats: {e.Message}");
        }
    }

    /// <summary>
    /// Int arguments also bind here, since C# prefers widening to long over float.
    /// </summary>
    private static void Append(Span<char> row, ref int n, long value)
    {
        value.TryFormat(row[n..], out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        n += written;
        row[n++] = ',';
    }

    private static void Append(Span<char> row, ref int n, float value)
    {
        // At most three decimals: 16.66667 gives "16.667" and 16.5 stays "16.5". The invariant
        // culture prevents a decimal comma from splitting the column.
        value.TryFormat(row[n..], out var written, "0.###", System.Globalization.CultureInfo.InvariantCulture);
        n += written;
        row[n++] = ',';
    }

    public void Dispose()
    {
        try
        {
            _writer.Dispose();
        }
        catch (IOException e)
        {
            EngineLog.Error($"cannot write the stats: {e.Message}");
        }
    }
}
