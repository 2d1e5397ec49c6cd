using System.Collections;

namespace Engine;

/// <summary>
/// Makes live copies of prefabs and of objects in the world: the hierarchy, each component and its
/// serialized values. References to objects and components inside the copied hierarchy are pointed
/// at their copies; references to anything else (assets, objects outside) are shared.
/// </summary>
internal sealed class ObjectCloner
{
    private readonly Dictionary<EngineObject, EngineObject> _copies = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The copy of <paramref name="original"/> (a prefab, a game object or a component of one), placed
    /// under <paramref name="parent"/> and, when given, at the world position and rotation of
    /// <paramref name="placement"/>. Its behaviours get Awake and OnEnable only once it is complete and placed.
    /// </summary>
    public static EngineObject Instantiate(EngineObject original, Transform? parent, (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? placement)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"cannot instantiate '{original.name}': it is destroyed", nameof(original));
        if (parent is { IsDestroyed: true }) throw new ArgumentException($"cannot instantiate under '{parent.name}': it is destroyed", nameof(parent));
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("cannot instantiate: no engine loop; create an EngineLoop first");
        var scene = parent?.gameObject.scene ?? loop.Scenes.GetActiveScene();
        GameObject root;
        EngineObject result;
        loop.SuspendLifecycle();
        try
        {
            switch (original)
            {
                case Prefab prefab:
                    root = SceneBuilder.BuildFragment(prefab.File, scene, loop, prefab.Assets);
                    result = root;
                    break;
                case GameObject go:
                    (root, _) = CopyHierarchy(go, scene, loop);
                    result = root;
                    break;
                case Component { IsAttached: true } component:
                    (root, var copies) = CopyHierarchy(component.gameObject, scene, loop);
                    result = copies._copies[component];
                    break;
                default:
                    throw new ArgumentException($"cannot instantiate a {original.GetType().Name}: give a prefab, a game object or a component", nameof(original));
            }
            root.name = original is Component c ? c.gameObject.name + "(Clone)" : original.name + "(Clone)";
            Place(root, original, parent, placement);
        }
        finally
        {
            loop.ResumeLifecycle();
        }
        var subtree = ListPool<GameObject>.Rent();
        root.CollectSubtree(subtree);
        for (var i = 0; i < subtree.Count; i++) subtree[i].SyncBehaviours();
        ListPool<GameObject>.Return(subtree);
        return result;
    }

    private static void Place(GameObject root, EngineObject original, Transform? parent, (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? placement)
    {
        var t = root.transform;
        var source = original switch
        {
            GameObject go => go.transform,
            Component c => c.gameObject.transform,
            _ => null,
        };
        if (parent is not null) t.SetParent(parent, false);
        if (placement is { } p)
        {
            t.position = p.Position;
            t.rotation = p.Rotation;
        }
        else if (parent is null && source?.parent is not null)
        {
            // A copy of a child becomes a root where the child is.
            t.position = source.position;
            t.rotation = source.rotation;
        }
    }

    private static (GameObject Root, ObjectCloner Copies) CopyHierarchy(GameObject original, Scene scene, EngineLoop loop)
    {
        var cloner = new ObjectCloner();
        var sources = new List<GameObject>();
        original.CollectSubtree(sources);
        var created = new List<GameObject>();
        try
        {
            cloner.Create(sources, scene, created);
            cloner.CopyValues(sources);
        }
        catch
        {
            if (created.Count > 0) loop.DestroyNow(created[0]);
            throw;
        }
        return ((GameObject)cloner._copies[original], cloner);
    }

    /// <summary>Every object, transform and component first, so that values can refer to any of them.</summary>
    private void Create(List<GameObject> sources, Scene scene, List<GameObject> created)
    {
        foreach (var source in sources)
        {
            var copy = new GameObject(source.name, scene);
            created.Add(copy);
            _copies[source] = copy;
            if (!source.activeSelf) copy.SetActive(false);
            var sourceTransform = source.transform;
            if (sourceTransform.GetType() != typeof(Transform)) copy.AddComponent(sourceTransform.GetType());
            if (sourceTransform.parent is { } parent && _copies.TryGetValue(parent.gameObject, out var parentCopy))
                copy.transform.SetParent(((GameObject)parentCopy).transform, false);
            copy.transform.localPosition = sourceTransform.localPosition;
            copy.transform.localRotation = sourceTransform.localRotation;
            copy.transform.localScale = sourceTransform.localScale;
            _copies[sourceTransform] = copy.transform;
            foreach (var component in source.Components)
            {
                if (component.IsDestroyed || component is Transform) continue;
                _copies[component] = copy.AddComponent(component.GetType());
            }
        }
    }

    private void CopyValues(List<GameObject> sources)
    {
        foreach (var source in sources)
        {
            foreach (var component in source.Components)
            {
                if (component.IsDestroyed || !_copies.TryGetValue(component, out var copy)) continue;
                foreach (var member in SerializedMember.Of(component.GetType()))
                {
                    try
                    {
                        member.Set(copy, Clone(member.Get(component)));
                    }
                    catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
                    {
                        throw new InvalidOperationException(
                            $"cannot copy {component.GetType().Name}.{member.Name} of '{source.name}': {e.InnerException.Message}", e.InnerException);
                    }
                }
            }
        }
    }

    /// <summary>A value for the copy: engine objects mapped into it, lists, arrays and plain serializable values copied deeply.</summary>
    private object? Clone(object? value)
    {
        switch (value)
        {
            case null or string:
                return value;
            case EngineObject obj:
                return _copies.TryGetValue(obj, out var copy) ? copy : obj;
            case Array array:
            {
                var element = array.GetType().GetElementType()!;
                var result = Array.CreateInstance(element, array.Length);
                for (var i = 0; i < array.Length; i++) result.SetValue(Clone(array.GetValue(i)), i);
                return result;
            }
            case IList list when ValueKinds.ListElement(value.GetType()) is not null:
            {
                var result = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) result.Add(Clone(item));
                return result;
            }
        }
        var actual = value.GetType();
        if (!ValueKinds.IsPlainSerializable(actual)) return value; // numbers, enums, vectors, colours: copied by value
        // A struct arrives as a fresh box of its own: its members are replaced in place.
        var clone = actual.IsValueType ? value : Activator.CreateInstance(actual, nonPublic: true)!;
        foreach (var member in SerializedMember.Of(actual)) member.Set(clone, Clone(member.Get(value)));
        return clone;
    }
}
