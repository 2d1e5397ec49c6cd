using System.Diagnostics;
using System.Net.WebSockets;
using BoardLoad;

// The leaderboard under load, on loopback only; bounded in clients, players and seconds.
//   seed DB PLAYERS                     an empty database (SQLite file or postgres:// URL) filled with PLAYERS players
//   load ADDRESSES CLIENTS SECONDS PLAYERS
//                                       CLIENTS connections spread over the comma-separated server ADDRESSES
//                                       (ws://127.0.0.1:PORT/), each signed in as its own seeded player,
//                                       submitting and reading its rank for SECONDS; a connection that
//                                       fails moves to the next address
const int MaxClients = 5000, MaxSeconds = 600, MaxPlayers = 10_000_000;
if (args is ["seed", var db, var count] && int.TryParse(count, out var seeded) && seeded is > 0 and <= MaxPlayers)
{
    var clock = Stopwatch.StartNew();
    await Seeder.SeedAsync(db, seeded);
    Console.WriteLine($"seed: {seeded} players in {clock.Elapsed.TotalSeconds:F1} s");
    return 0;
}
if (args is ["load", var list, var c, var s, var p] && int.TryParse(c, out var clients) && clients is > 0 and <= MaxClients &&
    int.TryParse(s, out var seconds) && seconds is > 0 and <= MaxSeconds && int.TryParse(p, out var players) && players >= clients)
{
    var addresses = list.Split(',').Select(a => new Uri(a)).ToArray();
    if (addresses.Any(a => a.Host != "127.0.0.1"))
    {
        Console.Error.WriteLine("load: loopback addresses only (ws://127.0.0.1:PORT/)");
        return 2;
    }
    await LoadAsync(addresses, clients, seconds, players);
    return 0;
}
Console.Error.WriteLine("usage: BoardLoad seed DB PLAYERS | load ws://127.0.0.1:PORT/[,ws://...] CLIENTS SECONDS PLAYERS");
return 2;

static async Task LoadAsync(Uri[] addresses, int clients, int seconds, int players)
{
    var submits = new List<double>();
    var ranks = new List<double>();
    var ecs = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
    var moves = 0;
    var ready = 0;
    using var stop = new CancellationTokenSource();
    var start = new TaskCompletionSource();
    var stride = players / clients;
    var workers = Enumerable.Range(0, clients).Select(k => Task.Run(async () =>
    {
        var player = k * stride;
        var at = k % addresses.Length;
        var random = new Random(k);
        var mySubmits = new List<double>();
        var myRanks = new List<double>();
        LoadConnection? connection = null;
        var counted = false;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                connection ??= await LoadConnection.OpenAsync(addresses[at], player);
                if (!counted)
                {
                    counted = true;
                    if (Interlocked.Increment(ref ready) == clients) start.TrySetResult();
                    await start.Task;
                }
                var t = Stopwatch.GetTimestamp();
                var ec = await connection.SubmitAsync(Seeder.Score(player) + random.Next(-1000, 1000));
                if (stop.IsCancellationRequested) break;
                mySubmits.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                ecs.AddOrUpdate($"submit {ec}", 1, (_, n) => n + 1);
                t = Stopwatch.GetTimestamp();
                ec = await connection.RankAsync();
                if (stop.IsCancellationRequested) break;
                myRanks.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                ecs.AddOrUpdate($"rank {ec}", 1, (_, n) => n + 1);
            }
            catch (Exception e) when (e is WebSocketException or IOException or InvalidDataException or OperationCanceledException)
            {
                // The server went away (or refused): this client carries on with the next one.
                if (connection is not null) await connection.DisposeAsync();
                connection = null;
                at = (at + 1) % addresses.Length;
                Interlocked.Increment(ref moves);
                await Task.Delay(100);
            }
        }
        if (connection is not null) await connection.DisposeAsync();
        lock (submits)
        {
            submits.AddRange(mySubmits);
            ranks.AddRange(myRanks);
        }
    })).ToList();
    await start.Task.WaitAsync(TimeSpan.FromSeconds(120));
    Console.WriteLine($"load: {clients} clients signed in over {addresses.Length} server(s); running {seconds} s");
    await Task.Delay(TimeSpan.FromSeconds(seconds));
    await stop.CancelAsync();
    await Task.WhenAll(workers).WaitAsync(TimeSpan.FromSeconds(60));
    Console.WriteLine($"load: {submits.Count / (double)seconds:F0} submits/s, submit p50 {Percentile(submits, 50):F2} ms p99 {Percentile(submits, 99):F2} ms; " +
                      $"{ranks.Count / (double)seconds:F0} rank reads/s, rank p50 {Percentile(ranks, 50):F2} ms p99 {Percentile(ranks, 99):F2} ms; " +
                      $"{moves} reconnects; answers {string.Join(", ", ecs.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}:{kv.Value}"))}");
}

static double Percentile(List<double> values, int p)
{
    if (values.Count == 0) return 0;
    values.Sort();
    return values[Math.Min(values.Count - 1, (int)(values.Count * p / 100.0))];
}
