namespace Engine;

/// <summary>
/// The loaded scenes of an <see cref="EngineLoop"/>: the active scene, where new objects go, and the
/// scene of objects that survive scene loads (see <see cref="GameObject.DontDestroyOnLoad"/>).
/// </summary>
public sealed class SceneManager
{
    private readonly EngineLoop _loop;
    private readonly List<Scene> _loaded = [];
    private Scene _active;

    internal SceneManager(EngineLoop loop)
    {
        _loop = loop;
        SurvivingScene = new Scene("DontDestroyOnLoad");
        _active = new Scene("Untitled");
        _loaded.Add(_active);
    }

    /// <summary>The scene that holds the objects kept across scene loads. It is never the active scene.</summary>
    public Scene SurvivingScene { get; }

    /// <summary>The scene new objects are created in.</summary>
    public Scene GetActiveScene() => _active;

    /// <summary>Number of loaded scenes, not counting <see cref="SurvivingScene"/>.</summary>
    public int sceneCount => _loaded.Count;

    public Scene GetSceneAt(int index) => _loaded[index];

    internal void MoveToSurviving(GameObject root)
    {
        if (root.scene == SurvivingScene) return;
        root.scene.RootTransforms.Remove(root.transform);
        root.MoveToScene(SurvivingScene);
        SurvivingScene.RootTransforms.Add(root.transform);
    }

    /// <summary>Destroys every root of <paramref name="scene"/> at once.</summary>
    internal void DestroyRoots(Scene scene)
    {
        var roots = ListPool<GameObject>.Rent();
        scene.GetRootGameObjects(roots);
        foreach (var root in roots) _loop.DestroyNow(root);
        ListPool<GameObject>.Return(roots);
    }

    internal void DestroyAll()
    {
        foreach (var scene in _loaded) DestroyRoots(scene);
        DestroyRoots(SurvivingScene);
    }
}
