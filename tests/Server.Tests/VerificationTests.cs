/*
 * Runs a real server whose replay workers are a shell script, submits scores through a protocol
 * client, and checks the reply codes, the board and the limits on waiting runs. The constructor
 * writes the script and one game version into a temporary folder, StartAsync points a server at
 * them, and SignedIn and Submit supply the client and the message. The recording's text picks what
 * the script does, and the script reports back through files in its data folder, which the tests
 * wait for or read. The Redis tests add a bound on runs shared by several servers, held as leases
 * in a sorted set.
 */
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Wire;
using Server;
using Server.Redis;
using Server.Verification;
using StackExchange.Redis;

namespace GameHost.Server.Tests;

/// <summary>
/// Scores checked by a pool of worker processes: the server's side, with a stand-in worker that
/// answers what its recording says ("score N"), fails ("garbage") or holds on ("hang"). The real
/// worker, the game host replaying the sample game, is tested with the game (Desktop.Tests).
/// </summary>
public sealed class VerificationTests : IDisposable
{
    /// <summary>
    /// Reads one JSON request per line and answers with one line. The sed pattern finds the id only
    /// while it is the first property of the request. For id 7 and recording "score 42" the answer
    /// is {"id":7,"score":42,...}: the score comes from the recording and never from the claimed
    /// one, so the comparison is left to the server. "hang" touches its file before it sleeps,
    /// which tells a test that the run has left the queue. "junk" answers a line without an id and
    /// keeps running, while "die" ends the process.
    /// </summary>
    private const string Worker = """
        #!/bin/sh
        while IFS= read -r line; do
          id=$(printf '%s' "$line" | sed 's/^{"id":\([0-9]*\).*/\1/')
          case "$line" in
            *'"recording":"hang'*) touch "$XDG_DATA_HOME/taken"; sleep 60 ;;
            *'"recording":"die'*) exit 3 ;;
            *'"recording":"junk'*) echo 'Unhandled exception. System.Exception' ;;
            *'"recording":"keyed'*) printf '%s\n' "$*" > "$XDG_DATA_HOME/arguments"
              if [ -r "$XDG_CONFIG_HOME/gamehost/seal-keys/stand-in.key" ]; then printf '{"id":%s,"score":1}\n' "$id"
              else printf '{"id":%s,"error":"no seal key"}\n' "$id"; fi ;;
            *'"recording":"score '*) printf '{"id":%s,"score":%s,"frames":10,"cpuMs":1.5}\n' "$id" "$(printf '%s' "$line" | sed 's/.*"recording":"score \([0-9]*\).*/\1/')" ;;
            *) printf '{"id":%s,"error":"not a run'"'"'s recording"}\n' "$id" ;;
          esac
        done
        """;

    private readonly TempFolder _folder = new();

