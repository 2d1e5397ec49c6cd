using System.Diagnostics;
using System.Text;
using Wire;
using Server;

namespace GameHost.Server.Tests;

/// <summary>Several server processes on one PostgreSQL and one Redis: one board, one set of limits, kills lose nothing.</summary>
public class SharedBoardTests
{
    private sealed class ServerProcess(Process process, Uri address, StringBuilder output) : IDisposable
    {
        public Uri Address { get; } = address;
        public string Output { get { lock (output) return output.ToString(); } }

        public static async Task<ServerProcess> StartAsync(string db, string redis, string keyFile)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { typeof(GameServer).Assembly.Location, "--port", "0", "--no-verify" }) start.ArgumentList.Add(a);
            // Addresses and secrets from the environment, as an operator would give them.
            start.Environment["GAMESERVER_DB"] = db;
            start.Environment["GAMESERVER_REDIS"] = redis;
            start.Environment["GAMESERVER_SIGNING_KEY"] = keyFile;
            var process = Process.Start(start)!;
            var output = new StringBuilder();
            var listening = new TaskCompletionSource<string>();
            var ranks = new TaskCompletionSource();
            process.OutputDataReceived += (_, e) =>
            {
                lock (output) output.AppendLine(e.Data);
                if (e.Data?.StartsWith("game server listening on ") == true) listening.TrySetResult(e.Data["game server listening on ".Length..]);
                if (e.Data?.StartsWith("ranks: ") == true) ranks.TrySetResult();
            };
            process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            try
            {
                var address = await Task.WhenAny(listening.Task, process.WaitForExitAsync()).WaitAsync(TimeSpan.FromSeconds(90));
                if (!listening.Task.IsCompleted) throw new InvalidOperationException("the server process ended: " + output);
                await ranks.Task.WaitAsync(TimeSpan.FromSeconds(30));
                return new ServerProcess(process, new Uri(listening.Task.Result), output);
            }
            catch
            {
                process.Kill();
                process.Dispose();
                throw;
            }
        }

        /// <summary>SIGKILL: no shutdown, no flush.</summary>
        public void Kill()
        {
            process.Kill();
            process.WaitForExit(10_000);
        }

        public void Dispose()
        {
            if (!process.HasExited) Kill();
            process.Dispose();
        }
    }

    private static ProtocolClient Connect(Uri address)
    {
        var client = new ProtocolClient(address);
        client.Handshake();
        return client;
    }

    private static (int Ec, long Best, long Rank) Submit(ProtocolClient client, long score)
    {
        var w = new ProtoWriter();
        w.Int(1, score);
        var reply = client.Request(MessageCode.SubmitScore, w.ToArray());
        if (reply.Ec != 0) return (reply.Ec, 0, 0);
        var f = ProtocolClient.Fields(reply.Payload);
        return (0, (long)f[1][0], (long)f[2][0]);
    }

    [PostgresRedisFact]
    public async Task Two_servers_serve_one_board_share_limits_and_a_killed_one_loses_nothing_acknowledged()
    {
        await using var cluster = await PostgresCluster.StartAsync();
        await cluster.CreateDatabaseAsync("board");
        await using var redis = await RedisInstance.StartAsync();
        using var keys = new TempFolder();
        var keyFile = keys.File("gameserver.key");
        var options = new ServerOptions { Database = cluster.Url("board"), Redis = redis.Url, SigningKeyFile = keyFile };
        await using var inProcess = await GameServer.StartAsync(options);
        ulong adaId;
        byte[]? adaCredential;
        using (var first = await ServerProcess.StartAsync(cluster.Url("board"), redis.Url, keyFile))
        {
            var a = Connect(first.Address);
            var b = Connect(inProcess.Address);
            (adaId, adaCredential) = a.SignIn("ada");
            Assert.Equal((0, 50L, 1L), Submit(a, 50));
            b.SignIn("bob");
            // Bob's rank counts ada's score, sent to the other process a moment ago.
            Assert.Equal((0, 40L, 2L), Submit(b, 40));
            Assert.Equal(["1 ada 50", "2 bob 40"], RedisTests.Board(b));
            Assert.Equal((0, 60L, 1L), Submit(b, 60));
            Assert.Equal(["1 bob 60", "2 ada 50"], RedisTests.Board(a));

            // One player's budget of scores (10 at once) is one budget across both processes.
            var c = Connect(inProcess.Address);
            c.SignIn("ada", adaCredential);
            var answers = new List<int>();
            for (var i = 0; i < 6; i++)
            {
                answers.Add(Submit(a, 1).Ec);
                answers.Add(Submit(c, 1).Ec);
            }
            // One of ada's ten went on her first score.
            Assert.Equal(9, answers.Count(ec => ec == 0));
            Assert.Equal(3, answers.Count(ec => ec == (int)ErrorCode.TryLater));

            var dee = Connect(first.Address);
            dee.SignIn("dee");
            // Acknowledged, then the process is killed at once.
            Assert.Equal((0, 45L, 3L), Submit(dee, 45));
            first.Kill();
            // The other process goes on serving while this one is gone.
            b.SignIn("cy");
            Assert.Equal((0, 55L, 2L), Submit(b, 55));
            Assert.Equal(["1 bob 60", "2 cy 55", "3 ada 50", "4 dee 45"], RedisTests.Board(b));
            Assert.DoesNotContain(cluster.Password, first.Output);
        }
        using (var second = await ServerProcess.StartAsync(cluster.Url("board"), redis.Url, keyFile))
        {
            var a = Connect(second.Address);
            Assert.Equal(["1 bob 60", "2 cy 55", "3 ada 50", "4 dee 45"], RedisTests.Board(a));
            Assert.Equal(adaId, a.SignIn("ada", adaCredential).Id);
        }
    }
}
