using System.Runtime.ExceptionServices;
using System.Text;
using Host;
using Scripting;

namespace GameHost.Host.Tests.HostCore;

public class TwoGamesTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private const string Main = """
        function step(box)
          steps = (steps or 0) + 1
          return game, steps, box
        end
        """;

    /// <summary>
    /// Two games, each on its own thread, make their managers and environments at the same time and run
    /// their scripts side by side: each thread sees its own manager, limits, globals and host objects,
    /// and one game's teardown leaves the other running.
    /// </summary>
    [Fact]
    public void TwoGamesOnTwoThreadsSeeOnlyTheirOwnManagerAndEnvironment()
    {
        using var together = new Barrier(2);
        var seen = new (LuaManager Manager, ScriptEnv Env, long Budget)[2];
        var failures = new ExceptionDispatchInfo?[2];
        var threads = new Thread[2];
        for (var i = 0; i < 2; i++)
        {
            var game = i;
            threads[i] = new Thread(() =>
            {
                try
                {
                    seen[game] = RunGame(game, together);
                }
                catch (Exception e)
                {
                    failures[game] = ExceptionDispatchInfo.Capture(e);
                    together.RemoveParticipant();
                }
            }) { IsBackground = true, Name = "game " + game };
            threads[i].Start();
        }
        foreach (var thread in threads) Assert.True(thread.Join(Limit), "a game's thread did not end");
        foreach (var failure in failures) failure?.Throw();

        Assert.NotSame(seen[0].Manager, seen[1].Manager);
        Assert.NotSame(seen[0].Env, seen[1].Env);
        Assert.Equal([64L << 20, 65L << 20], seen.Select(s => s.Budget));
        // Neither thread's game is left on the test's thread.
        Assert.Null(LuaManager.sInst);
    }

    private static (LuaManager, ScriptEnv, long) RunGame(int game, Barrier together)
    {
        LuaManager.sScriptLimits = new ScriptLimits { MemoryBytes = (64L + game) << 20 };
        LuaManager.sCreateInst();
        var manager = LuaManager.sInst!;
        var env = manager.luaEnv!;
        // Served as the file of this game's main: require finds it through this thread's manager.
        manager.ReplaceScript("lua/main.lua", Encoding.UTF8.GetBytes($"game = {game}\n" + Main));
        Wait(together);

        manager.InitMainLua(null);
        var step = env.Global.Get<ScriptFunction>("step")!;
        var box = new object();
        for (var n = 1; n <= 2000; n++)
        {
            // Both games run at once here: every call crosses the binding with a host object.
            var results = step.Call(box);
            Assert.Equal((long)game, results[0]);
            Assert.Equal((long)n, results[1]);
            Assert.Same(box, results[2]);
            Assert.Same(manager, LuaManager.sInst);
        }
        Wait(together);

        // Game 0 ends first; game 1 must go on unharmed, then ends too.
        if (game == 0)
        {
            step.Dispose();
            LuaManager.sDestroyInst();
        }
        Wait(together);
        if (game == 0)
        {
            Assert.Null(LuaManager.sInst);
            Assert.True(env.IsDisposed);
        }
        else
        {
            Assert.Same(manager, LuaManager.sInst);
            Assert.Equal((long)game, step.Call(box)[0]);
            step.Dispose();
            LuaManager.sDestroyInst();
        }
        return (manager, env, env.Limits.MemoryBytes);
    }

    private static void Wait(Barrier together)
    {
        if (!together.SignalAndWait(Limit)) throw new TimeoutException("the other game did not reach the same point");
    }
}
