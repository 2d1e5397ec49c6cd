namespace Engine;

/// <summary>
/// Creates the objects of a <see cref="SceneFile"/> in a scene. Everything is created and every field set
/// before any Awake runs, so references between the scene's objects are complete when scripts first see
/// them. When a field cannot be read nothing of the new scene is left behind.
/// </summary>
internal sealed class SceneBuilder : ISceneReferences
{
    private readonly Dictionary<int, GameObject> _byId = [];
    private readonly SceneFile _file;

    private SceneBuilder(SceneFile file) => _file = file;

    /// <summary>Creates the file's objects as roots and children of <paramref name="scene"/>, with lifecycle callbacks held back.</summary>
    public static void Build(SceneFile file, Scene scene, EngineLoop loop, IAssetResolver? assets)
    {
        var builder = new SceneBuilder(file);
        loop.SuspendLifecycle();
        try
        {
            builder.Create(scene, assets);
        }
        catch
        {
            builder.DestroyCreated(loop);
            scene.isLoaded = false;
            throw;
        }
        finally
        {
            loop.ResumeLifecycle();
        }
    }

    /// <summary>
    /// Creates the objects of a prefab's file as a new root hierarchy in <paramref name="scene"/> and
    /// returns its root; the caller holds lifecycle callbacks back and runs them once the copy is placed.
    /// When a field cannot be read nothing of the copy is left behind.
    /// </summary>
    public static GameObject BuildFragment(SceneFile file, Scene scene, EngineLoop loop, IAssetResolver? assets)
    {
        var builder = new SceneBuilder(file);
        try
        {
            builder.Create(scene, assets);
        }
        catch
        {
            builder.DestroyCreated(loop);
            throw;
        }
        return builder._byId[file.Objects[Prefab.RootIndex(file)].Id];
    }

    private void DestroyCreated(EngineLoop loop)
    {
        foreach (var o in _byId.Values)
        {
            if (o.transform.parent is null) loop.DestroyNow(o);
        }
    }

    private void Create(Scene scene, IAssetResolver? assets)
    {
        var context = new ReadContext(_file.File, strict: true, assets, this);
        Type? rectTransform = null;
        foreach (var entry in _file.Objects)
        {
            var go = new GameObject(entry.Name, scene);
            _byId.Add(entry.Id, go);
            if (!entry.Active) go.SetActive(false);
            if (entry.Rect)
            {
                rectTransform ??= SerializedTypes.Resolve("RectTransform")
                    ?? throw SceneFile.ObjectError(context, entry, "rect", "no RectTransform type is known to this engine");
                go.AddComponent(rectTransform);
            }
            foreach (var component in entry.Components)
            {
                if (typeof(Transform).IsAssignableFrom(component.Type) && !component.Type.IsInstanceOfType(go.transform))
                    go.AddComponent(component.Type);
            }
        }
        foreach (var entry in _file.Objects)
        {
            var t = _byId[entry.Id].transform;
            if (entry.Parent != 0) t.SetParent(_byId[entry.Parent].transform, false);
            t.localPosition = entry.Position;
            t.localRotation = entry.Rotation;
            t.localScale = entry.Scale;
        }
        var pending = new List<(Component Component, SceneFile.ObjectEntry Entry, int Index)>();
        foreach (var entry in _file.Objects)
        {
            var go = _byId[entry.Id];
            for (var i = 0; i < entry.Components.Length; i++)
            {
                var type = entry.Components[i].Type;
                var component = typeof(Transform).IsAssignableFrom(type) ? go.transform : go.AddComponent(type);
                pending.Add((component, entry, i));
            }
        }
        foreach (var (component, entry, index) in pending)
        {
            if (entry.Components[index].Fields is not { } fields) continue;
            context.Push("objects");
            context.PushIndex(entry.Index);
            context.Push("components");
            context.PushIndex(index);
            context.Push("fields");
            ValueReader.Populate(component, fields, context);
            for (var i = 0; i < 5; i++) context.Pop();
        }
    }

    public EngineObject Resolve(int id, string? componentType, Type fieldType, ReadContext context)
    {
        if (!_byId.TryGetValue(id, out var go)) throw context.Error($"no object has id {id} in this scene");
        EngineObject found;
        if (componentType is not null)
        {
            var type = SerializedTypes.Resolve(componentType) ?? throw context.Error($"unknown component type '{componentType}'");
            found = go.GetComponent(type) ?? throw context.Error($"object {id} '{go.name}' has no {componentType}");
        }
        else if (fieldType.IsInstanceOfType(go))
        {
            found = go;
        }
        else if (typeof(Component).IsAssignableFrom(fieldType))
        {
            found = go.GetComponent(fieldType) ?? throw context.Error($"object {id} '{go.name}' has no {fieldType.Name}");
        }
        else
        {
            throw context.Error($"a {fieldType.Name} field cannot hold a scene object");
        }
        return fieldType.IsInstanceOfType(found) ? found : throw context.Error($"{found.GetType().Name} of object {id} is not a {fieldType.Name}");
    }
}
