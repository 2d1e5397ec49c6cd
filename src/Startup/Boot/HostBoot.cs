using Engine;
using Host;
using Scripting;

namespace Startup;

/// <summary>
/// Starts the game host in the runner's world: the host's types and script loader before the first
/// scene, the built-in first scene for content that has none, the launch arguments, and the overlay
/// that shows the loading bar and script errors.
/// </summary>
public static class HostBoot
{
    /// <summary>
    /// Prepares <paramref name="store"/> to serve the host: scene type names, scripts, and the
    /// scramble table of <c>--enc-bytes</c>; the environment the host makes takes <paramref name="limits"/>.
    /// </summary>
    public static void Install(AssetStore store, LaunchOptions options, ScriptLimits limits)
    {
        HostRuntime.Install(store, options.EncBytes ?? LuaAsset.ENC_BYTES);
        // The host makes its environment when the first scene wakes it, and takes its limits from here.
        LuaManager.sScriptLimits = limits;
    }

    /// <summary>
    /// The first scene of content without one: a camera and the host, when the content has a
    /// <c>lua/main.lua</c> to run. False (with the reason logged) when there is nothing to start.
    /// </summary>
    public static bool LoadDefaultScene(EngineLoop loop, IContentProvider content)
    {
        if (!content.Entries.Any(e => e.Address is "lua/main.lua" or "lua/main/init.lua"))
        {
            EngineLog.Error($"no scene to start in {content.Name}, and no lua/main.lua to run");
            return false;
        }
        HostRuntime.LoadDefaultScene(loop);
        return true;
    }

    /// <summary>
    /// Called once the first scene is loaded, before its first frame: hands the host the launch
    /// arguments and the seed, and adds the overlays. Returns the host, or none when the scene has none.
    /// </summary>
    public static GameBehavior? Started(EngineLoop loop, LaunchOptions options, ScriptReloader? reloader = null)
    {
        var host = GameBehavior.sInst;
        if (host is null) EngineLog.Warning("the first scene has no GameBehavior: no script will run");
        else if (options.Arguments.Count > 0) host.OverrideGameArgs([.. options.Arguments]);
        // A seeded run repeats: Lua's own generator starts from the same seed as the engine's.
        if (options.Seed is { } seed) host?.Scripts?.SeedRandom(seed);
        // After the presentation system, so the overlays are painted over the game (the log's over the device's).
        PresentationSystem.Of(loop);
        if (options.Device is { } device) loop.AddSystem(new DeviceScreen(device));
        if (!options.DeveloperTools) return host;
        var overlay = HostOverlay.Attach();
        loop.AddSystem(overlay);
        // A script that reloads cleanly is fixed: its error no longer needs the panel.
        if (reloader is not null) reloader.Reloaded += _ => overlay.Dismiss();
        return host;
    }
}
