using Engine;
using Scripting;

namespace Host;

/// <summary>
/// What an engine world needs before it can run a game on this host: the names under which scene
/// files find the host's components and data assets, and the asset loader of scripts.
/// </summary>
public static class HostRuntime
{
    private static readonly object _s_types_lock = new();
    private static bool _s_types_registered;

    /// <summary>
    /// The first scene of a game whose content has none: a camera framed by the built-in screen fit
    /// (<see cref="ScreenFitSO"/> with its default design at 100 design pixels per world unit, the size
    /// sprites have by default), the host
    /// and an event system, so a content folder holding only <c>lua/main.lua</c> runs and its objects
    /// can be tapped.
    /// </summary>
    public const string DefaultSceneJson = """
        {
          "version": 1,
          "name": "default",
          "objects": [
            { "id": 1, "name": "Main Camera", "transform": { "position": [0, 0, -10] },
              "components": [ { "type": "Camera" }, { "type": "CameraSizerBehavior" } ] },
            { "id": 2, "name": "Game", "components": [ { "type": "GameBehavior" } ] },
            { "id": 3, "name": "EventSystem", "components": [ { "type": "EventSystem" } ] }
          ]
        }
        """;

    /// <summary>Registers the host's serialized types (once per process) and the script loader with <paramref name="store"/>.</summary>
    public static void Install(AssetStore store) => Install(store, LuaAsset.ENC_BYTES);

    /// <summary>
    /// Registers the host's serialized types (once per process) and, with <paramref name="store"/>, the
    /// script loader that reads scrambled scripts with <paramref name="encBytes"/>, the game's scramble table.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="encBytes"/> cannot be a scramble table.</exception>
    public static void Install(AssetStore store, ReadOnlySpan<byte> encBytes)
    {
        RegisterTypes();
        LuaAsset.RegisterLoader(store, encBytes);
    }

    /// <summary>Registers every component and data asset of the host with <see cref="SerializedTypes"/>, once per process.</summary>
    public static void RegisterTypes()
    {
        // A caller that finds the registration under way waits for it: a scene read before it ends would miss types.
        lock (_s_types_lock)
        {
            if (_s_types_registered) return;
            SerializedTypes.RegisterAll(typeof(HostRuntime).Assembly);
            // The debugger shows a data asset's proxy as its instance table, without binding one.
            HostObjectView.Add<LuaSOProxy>(proxy => proxy.Binding() is var (instance, module) ? [("instance", instance), ("module", module)] : []);
            _s_types_registered = true;
        }
    }

    /// <summary>Loads <see cref="DefaultSceneJson"/> as the active scene of <paramref name="loop"/>.</summary>
    public static Scene LoadDefaultScene(EngineLoop loop)
    {
        RegisterTypes();
        // Enabled before the host exists, so the host takes it as its screen fit when it wakes.
        var fit = DataAsset.CreateInstance<ScreenFitSO>();
        // A hundred design pixels a unit, as sprites have by default: an image shows at its own size.
        fit.pixelPerUnit = 100;
        var scene = loop.Scenes.LoadScene("default.scene.json", System.Text.Encoding.UTF8.GetBytes(DefaultSceneJson));
        foreach (var root in scene.GetRootGameObjects())
        {
            if (root.GetComponent<CameraSizerBehavior>() is { } sizer) sizer.screenFitSO = fit;
        }
        return scene;
    }
}
