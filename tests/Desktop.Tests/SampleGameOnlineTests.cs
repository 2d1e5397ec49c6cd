using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Server;

namespace GameHost.Desktop.Tests;

/// <summary>
/// The sample game played headless through its input, against the sample server on 127.0.0.1:
/// the score of a run reaches the leaderboard over the encrypted socket, and without a server the game
/// plays on, says so, and connects once the server is up.
/// </summary>
public sealed class SampleGameOnlineTests : IDisposable
{
    // Play on the title (360, 596); taps on the left and right halves of the screen; in the run of
    // the game's seed 21 the hero is hit in frame 530 with 20 points, and the game-over screen follows
    // 0.9 s later, where (242, 920) is its Leaderboard button.
    private const string Run = "30:360:596,150:200:900,190:600:900,230:600:900,270:200:900,310:200:900,350:600:900";
    private const string ToLeaderboard = "650:242:920";

    // The stored settings (the best score, the name) of these runs, apart from the user's.
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    private Dictionary<string, string> Environment => new() { ["XDG_DATA_HOME"] = _data.Path };

    [Fact]
    public async Task ARunPlayedThroughItsInputEndsAndItsScoreIsReadBackFromTheLeaderboard()
    {
        await using var server = await GameServer.StartAsync(new ServerOptions { Database = Path.Combine(_data.Path, "scores.db") });
        var address = $"127.0.0.1:{server.Address.Port}";

        // Until the leaderboard screen has shown the score read back, however long the network takes.
        Task<string[]> Play() => PlayUntilAsync([Repository.SampleGame, "--headless", "--fixed-dt", "0.0166667",
            "--seed", "21", "--args", $"server={address},name=Tester,serverKey={server.PublicKey}", "--clicks", $"{Run},{ToLeaderboard}"],
            "hopper: leaderboard 1 Tester 20");
        var lines = await Play();

        Assert.Contains("hopper: hit, score 20 in frame 530", lines);
        Assert.Contains("hopper: game over, score 20 (new best)", lines);
        // Read back by the game's leaderboard screen, and kept by the server under the signed-in name.
        Assert.Contains("hopper: leaderboard 1 Tester 20", lines);
        Assert.Equal([new Leaderboard.Entry("Tester", 20, 1)], await server.Leaderboard.TopAsync(10));
        // Every request after the key agreement was answered: none was refused as unencrypted.
        Assert.DoesNotContain(lines, l => l.Contains("answered code", StringComparison.Ordinal));

        // The next start signs in as the same player with the credential it kept; a stranger cannot take the name.
        var again = await Play();
        Assert.Contains("hopper: leaderboard 1 Tester 20", again);
        Assert.DoesNotContain(again, l => l.Contains("refused", StringComparison.Ordinal));
        using var stranger = new TempFolder();
        // Until the refusal came, however long that takes.
        var impostor = await PlayUntilAsync([Repository.SampleGame, "--headless", "--fixed-dt", "0.0166667", "--seed", "21",
            "--args", $"server={address},name=Tester,serverKey={server.PublicKey}", "--clicks", Run],
            "hopper: leaderboard refused: the name Tester is taken", new Dictionary<string, string> { ["XDG_DATA_HOME"] = stranger.Path },
            afterGameOver: false);
        Assert.DoesNotContain(impostor, l => l.Contains("verified", StringComparison.Ordinal));
        Assert.Equal([new Leaderboard.Entry("Tester", 20, 1)], await server.Leaderboard.TopAsync(10));
    }

