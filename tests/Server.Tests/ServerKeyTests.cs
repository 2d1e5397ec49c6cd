using System.Diagnostics;
using Wire;
using Server;

namespace GameHost.Server.Tests;

/// <summary>The server's long-term signing key: made once, kept private, and signing every key agreement.</summary>
public class ServerKeyTests
{
    [Fact]
    public async Task The_key_is_made_beside_the_database_on_first_start_and_signs_every_hello_after_a_restart()
    {
        using var folder = new TempFolder();
        string first;
        await using (var server = await GameServer.StartAsync(new ServerOptions { Database = folder.File("scores.db") }))
        {
            first = server.PublicKey;
            Assert.Equal(folder.File(ServerKey.DefaultFileName), server.SigningKeyFile);
            new ProtocolClient(server.Address).Handshake(first);
        }
        Assert.Equal(first, File.ReadAllText(folder.File("gameserver.pub")).Trim());
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(folder.File(ServerKey.DefaultFileName)));
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(folder.File(ServerKey.DefaultFileName)));

        await using var again = await GameServer.StartAsync(new ServerOptions { Database = folder.File("scores.db") });
        Assert.Equal(first, again.PublicKey);
        var client = new ProtocolClient(again.Address);
        client.Handshake(first);
        Assert.Equal(0, client.Request(MessageCode.Ping, null).Ec);
    }

    [Fact]
    public async Task Another_servers_key_does_not_check()
    {
        await using var genuine = await TestServer.StartAsync();
        await using var impostor = await TestServer.StartAsync();
        Assert.NotEqual(genuine.Server.PublicKey, impostor.Server.PublicKey);
        var client = new ProtocolClient(impostor.Address);
        Assert.Throws<Xunit.Sdk.TrueException>(() => client.Handshake(genuine.Server.PublicKey));
    }

    [Theory]
    [InlineData("not a key")]
    [InlineData("-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n")]
    public void A_key_file_that_is_not_a_key_stops_the_start_with_a_clear_message(string content)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("bad.key"), content);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { typeof(GameServer).Assembly.Location, "--port", "0", "--no-verify", "--db", folder.File("s.db"), "--signing-key", folder.File("bad.key") })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(30_000));
        Assert.Equal(1, process.ExitCode);
        Assert.StartsWith($"cannot start: the signing key {folder.File("bad.key")} is not a PEM private key", error);
        Assert.Equal(content, File.ReadAllText(folder.File("bad.key")));      // never overwritten
    }

    [Fact]
    public void A_signature_checks_only_for_the_same_two_keys_and_the_signing_key()
    {
        using var key = HelloSignature.CreateKey();
        using var other = HelloSignature.CreateKey();
        var (_, client) = KeyAgreement.CreateKeyPair();
        var (_, server) = KeyAgreement.CreateKeyPair();
        var (_, relay) = KeyAgreement.CreateKeyPair();
        var signature = HelloSignature.Sign(key, client, server);
        var pub = HelloSignature.PublicKeyOf(key);
        Assert.True(HelloSignature.Verify(pub, client, server, signature));
        Assert.False(HelloSignature.Verify(pub, client, relay, signature));            // a relay's own agreement key
        Assert.False(HelloSignature.Verify(pub, relay, server, signature));
        Assert.False(HelloSignature.Verify(HelloSignature.PublicKeyOf(other), client, server, signature));
        Assert.False(HelloSignature.Verify(pub, client, server, signature[..63]));
        Assert.False(HelloSignature.Verify(pub[..64], client, server, signature));
        Assert.False(HelloSignature.Verify([4, .. new byte[64]], client, server, signature));   // not on the curve
    }
}
