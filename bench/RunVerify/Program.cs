using System.Diagnostics;
using System.Numerics;
using System.Text;
using Desktop;
using Engine;
using Host;
using Startup;
using Server.Verification;

// dotnet run -c Release --project bench/RunVerify -- [SECONDS] [REPEATS]
// Plays the sample game headless with an autopilot that dodges for SECONDS (default 60) of play,
// records the run, then has the server's verifier (this build's verify worker) replay it REPEATS
// times (default 20), and the doctored cases once each. Prints the processor time per run.
var seconds = args.Length > 0 ? int.Parse(args[0]) : 60;
var repeats = args.Length > 1 ? int.Parse(args[1]) : 20;
var repository = FindRepository();
var game = Path.Combine(repository, "game");
var scratch = Directory.CreateTempSubdirectory("run-verify-").FullName;
// The played game's saved data stays apart from the user's.
Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(scratch, "player"));

var (score, recording, frames) = Record(game, seconds * 60);
Console.WriteLine($"recorded: score {score}, {frames} frames of play ({frames / 60.0:F1} s), recording {Encoding.UTF8.GetByteCount(recording)} bytes");

var games = Path.Combine(scratch, "games");
Directory.CreateDirectory(games);
Directory.CreateSymbolicLink(Path.Combine(games, "1.0"), game);
var older = Path.Combine(games, "0.9");
foreach (var file in Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories))
{
    var to = Path.Combine(older, Path.GetRelativePath(game, file));
    Directory.CreateDirectory(Path.GetDirectoryName(to)!);
    File.Copy(file, to);
}
var tuning = Path.Combine(older, "data", "tuning.asset.json");
File.WriteAllText(tuning, File.ReadAllText(tuning).Replace("{\\\"obj\\\":0.09}", "{\\\"obj\\\":0.1}"));

await using var verifier = new ScoreVerifier(new VerifyOptions
{
    Command = Path.Combine(AppContext.BaseDirectory, "Desktop.dll"),
    GamesFolder = games,
    WorkerDataFolder = Path.Combine(scratch, "worker"),
    Workers = 1,
});
var bytes = Encoding.UTF8.GetBytes(recording);
var first = await verifier.VerifyAsync("1.0", bytes, score);      // the worker's start and first compilation
Console.WriteLine($"first replay (worker start included): {first.Outcome}, {first.CpuMilliseconds:F1} ms processor time in the worker");
var cpu = new List<double>();
var wall = Stopwatch.StartNew();
for (var i = 0; i < repeats; i++)
{
    var r = await verifier.VerifyAsync("1.0", bytes, score);
    if (r.Outcome != ScoreVerifier.Outcome.Verified) throw new InvalidOperationException($"honest replay {i}: {r.Outcome} {r.Reason}");
    cpu.Add(r.CpuMilliseconds);
}
wall.Stop();
cpu.Sort();
Console.WriteLine($"honest run, {repeats} replays: processor time per run min {cpu[0]:F1} ms, median {cpu[cpu.Count / 2]:F1} ms, max {cpu[^1]:F1} ms; " +
                  $"{repeats / wall.Elapsed.TotalSeconds:F1} runs/s on one worker (wall {wall.Elapsed.TotalMilliseconds / repeats:F1} ms a run), " +
                  $"{1000 / cpu[cpu.Count / 2]:F1} runs/s per core by processor time");

var doctored = recording.Split('\n');
var tap = Array.FindIndex(doctored, l => l.Contains(" down ", StringComparison.Ordinal));
var frame = doctored[tap].Split(' ')[0];
for (var i = 0; i < doctored.Length; i++)
    if (doctored[i].StartsWith(frame + " ", StringComparison.Ordinal)) doctored[i] = (int.Parse(frame) + 20) + doctored[i][frame.Length..];
