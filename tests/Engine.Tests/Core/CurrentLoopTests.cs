/*
 * Checks that the engine's static members, such as Screen, Time and PlayerPrefs, answer for the
 * loop that is current on the calling thread. One test runs two games on two threads and makes
 * them meet inside Update, then compares what each recorded with its own settings. The other test
 * nests loops on one thread and checks which is current before, during and after a step or a
 * MakeCurrent scope. Creating a loop makes it current, so settings written right after belong to
 * it.
 */
using Engine;
using EngineRandom = Engine.Random;

namespace GameHost.Engine.Tests.Core;

public sealed class CurrentLoopTests
{
    /// <summary>Meets the other game inside every Update, so both read the engine's statics while both are mid-frame.</summary>
    private sealed class Observer : Behaviour
    {
        /// <summary>
        /// Has to be set between AddComponent and the first step, because Update uses it without a
        /// null check.
        /// </summary>
        public Barrier? Together;
        public readonly List<string> Seen = [];
        public readonly List<int> Numbers = [];

        protected override void Update()
        {
            // Neither game passes until both are in their Update, so the reads below overlap in
            // time. The timeout turns a lost partner into an error instead of a hang.
            if (!Together!.SignalAndWait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the other game stopped stepping");
            Seen.Add($"{Screen.width}x{Screen.height} safe {Screen.safeArea.y} dt {Time.deltaTime} scale {Time.timeScale} frame {Time.frameCount} " +
                $"{Application.productName} {Application.targetFrameRate} fps, prefs '{PlayerPrefs.GetString("who")}', clipboard '{Clipboard.text}'");
            Numbers.Add(EngineRandom.Range(0, 1_000_000));
            EngineLog.Info($"{Application.productName} frame {Time.frameCount}");
            // A single error in a single game, so an error count shared between loops would show
            // up as 1 in the second.
            if (Application.productName == "first" && Time.frameCount == 2) EngineLog.Error("first fails once");
        }
    }

    /// <summary>
    /// Carries a game's results to the test's thread, where the statics no longer answer for that
    /// game's loop. The save folder is included for that reason.
    /// </summary>
    private sealed record Run(List<string> Seen, List<int> Numbers, IReadOnlyList<(LogLevel Level, string Message)> Lines, int Errors, string SavedTo);

    private static Run Play(string name, int width, int height, float dt, float timeScale, int fps, Barrier together)
    {
        var loop = new EngineLoop(new NullRenderer());
        var log = new CapturingLogSink();
        loop.Log.Sinks = [log];
        // The unique folder name keeps preferences saved by an earlier run from being read or
        // mistaken for this one's.
        Application.Configure(name, "1.0", Path.Combine(PrivateDataFolder.Path, $"{name}-{Guid.NewGuid():N}"));
        Screen.width = width;
        Screen.height = height;
        // A tenth of the height is left out: 128 for a height of 1280 and 192 for 1920, the
        // numbers expected in the recorded lines.
        Screen.safeArea = new Rect(0, height / 10, width, height - height / 10);
        Time.timeScale = timeScale;
        Application.targetFrameRate = fps;
        PlayerPrefs.SetString("who", name);
        PlayerPrefs.Save();
        Clipboard.text = name;
        // The same seed in both: the same numbers come out only if neither game draws from the other's generator.
        EngineRandom.InitState(7);
        var observer = new GameObject("observer").AddComponent<Observer>();
        observer.Together = together;
        for (var i = 0; i < 4; i++) loop.Step(dt);
        return new Run(observer.Seen, observer.Numbers, log.Lines, loop.Log.ErrorCount, Application.persistentDataPath);
    }

    [Fact]
    public void Two_loops_stepped_at_once_on_two_threads_each_see_only_their_own_state()
    {
        using var together = new Barrier(2);
        Run? first = null, second = null;
        Exception? failure = null;
        var threads = new[]
        {
            new Thread(() => Catch(() => first = Play("first", 720, 1280, 0.02f, 1f, 60, together))),
            new Thread(() => Catch(() => second = Play("second", 1080, 1920, 0.05f, 0.5f, 30, together))),
        };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // Read after both joins, so the threads' writes are visible here. Throwing it now shows
        // the real cause instead of a null result further down.
        if (failure is not null) throw failure;

        Assert.Equal(
            Enumerable.Range(1, 4).Select(f => $"720x1280 safe 128 dt 0.02 scale 1 frame {f} first 60 fps, prefs 'first', clipboard 'first'"),
            first!.Seen);
        // The step of 0.05 s at time scale 0.5 gives the delta time of 0.025.
        Assert.Equal(
            Enumerable.Range(1, 4).Select(f => $"1080x1920 safe 192 dt 0.025 scale 0.5 frame {f} second 30 fps, prefs 'second', clipboard 'second'"),
            second!.Seen);
        Assert.Equal(first.Numbers, second.Numbers);
        // Equal sequences alone would also come from a generator that never moves; four distinct
        // numbers rule that out.
        Assert.Equal(4, first.Numbers.Distinct().Count());
        Assert.Equal(["first frame 1", "first frame 2", "first fails once", "first frame 3", "first frame 4"], first.Lines.Select(l => l.Message));
        Assert.Equal(Enumerable.Range(1, 4).Select(f => $"second frame {f}"), second.Lines.Select(l => l.Message));
        Assert.Equal((1, 0), (first.Errors, second.Errors));
        Assert.Contains("\"who\"", File.ReadAllText(Path.Combine(first.SavedTo, PlayerPrefs.FileName)));
        Assert.NotEqual(first.SavedTo, second.SavedTo);

        // An exception that escapes a thread would end the process, so it is kept for the test to
        // throw. Leaving the barrier lets the other game go on alone rather than wait for a
        // partner that is gone.
        void Catch(Action play)
        {
            try
            {
                play();
            }
            catch (Exception e)
            {
                failure = e;
                together.RemoveParticipant();
            }
        }
    }

    private sealed class Witness : Behaviour
    {
        public EngineLoop? SeenInUpdate;
        protected override void Update() => SeenInUpdate = EngineLoop.Current;
    }

    [Fact]
    public void Stepping_or_entering_a_loop_makes_it_current_until_it_ends_then_the_previous_one_is_again()
    {
        using var world = new TestWorld();
        var witness = new GameObject("witness").AddComponent<Witness>();
        // Stored in the world's loop, as the next one does not exist yet; the 900 below goes to
        // the newer loop.
        Screen.width = 400;
        var other = new EngineLoop(new NullRenderer());
        Screen.width = 900;
        Assert.Same(other, EngineLoop.Current);

        world.Step();

        Assert.Same(world.Loop, witness.SeenInUpdate);
        // The step made its own loop current only for its duration; afterwards the caller's is
        // back, not simply the last one stepped.
        Assert.Same(other, EngineLoop.Current);
        using (world.Loop.MakeCurrent())
        {
            Assert.Equal(400, Screen.width);
            Assert.Same(witness.gameObject, GameObject.Find("witness"));
        }
        Assert.Equal(900, Screen.width);
        // Object lookup follows the current loop too: the witness lives in the world's loop and is
        // unknown to this one.
        Assert.Null(GameObject.Find("witness"));
    }
}
