using System.Diagnostics;
using ServerAbuse;

// Hostile clients against a running sample server on loopback; every case is bounded in count and
// time. Usage: ServerAbuse ADDRESS CASE [args]
//   slowloris CONNECTIONS SECONDS [MS] frames announced as 60,000 bytes, fed one byte every MS (5000) ms
//   players NAMES                      one connection signing in as NAMES different names
//   submit PLAYERS PER_CONNECTION CLIENTS SECONDS
//                                      PLAYERS on the board, then CLIENTS submitting while one client pings
//   flood PID CONNECTIONS MEGABYTES    each connection sends one oversized frame; the server's memory
if (args.Length < 2 || !Uri.TryCreate(args[0], UriKind.Absolute, out var address) || address.Host != "127.0.0.1")
{
    Console.Error.WriteLine("usage: ServerAbuse ws://127.0.0.1:PORT/ slowloris|players|submit|flood ...");
    return 2;
}
var n = args.Skip(2).Select(int.Parse).ToArray();
switch (args[1])
{
    case "slowloris": await Slowloris(n[0], n[1], n.Length > 2 ? n[2] : 5000); break;
    case "players": await Players(n[0]); break;
    case "submit": await Submit(n[0], n[1], n[2], n[3]); break;
    case "flood": await Flood(n[0], n[1], n[2]); break;
    default: Console.Error.WriteLine("unknown case " + args[1]); return 2;
}
return 0;

async Task Slowloris(int connections, int seconds, int intervalMs)
{
    var sockets = new List<RawWebSocket>();
    for (var i = 0; i < connections; i++)
    {
        var s = await RawWebSocket.OpenAsync(address);
        await s.TrySendAsync(RawWebSocket.FrameHeader(60_000));
        sockets.Add(s);
    }
    var clock = Stopwatch.StartNew();
    Console.WriteLine($"slowloris: {connections} connections holding a 60000-byte partial frame");
    while (clock.Elapsed.TotalSeconds < seconds)
    {
        var open = sockets.Where(s => s.IsOpen).ToList();
        Console.WriteLine($"  t={clock.Elapsed.TotalSeconds:F0}s open={open.Count}");
        if (open.Count == 0) break;
        await Task.WhenAll(open.Select(s => s.TrySendAsync(new byte[1])));
        await Task.Delay(intervalMs);
    }
    Console.WriteLine($"slowloris: {sockets.Count(s => s.IsOpen)} of {connections} still open after {clock.Elapsed.TotalSeconds:F0}s");
    sockets.ForEach(s => s.Dispose());
}

async Task Players(int names)
{
    await using var c = await ProtocolConnection.OpenAsync(address);
    var accepted = 0;
    var ecs = new SortedDictionary<int, int>();
    for (var i = 0; i < names; i++)
    {
        var reply = await c.SignInAsync($"p{Environment.ProcessId}x{i}");
        ecs[reply.Ec] = ecs.GetValueOrDefault(reply.Ec) + 1;
        if (reply.Ec == 0) accepted++;
    }
    Console.WriteLine($"players: one connection asked for {names} names, {accepted} players made; ec counts " +
                      string.Join(", ", ecs.Select(kv => $"{kv.Key}:{kv.Value}")));
}

async Task Submit(int players, int perConnection, int clients, int seconds)
{
    var clock = Stopwatch.StartNew();
    var random = new Random(5);
    var tag = Environment.ProcessId;
    // Filling the board: several connections at once, each signing in its share of the players.
    var connections = (players + perConnection - 1) / perConnection;
    var next = 0;
    var fillTimes = new List<double>();
    await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
    {
        while (true)
        {
            var k = Interlocked.Increment(ref next) - 1;
            if (k >= connections) return;
            await using var c = await ProtocolConnection.OpenAsync(address);
            for (var i = k * perConnection; i < Math.Min(players, (k + 1) * perConnection); i++)
            {
                await c.SignInAsync($"f{tag}x{i}");
                var t = Stopwatch.GetTimestamp();
                await c.SubmitAsync(random.Next(0, 1_000_000));
                lock (fillTimes) fillTimes.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }
    }));
    Console.WriteLine($"submit: {players} players filled in {clock.Elapsed.TotalSeconds:F1}s; " +
                      $"fill submits p50 {Percentile(fillTimes, 50):F2} ms p99 {Percentile(fillTimes, 99):F2} ms; " +
                      $"last 1000: p50 {Percentile(fillTimes.TakeLast(1000).ToList(), 50):F2} ms");

    var submitTimes = new List<double>();
    var pingTimes = new List<double>();
    var ecs = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
    using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
    var submitters = Enumerable.Range(0, clients).Select(async k =>
    {
        await using var c = await ProtocolConnection.OpenAsync(address);
        await c.SignInAsync($"s{tag}x{k}");
        var r = new Random(k);
        var mine = new List<double>();
        while (!stop.IsCancellationRequested)
        {
            var t = Stopwatch.GetTimestamp();
            ecs.AddOrUpdate((await c.SubmitAsync(r.Next(0, 1_000_000))).Ec, 1, (_, count) => count + 1);
            mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        lock (submitTimes) submitTimes.AddRange(mine);
    }).ToList();
    var pinger = Task.Run(async () =>
    {
        await using var c = await ProtocolConnection.OpenAsync(address);
        while (!stop.IsCancellationRequested)
        {
            var t = Stopwatch.GetTimestamp();
            await c.PingAsync();
            pingTimes.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            await Task.Delay(20);
        }
    });
    await Task.WhenAll(submitters.Append(pinger));
    Console.WriteLine($"submit: {clients} clients for {seconds}s at {players} players: {submitTimes.Count} submits " +
                      $"({submitTimes.Count / (double)seconds:F0}/s; ec counts {string.Join(", ", ecs.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}:{kv.Value}"))}), p50 {Percentile(submitTimes, 50):F2} ms, " +
                      $"p99 {Percentile(submitTimes, 99):F2} ms; another client's ping p50 {Percentile(pingTimes, 50):F2} ms, " +
                      $"p99 {Percentile(pingTimes, 99):F2} ms, max {pingTimes.DefaultIfEmpty().Max():F2} ms");
}

async Task Flood(int pid, int connections, int megabytes)
{
    Console.WriteLine($"flood: base rss {Rss(pid)} MB");
    var peak = 0L;
    var payload = new byte[1 << 20];
    await Parallel.ForEachAsync(Enumerable.Range(0, connections), new ParallelOptions { MaxDegreeOfParallelism = 50 }, async (_, _) =>
    {
        using var s = await RawWebSocket.OpenAsync(address);
        await s.TrySendAsync(RawWebSocket.FrameHeader((long)megabytes << 20));
        for (var m = 0; m < megabytes && await s.TrySendAsync(payload); m++) { }
        InterlockedMax(ref peak, Rss(pid));
    });
    Console.WriteLine($"flood: {connections} connections × {megabytes} MB frames; peak rss {Math.Max(peak, Rss(pid))} MB");
    for (var i = 1; i <= 8; i++)
    {
        await Task.Delay(5000);
        Console.WriteLine($"  {i * 5}s later rss {Rss(pid)} MB");
    }
}

static long Rss(int pid)
{
    var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:"));
    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
}

static void InterlockedMax(ref long target, long value)
{
    long seen;
    while ((seen = Interlocked.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
}

static double Percentile(List<double> values, int p)
{
    if (values.Count == 0) return 0;
    var sorted = values.Order().ToList();
    return sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p / 100.0))];
}
