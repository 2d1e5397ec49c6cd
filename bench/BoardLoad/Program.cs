using System.Diagnostics;
using System.Globalization;
using BoardLoad;

// The leaderboard under load, on loopback only; bounded in clients, players, seconds and rate.
//   seed DB PLAYERS                     an empty database (SQLite file or postgres:// URL) filled with PLAYERS players
//   load ADDRESSES CLIENTS SECONDS PLAYERS [--rate SUBMITS-PER-SECOND] [--label TEXT]
//                                       CLIENTS connections spread over the comma-separated server ADDRESSES
//                                       (ws://127.0.0.1:PORT/), each signed in as its own seeded player,
//                                       submitting and reading its rank for SECONDS; a connection that
//                                       fails moves to the next address. Without --rate each client keeps
//                                       one request in flight with no pause, a submit then a rank read (the
//                                       most the servers sustain); with it half the clients send that many
//                                       submits a second between them and the other half as many rank reads,
//                                       each request at a time set in advance, its latency counted from then
const int MaxClients = 5000, MaxSeconds = 600, MaxPlayers = 10_000_000, MaxRate = 200_000;
if (args is ["seed", var db, var count] && int.TryParse(count, out var seeded) && seeded is > 0 and <= MaxPlayers)
{
    var clock = Stopwatch.StartNew();
    await Seeder.SeedAsync(db, seeded);
    Console.WriteLine($"seed: {seeded} players in {clock.Elapsed.TotalSeconds:F1} s");
    return 0;
}
if (args is ["load", var list, var c, var s, var p, .. var rest] && int.TryParse(c, out var clients) && clients is > 0 and <= MaxClients &&
    int.TryParse(s, out var seconds) && seconds is > 0 and <= MaxSeconds && int.TryParse(p, out var players) && players >= clients &&
    LoadOptions(rest) is var (rate, label))
{
    var addresses = list.Split(',').Select(a => new Uri(a)).ToArray();
    if (addresses.Any(a => a.Host != "127.0.0.1"))
    {
        Console.Error.WriteLine("load: loopback addresses only (ws://127.0.0.1:PORT/)");
        return 2;
    }
    var result = await new LoadRun(addresses, clients, seconds, players, rate).RunAsync();
    Console.WriteLine(result.Summary());
    Console.WriteLine($"row: | {label ?? "-"} | {result.Row()} |");
    return 0;
}
Console.Error.WriteLine("usage: BoardLoad seed DB PLAYERS | load ws://127.0.0.1:PORT/[,ws://...] CLIENTS SECONDS PLAYERS [--rate N] [--label TEXT]");
return 2;

// Null when an option is unknown or out of bounds; a rate of 0 is the closed loop.
static (int Rate, string? Label)? LoadOptions(string[] rest)
{
    var rate = 0;
    string? label = null;
    for (var i = 0; i + 1 < rest.Length; i += 2)
    {
        switch (rest[i])
        {
            case "--rate" when int.TryParse(rest[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r is > 0 and <= MaxRate:
                rate = r;
                break;
            case "--label":
                label = rest[i + 1];
                break;
            default:
                return null;
        }
    }
    return rest.Length % 2 == 0 ? (rate, label) : null;
}
