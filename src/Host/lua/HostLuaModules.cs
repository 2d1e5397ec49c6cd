using System.Runtime.CompilerServices;
using Scripting;

namespace Host;

/// <summary>
/// Serves the Lua modules shipped inside the host: <c>require("host.util")</c> loads the embedded
/// <c>lua/host/util.lua</c>, named "@host/util.lua" in tracebacks. A game script cannot replace a module
/// the host ships, neither by a loader of its own nor through <c>package.loaded</c> or
/// <c>package.preload</c>; any other name falls through to the next loader.
/// </summary>
public static class HostLuaModules
{
    // Module name ("host.util") to manifest resource name ("lua/host/util.lua"; "\" on Windows builds).
    private static readonly Dictionary<string, string> _resources = typeof(HostLuaModules).Assembly.GetManifestResourceNames()
        .Where(n => n.StartsWith("lua/", StringComparison.Ordinal) && n.EndsWith(".lua", StringComparison.Ordinal))
        .ToDictionary(n => n["lua/".Length..^".lua".Length].Replace('\\', '.').Replace('/', '.'), StringComparer.Ordinal);

    /// <summary>The module names this host ships, e.g. "host.util".</summary>
    public static IReadOnlyCollection<string> Names => _resources.Keys;

    // Runs before any host code, so every environment created once the host is loaded gets the loader;
    // the host has no other start-up point that runs before its script environment is made.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => ScriptEnv.AddInitializer(static (env, _) =>
    {
        env.AddLoader(Load);
        foreach (string name in _resources.Keys) env.ProtectModule(name);
    });

    /// <summary>The custom loader: the source of a shipped module, otherwise null.</summary>
    public static byte[]? Load(ref string filepath)
    {
        if (!_resources.TryGetValue(filepath, out var resource)) return null;
        using var stream = typeof(HostLuaModules).Assembly.GetManifestResourceStream(resource)!;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        filepath = filepath.Replace('.', '/') + ".lua";
        return bytes;
    }
}
