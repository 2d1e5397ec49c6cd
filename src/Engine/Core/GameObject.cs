using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>
/// An object in a scene: a name, an active flag, a <see cref="Transform"/> and a list of components.
/// Needs a running world: create an <see cref="EngineLoop"/> first. A new object is a root of the
/// active scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private Transform _transform;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private Scene _scene;

    /// <summary>Creates an active root object in the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, (Scene?)null)
    {
    }

    /// <summary>
    /// Creates an active root object in the active scene and adds <paramref name="components"/> in order
    /// (a transform type among them, such as a UI rectangle, replaces the plain transform).
    /// </summary>
    public GameObject(string name, params Type[] components) : this(name, (Scene?)null)
    {
        foreach (var type in components) AddComponent(type);
    }

    internal GameObject(string name, Scene? scene)
    {
        Loop = EngineLoop.Current ?? throw new InvalidOperationException(
            $"cannot create game object '{name}': no engine loop; create an EngineLoop first");
        this.name = name;
        _scene = scene ?? Loop.Scenes.GetActiveScene();
        _transform = new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        _transform.AttachAsRoot(_scene);
        Loop.Register(this);
    }

    internal EngineLoop Loop { get; }

    /// <summary>The object's transform (a subclass such as a UI rectangle once one was added).</summary>
    public Transform transform => _transform;

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active: only then do its behaviours run.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    /// <summary>The scene the object's hierarchy belongs to.</summary>
    public Scene scene => _scene;

    internal bool DestroyRequested { get; set; }

    /// <summary>Set while destruction of this object is being carried out, so no behaviour of it comes alive again.</summary>
    internal bool IsBeingDestroyed { get; set; }

    /// <summary>True once destruction of this object or an ancestor was requested for the end of the frame.</summary>
    internal bool IsPendingDestroy
    {
        get
        {
            if (Loop.PendingObjectDestroys == 0) return false;
            for (var t = _transform; t is not null; t = t.parent)
            {
                if (t.gameObject.DestroyRequested) return true;
            }
            return false;
        }
    }

    internal List<Component> Components => _components;

    /// <summary>
    /// Activates or deactivates the object. Behaviours of this object and its children get Awake / OnEnable
    /// or OnDisable at once, parents before children.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Recomputes the cached hierarchy flag after a change of this object's flag or parent and runs the lifecycle of what changed.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var now = _activeSelf && (_transform.parent?.gameObject._activeInHierarchy ?? true);
        if (now == _activeInHierarchy) return;
        var subtree = ListPool<GameObject>.Rent();
        CollectSubtree(subtree);
        // Update every flag before any callback runs, so callbacks see a consistent hierarchy.
        for (var i = 0; i < subtree.Count; i++)
        {
            var o = subtree[i];
            o._activeInHierarchy = o._activeSelf && (o._transform.parent?.gameObject._activeInHierarchy ?? true);
        }
        for (var i = 0; i < subtree.Count; i++) subtree[i].SyncBehaviours();
        ListPool<GameObject>.Return(subtree);
    }

    /// <summary>Brings every behaviour of this object up to date with the flags (snapshot: callbacks may add components).</summary>
    internal void SyncBehaviours()
    {
        if (IsDestroyed) return;
        var snapshot = ListPool<Component>.Rent();
        snapshot.AddRange(_components);
        for (var i = 0; i < snapshot.Count; i++)
        {
            if (snapshot[i] is Behaviour { IsDestroyed: false } b) b.SyncLifecycle();
        }
        ListPool<Component>.Return(snapshot);
    }

    /// <summary>This object and all its descendants, parents before children.</summary>
    internal void CollectSubtree(List<GameObject> into)
    {
        // Depth first without recursion: a hierarchy may be deeper than the stack.
        var pending = ListPool<Transform>.Rent();
        pending.Add(_transform);
        while (pending.Count > 0)
        {
            var t = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            into.Add(t.gameObject);
            var children = t.Children;
            for (var i = children.Count - 1; i >= 0; i--) pending.Add(children[i]);
        }
        ListPool<Transform>.Return(pending);
    }

    internal void MoveToScene(Scene target)
    {
        var subtree = ListPool<GameObject>.Rent();
        CollectSubtree(subtree);
        for (var i = 0; i < subtree.Count; i++) subtree[i]._scene = target;
        ListPool<GameObject>.Return(subtree);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/> (see <see cref="AddComponent(Type)"/>).</summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component of <paramref name="type"/>, a concrete subclass of <see cref="Component"/> with a
    /// parameterless constructor. A behaviour added to an object active in the hierarchy gets Awake and
    /// OnEnable before this returns, and Start at the beginning of the next frame. A <see cref="Transform"/>
    /// subclass replaces the object's plain transform, keeping its local values, parent and children.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed || IsBeingDestroyed)
            throw new InvalidOperationException($"cannot add {type.Name} to '{name}': the object is destroyed");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"cannot add {type.Name} to '{name}': a component type must be a concrete subclass of Component", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);
        var component = Instantiate(type);
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour behaviour)
        {
            Loop.Register(behaviour);
            behaviour.SyncLifecycle();
        }
        return component;
    }

    private Transform ReplaceTransform(Type type)
    {
        var current = _transform;
        if (current.GetType() == type)
            throw new InvalidOperationException($"'{name}' already has a {type.Name}; use GetComponent<{type.Name}>() instead");
        if (!current.GetType().IsAssignableFrom(type))
            throw new InvalidOperationException($"'{name}' has a {current.GetType().Name}, which a {type.Name} cannot replace");
        var replacement = (Transform)Instantiate(type);
        replacement.Attach(this);
        replacement.TakePlaceOf(current);
        current.IsDestroyed = true;
        _components[0] = replacement;
        _transform = replacement;
        return replacement;
    }

    private Component Instantiate(Type type)
    {
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new ArgumentException($"cannot add {type.Name} to '{name}': give it a parameterless constructor", nameof(type));
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    /// <summary>The first live component of this object that is a <typeparamref name="T"/> (classes or interfaces), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed) return match;
        }
        return null;
    }

    /// <summary>The first live component of this object that is a <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    /// <summary>Every live component of this object that is a <typeparamref name="T"/>, in order of addition.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Appends every live component of this object that is a <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed) results.Add(match);
        }
    }

    /// <summary>
    /// The first <typeparamref name="T"/> on this object or the nearest ancestor that has one. Inactive
    /// objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t is not null; t = t.parent)
        {
            var o = t.gameObject;
            if (!includeInactive && !o._activeInHierarchy) continue;
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// The first <typeparamref name="T"/> on this object or its descendants, depth first. Inactive
    /// objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Depth first without recursion, stopping at the first find.
        var pending = ListPool<Transform>.Rent();
        pending.Add(_transform);
        T? found = null;
        while (pending.Count > 0 && found is null)
        {
            var t = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            var o = t.gameObject;
            // An inactive object hides its whole subtree.
            if (!includeInactive && !o._activeInHierarchy) continue;
            found = o.GetComponent<T>();
            var children = t.Children;
            for (var i = children.Count - 1; i >= 0; i--) pending.Add(children[i]);
        }
        ListPool<Transform>.Return(pending);
        return found;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results.ToArray();
    }

    /// <summary>Appends every <typeparamref name="T"/> on this object and its descendants to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        var subtree = ListPool<GameObject>.Rent();
        CollectSubtree(subtree);
        for (var i = 0; i < subtree.Count; i++)
        {
            if (includeInactive || subtree[i]._activeInHierarchy) subtree[i].GetComponents(results);
        }
        ListPool<GameObject>.Return(subtree);
    }

    /// <summary>
    /// Finds an active, live object by name in the current world. A name with "/" is a path of names
    /// ("Canvas/Panel/Button"); a leading "/" requires the first name to be a root.
    /// </summary>
    public static GameObject? Find(string name)
    {
        var loop = EngineLoop.Current;
        if (loop is null || string.IsNullOrEmpty(name)) return null;
        var mustBeRoot = name[0] == '/';
        var path = (mustBeRoot ? name[1..] : name).Split('/');
        var objects = loop.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o._activeInHierarchy && MatchesPath(o, path, mustBeRoot)) return o;
        }
        return null;
    }

    private static bool MatchesPath(GameObject o, string[] path, bool mustBeRoot)
    {
        Transform? t = o._transform;
        for (var i = path.Length - 1; i >= 0; i--)
        {
            if (t is null || t.gameObject.name != path[i]) return false;
            t = t.parent;
        }
        return !mustBeRoot || t is null;
    }

    /// <summary>
    /// Destroys <paramref name="obj"/> at the end of the current frame: a game object with all its
    /// children and components, a single component, or an asset. Until then it is still alive; afterwards
    /// it counts as absent everywhere (<see cref="EngineObject.IsAlive"/> is false). Null or an already
    /// destroyed object is ignored. Without a running frame loop nothing waits, and it is destroyed now.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        switch (obj)
        {
            case Transform t when t.IsAttached && t.gameObject.transform == t:
                throw new InvalidOperationException($"cannot destroy the Transform of '{t.OwnerName}': destroy its game object instead");
            case GameObject go:
                go.Loop.RequestDestroy(go);
                break;
            case Component { IsAttached: true } c:
                c.gameObject.Loop.RequestDestroy(c);
                break;
            default:
                if (EngineLoop.Current is { } loop) loop.RequestDestroy(obj);
                else EngineLoop.DestroyDetached(obj);
                break;
        }
    }

    /// <summary>
    /// Keeps <paramref name="target"/>'s whole hierarchy (from its root) alive through single-mode scene
    /// loads by moving it into the scene of surviving objects.
    /// </summary>
    public static void DontDestroyOnLoad(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed)
            throw new InvalidOperationException($"cannot keep '{target.name}' across scene loads: it is destroyed");
        target.Loop.Scenes.MoveToSurviving(target.transform.root.gameObject);
    }
}
