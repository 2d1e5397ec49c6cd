using System.Runtime.CompilerServices;
using Game;
using Scripting;

namespace GameHost.Host.Tests.Bridge;

/// <summary>Script environments for bridge tests, made with the host's initialisers in place.</summary>
internal static class ScriptFixture
{
    public static ScriptEnv NewEnv()
    {
        // The host's module initialiser adds its loaders; make sure it ran before the environment exists.
        RuntimeHelpers.RunModuleConstructor(typeof(HostLuaModules).Module.ModuleHandle);
        return new ScriptEnv();
    }

    /// <summary>Runs <paramref name="chunk"/> and returns its first result.</summary>
    public static object? Eval(this ScriptEnv env, string chunk) => env.DoString(chunk) is [var first, ..] ? first : null;
}
