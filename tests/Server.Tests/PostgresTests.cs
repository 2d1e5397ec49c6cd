using System.Diagnostics;
using System.Text;
using Wire;
using Server;

namespace GameHost.Server.Tests;

/// <summary>Several servers on one PostgreSQL database: one leaderboard.</summary>
public class PostgresTests
{
    [PostgresFact]
    public async Task Scores_sent_at_once_are_written_together_and_each_player_keeps_its_highest()
    {
        await using var cluster = await PostgresCluster.StartAsync();
        await cluster.CreateDatabaseAsync("board");
        await using var db = new global::Server.Storage.PostgresDatabase(cluster.Url("board"));
        await global::Server.Storage.Schema.MigrateAsync(db);
        await StorageTests.ConcurrentSubmitsKeepEachPlayersHighestAsync(db);
    }

    private static Leaderboard.Entry[] Board(ProtocolClient client) =>
        ProtocolClient.Fields(client.Request(MessageCode.Leaderboard, null).Payload).GetValueOrDefault(1, [])
            .Select(e => ProtocolClient.Fields((byte[])e))
            .Select(f => new Leaderboard.Entry(Encoding.UTF8.GetString((byte[])f[1][0]), (long)f[2][0], (uint)(long)f[3][0])).ToArray();

    private static Dictionary<int, List<object>> Ask(ProtocolClient client, MessageCode code, Action<ProtoWriter> write)
    {
        var w = new ProtoWriter();
        write(w);
        var reply = client.Request(code, w.ToArray());
        Assert.Equal(0, reply.Ec);
        return ProtocolClient.Fields(reply.Payload);
    }

    [PostgresFact]
    public async Task A_server_process_and_an_in_process_server_on_one_database_share_players_and_scores()
    {
        await using var cluster = await PostgresCluster.StartAsync();
        await cluster.CreateDatabaseAsync("board");
        var url = cluster.Url("board");

        // Both start at once: the schema is created by one while the other waits on the migration lock.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { typeof(GameServer).Assembly.Location, "--port", "0", "--no-verify", "--verbose" }) start.ArgumentList.Add(a);
        start.Environment["GAMESERVER_DB"] = url;
        // Servers of one game share its signing key (and keep it apart from the user's data folder).
        using var keys = new TempFolder();
        var keyFile = keys.File("gameserver.key");
        start.Environment["GAMESERVER_SIGNING_KEY"] = keyFile;
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        var listening = new TaskCompletionSource<string>();
        var stored = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            lock (output) output.AppendLine(e.Data);
            if (e.Data?.StartsWith("game server listening on ") == true) listening.TrySetResult(e.Data["game server listening on ".Length..]);
            if (e.Data?.StartsWith("storage: ") == true) stored.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        await using var inProcess = await GameServer.StartAsync(new ServerOptions { Database = url, SigningKeyFile = keyFile, LogLevel = Microsoft.Extensions.Logging.LogLevel.Information });
        try
        {
            var address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(inProcess.PublicKey, File.ReadAllText(keys.File("gameserver.pub")).Trim());
            var a = new ProtocolClient(new Uri(address));
            var b = new ProtocolClient(inProcess.Address);
            a.Handshake();
            b.Handshake();
            var ada = Ask(a, MessageCode.SignIn, w => w.String(1, "ada"));
            var adaId = (long)ada[1][0];
            Assert.Equal(1L, (long)Ask(a, MessageCode.SubmitScore, w => w.Int(1, 50))[2][0]);
            Ask(b, MessageCode.SignIn, w => w.String(1, "bob"));
            Assert.Equal(1L, (long)Ask(b, MessageCode.SubmitScore, w => w.Int(1, 80))[2][0]);
            Assert.Equal([new("bob", 80, 1), new("ada", 50, 2)], Board(a));

            // The same player through the other server: one identity, one best score.
            Assert.Equal(adaId, (long)Ask(b, MessageCode.SignIn, w =>
            {
                w.String(1, "ada");
                w.Bytes(2, (byte[])ada[3][0]);
            })[1][0]);
            var raised = Ask(b, MessageCode.SubmitScore, w => w.Int(1, 90));
            Assert.Equal((90L, 1L), ((long)raised[1][0], (long)raised[2][0]));
            Assert.Equal([new("ada", 90, 1), new("bob", 80, 2)], Board(a));
            await stored.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            process.Kill();
            process.WaitForExit(10_000);
        }
        lock (output)
        {
            Assert.Contains($"storage: postgresql gameserver@127.0.0.1:{cluster.Port}/board", output.ToString());
            Assert.DoesNotContain(cluster.Password, output.ToString());
            Assert.DoesNotContain(Uri.EscapeDataString(cluster.Password), output.ToString());
        }
    }
}
