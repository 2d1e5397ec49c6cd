using System.Diagnostics;
using Server;

namespace GameHost.Server.Tests;

public class ServerProcessTests
{
    private static Process Launch(params string[] args) => Launch(null, args);

    private static Process Launch(string? dataHome, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (dataHome is not null) start.Environment["XDG_DATA_HOME"] = dataHome;
        start.ArgumentList.Add(typeof(GameServer).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    [Fact]
    public async Task The_command_line_server_keeps_its_data_in_the_users_folder_and_logs_each_session_and_score()
    {
        using var folder = new TempFolder();
        using var process = Launch(folder.Path, "--port", "0", "--no-verify");
        try
        {
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.StartsWith("game server listening on ws://127.0.0.1:", line);
            var storage = await process.StandardOutput.ReadLineAsync();
            Assert.Equal($"storage: sqlite {Path.Combine(folder.Path, "GameServer", "gameserver.db")}", storage);
            var client = new ProtocolClient(new Uri(line!["game server listening on ".Length..]));
            client.Handshake();
            var (_, credential) = client.SignIn("ada");
            Assert.Equal(0, client.Request(MessageCode.SubmitScore, Message(w => w.Int(1, 42))).Ec);
            client.Socket.Close();
            client.Pump(() => client.IsClosed);

            var log = new List<string>();
            while (!log.Any(l => l.Contains("session 1 from", StringComparison.Ordinal)))
                log.Add(await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? throw new EndOfStreamException());
            Assert.Contains("scores are not verified (--no-verify): every score sent is believed", log);
            // Nothing about the credential: neither its bytes' usual spellings nor its stored hash.
            Assert.DoesNotContain(log, l => l.Contains(Convert.ToBase64String(credential!), StringComparison.Ordinal)
                || l.Contains(Convert.ToHexString(credential!), StringComparison.OrdinalIgnoreCase)
                || l.Contains(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(credential!)), StringComparison.OrdinalIgnoreCase));
            Assert.Single(log, l => l.Contains("session 1: score 42 by player 1 'ada', best 42, rank 1", StringComparison.Ordinal));
            Assert.Single(log, l => l.Contains("session 1 from 127.0.0.1 closed after", StringComparison.Ordinal) && l.EndsWith(": player 1 'ada', 1 scores", StringComparison.Ordinal));
        }
        finally
        {
            process.Kill();
            process.WaitForExit(10_000);
        }
    }

    [Fact]
    public async Task A_first_start_says_where_its_key_and_its_games_go_and_makes_the_games_folder()
    {
        using var folder = new TempFolder();
        using var process = Launch(folder.Path, "--port", "0", "--verifier", "/bin/sh");
        try
        {
            var lines = new List<string>();
            while (!lines.Any(l => l.Contains("pack game -o", StringComparison.Ordinal)))
                lines.Add(await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? throw new EndOfStreamException(string.Join('\n', lines)));
            var key = lines.Single(l => l.StartsWith("public key: ", StringComparison.Ordinal))["public key: ".Length..].Split(' ')[0];
            Assert.Contains(lines, l => l.Contains("game/lua/hopper/server_key.lua", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.EndsWith($"--args serverKey={key}", StringComparison.Ordinal));
            var games = Path.Combine(folder.Path, "GameServer", "games");
            Assert.True(Directory.Exists(games));
            Assert.Contains(lines, l => l.Contains($"pack game -o {Path.Combine(games, "1.0.zip")}", StringComparison.Ordinal));
        }
        finally
        {
            process.Kill();
            process.WaitForExit(10_000);
        }
    }

    private static byte[] Message(Action<Wire.ProtoWriter> write)
    {
        var w = new Wire.ProtoWriter();
        write(w);
        return w.ToArray();
    }

    [Theory]
    [InlineData("--port", "seventy")]
    [InlineData("--port")]
    [InlineData("--bogus")]
    [InlineData("--db")]
    [InlineData("--redis")]
    [InlineData("--limit", "submits-per-player=0/1")]
    [InlineData("--limit", "submits-per-player=10")]
    [InlineData("--limit", "scores=10/1")]
    public void Bad_options_exit_with_usage(params string[] args)
    {
        using var process = Launch(args);
        Assert.True(process.WaitForExit(30_000));
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("usage:", process.StandardError.ReadToEnd());
    }
}
