/*
 * Checks who may use a player name and how often, through real connections to a server started by
 * each test. A first sign-in issues a credential; the tests then present it, a damaged copy or
 * none at all, and compare the error codes. Rate limits are set to a few attempts per hour, so no
 * budget refills while a test runs and the counts are exact. One test starts from a database file
 * it writes itself, to cover players that have no credential yet.
 */
using Wire;
using Microsoft.Data.Sqlite;
using Server;

namespace GameHost.Server.Tests;

/// <summary>Accounts: a name belongs to whoever holds its credential; sign-ins and scores are rate-limited.</summary>
public class AccountTests
{
    private static byte[] Score(long score)
    {
        var w = new ProtoWriter();
        w.Int(1, score);
        return w.ToArray();
    }

    /// <summary>
    /// Returns the bare error code so that refusals can be compared in a list;
    /// ProtocolClient.SignIn is used where the player id and issued credential matter.
    /// </summary>
    private static int SignInEc(ProtocolClient client, string name, byte[]? credential = null) =>
        client.Request(MessageCode.SignIn, ProtocolClient.SignInMessage(name, credential)).Ec;

    [Fact]
    public async Task A_taken_name_needs_its_credential_and_a_credential_renames_its_player()
    {
        await using var server = await TestServer.StartAsync();
        var alice = new ProtocolClient(server.Address);
        alice.Handshake();
        var (id, credential) = alice.SignIn("alice");
        Assert.Equal(Leaderboard.CredentialSize, credential!.Length);
        Assert.Equal(0, alice.Request(MessageCode.SubmitScore, Score(40)).Ec);

        var mallory = new ProtocolClient(server.Address);
        mallory.Handshake();
        // Works on a copy because the genuine credential is needed again below. Flipping one bit
        // keeps the length right, so only the comparison of contents can refuse it.
        var forged = (byte[])credential.Clone();
        forged[0] ^= 1;
        // In order: no credential, a wrong one, one cut to 16 bytes, and the name with spaces
        // around it. The cut one fails on its size before ownership counts; the spaces are
        // trimmed, so the last is still the taken name.
        Assert.Equal(
            [(int)ErrorCode.NameTaken, (int)ErrorCode.NameTaken, (int)ErrorCode.BadRequest, (int)ErrorCode.NameTaken],
            [SignInEc(mallory, "alice"), SignInEc(mallory, "alice", forged), SignInEc(mallory, "alice", credential[..16]), SignInEc(mallory, " alice ")]);
        // None of the refused attempts may leave the connection signed in.
        Assert.Equal((int)ErrorCode.NotSignedIn, mallory.Request(MessageCode.SubmitScore, Score(1000)).Ec);

        // The holder signs in anywhere; nothing new is issued.
        var again = new ProtocolClient(server.Address);
        again.Handshake();
        // The null in the second place means that no new credential was issued.
        Assert.Equal((id, (byte[]?)null), again.SignIn("alice", credential));
        // A rename keeps the player and its best; the old name is free again, a taken one is not.
        Assert.Equal((id, (byte[]?)null), again.SignIn("alicia", credential));
        // The best of 40 was submitted as alice, so finding it under alicia shows that the row was
        // renamed and not replaced.
        Assert.Equal([new Leaderboard.Entry("alicia", 40, 1)], await server.Server.Leaderboard.TopAsync(10));
        // Signing in without a credential works now because the rename released the name; it
        // creates a different player.
        var (other, _) = mallory.SignIn("alice");
        Assert.NotEqual(id, other);
        // The credential is valid but belongs to the player now called alicia, so it cannot take a
        // name that someone else holds.
        Assert.Equal((int)ErrorCode.NameTaken, SignInEc(again, "alice", credential));
        // Saved data lost: an unknown credential under a new name is a new player.
        var (fresh, issued) = mallory.SignIn("zed", forged);
        Assert.NotEqual(id, fresh);
        Assert.NotNull(issued);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(Leaderboard.CredentialSize - 1)]
    [InlineData(Leaderboard.CredentialSize + 1)]
    [InlineData(60_000)]
    public async Task A_credential_of_another_size_is_a_bad_request_that_costs_no_attempt(int size)
    {
        // With a single attempt per hour, the proper sign-in below can succeed only if the bad
        // request was not counted.
        await using var server = await TestServer.StartAsync(new ServerOptions { SignInsPerConnection = new RateLimit(1, TimeSpan.FromHours(1)) });
        var client = new ProtocolClient(server.Address);
        client.Handshake();
        Assert.Equal((int)ErrorCode.BadRequest, SignInEc(client, "alice", new byte[size]));
        var (_, credential) = client.SignIn("alice");
        Assert.NotNull(credential);
    }

