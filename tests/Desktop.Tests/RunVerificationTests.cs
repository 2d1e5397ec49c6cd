using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Server;
using Server.Verification;

namespace GameHost.Desktop.Tests;

/// <summary>
/// Scores verified end to end: the sample game plays a run headless through its input and submits
/// it to the sample server, which replays the recording with this build's <c>verify</c> worker; the
/// same recording doctored, and played on another version of the game, is refused.
/// </summary>
public sealed class RunVerificationTests : IDisposable
{
    // Play on the title, then taps on both halves of the screen (see SampleGameOnlineTests): with the
    // game's seed 21 the run scores 20.
    private const string Taps = "30 tap 360 596\n150 tap 200 900\n190 tap 600 900\n230 tap 600 900\n270 tap 200 900\n310 tap 200 900\n350 tap 600 900\n";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static string Desktop => Path.Combine(AppContext.BaseDirectory, "Desktop.dll");

    /// <summary>The games by version: 1.0 the sample packed as it ships, 0.9 the sample with a faster start.</summary>
    private string Games()
    {
        var games = Path.Combine(_folder.Path, "games");
        Directory.CreateDirectory(games);
        var pack = DesktopProcess.Run(["pack", Repository.SampleGame, "-o", Path.Combine(games, "1.0.zip")]);
        Assert.True(pack.ExitCode == 0, pack.ToString());
        var older = Path.Combine(games, "0.9");
        foreach (var file in Directory.EnumerateFiles(Repository.SampleGame, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(older, Path.GetRelativePath(Repository.SampleGame, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var tuning = Path.Combine(older, "data", "tuning.asset.json");
        var text = File.ReadAllText(tuning);
        Assert.Contains("\"startSpeed\", \"jsonStr\": { \"obj\": 5.5 }", text);
        File.WriteAllText(tuning, text.Replace("\"startSpeed\", \"jsonStr\": { \"obj\": 5.5 }", "\"startSpeed\", \"jsonStr\": { \"obj\": 6.5 }"));
        return games;
    }

    private VerifyOptions Options(string games, string command, int maxFrames = 15 * 60 * 60) => new()
    {
        Command = command,
        GamesFolder = games,
        WorkerDataFolder = Path.Combine(_folder.Path, "worker-data"),
        Workers = 1,
        MaxFrames = maxFrames,
    };

    [Fact]
    public async Task AnHonestRunIsVerifiedAndRankedAndTheSameRecordingDoctoredOrOnAnotherVersionIsNot()
    {
        var games = Games();
        // The worker as the server starts it, with what it is sent kept for the rest of the test.
        var jobs = Path.Combine(_folder.Path, "jobs.jsonl");
        var worker = Path.Combine(_folder.Path, "worker");
        // The worker reads the seal keys of the settings the game was packed with, as on the developer's machine.
        File.WriteAllText(worker, $"#!/bin/sh\nexport XDG_CONFIG_HOME='{DesktopProcess.SettingsFolder}'\ntee -a '{jobs}' | dotnet '{Desktop}' \"$@\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(worker, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        await using var server = await GameServer.StartAsync(new ServerOptions
        {
            Database = Path.Combine(_folder.Path, "scores.db"),
            Verify = Options(games, worker),
        });
        var input = _folder.Write("run.txt", Taps);

        var lines = await SampleGameOnlineTests.PlayUntilAsync([Repository.SampleGame, "--headless", "--fixed-dt", "0.0166667", "--seed", "21",
            "--args", $"server=127.0.0.1:{server.Address.Port},name=Honest,serverKey={server.PublicKey}", "--input", input],
            " verified, rank 1", new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(_folder.Path, "player") });

        var over = lines.Single(l => l.StartsWith("hopper: game over, score ", StringComparison.Ordinal));
        var score = long.Parse(over["hopper: game over, score ".Length..].Split(' ')[0]);
        Assert.Equal(20, score);
        Assert.Contains($"hopper: score {score} verified, rank 1", lines);
        Assert.Equal([new Leaderboard.Entry("Honest", score, 1)], await server.Leaderboard.TopAsync(10));
        var job = JsonDocument.Parse(File.ReadAllLines(jobs).Single()).RootElement;
        var recording = job.GetProperty("recording").GetString()!;
        Assert.StartsWith("# recorded input", recording);

        await using var verifier = new ScoreVerifier(Options(games, worker));
        async Task<(ScoreVerifier.Outcome, string?)> Check(string version, string text, long claimed)
        {
            var result = await verifier.VerifyAsync(version, Encoding.UTF8.GetBytes(text), claimed);
            return (result.Outcome, result.Reason);
        }
        Assert.Equal((ScoreVerifier.Outcome.Verified, null), await Check("1.0", recording, score));
        Assert.Equal((ScoreVerifier.Outcome.NotVerified, $"the replay ended with {score}"), await Check("1.0", recording, score + 10));
        // The first tap of the run a frame later: the hero hops late and the run comes out otherwise.
        var doctored = Doctored(recording);
        Assert.NotEqual(recording, doctored);
        Assert.Equal(ScoreVerifier.Outcome.NotVerified, (await Check("1.0", doctored, score)).Item1);
        Assert.Equal(ScoreVerifier.Outcome.NotVerified, (await Check("0.9", recording, score)).Item1);
    }

    [Fact]
    public async Task AnArchiveSealedWithItsOwnKeyIsVerifiedWithTheKeyHandedToTheServerAndClearlyRefusedWithout()
    {
        var key = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var games = Path.Combine(_folder.Path, "games");
        Directory.CreateDirectory(games);
        var pack = DesktopProcess.Run(["pack", Repository.SampleGame, "-o", Path.Combine(games, "1.0.zip"), "--seal-key", key]);
        Assert.True(pack.ExitCode == 0, pack.ToString());
        var keys = Path.Combine(_folder.Path, "keys");
        Directory.CreateDirectory(keys);
        File.WriteAllText(Path.Combine(keys, "hopper.key"), key);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(keys, "hopper.key"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // A run whose one tap never comes: it ends at the hero's first fall.
        var run = Encoding.UTF8.GetBytes(Header + "1073741824 tap 360 640\n");

        // The worker has the keys of the user the server runs as, which do not hold this game's.
        await using (var without = new ScoreVerifier(Options(games, Desktop)))
        {
            var refused = await without.VerifyAsync("1.0", run, 0);
            Assert.Equal(ScoreVerifier.Outcome.NotVerified, refused.Outcome);
            Assert.Contains("is not sealed with a seal key this worker holds, so its scripts do not run (give the server the game's key: --seal-keys)",
                refused.Reason);
            Assert.DoesNotContain(key, refused.Reason);
        }
        await using var with = new ScoreVerifier(Options(games, Desktop) with { SealKeys = keys });
        var replayed = await with.VerifyAsync("1.0", run, 1_000_000);
        Assert.StartsWith("the replay ended with ", replayed.Reason);
        var score = long.Parse(replayed.Reason!["the replay ended with ".Length..]);
        Assert.Equal(ScoreVerifier.Outcome.Verified, (await with.VerifyAsync("1.0", run, score)).Outcome);
    }

    /// <summary>Every event of the recording's first frame with one moved to the next frame.</summary>
    private static string Doctored(string recording)
    {
        var lines = recording.Split('\n');
        var first = Array.FindIndex(lines, l => l.Length > 0 && char.IsDigit(l[0]) && l.Contains(" down ", StringComparison.Ordinal));
        var frame = int.Parse(lines[first].Split(' ')[0]);
        for (var i = 0; i < lines.Length; i++)
            if (lines[i].StartsWith($"{frame} ", StringComparison.Ordinal)) lines[i] = $"{frame + 12}{lines[i][frame.ToString().Length..]}";
        return string.Join('\n', lines);
    }

    private const string Header = "options --seed 1 --fixed-dt 0.016666668 --size 720x1280\n";

    public static TheoryData<string, int, string> Hostile => new()
    {
        { "\u0001\u0002 not text at all", 3600, "not a run's recording" },
        { "options --seed 1 --fixed-dt 0.016666668 --record /tmp/stolen\n", 3600, "not a run's recording: '--record' is not an option of a run" },
        { "options --seed 1 --size 720x1280\n", 3600, "not a run's recording: a run's recording gives its --seed and --fixed-dt" },
        { Header + "1073741824 tap 360 640\n", 3600, "the replay ended with" },                       // a frame never reached
        { Header + string.Concat(Enumerable.Range(1, 2000).Select(f => $"{f} tap {f % 720} 900\n")), 3600, "the replay ended with" },
        { Header + string.Concat(Enumerable.Range(1, 1_000_000).Select(f => $"{f} tap 1 1\n")), 3600, "the recording is too big" },
        { Header + "1 drag 0 0 700 1200 36000\n", 60, "the run did not end within 60 frames" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task HostileRecordingsAreRefusedOrReplayWithinTheirBudget(string recording, int maxFrames, string reason)
    {
        var games = Path.Combine(_folder.Path, "games");
        Directory.CreateDirectory(games);
        Directory.CreateSymbolicLink(Path.Combine(games, "1.0"), Repository.SampleGame);
        await using var verifier = new ScoreVerifier(Options(games, Desktop, maxFrames));
        var result = await verifier.VerifyAsync("1.0", Encoding.UTF8.GetBytes(recording), 1_000_000);
        Assert.Equal(ScoreVerifier.Outcome.NotVerified, result.Outcome);
        Assert.StartsWith(reason, result.Reason);
    }
}
