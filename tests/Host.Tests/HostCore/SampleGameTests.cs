using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Host;
using Scripting;

namespace GameHost.Host.Tests.HostCore;

/// <summary>The sample game in game/, stepped in process: what its scene and scripts build, and its screens answering the pointer.</summary>
[Collection(EngineStatics.Name)]
public sealed class SampleGameTests : IDisposable
{
    private readonly HostWorld _world;

    public SampleGameTests()
    {
        _world = new HostWorld(_ => new FolderContentProvider(Path.Combine(RepositoryRoot(), "game")));
        Screen.width = 720;
        Screen.height = 1280;
        _world.Store.LoadSceneAsync(ContentManifest.Read(_world.Content).FirstScene!).WaitForCompletion();
        // A name for this run only, and a server address where nothing listens: the game plays offline.
        GameObject.Find("Game")!.GetComponent<GameBehavior>()!._gameArgs = ["name=Tester", $"server=127.0.0.1:{FreePort()}"];
        _world.StepUntil(() => _world.Printed.Contains("hopper: started as Tester"));
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheTitleIsBuiltByTheScriptsTheSceneBindsTheHeroAndTheTuningAndTheTrackScrolls()
    {
        var title = GameObject.Find("UI/Used/Safe/Title")!;
        var texts = title.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        var run = GameObject.Find("Stage/World/Run")!.GetComponent<LuaBehaviour>()!.LuaInstance!;
        var hero = GameObject.Find("Stage/World/Hero")!.GetComponent<LuaBehaviour>()!.LuaInstance!;
        var dashes = GameObject.Find("Stage/World")!.GetComponentsInChildren<SpriteRenderer>().Where(r => r.name.StartsWith("Dash", StringComparison.Ordinal)).ToList();
        var before = dashes.Select(d => d.transform.position.Y).ToList();
        _world.Step(30);

        Assert.True(title.activeInHierarchy);
        Assert.Contains("LANE HOPPER", texts);
        Assert.Contains("Tester", texts);                              // the name field
        // The tuning data asset reached the run through its proxy; the hero got its injected values.
        Assert.Equal(5.5f, run.Get<ScriptTable>("tuning")!.Get<float>("startSpeed"));
        Assert.Equal(0.7f, hero.Get<float>("hopHeight"));
        // The lane marks come from their prefab and scroll down on the title too.
        Assert.Equal(26, dashes.Count);
        Assert.All(dashes.Zip(before), p => Assert.NotEqual(p.Second, p.First.transform.position.Y));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void PlayStartsARunWhosePressesHopTheHeroBetweenTheLanesAndPauseStopsItsTime()
    {
        var hero = GameObject.Find("Stage/World/Hero")!.transform;
        Click(360, 1280 - 596);                   // Play
        _world.Step(90);                          // the count of three
        var lanes = new List<float>();
        foreach (var x in new[] { 600f, 120f, 120f, 120f, 600f })
        {
            Click(x, 400);
            _world.Step(12);
            lanes.Add(MathF.Round(hero.localPosition.X, 2));
        }
        Click(650, 1280 - 60);                    // the pause button, top right
        var pause = GameObject.Find("UI/Used/Safe/Pause")!;
        var paused = (Time.timeScale, pause.activeInHierarchy);
        Click(360, 640 + 20);                     // Resume

        Assert.Equal([2f, 0f, -2f, -2f, 0f], lanes);
        Assert.Equal((0f, true), paused);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(pause.activeInHierarchy);
        Assert.Equal(["hopper: screen title", "hopper: screen play", "hopper: screen pause"],
            _world.Printed.Where(l => l.StartsWith("hopper: screen", StringComparison.Ordinal)));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void TheHerosAnimatorFollowsTheGameAndItsStatesPlayTheSkeleton()
    {
        var hero = GameObject.Find("Stage/World/Hero")!;
        var animator = hero.GetComponent<Animator>()!;
        var skeleton = hero.GetComponent<SkeletonAnimation>()!;
        var seen = new List<(string State, string? Skeleton)>();
        void Look() => seen.Add((animator.currentStateName, skeleton.AnimationState!.GetCurrent(0)?.Animation.Name));
        bool Printed(string line) => _world.Printed.Contains(line);

        _world.Step(10);
        Look();                                   // the title
        Click(360, 1280 - 596);                   // Play
        _world.Step(90);                          // the count of three, then the run
        Look();
        _world.StepUntil(() => Printed("hopper: screen gameover") || _world.Printed.Any(l => l.StartsWith("hopper: hit", StringComparison.Ordinal)));
        _world.Step(10);
        Look();                                   // hit: nobody hops, a block comes down the middle lane
        var tint = skeleton.Skeleton!.Color;
        _world.StepUntil(() => Printed("hopper: screen gameover"));
        _world.Step(40);                          // the game-over screen's rise into place
        Click(360, 640 - 140);                    // Retry
        _world.Step(20);
        Look();                                   // up again, blended back, for the next count

        Assert.Equal([("idle", "idle"), ("run", "run"), ("hurt", "hurt"), ("idle", "idle")], seen);
        Assert.Equal(1f, tint.r);                 // the hurt clip flashes the skeleton red
        Assert.True(tint.g < 0.9f && tint.b < 0.9f, $"tint {tint}");
        Assert.Equal(Color.white, skeleton.Skeleton.Color);
        Assert.Contains("hopper: hero recovered", _world.Printed);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void ANameTypedIntoTheTitlesFieldBecomesThePlayersName()
    {
        var at = new Vector2(360, 1280 - 440);                      // the name field, under the best score
        var input = _world.Loop.Input;
        void Frame(params InputEvent[] events)
        {
            foreach (var e in events) input.Post(e);
            input.BeginFrame();
            _world.Step();
        }

        _world.Step(30);                                             // the title's rise into place
        Frame(InputEvent.Move(at), InputEvent.ButtonDown(0, at));
        Frame(InputEvent.ButtonUp(0, at));
        Frame(InputEvent.KeyDown(KeyCode.End), InputEvent.Character('Z'), InputEvent.KeyUp(KeyCode.End));
        Frame(InputEvent.KeyDown(KeyCode.Return));
        Frame(InputEvent.KeyUp(KeyCode.Return));

        Assert.Contains("hopper: renamed TesterZ", _world.Printed);
        Assert.Equal("TesterZ", GameObject.Find("UI/Used/Safe/Title/Field")!.GetComponent<InputField>()!.text);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void APlatformWithoutAKeyAgreementPlaysOfflineAndSaysWhyOnce()
    {
        // As a platform whose cipher provider is missing behaves; a connection attempt then fails at once.
        var env = LuaManager.sInst!.luaEnv!;
        env.DoString("require('cext.net').keypair = function() error('CryptographicException: Unknown error (0x80090029)') end");
        env.DoString($"local online = require('hopper.online') online.start('127.0.0.1:{FreePort()}', 'Tester') online.start('127.0.0.1:{FreePort()}', 'Tester')");
        Click(360, 1280 - 596);                                       // Play: the run goes on
        _world.Step(120);

        var said = _world.Printed.Where(l => l.StartsWith("hopper: leaderboard offline: ", StringComparison.Ordinal)).ToList();
        Assert.Single(said);
        Assert.Contains("0x80090029", said[0]);
        Assert.Equal("offline", env.DoString("return require('hopper.online').state")[0]);
        Assert.Contains("hopper: screen play", _world.Printed);
        Assert.Empty(_world.Errors);
    }

    // A press and its release, at screen pixels from the bottom-left corner.
    private void Click(float x, float y)
    {
        _world.Loop.Pointer = new PointerState { Position = new Vector2(x, y), Pressed = true, Present = true };
        _world.Step();
        _world.Loop.Pointer = new PointerState { Position = new Vector2(x, y), Present = true };
        _world.Step();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    // The compiler's path of this file: the build outputs may live outside the checkout.
    private static string RepositoryRoot([CallerFilePath] string thisFile = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile)!, "..", "..", ".."));
}
