using System.Diagnostics;
using Server;

namespace GameHost.Server.Tests;

public class ServerProcessTests
{
    private static Process Launch(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(GameServer).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    [Fact]
    public async Task The_command_line_server_prints_its_address_and_answers_there()
    {
        using var folder = new TempFolder();
        using var process = Launch("--port", "0", "--db", folder.File("scores.db"));
        try
        {
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.StartsWith("game server listening on ws://127.0.0.1:", line);
            var client = new ProtocolClient(new Uri(line!["game server listening on ".Length..]));
            client.Handshake();
            Assert.Equal(0, client.Request(MessageCode.Ping, null).Ec);
        }
        finally
        {
            process.Kill();
            process.WaitForExit(10_000);
        }
    }

    [Theory]
    [InlineData("--port", "seventy")]
    [InlineData("--port")]
    [InlineData("--bogus")]
    [InlineData("--db")]
    public void Bad_options_exit_with_usage(params string[] args)
    {
        using var process = Launch(args);
        Assert.True(process.WaitForExit(30_000));
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("usage:", process.StandardError.ReadToEnd());
    }
}