    [Fact]
    public async Task ANameTheServerRefusesIsSaidOnceAndNotTriedAgainUntilARename()
    {
        await using var server = await GameServer.StartAsync(new ServerOptions { Database = Path.Combine(_data.Path, "scores.db") });
        // A direction mark would make the name read as another.
        var lines = await PlayUntilAsync([Repository.SampleGame, "--headless", "--fixed-dt", "0.0166667", "--seed", "21",
            "--args", $"server=127.0.0.1:{server.Address.Port},name=\u200FTester,serverKey={server.PublicKey}", "--clicks", Run],
            "hopper: leaderboard refused: the name \u200FTester cannot be used");
        Assert.Single(lines, l => l.Contains("refused", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("answered code", StringComparison.Ordinal));
    }

    [Fact]
    public async Task WithoutTheServerARunEndsOfflineAndItsScoreIsSentOnceTheServerIsUp()
    {
        var port = FreePort();
        var keyFile = Path.Combine(_data.Path, "server.key");
        string publicKey;
        using (var key = ServerKey.LoadOrCreate(keyFile)) publicKey = ServerKey.PublicText(key);
        // At the window's pace (no fixed frame time), so the server can come up while the game runs.
        var info = DesktopProcess.StartInfo([Repository.SampleGame, "--headless", "--seed", "21",
            "--args", $"server=127.0.0.1:{port},name=Late,serverKey={publicKey}", "--clicks", Run], environment: Environment);
        using var game = Process.Start(info)!;
        var lines = new List<string>();
        var offline = new TaskCompletionSource();
        var sent = new TaskCompletionSource();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            lock (lines)
            {
                lines.Add(line);
                if (line.EndsWith("hopper: leaderboard offline", StringComparison.Ordinal) && lines.Any(l => l.Contains("hopper: game over")))
                    offline.TrySetResult();
            }
            if (line.EndsWith("hopper: score 20 verified, rank 1", StringComparison.Ordinal)) sent.TrySetResult();
        };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        GameServer? server = null;
        try
        {
            await offline.Task.WaitAsync(TimeSpan.FromMinutes(1));
            server = await GameServer.StartAsync(new ServerOptions { Port = port, Database = Path.Combine(_data.Path, "scores.db"), SigningKeyFile = keyFile });
            await sent.Task.WaitAsync(TimeSpan.FromMinutes(1));
            Assert.Equal([new Leaderboard.Entry("Late", 20, 1)], await server.Leaderboard.TopAsync(10));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
            if (server is not null) await server.DisposeAsync();
        }

        string[] seen;
        lock (lines) seen = [.. lines];
        var log = string.Join('\n', seen);
        Assert.True(Array.IndexOf(seen, "[info] LUA: hopper: leaderboard offline") < Array.IndexOf(seen, "[info] LUA: hopper: leaderboard online"), log);
        Assert.DoesNotContain(seen, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AServerThatCannotSignWithTheShippedKeyIsRefusedWithOneLineAndTheGamePlaysOffline()
    {
        // A peer in the middle answers the key agreement with its own keys: it holds no signing key of the game's server.
        using var genuine = ServerKey.LoadOrCreate(Path.Combine(_data.Path, "genuine.key"));
        await using var relay = await GameServer.StartAsync(new ServerOptions { Database = Path.Combine(_data.Path, "relay.db") });

        var lines = await PlayUntilAsync([Repository.SampleGame, "--headless", "--fixed-dt", "0.0166667", "--seed", "21",
            "--args", $"server=127.0.0.1:{relay.Address.Port},name=Victim,serverKey={ServerKey.PublicText(genuine)}", "--clicks", Run],
            "(its signature does not match the key in lua/hopper/server_key.lua)", Environment);

        Assert.Single(lines, l => l.StartsWith("hopper: leaderboard offline: the server did not prove it is the game's", StringComparison.Ordinal));
        Assert.Contains("hopper: game over, score 20 (new best)", lines);
        Assert.Empty(await relay.Leaderboard.TopAsync(10));
        Assert.Equal(0L, await PlayersOf(relay));
    }

    [Theory]
    [InlineData(0, "(its signature does not match the key in lua/hopper/server_key.lua)")] // the genuine Hello answer, one byte changed
    [InlineData(1, "hopper: leaderboard offline")]                                        // the encrypted sign-in answer, one byte changed
    public async Task ARelayThatChangesOneByteOfTheGenuineServersAnswersGetsNothingThrough(int message, string refused)
    {
        await using var server = await GameServer.StartAsync(new ServerOptions { Database = Path.Combine(_data.Path, "relay.db") });
        using var relay = new TamperingRelay(server.Address.Port, message);

        var lines = await PlayUntilAsync([Repository.SampleGame, "--headless", "--fixed-dt", "0.0166667", "--seed", "21",
            "--args", $"server=127.0.0.1:{relay.Port},name=Victim,serverKey={server.PublicKey}", "--clicks", Run], refused, Environment);

        Assert.True(relay.Tampered);
        Assert.Contains("hopper: game over, score 20 (new best)", lines);
        Assert.DoesNotContain(lines, l => l.Contains("leaderboard online", StringComparison.Ordinal) || l.Contains("verified", StringComparison.Ordinal));
        Assert.Empty(await server.Leaderboard.TopAsync(10));
        if (message == 0) Assert.Equal(0L, await PlayersOf(server));
    }

    /// <summary>
    /// A TCP relay in front of the server that passes everything but flips the last byte of the
    /// server's binary WebSocket message number <c>target</c> (0: the Hello answer) on each connection.
    /// </summary>
    private sealed class TamperingRelay : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly int _server;
        private readonly int _target;
        private int _tampered;

        public TamperingRelay(int server, int target)
        {
            (_server, _target) = (server, target);
            _listener.Start();
            _ = AcceptAsync();
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
        public bool Tampered => Volatile.Read(ref _tampered) > 0;

        private async Task AcceptAsync()
        {
            try
            {
                while (true)
                {
                    var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    var upstream = new TcpClient();
                    await upstream.ConnectAsync(IPAddress.Loopback, _server, _stop.Token);
                    _ = PumpAsync(client.GetStream(), upstream.GetStream(), client, upstream);
                    _ = TamperAsync(upstream.GetStream(), client.GetStream(), client, upstream);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }

        private async Task PumpAsync(Stream from, Stream to, TcpClient a, TcpClient b)
        {
            try
            {
                await from.CopyToAsync(to, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
            {
            }
            a.Dispose();
            b.Dispose();
        }

        // The server's answer to the upgrade, then its frames (never masked): length, payload.
        private async Task TamperAsync(Stream from, Stream to, TcpClient a, TcpClient b)
        {
            try
            {
                var head = new List<byte>();
                while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
                    head.Add((await ReadAsync(from, 1))[0]);
                await to.WriteAsync(head.ToArray(), _stop.Token);
                for (var binary = 0; ; )
                {
                    var header = await ReadAsync(from, 2);
                    var length = (long)(header[1] & 0x7F);
                    var extra = length == 126 ? await ReadAsync(from, 2) : length == 127 ? await ReadAsync(from, 8) : [];
                    if (extra.Length > 0) length = extra.Aggregate(0L, (n, x) => (n << 8) | x);
                    var payload = await ReadAsync(from, (int)length);
                    if ((header[0] & 0x0F) == 2 && binary++ == _target && payload.Length > 0)
                    {
                        payload[^1] ^= 1;
                        Interlocked.Increment(ref _tampered);
                    }
                    await to.WriteAsync((byte[])[.. header, .. extra, .. payload], _stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or EndOfStreamException)
            {
            }
            a.Dispose();
            b.Dispose();
        }

        private async Task<byte[]> ReadAsync(Stream from, int count)
        {
            var bytes = new byte[count];
            await from.ReadExactlyAsync(bytes, _stop.Token);
            return bytes;
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            _stop.Dispose();
        }
    }

    private static async Task<long> PlayersOf(GameServer server)
    {
        var db = Path.Combine(Path.GetDirectoryName(server.SigningKeyFile)!, "relay.db");
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db}");
        await connection.OpenAsync();
        await using var count = new Microsoft.Data.Sqlite.SqliteCommand("SELECT COUNT(*) FROM players", connection);
        return (long)(await count.ExecuteScalarAsync())!;
    }

    [Fact]
    public async Task OfflineARunStillEndsAndTheBestScoreIsStoredForTheNextStart()
    {
        // No frame count: each run goes on until the refused connection has been reported, however long that takes.
        async Task<string[]> Play(string clicks) => await PlayUntilAsync([Repository.SampleGame, "--headless", "--fixed-dt", "0.0166667",
            "--seed", "21", "--args", $"server=127.0.0.1:{FreePort()},name=Solo", "--clicks", clicks], "hopper: leaderboard offline");

        var first = await Play(Run);
        var second = await Play(Run);

        Assert.Contains("hopper: game over, score 20 (new best)", first);
        Assert.Contains("hopper: leaderboard offline", first);
        Assert.Contains("hopper: game over, score 20", second);
        Assert.DoesNotContain("hopper: game over, score 20 (new best)", second);
    }

    private Task<string[]> PlayUntilAsync(string[] args, string last) => PlayUntilAsync(args, last, Environment);

    /// <summary>
    /// Runs the game until it has printed a line ending in <paramref name="last"/> (and, when
    /// <paramref name="afterGameOver"/>, its game over); its scripts' lines.
    /// </summary>
    internal static async Task<string[]> PlayUntilAsync(string[] args, string last, IReadOnlyDictionary<string, string> environment,
        bool afterGameOver = true)
    {
        using var game = Process.Start(DesktopProcess.StartInfo(args, environment: environment))!;
        var lines = new List<string>();
        var seen = new TaskCompletionSource();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            lock (lines)
            {
                lines.Add(line);
                if (lines.Any(l => l.EndsWith(last, StringComparison.Ordinal))
                    && (!afterGameOver || lines.Any(l => l.Contains("hopper: game over", StringComparison.Ordinal))))
                    seen.TrySetResult();
            }
        };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            await seen.Task.WaitAsync(TimeSpan.FromMinutes(1));
        }
        finally
        {
            game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
        }
        lock (lines) return [.. lines.Where(l => l.StartsWith("[info] LUA: ", StringComparison.Ordinal)).Select(l => l[12..])];
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
