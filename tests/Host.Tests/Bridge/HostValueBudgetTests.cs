/*
 * Limits a Lua environment to 16 MiB, gives it text assets of 24 MiB and 6 MiB, and checks that
 * reading too much raises a memory error that pcall catches and leaves the environment usable.
 */
using System.Runtime.CompilerServices;
using Engine;
using Host;
using Scripting;

namespace GameHost.Host.Tests.Bridge;

/// <summary>Values the host hands to scripts count against the Lua heap's budget like the scripts' own.</summary>
public class HostValueBudgetTests
{
    /// <summary>
    /// In the third row each text fits alone, but parts keeps them all, and 3 x 6 = 18 MiB goes
    /// over the limit.
    /// </summary>
    [Theory]
    [InlineData("return asset.text")]
    [InlineData("return asset.bytes")]
    [InlineData("local parts = {} for i = 1, 3 do parts[i] = small.text end return parts")]
    public void A_host_value_beyond_the_budget_is_the_catchable_not_enough_memory(string chunk)
    {
        // typeof alone does not run a module initializer, so it is forced here before the
        // environment is made.
        RuntimeHelpers.RunModuleConstructor(typeof(HostLuaModules).Module.ModuleHandle);
        using var env = new ScriptEnv(new ScriptLimits { MemoryBytes = 16L * 1024 * 1024 });
        env.Global.Set("asset", new TextAsset("big", new byte[24 * 1024 * 1024]));
        env.Global.Set("small", new TextAsset("small", new byte[6 * 1024 * 1024]));

        var r = env.DoString($"return pcall(function() {chunk} end)");

        Assert.Equal(false, r[0]);
        Assert.Contains("not enough memory", r[1]?.ToString());
        Assert.InRange(env.MemoryInUse, 1, 16L * 1024 * 1024);
        Assert.Equal(6L * 1024 * 1024, env.DoString("return #small.text")[0]);
    }
}