    public VerificationTests()
    {
        // Carriage returns from a source file with Windows line ends would become part of the
        // shebang and the commands, and the script would not run.
        File.WriteAllText(_folder.File("worker"), Worker.Replace("\r", ""));
        // A newly written file has no execute permission, and without it the server could not
        // start the script. Unix modes cannot be set on Windows.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(_folder.File("worker"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // This folder's name is what makes "1.0" a version the server holds; "0.9" in the table
        // below has none.
        Directory.CreateDirectory(_folder.File("games/1.0"));
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Without a Redis URL the bound on runs is the server's own. WorkerDataFolder has to reach the
    /// script as $XDG_DATA_HOME, because the tests look there for "data/taken" and
    /// "data/arguments".
    /// </summary>
    private Task<TestServer> StartAsync(int workers = 2, int queue = 8, string? redis = null, string? sealKeys = null) => TestServer.StartAsync(new ServerOptions
    {
        Redis = redis,
        // Refusals of the queue, not of a player's budget of scores.
        SubmitsPerPlayer = new RateLimit(10_000, TimeSpan.FromMilliseconds(1)),
        Verify = new VerifyOptions
        {
            Command = _folder.File("worker"),
            GamesFolder = _folder.File("games"),
            WorkerDataFolder = _folder.File("data"),
            Workers = workers,
            QueueLength = queue,
            SealKeys = sealKeys,
        },
    });

    /// <summary>
    /// A null recording or version leaves its field out of the message, while an empty one is still
    /// handed to the writer, so missing and empty are separate cases in the table.
    /// </summary>
    private static byte[] Submit(long score, byte[]? recording, string? version)
    {
        var w = new ProtoWriter();
        w.Int(1, score);
        if (recording is not null) w.Bytes(2, recording);
        if (version is not null) w.String(3, version);
        return w.ToArray();
    }

    /// <summary>
    /// The handshake has to come before the sign-in. The name is the one the board later shows for
    /// the player's score.
    /// </summary>
    private static ProtocolClient SignedIn(TestServer server, string name)
    {
        var client = new ProtocolClient(server.Address);
        client.Handshake();
        client.SignIn(name);
        return client;
    }

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The columns are the claimed score, the recording, the version and the expected code. Padding
    /// a recording with spaces changes its size but not the script's answer, since only the digits
    /// after "score " are read: the row at the limit still replays to 42, and one byte more is
    /// refused. NotVerified is a verdict on the run, whereas Unavailable means that the worker gave
    /// no usable verdict.
    /// </summary>
    public static TheoryData<long, byte[]?, string?, ErrorCode> Submits => new()
    {
        { 42, Text("score 42"), "1.0", ErrorCode.Ok },
        { 43, Text("score 42"), "1.0", ErrorCode.NotVerified },          // a doctored score
        { 42, Text("garbage"), "1.0", ErrorCode.NotVerified },           // the worker refuses the recording
        { 42, null, "1.0", ErrorCode.NotVerified },                      // no recording
        { 42, [], "1.0", ErrorCode.NotVerified },
        { 42, Text("score 42".PadRight(ScoreVerifier.MaxRecordingSize)), "1.0", ErrorCode.Ok },           // at the limit
        { 42, Text("score 42".PadRight(ScoreVerifier.MaxRecordingSize + 1)), "1.0", ErrorCode.NotVerified }, // never queued
        { 42, [.. Text("score 42 "), 0xFF, 0xFE], "1.0", ErrorCode.NotVerified },                          // not text
        { 42, Text("score 42"), "0.9", ErrorCode.UnknownVersion },       // a version the server does not hold
        { 42, Text("score 42"), null, ErrorCode.UnknownVersion },
        { 42, Text("score 42"), "", ErrorCode.UnknownVersion },
        { 42, Text("score 42"), "../games/1.0", ErrorCode.UnknownVersion }, // not a path
        { 42, Text("score 42"), "1.0/../1.0", ErrorCode.UnknownVersion },
        { 42, Text("score 42"), "..", ErrorCode.UnknownVersion },
        { 42, Text("score 42"), "1.0\\..\\1.0", ErrorCode.UnknownVersion },
        { 42, Text("score 42"), "/etc/passwd", ErrorCode.UnknownVersion },
        { 42, Text("score 42"), "1.0\0", ErrorCode.UnknownVersion },
        { 42, Text("score 42"), "1.0\n", ErrorCode.UnknownVersion },
        { 42, Text("score 42"), new string('1', 33), ErrorCode.UnknownVersion },
        { 42, Text("die"), "1.0", ErrorCode.Unavailable },                 // the worker ends mid-run: the game sends it again
        { 42, Text("junk"), "1.0", ErrorCode.Unavailable },                // the worker answers what is not JSON
    };

    [Theory]
    [MemberData(nameof(Submits))]
    public async Task A_score_is_kept_only_when_the_replay_of_its_recording_ends_with_it(long score, byte[]? recording, string? version,
        ErrorCode expected)
    {
        // Each case has its own server without a database or Redis, so the board starts empty and
        // the expected entries can be written out in full.
        await using var server = await StartAsync();
        var client = SignedIn(server, "ada");
        var reply = client.Request(MessageCode.SubmitScore, Submit(score, recording, version));
        // Only an accepted score has a payload in its reply; a refusal carries the code alone.
        Assert.Equal(((int)expected, expected == ErrorCode.Ok), (reply.Ec, reply.Payload is not null));
        Assert.Equal(expected == ErrorCode.Ok ? [new Leaderboard.Entry("ada", 42, 1)] : [], await server.Server.Leaderboard.TopAsync(10));
        Assert.Equal(0, client.Request(MessageCode.Ping, null).Ec);             // the session goes on
        // So do the workers: a failed one is started again for the next run.
        Assert.Equal(0, client.Request(MessageCode.SubmitScore, Submit(7, Text("score 7"), "1.0")).Ec);
    }

    [Fact]
    public async Task A_worker_that_cannot_be_started_leaves_every_run_answered_unavailable()
    {
        // Deleted before the start, so the server comes up without a usable worker command and the
        // failure shows only when a run is submitted.
        File.Delete(_folder.File("worker"));
        await using var server = await StartAsync(workers: 1);
        var client = SignedIn(server, "ada");
        // Each run gets its answer, the first as the later ones: the worker's failure to start ends no worker.
        Assert.Equal([(int)ErrorCode.Unavailable, (int)ErrorCode.Unavailable],
            [.. Enumerable.Range(0, 2).Select(_ => client.Request(MessageCode.SubmitScore, Submit(42, Text("score 42"), "1.0")).Ec)]);
        Assert.Equal(0, client.Request(MessageCode.Ping, null).Ec);
    }

    [Fact]
    public async Task A_full_queue_answers_try_later_and_other_requests_go_on()
    {
        // One running and one waiting run are all this server takes, so the third submission has
        // to be refused.
        await using var server = await StartAsync(workers: 1, queue: 1);
        var held = SignedIn(server, "held");
        var second = SignedIn(server, "second");
        var third = SignedIn(server, "third");
        // The one worker takes a run that does not end (it says so with a file); the queue holds one more.
        held.Socket.Send(held.Codec.Encode(9, 0, (uint)MessageCode.SubmitScore, 0, 1, 0, Submit(1, Text("hang"), "1.0")));
        // The run was sent straight through the socket because Request waits for a reply, which
        // this run does not give in time. Without waiting for the file, the run could still be in
        // the queue when the next two arrive, and both of those would be refused.
        held.Pump(() => File.Exists(_folder.File("data/taken")));
        second.Socket.Send(second.Codec.Encode(9, 0, (uint)MessageCode.SubmitScore, 0, 1, 0, Submit(2, Text("score 2"), "1.0")));
        third.Socket.Send(third.Codec.Encode(9, 0, (uint)MessageCode.SubmitScore, 0, 1, 0, Submit(3, Text("score 3"), "1.0")));
        // Whichever came second finds the queue full; the other waits in it.
        Packet? Reply(ProtocolClient c) => c.Received.Cast<Packet?>().FirstOrDefault(p => p!.Value.Ack == 9);
        // Pump works on the third client only, so the second client's queue is drained by hand
        // inside the condition; otherwise a refusal sent to the second would go unnoticed. Reply
        // casts to a nullable packet so that "none yet" is null and not a default packet.
        third.Pump(() =>
        {
            second.Queue.Drain();
            return Reply(second) is not null || Reply(third) is not null;
        });
        // The two runs come over separate connections, so either may reach the server first. If
        // the third was refused, answered is the third and waiting is the second.
        var (answered, waiting) = Reply(second) is not null ? (second, third) : (third, second);
        var refused = Reply(answered)!.Value;
        Assert.Equal((int)ErrorCode.TryLater, refused.Ec);
        // The only worker is still asleep, so the run in the queue cannot have an answer yet.
        Assert.Null(Reply(waiting));
        var late = answered;
        Assert.Null(refused.Payload);
        Assert.Equal(0, late.Request(MessageCode.Ping, null).Ec);
        Assert.Equal(0, late.Request(MessageCode.Leaderboard, null).Ec);
    }

    [RedisFact]
    public async Task With_redis_the_queue_bound_is_shared_by_the_processes_and_the_slot_of_a_dead_holder_comes_back()
    {
        // Not declared with await using, because the test stops Redis halfway; redisRuns tells the
        // finally block whether that is still to be done.
        var redis = await RedisInstance.StartAsync();
        var redisRuns = true;
        var second = await StartAsync(workers: 1, queue: 1, redis.Url);
        try
        {
            var other = SignedIn(second, "other");
            // The recording matches the claimed score, so the run itself would pass, and a
            // TryLater can only be about room for it.
            int SubmitTo(ProtocolClient client, long score) => client.Request(MessageCode.SubmitScore, Submit(score, Text($"score {score}"), "1.0")).Ec;
            await using (var first = await StartAsync(workers: 1, queue: 1, redis.Url))
            {
                // The board's one slot goes to the run the first process replays (a run that does not end).
                var held = SignedIn(first, "held");
                held.Socket.Send(held.Codec.Encode(9, 0, (uint)MessageCode.SubmitScore, 0, 1, 0, Submit(1, Text("hang"), "1.0")));
                // Both servers use the same data folder, but only the first has been given a
                // hanging run, so the file shows that the first holds the slot.
                held.Pump(() => File.Exists(_folder.File("data/taken")));
                // The second server's own worker and queue are idle, so this refusal comes from
                // the bound shared through Redis.
                Assert.Equal((int)ErrorCode.TryLater, SubmitTo(other, 2));
            }
            // Stopping the first process gave its slot back.
            Assert.Equal(0, SubmitTo(other, 3));

            // A process that died holding a slot left its lease, which no one renews any more.
            var now = await redis.Database.ExecuteAsync("TIME");
            // TIME answers seconds and microseconds, and only the seconds are used, so clock may
            // lag by up to 999 ms. At 500 s and 900,000 µs it is 500,000; the lease below then
            // ends at 502,000, 1.1 s later. It therefore has between one and two seconds left,
            // enough for the refusal checked next.
            var clock = (long)((RedisResult[])now!)[0] * 1000;
            var key = (RedisKey)(RedisLink.KeyPrefix + ScoreVerifier.QueueSlots);
            // Each member of the sorted set is a held slot, and its score is the time in
            // milliseconds at which its lease ends. With a bound of one, this single entry leaves
            // no room.
            await redis.Database.SortedSetAddAsync(key, "dead:1", clock + 2_000);
            Assert.Equal((int)ErrorCode.TryLater, SubmitTo(other, 4));
            var answer = (int)ErrorCode.TryLater;
            // Tries again until the lease has run out, for at least 30 seconds (600 waits of 50
            // ms) before giving up. Any answer other than TryLater ends the loop at once.
            for (var tries = 0; answer == (int)ErrorCode.TryLater && tries < 600; tries++)
            {
                await Task.Delay(50);
                answer = SubmitTo(other, 5);
            }
            Assert.Equal(0, answer);
            // An empty set shows two things: the dead holder's entry was removed, and the run just
            // answered gave its own slot back.
            Assert.Equal(0, await redis.Database.SortedSetLengthAsync(key));

            // Without Redis, the bound of the process's own queue stands alone.
            redisRuns = false;
            // The flag is cleared before Redis is stopped, so the finally block does not dispose
            // it a second time, even if stopping it throws.
            await redis.DisposeAsync();
            Assert.Equal(0, SubmitTo(other, 6));
        }
        finally
        {
            // The server goes first, so that after a failed check it does not lose Redis while it
            // is still running.
            await second.DisposeAsync();
            if (redisRuns) await redis.DisposeAsync();
        }
    }

    [RedisFact]
    public async Task A_live_holder_renews_its_slot_past_its_lease_and_gives_it_back()
    {
        await using var redis = await RedisInstance.StartAsync();
        // Two connections play two processes that compete for the same slots.
        await using var one = await RedisLink.ConnectAsync(redis.Url);
        await using var two = await RedisLink.ConnectAsync(redis.Url);
        var lease = TimeSpan.FromMilliseconds(300);
        await using var holder = new SharedSlots(one, "test", 1, lease, NullLogger.Instance);
        await using var other = new SharedSlots(two, "test", 1, lease, NullLogger.Instance);
        // The slot is the name of its member in the sorted set; null means that no slot was free.
        var slot = await holder.TryTakeAsync();
        Assert.NotNull(slot);
        Assert.Null(await other.TryTakeAsync());
        // Its first lease is long over once it has been renewed to expire two leases later.
        var key = (RedisKey)(RedisLink.KeyPrefix + "test");
        var first = (await redis.Database.SortedSetScoreAsync(key, slot))!.Value;
        // Each renewal moves the score to a later end. From a first end of 10,000 the loop waits
        // for 10,600, which a lease of 300 ms reaches only when renewed at 10,300 or later, well
        // after the first one ended. A slot that has vanished counts as 0, so the loop runs out of
        // tries and the check below fails.
        for (var tries = 0; (await redis.Database.SortedSetScoreAsync(key, slot) ?? 0) < first + 600 && tries < 600; tries++) await Task.Delay(50);
        Assert.True(await redis.Database.SortedSetScoreAsync(key, slot) >= first + 600);
        Assert.Null(await other.TryTakeAsync());
        await holder.ReleaseAsync(slot!);
        // Taken without any wait, so the slot came free by being released and not by its lease
        // running out.
        Assert.NotNull(await other.TryTakeAsync());
    }

    private const string Key = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The columns are the path given to the server, the file created under "keys", its mode, and a
    /// part of the expected refusal, or null when the server should start. Text after a bar in the
    /// file column replaces the valid key as the file's content, and an empty text makes an empty
    /// file. In the "keys/other.key" row the given path does not exist.
    /// </summary>
    public static TheoryData<string, string, UnixFileMode, string?> SealKeys => new()
    {
        { "keys", "stand-in.key", UnixFileMode.UserRead | UnixFileMode.UserWrite, null },                      // a folder of keys
        { "keys/stand-in.key", "stand-in.key", UnixFileMode.UserRead, null },                                     // one key file
        { "keys", "stand-in.key", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, "may be read or written by other users than its owner: chmod 600" },
        { "keys/stand-in.key", "stand-in.key", UnixFileMode.UserRead | UnixFileMode.OtherWrite, "may be read or written by other users than its owner" },
        { "keys", "game.txt", UnixFileMode.UserRead, "holds no seal key (NAME.key)" },
        { "keys/game.txt", "game.txt", UnixFileMode.UserRead, "is not named NAME.key" },
        { "keys/other.key", "stand-in.key", UnixFileMode.UserRead, "are neither a key file nor a folder of them" },
        { "keys/stand-in.key", "stand-in.key|not a key", UnixFileMode.UserRead, "does not hold a key (64 hex digits)" },
        { "keys/stand-in.key", "stand-in.key|", UnixFileMode.UserRead, "does not hold a key (64 hex digits)" },
    };

    [Theory]
    [MemberData(nameof(SealKeys))]
    public async Task Seal_keys_handed_to_the_workers_are_theirs_by_path_and_unusable_ones_stop_the_start(string given, string file,
        UnixFileMode mode, string? refused)
    {
        // The modes under test cannot be set on Windows, so there the case ends without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var (name, text) = file.Split('|') is [var n, var t] ? (n, t) : (file, Key + "\n");
        Directory.CreateDirectory(_folder.File("keys"));
        File.WriteAllText(_folder.File("keys/" + name), text);
        // Set after writing, since some of the modes allow reading only. Setting it explicitly
        // also keeps the process's umask from changing the case.
        File.SetUnixFileMode(_folder.File("keys/" + name), mode);
        if (refused is not null)
        {
            // The start itself throws, so an unusable key is reported before any player could
            // connect.
            var e = await Assert.ThrowsAsync<InvalidDataException>(() => StartAsync(sealKeys: _folder.File(given)));
            Assert.Contains(refused, e.Message);
            // Several refused files do hold the valid key, and it must not end up in a message
            // that may be logged.
            Assert.DoesNotContain(Key, e.Message);
            return;
        }
        await using var server = await StartAsync(workers: 1, sealKeys: _folder.File(given));
        var client = SignedIn(server, "ada");
        // The script scores this recording only if it can read the key file under its own
        // $XDG_CONFIG_HOME, so success shows that the key reached the worker, whether a folder or
        // a single file was given.
        Assert.Equal(0, client.Request(MessageCode.SubmitScore, Submit(1, Text("keyed"), "1.0")).Ec);
        // The worker was told where its settings are, not the key.
        Assert.Equal("verify", File.ReadAllText(_folder.File("data/arguments")).Trim());
    }

    [Fact]
    public async Task Without_seal_keys_the_workers_have_those_of_the_servers_user()
    {
        // No key is readable where the script looks, so it answers with an error. That counts as a
        // verdict on the run, hence NotVerified and not Unavailable.
        await using var server = await StartAsync(workers: 1);
        var client = SignedIn(server, "ada");
        Assert.Equal((int)ErrorCode.NotVerified, client.Request(MessageCode.SubmitScore, Submit(1, Text("keyed"), "1.0")).Ec);
    }
}
