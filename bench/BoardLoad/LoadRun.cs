using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;

namespace BoardLoad;

/// <summary>
/// One load run: every client signs in first, then all start together. Closed loop (rate 0): each
/// client submits a score, then reads its rank, each request sent when the last is answered, and a
/// latency is counted from the send. Paced: half the clients send RATE submits a second between them,
/// the other half RATE rank reads, each client one request every CLIENTS/2/RATE seconds, the clients'
/// schedules spread evenly over that interval; a latency is counted from the time the request was due,
/// so a stall (of the server, or of a reconnect) shows in full instead of delaying the requests that
/// would have measured it.
/// </summary>
internal sealed class LoadRun(Uri[] addresses, int clients, int seconds, int players, int rate)
{
    private readonly ConcurrentDictionary<string, int> _answers = new();
    private readonly List<double> _submits = [];
    private readonly List<double> _ranks = [];
    private readonly List<double> _lag = [];
    private readonly List<double> _ranksFromSend = [];
    private int _moves;
    private int _failed;
    private int _ready;
    private long _started;
    private readonly TaskCompletionSource _start = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public sealed record Result(int Clients, int Seconds, int Rate, double[] Submits, double[] Ranks, double[] Lag, double[] RanksFromSend,
        int Moves, int Failed, IReadOnlyDictionary<string, int> Answers, TimeSpan ToolPaused, int ToolCollections)
    {
        private string Mode => Rate == 0 ? "closed loop" : $"paced {Rate:N0}/s";

        public string Summary() =>
            $"load: {Mode}, {Clients} clients, {Seconds} s: {Submits.Length / (double)Seconds:F0} submits/s, submit p50 {P(Submits, 50):F2} ms " +
            $"p99 {P(Submits, 99):F2} ms max {P(Submits, 100):F1} ms; {Ranks.Length / (double)Seconds:F0} rank reads/s, rank p50 {P(Ranks, 50):F2} ms " +
            $"p99 {P(Ranks, 99):F2} ms max {P(Ranks, 100):F1} ms; " + (Rate == 0 ? "" : $"sent behind schedule p50 {P(Lag, 50):F2} ms p99 {P(Lag, 99):F2} ms; rank counted from its send p50 " +
                                 $"{P(RanksFromSend, 50):F2} ms p99 {P(RanksFromSend, 99):F2} ms; ") +
            $"the tool's collector paused {ToolPaused.TotalMilliseconds:F0} ms in {ToolCollections} collections; " +
            $"{Moves} reconnects, {Failed} requests lost with their connection; the tool used {Environment.ProcessorCount} cores' " +
            $"{Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds / Seconds:F1} over the run; answers " +
            string.Join(", ", Answers.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}:{kv.Value}"));

        /// <summary>A row of the table in docs/packets.md (after the shape).</summary>
        public string Row() =>
            $"{Mode} | {Clients:N0} | {Submits.Length / (double)Seconds:N0} | {P(Submits, 50):0.##} / {P(Submits, 99):0.##} ms | " +
            $"{Ranks.Length / (double)Seconds:N0} | {P(Ranks, 50):0.##} / {P(Ranks, 99):0.##} ms | {Moves} | " +
            (Answers.Where(kv => !kv.Key.EndsWith(" 0", StringComparison.Ordinal)).Sum(kv => kv.Value) + Failed);

        private static double P(double[] sorted, int p) =>
            sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p / 100.0))];
    }

    public async Task<Result> RunAsync()
    {
        var workers = Enumerable.Range(0, clients).Select(k => Task.Run(() => ClientAsync(k))).ToList();
        await _start.Task.WaitAsync(TimeSpan.FromSeconds(120));
        Console.WriteLine($"load: {clients} clients signed in over {addresses.Length} server(s); running {seconds} s");
        var (pausedBefore, collectionsBefore) = (GC.GetTotalPauseDuration(), GC.CollectionCount(0));
        // A client stops sending at the end; what it has in flight then gets a few seconds more.
        await Task.WhenAll(workers).WaitAsync(TimeSpan.FromSeconds(seconds + 60));
        _submits.Sort();
        _ranks.Sort();
        _lag.Sort();
        _ranksFromSend.Sort();
        return new Result(clients, seconds, rate, [.. _submits], [.. _ranks], [.. _lag], [.. _ranksFromSend], _moves, _failed, _answers,
            GC.GetTotalPauseDuration() - pausedBefore, GC.CollectionCount(0) - collectionsBefore);
    }

    private async Task ClientAsync(int k)
    {
        var player = k * (players / clients);
        var at = k % addresses.Length;
        var random = new Random(k);
        var submits = new List<double>();
        var ranks = new List<double>();
        var lag = new List<double>();
        var ranksFromSend = new List<double>();
        // Paced: half the clients submit, the other half read their ranks, so that a rank read's latency is its own
        // and not that of a submit ahead of it on the same connection; each sends one request every CLIENTS/2/RATE seconds.
        var submitting = k % 2 == 0;
        var group = submitting ? (clients + 1) / 2 : clients / 2;
        var step = rate == 0 ? 0 : (long)(Stopwatch.Frequency * (double)group / rate);
        var phase = rate == 0 ? 0 : step * (k / 2) / group;
        LoadConnection? connection = null;
        while (connection is null)
        {
            try
            {
                connection = await LoadConnection.OpenAsync(addresses[at], player);
            }
            catch (Exception e) when (e is WebSocketException or IOException or InvalidDataException or OperationCanceledException)
            {
                at = (at + 1) % addresses.Length;
                await Task.Delay(100);
            }
        }
        if (Interlocked.Increment(ref _ready) == clients)
        {
            Volatile.Write(ref _started, Stopwatch.GetTimestamp());
            _start.TrySetResult();
        }
        await _start.Task;
        var started = Volatile.Read(ref _started);
        var end = started + seconds * Stopwatch.Frequency;
        for (var n = 0L; ;)
        {
            var submit = rate == 0 ? n % 2 == 0 : submitting;
            var due = started + phase + n * step;
            if (rate != 0 ? due >= end : Stopwatch.GetTimestamp() >= end) break;
            var sending = false;
            try
            {
                connection ??= await LoadConnection.OpenAsync(addresses[at], player);
                if (rate != 0)
                {
                    var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
                    if (wait > TimeSpan.Zero) await Task.Delay(wait);
                }
                var sent = Stopwatch.GetTimestamp();
                if (rate != 0) lag.Add(Stopwatch.GetElapsedTime(due, sent).TotalMilliseconds);
                sending = true;
                n++;
                var ec = submit
                    ? await connection.SubmitAsync(Seeder.Score(player) + random.Next(-1000, 1000))
                    : await connection.RankAsync();
                var answered = Stopwatch.GetTimestamp();
                // Closed loop: what is answered after the end is not counted, as it was not sent within it.
                if (rate == 0 && answered >= end) break;
                // Paced: from when it was due, or from when it was sent if the timer woke up before that: the earlier.
                (submit ? submits : ranks).Add(Stopwatch.GetElapsedTime(rate == 0 ? sent : Math.Min(due, sent), answered).TotalMilliseconds);
                // The server's part alone, without the tool's own lateness.
                if (rate != 0 && !submit) ranksFromSend.Add(Stopwatch.GetElapsedTime(sent, answered).TotalMilliseconds);
                _answers.AddOrUpdate($"{(submit ? "submit" : "rank")} {ec}", 1, (_, count) => count + 1);
            }
            catch (Exception e) when (e is WebSocketException or IOException or InvalidDataException or OperationCanceledException)
            {
                // The server went away (or refused): a request sent is lost, and this client carries on with the next
                // server; a request not yet sent waits for the new connection (its latency still counted from its time).
                if (sending) Interlocked.Increment(ref _failed);
                if (connection is not null) await connection.DisposeAsync();
                // A client with a list of servers tries the next one at once, and waits a little only when that fails too.
                if (connection is null) await Task.Delay(100);
                connection = null;
                at = (at + 1) % addresses.Length;
                Interlocked.Increment(ref _moves);
            }
        }
        if (connection is not null) await connection.DisposeAsync();
        lock (_submits)
        {
            _submits.AddRange(submits);
            _ranks.AddRange(ranks);
            _lag.AddRange(lag);
            _ranksFromSend.AddRange(ranksFromSend);
        }
    }
}