    [Fact]
    public async Task One_player_on_many_connections_shares_one_budget_of_scores()
    {
        // Three submissions per hour, to be shared by the four connections opened below.
        await using var server = await TestServer.StartAsync(new ServerOptions { SubmitsPerPlayer = new RateLimit(3, TimeSpan.FromHours(1)) });
        var first = new ProtocolClient(server.Address);
        first.Handshake();
        var (_, credential) = first.SignIn("alice");
        var all = new List<ProtocolClient> { first };
        for (var i = 0; i < 3; i++)
        {
            var more = new ProtocolClient(server.Address);
            more.Handshake();
            // Presenting the credential makes each connection the same player; without it the name
            // would be refused as taken.
            more.SignIn("alice", credential);
            all.Add(more);
        }
        // Four connections send two scores each, eight in all. Three fit the budget whichever
        // connection sends them, and the other five are told to try later. ToList runs the
        // requests once, so both counts below look at the same answers.
        var answers = all.SelectMany(c => new[] { c.Request(MessageCode.SubmitScore, Score(10)).Ec, c.Request(MessageCode.SubmitScore, Score(20)).Ec }).ToList();
        Assert.Equal(3, answers.Count(ec => ec == 0));
        Assert.Equal(5, answers.Count(ec => ec == (int)ErrorCode.TryLater));
        // A different player on the same server still has a full budget, so the limit is not
        // server-wide.
        var bob = new ProtocolClient(server.Address);
        bob.Handshake();
        bob.SignIn("bob");
        Assert.Equal(0, bob.Request(MessageCode.SubmitScore, Score(5)).Ec);
    }

    [Fact]
    public async Task Players_made_before_accounts_are_claimed_by_the_first_sign_in()
    {
        // Declared before the server, so it is disposed after it, when the database file is no
        // longer in use.
        using var folder = new TempFolder();
        var db = folder.File("scores.db");
        // A database as the first schema left it, with a player that has no credential.
        await using (var connection = new SqliteConnection($"Data Source={db}"))
        {
            await connection.OpenAsync();
            await using var create = new SqliteCommand("""
                CREATE TABLE schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_at BIGINT NOT NULL);
                INSERT INTO schema_version VALUES (1, 0);
                CREATE TABLE players (id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL UNIQUE, best BIGINT, created_at BIGINT NOT NULL, best_at BIGINT);
                CREATE INDEX players_rank ON players (best DESC, id) WHERE best IS NOT NULL;
                INSERT INTO players (name, best, created_at) VALUES ('veteran', 70, 0);
                """, connection);
            await create.ExecuteNonQueryAsync();
        }
        // Disposed SQLite connections stay open in the pool and keep hold of the file; clearing
        // the pool lets go of it before the server opens the database.
        SqliteConnection.ClearAllPools();
        await using var server = await GameServer.StartAsync(new ServerOptions { Database = db });
        var first = new ProtocolClient(server.Address);
        first.Handshake();
        var (id, credential) = first.SignIn("veteran");
        // Id 1 is the row inserted above, so the sign-in claimed the existing player and did not
        // create another.
        Assert.Equal(1UL, id);
        Assert.NotNull(credential);
        // The best of 70 from the old table is still ranked after the server has opened the
        // database.
        Assert.Equal([new Leaderboard.Entry("veteran", 70, 1)], await server.Leaderboard.TopAsync(10));

        var second = new ProtocolClient(server.Address);
        second.Handshake();
        // Once claimed, the name is guarded like any other: refused without the credential,
        // accepted with it.
        Assert.Equal((int)ErrorCode.NameTaken, SignInEc(second, "veteran"));
        Assert.Equal((1UL, (byte[]?)null), second.SignIn("veteran", credential));
    }

    [Fact]
    public async Task Sign_ins_are_limited_per_connection_and_per_address_and_scores_per_player()
    {
        await using var server = await TestServer.StartAsync(new ServerOptions
        {
            SignInsPerConnection = new RateLimit(3, TimeSpan.FromHours(1)),
            SignInsPerAddress = new RateLimit(5, TimeSpan.FromHours(1)),
            SubmitsPerPlayer = new RateLimit(2, TimeSpan.FromHours(1)),
        });
        var one = new ProtocolClient(server.Address);
        one.Handshake();
        // Failed attempts count too; a refused one does not use the address's budget.
        Assert.Equal([0, (int)ErrorCode.NameTaken, 0, (int)ErrorCode.TryLater], [SignInEc(one, "a"), SignInEc(one, "a"), SignInEc(one, "b"), SignInEc(one, "c")]);
        var two = new ProtocolClient(server.Address);
        two.Handshake();
        // The address has used three of its five attempts, so d and e fit and f is refused
        // although this connection has made only two. Had the refused "c" been counted, e would
        // already fail.
        Assert.Equal([0, 0, (int)ErrorCode.TryLater], [SignInEc(two, "d"), SignInEc(two, "e"), SignInEc(two, "f")]);

        // The refused sign-in did not sign the connection out, so two scores fit the player's
        // budget and the third does not.
        Assert.Equal([0, 0, (int)ErrorCode.TryLater], [.. Enumerable.Range(0, 3).Select(i => one.Request(MessageCode.SubmitScore, Score(i)).Ec)]);
        Assert.Equal(0, two.Request(MessageCode.SubmitScore, Score(5)).Ec);      // another player's budget
        Assert.Equal(0, one.Request(MessageCode.Ping, null).Ec);                 // the connection goes on
    }
}