foreach (var (name, version, text, claimed) in new[]
{
    ("doctored score (+1)", "1.0", recording, score + 1),
    ("doctored recording (first tap 20 frames later)", "1.0", string.Join('\n', doctored), score),
    ("recording of another game version (0.9: speedPerPoint 0.1)", "0.9", recording, score),
})
{
    var r = await verifier.VerifyAsync(version, Encoding.UTF8.GetBytes(text), claimed);
    Console.WriteLine($"{name}: {r.Outcome} ({r.Reason}), {r.CpuMilliseconds:F1} ms");
}
Directory.Delete(scratch, recursive: true);
return 0;

// Plays until the hero is hit after `playFrames` of dodging; returns the run's score and recording.
static (long Score, string Recording, int Frames) Record(string game, int playFrames)
{
    var options = CommandLine.Parse(["--headless", "--fixed-dt", "0.016666668", "--seed", "21", "--args", "server=127.0.0.1:1,name=Bench"]);
    using var runner = new GameRunner(options, game, new HeadlessPlatform());
    if (!runner.Boot()) throw new InvalidOperationException("the sample game did not start");
    var input = runner.Loop.Input;
    void Step()
    {
        input.BeginFrame();
        if (!runner.Step(1f / 60)) throw new InvalidOperationException("the game stopped");
    }
    for (var i = 0; i < 30; i++) Step();
    var env = runner.Scripts!;
    env.DoString("""
        local online = require('hopper.online')
        local submit = online.submit
        online.submit = function(score, recording) benchScore, benchRecording = score, recording return submit(score, recording) end
        local run = Host.Engine.GameObject.Find('Stage/World/Run'):GetComponent(Host.Game.Util.LuaBehaviour).LuaInstance
        -- A lane to hop to when an obstacle comes down the hero's lane: the neighbour whose next
        -- obstacle is furthest away; 0 stays.
        local function clear(lane)
          local nearest = math.huge
          for _, row in ipairs(run.rows.list) do
            local d = row.y - run.heroY
            if row.live and d > -0.7 and row.kinds[lane] == 'X' and d < nearest then nearest = d end
          end
          return nearest
        end
        function pilot()
          if run.state ~= 'play' or run.hero.hop < 1 then return 0, run.state end
          local lane, reach = run:HeroLane(), run.speed * 0.3 + 0.9   -- what a hop needs to pass a lane
          local here = clear(lane)
          if here > run.speed * 0.9 + 1.5 then return 0, run.state end
          local best, move = here, 0
          for to = 1, 3 do
            local step = to > lane and 1 or -1
            local passable = true
            for via = lane + step, to - step, step do
              if via ~= to and clear(via) < reach then passable = false end
            end
            if to ~= lane and passable and clear(to) > best then best, move = clear(to), step end
          end
          return move, run.state
        end
        """, "pilot");
    void Tap(float x, float y)
    {
        var at = new Vector2(x, Screen.height - y);
        input.Post(InputEvent.Move(at));
        input.Post(InputEvent.ButtonDown(0, at));
        Step();
        input.Post(InputEvent.ButtonUp(0, at));
        Step();
    }
    Tap(360, 596);                                                  // Play
    var played = 0;
    for (var i = 0; i < playFrames * 4 && env.DoString("return benchRecording")[0] is null; i++)
    {
        var answer = env.DoString("return pilot()");
        if ((string?)answer[1] == "play") played++;
        var direction = Convert.ToInt64(answer[0]);
        if (direction != 0 && played < playFrames) Tap(direction < 0 ? 200 : 600, 900);
        else Step();
    }
    var result = env.DoString("return benchScore, benchRecording");
    if (result[1] is not string text) throw new InvalidOperationException("the run did not end");
    return (Convert.ToInt64(result[0]), text, played);
}

static string FindRepository()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "GameHost.slnx"))) return dir.FullName;
    // Built into a separate artifacts tree: the working directory is the checkout.
    return Directory.GetCurrentDirectory();
}
