/*
 * Runs the built program as a separate process and checks what it reports about its own speed: the
 * CSV of frame figures, the profile JSON and the overlay drawn in the window. The file tests parse
 * what the run wrote and check that the figures agree with each other, since exact times differ
 * between machines. The overlay test compares screenshots by counting pixels of given colours in
 * fixed areas. Most runs play a small Lua game that the constructor writes to a temporary folder
 * before each test; the others use a bench and the sample game from the repository.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace GameHost.Desktop.Tests;

/// <summary>The figures of every frame (--stats), the profile (--profile), and the stats overlay in the window.</summary>
public class StatsRunTests : IDisposable
{
    // Twenty objects and an update hook that does some work: script time, a Lua heap, live objects.
    private const string Main = """
        local Engine = Host.Engine
        for i = 1, 20 do Engine.GameObject('thing ' .. i) end
        local sum = 0
        local function churn(n)
          local t = {}
          for i = 1, n do t[i] = i * i end
          for i = 1, n do sum = (sum + t[i]) % 1000003 end
        end
        Host.Game.GameBehavior.sInst.updateFunc = function()
          churn(20000)
          if Engine.Time.frameCount % 10 == 0 then print('sum', sum) end
        end
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two tests share this
    /// folder.
    /// </summary>
    private readonly TempFolder _dir = new();

    public StatsRunTests() => _dir.Write("game/lua/main.lua", Main);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A subfolder, so that the CSV files, profiles, input files and screenshots written to the
    /// parent stay out of the game's content.
    /// </summary>
    private string Game => Path.Combine(_dir.Path, "game");

    [Fact]
    public void The_stats_file_has_a_header_and_a_sane_row_for_every_frame()
    {
        // Nothing here creates the "out" folder, so the run has to make it before it can write the
        // file.
        var csv = Path.Combine(_dir.Path, "out", "stats.csv");
        var run = DesktopProcess.Run([Game, "--headless", "--fixed-dt", "0.016666", "--frames", "40", "--stats", csv]);
        Assert.True(run.ExitCode == 0, run.ToString());

        var lines = File.ReadAllLines(csv);
        // The checks below pick columns by this order: 1 is the whole frame, 2 to 4 its parts, 7
        // and 8 the two heaps, 9 the live objects. A column added or moved means changing those
        // indexes too.
        Assert.Equal("frame,frame_ms,scripts_ms,engine_ms,drawing_ms,draw_calls,sprites,lua_heap_bytes,managed_heap_bytes,live_objects", lines[0]);
        // One header and 40 frames.
        Assert.Equal(41, lines.Length);
        var rows = lines.Skip(1).Select(l => l.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToList();
        // Frames are numbered from 1, in order and without gaps.
        Assert.Equal(Enumerable.Range(1, 40).Select(f => (double)f), rows.Select(r => r[0]));
        foreach (var r in rows)
        {
            Assert.Equal(10, r.Length);
            Assert.All(r, v => Assert.True(v >= 0, string.Join(',', r)));
            // The parts of a frame fit in it (each is rounded to a microsecond).
            Assert.True(r[2] + r[3] + r[4] <= r[1] + 0.01, string.Join(',', r));
            Assert.True(r[7] > 0 && r[8] > 0, string.Join(',', r));
        }
        // Once the game runs: its update hook's time, and its objects beside the host's own.
        var steady = rows[^1];
        Assert.True(steady[2] > 0, string.Join(',', steady));
        // The script alone creates 20 objects, which gives the lower bound; the upper one leaves
        // room for up to 80 others.
        Assert.InRange(steady[9], 20, 100);
    }

    [Fact]
    public void The_sprite_bench_counts_its_sprites_and_draw_calls()
    {
        var csv = Path.Combine(_dir.Path, "sprites.csv");
        var run = DesktopProcess.Run([Path.Combine(Repository.Root, "bench", "sprites", "bounce"), "--headless", "--fixed-dt", "0.016666", "--frames", "5", "--stats", csv]);
        Assert.True(run.ExitCode == 0, run.ToString());

        // The last row stands for the run; column 6 is the sprites and column 5 the draw calls.
        var last = File.ReadAllLines(csv)[^1].Split(',');
        Assert.True(int.Parse(last[6], CultureInfo.InvariantCulture) >= 100, string.Join(',', last));
        // One texture: its sprites go in a handful of batches.
        Assert.InRange(int.Parse(last[5], CultureInfo.InvariantCulture), 1, 10);
    }

    [Fact]
    public void The_profile_of_the_sample_game_is_speedscope_json_naming_its_script_functions_and_leaves_the_run_alone()
    {
        string[] args = [Repository.SampleGame, "--headless", "--fixed-dt", "0.016666", "--frames", "120", "--seed", "5"];
        var profileFile = Path.Combine(_dir.Path, "profile.json");
        var plain = DesktopProcess.Run(args);
        var profiled = DesktopProcess.Run([.. args, "--profile", profileFile]);
        Assert.True(profiled.ExitCode == 0, profiled.ToString());
        // The fixed time step and the seed make the two runs comparable, so their output must
        // match line for line once the lines announcing the profile are dropped.
        Assert.Equal(plain.Stdout, string.Join('\n', profiled.Stdout.Split('\n').Where(l => !l.Contains("profile of"))));

        using var json = JsonDocument.Parse(File.ReadAllBytes(profileFile));
        var root = json.RootElement;
        Assert.Equal("https://www.speedscope.app/file-format-schema.json", root.GetProperty("$schema").GetString());
        var frames = root.GetProperty("shared").GetProperty("frames").EnumerateArray().Select(f => f.GetProperty("name").GetString()!).ToList();
        var profile = Assert.Single(root.GetProperty("profiles").EnumerateArray());
        Assert.Equal("sampled", profile.GetProperty("type").GetString());
        Assert.Equal("milliseconds", profile.GetProperty("unit").GetString());
        Assert.False(string.IsNullOrEmpty(profile.GetProperty("name").GetString()));
        var samples = profile.GetProperty("samples").EnumerateArray().ToList();
        var weights = profile.GetProperty("weights").EnumerateArray().Select(w => w.GetDouble()).ToList();
        Assert.NotEmpty(samples);
        Assert.Equal(samples.Count, weights.Count);
        // A sample is a call stack held as indexes into the shared frame list, so an index outside
        // that list would name no function.
        Assert.All(samples, s => Assert.All(s.EnumerateArray(), f => Assert.InRange(f.GetInt32(), 0, frames.Count - 1)));
        // Each weight is the time given to one sample, so together they span the profile: a start
        // of 0 with weights 8 and 8.5 needs an end of 16.5, give or take 0.01 ms.
        Assert.Equal(profile.GetProperty("startValue").GetDouble() + weights.Sum(), profile.GetProperty("endValue").GetDouble(), 0.01);
        // The sample's own functions, by name, chunk and the line they start on.
        Assert.Contains(frames, f => Regex.IsMatch(f, @"^[A-Za-z_][\w.:]* \(lua/[\w/]+\.lua:\d+\)$"));
        Assert.Contains("engine: Update", frames);
    }

    [WindowFact]
    public void F3_shows_the_stats_over_the_game_and_F3_again_hides_them()
    {
        // The two runs differ only in the second F3 press, so a difference between the pictures
        // comes from the toggle.
        var shown = Screenshot([Game, "--frames", "20"], "2 key f3\n");
        var hidden = Screenshot([Game, "--frames", "20"], "2 key f3\n10 key f3\n");

        // The graph's bars (scripts, engine, drawing) at the right of the panel, the text at its top.
        Assert.True(GraphPixels(shown) > 20, "the graph");
        Assert.True(CountBright(shown, 8, 8, 400, 90) > 200, "the text");
        // Exact zeros work because the script only creates bare objects and draws nothing in these
        // colours itself.
        Assert.Equal(0, GraphPixels(hidden));
        Assert.Equal(0, CountBright(hidden, 8, 8, 400, 90));
    }

    private PngImage Screenshot(string[] args, string input)
    {
        // Unique names keep the two calls within one test from overwriting each other's files.
        var shot = Path.Combine(_dir.Path, $"shot-{Guid.NewGuid():N}.png");
        var inputFile = _dir.Write($"input-{Guid.NewGuid():N}.txt", input);
        var run = DesktopProcess.Run([.. args, "--input", inputFile, "--screenshot", shot], TestDisplay.Display);
        Assert.True(run.ExitCode == 0, run.ToString());
        return PngImage.Load(shot);
    }

    // The bar colours of scripts (orange), engine (blue) and drawing (green).
    private static int GraphPixels(PngImage image)
    {
        var n = 0;
        for (var y = 100; y < 210; y++)
        {
            for (var x = 300; x < 490; x++)
            {
                var (r, g, b, _) = image[x, y];
                // Each alternative needs at least one low channel, so white text (255, 255, 255)
                // matches none of them, while (230, 160, 40) counts as orange.
                if ((r > 200 && g is > 130 and < 220 && b < 90) || (b > 200 && r < 110 && g is > 100 and < 180) || (g > 180 && r < 130 && b < 140)) n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Takes a size, not a right and bottom edge: (8, 8, 400, 90) covers x 8 to 407 and y 8 to 97,
    /// which ends above row 100, where the graph's area begins.
    /// </summary>
    private static int CountBright(PngImage image, int left, int top, int width, int height)
    {
        var n = 0;
        for (var y = top; y < top + height; y++)
            for (var x = left; x < left + width; x++)
                if (image[x, y] is { R: > 200, G: > 200, B: > 200 }) n++;
        return n;
    }
}
