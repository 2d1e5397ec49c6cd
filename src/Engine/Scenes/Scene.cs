namespace Engine;

/// <summary>A set of root objects loaded together. Scenes are made by the <see cref="SceneManager"/>.</summary>
public sealed class Scene
{
    internal Scene(string name, string path = "")
    {
        this.name = name;
        this.path = path;
        isLoaded = true;
    }

    /// <summary>The scene's name (from its scene file).</summary>
    public string name { get; }

    /// <summary>The address of the scene file it was loaded from; empty for the scenes the engine makes itself.</summary>
    public string path { get; }

    /// <summary>True until a single-mode load replaces the scene.</summary>
    public bool isLoaded { get; internal set; }

    /// <summary>True while the scene is loaded.</summary>
    public bool IsValid() => isLoaded;

    /// <summary>Root transforms in hierarchy order.</summary>
    internal List<Transform> RootTransforms { get; } = [];

    public int rootCount => RootTransforms.Count;

    /// <summary>The live root objects of the scene, in hierarchy order.</summary>
    public GameObject[] GetRootGameObjects()
    {
        var roots = new List<GameObject>(RootTransforms.Count);
        GetRootGameObjects(roots);
        return roots.ToArray();
    }

    /// <summary>Appends the live root objects of the scene to <paramref name="results"/>.</summary>
    public void GetRootGameObjects(List<GameObject> results)
    {
        foreach (var t in RootTransforms)
        {
            if (!t.IsDestroyed) results.Add(t.gameObject);
        }
    }

    public override string ToString() => $"Scene {name}";
}
