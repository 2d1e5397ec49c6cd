namespace Engine;

/// <summary>
/// The loaded scenes of an <see cref="EngineLoop"/>: the active scene, where new objects go, and the
/// scene of objects that survive scene loads (see <see cref="GameObject.DontDestroyOnLoad"/>).
/// </summary>
public sealed class SceneManager : ISceneActivator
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

    /// <summary>Resolves asset references (<c>{"asset": address}</c>) while scenes are loaded; the asset store sets itself here.</summary>
    public IAssetResolver? Assets { get; set; }

    /// <summary>Parses and loads a scene file; see <see cref="LoadScene(SceneFile, LoadSceneMode)"/>.</summary>
    public Scene LoadScene(string file, ReadOnlySpan<byte> json, LoadSceneMode mode = LoadSceneMode.Single) =>
        LoadScene(SceneFile.Parse(file, json), mode);

    /// <summary>
    /// Loads <paramref name="file"/> now. Its objects are created and their fields set first; if that fails
    /// the loaded scenes are left as they were and the error names the file and the field. Then, in
    /// single mode, every object of the loaded scenes except the surviving ones is destroyed (OnDisable,
    /// OnDestroy) and the new scene becomes the active one; additive mode keeps the loaded scenes and the
    /// active scene. Last, the new objects come alive (Awake, OnEnable) in file order, parents first.
    /// </summary>
    public Scene LoadScene(SceneFile file, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(file);
        var scene = new Scene(file.Name, file.File);
        SceneBuilder.Build(file, scene, _loop, Assets);
        if (mode == LoadSceneMode.Single)
        {
            var replaced = _loaded.ToArray();
            _loaded.Clear();
            _loaded.Add(scene);
            // Active first: objects that OnDestroy handlers create belong to the new scene.
            _active = scene;
            foreach (var old in replaced)
            {
                DestroyRoots(old);
                old.isLoaded = false;
            }
        }
        else
        {
            _loaded.Add(scene);
        }
        var roots = ListPool<GameObject>.Rent();
        scene.GetRootGameObjects(roots);
        var subtree = ListPool<GameObject>.Rent();
        foreach (var root in roots) root.CollectSubtree(subtree);
        foreach (var o in subtree) o.SyncBehaviours();
        ListPool<GameObject>.Return(subtree);
        ListPool<GameObject>.Return(roots);
        return scene;
    }

    /// <summary>Makes <paramref name="scene"/>, a loaded scene, the one new objects are created in.</summary>
    public void SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene))
            throw new ArgumentException($"{scene} is not loaded{(scene == SurvivingScene ? " (the scene of surviving objects cannot be active)" : "")}", nameof(scene));
        _active = scene;
    }

    void ISceneActivator.ActivateSingle(string address, ReadOnlyMemory<byte> sceneFile) =>
        LoadScene(address, sceneFile.Span, LoadSceneMode.Single);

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
        // A copy: OnDestroy handlers may load or create scenes.
        foreach (var scene in _loaded.ToArray()) DestroyRoots(scene);
        DestroyRoots(SurvivingScene);
    }
}
