/*
 * Drives the host with scripted taps and drags instead of a person, and records a run to play it
 * back. The script in Main turns input into things a test can see: printed lines for clicks and
 * polled presses, and a marker whose place and colour depend on the tap and on random numbers.
 * Input is given in pixels from the top-left, while the script places its boxes from the
 * bottom-left.
 */
namespace GameHost.Desktop.Tests;

/// <summary>Runs driven by an input file, and recordings that play back frame for frame.</summary>
public class InputScriptRunTests : IDisposable
{
    // A 200 x 200 button in the bottom-left corner of the screen that prints on a click, and a square
    // that jumps to each tap with a colour from the seeded random numbers: what a replay must repeat.
    private const string Main = """
        local Engine, LuaUtil = Host.Engine, Host.LuaUtil
        local canvas = Engine.GameObject('Canvas')
        canvas:AddComponent(Engine.RectTransform)
        canvas:AddComponent(Engine.Canvas)
        local function box(name, size)
          local go = Engine.GameObject(name)
          local rt = go:AddComponent(Engine.RectTransform)
          LuaUtil.SetParent(go, canvas.transform)
          rt.anchorMin = { x = 0, y = 0 }
          rt.anchorMax = { x = 0, y = 0 }
          rt.pivot = { x = 0, y = 0 }
          LuaUtil.SetSizeDeltaRTF(rt, size, size)
          return go, rt, go:AddComponent(Engine.Image)
        end
        local button = box('Button', 200)
        button:AddComponent(Engine.Button):AddListener(function() print('clicked at frame', Engine.Time.frameCount) end)
        local _, marker, image = box('Marker', 60)
        image.raycastTarget = false
        local host = Host.Game.GameBehavior.sInst
        host.updateFunc = function()
          if Engine.Input.GetMouseButtonDown(0) then
            print('mouse down at frame', Engine.Time.frameCount)
            local p = Engine.Input.mousePosition
            LuaUtil.SetAnchoredPositionRTF(marker, p.x, p.y)
            image.color = { r = math.random(), g = Engine.Random.value, b = 0.5, a = 1 }
          end
        end
        """;

    private readonly TempFolder _content = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets a content folder of its own
    /// with the script already in it.
    /// </summary>
    public InputScriptRunTests() => _content.Write("lua/main.lua", Main);

    public void Dispose() => _content.Dispose();

    [Theory]
    [InlineData("--input")]
    [InlineData("--clicks")]
    public void TapsOfAnInputFileOrOfClicksReachTheButtonAndTheScriptsThatPollInput(string option)
    {
        // From the top-left of the 720 x 1280 screen: the first tap is far from the button, the second on it.
        var input = option == "--input" ? _content.Write("input.txt", "30 tap 100 100\n40 tap 100 1180\n") : "30:100:100,40:100:1180";

        // The button covers the lowest 200 pixels at the left. The tap at y 1180 is 1280 - 1180 =
        // 100 above the bottom and hits it, while the one at y 100 is far above.
        var run = DesktopProcess.Run([_content.Path, "--headless", "--frames", "60", option, input]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Single(run.Stdout.Split('\n'), l => l.Contains("LUA: clicked at frame"));
        // A script that polls sees both presses, though only one of them landed on the button.
        Assert.Equal(2, run.Stdout.Split('\n').Count(l => l.Contains("LUA: mouse down at frame")));
    }

    [Fact]
    public void AnInputFilesTapOnTheSamplesPlayButtonStartsAGame()
    {
        // The title's Play button, read off a 720 x 1280 screenshot of the sample.
        var input = _content.Write("play.txt", "60 tap 360 576\n");

        // The fixed step and seed make each run alike, so the title is in the same state at frame
        // 60. The 30 frames left give the game time to change its screen.
        var run = DesktopProcess.Run([Repository.SampleGame, "--headless", "--fixed-dt", "0.0166667", "--seed", "1", "--frames", "90", "--input", input]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("LUA: hopper: screen play", run.Stdout);
    }

    /// <summary>
    /// A null text stands for a file that does not exist, while an empty one is written as an empty
    /// file. An options line alone holds no frames, and --record is not accepted among a
    /// recording's options.
    /// </summary>
    [Theory]
    [InlineData("--input", "30 tapp 1 2", "input.txt:1: unknown action 'tapp'")]
    [InlineData("--input", null, "cannot read")]
    [InlineData("--replay", "", "holds no recorded frames")]
    [InlineData("--replay", "options --size 720x1280 --seed 1\n", "holds no recorded frames")]
    [InlineData("--replay", "options --seed 1 --record copy.rec\n5 end\n", "damaged: it gives --record")]
    public void ABadInputFileIsBadUsage(string option, string? text, string message)
    {
        var input = text is null ? Path.Combine(_content.Path, "none.txt") : _content.Write("input.txt", text);

        var run = DesktopProcess.Run([_content.Path, "--headless", option, input]);

        // Code 2 is the one for bad usage; a script that failed would give 1.
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Stderr);
    }

    [WindowFact]
    public void ARecordedSessionReplaysToTheSameFramesTwiceAndEndsWhereItEnded()
    {
        // The last tap lands on the button, so each replay must print a click. The earlier ones
        // only move and recolour the marker.
        var input = _content.Write("input.txt", "5 tap 400 300\n12 drag 100 1100 600 700 6\n25 tap 650 1200\n30 tap 100 1180\n");
        var recording = Path.Combine(_content.Path, "session.rec");
        var live = DesktopProcess.Run([_content.Path, "--frames", "40", "--input", input, "--record", recording], TestDisplay.Display);
        Assert.True(live.ExitCode == 0, live.ToString());
        // No seed was given for the live run, so the recording has to note the one that was used,
        // or the marker's colours could not be repeated. Its value differs from run to run and is
        // left out of the check.
        Assert.Contains("options --size 720x1280 --seed ", File.ReadAllText(recording));

        string[] Replay(string folder)
        {
            var dir = Path.Combine(_content.Path, folder);
            // No --frames: the replay ends after frame 40, where the recording did.
            var run = DesktopProcess.Run([_content.Path, "--replay", recording, "--screenshot-every", "10", dir], TestDisplay.Display);
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("LUA: clicked at frame", run.Stdout);
            // Sorted by name, so that the same index means the same frame in both replays.
            return [.. Directory.GetFiles(dir).Order()];
        }

        var first = Replay("first");
        var second = Replay("second");

        // Forty frames with a picture after every tenth make 4, which also shows that the replay
        // ended where the recording did.
        Assert.Equal(4, first.Length);
        for (var i = 0; i < first.Length; i++) Assert.Equal(File.ReadAllBytes(first[i]), File.ReadAllBytes(second[i]));
        // The first and last pictures must differ, or the comparison above would also pass on a
        // screen that never changes.
        Assert.NotEqual(File.ReadAllBytes(first[0]), File.ReadAllBytes(first[^1]));
    }
}
