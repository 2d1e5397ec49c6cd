namespace Engine;

/// <summary>
/// A part of a <see cref="GameObject"/>. Components are made with <see cref="GameObject.AddComponent{T}()"/>,
/// never with <c>new</c>, and are removed with <see cref="GameObject.Destroy"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    protected Component() : this(DrawRole.None)
    {
    }

    private protected Component(DrawRole role)
    {
        Role = role;
    }

    /// <summary>Set by the drawable kinds (and so kept by their subclasses).</summary>
    internal readonly DrawRole Role;

    /// <summary>The object this component is part of.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached to a game object: create components with GameObject.AddComponent<{GetType().Name}>()");

    /// <summary>The transform of the object this component is part of.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>True once destruction of this component or of its object was requested for the end of the frame.</summary>
    internal bool IsPendingDestroy => DestroyRequested || (_gameObject is not null && _gameObject.IsPendingDestroy);

    internal bool DestroyRequested { get; set; }

    internal bool IsAttached => _gameObject is not null;

    /// <summary>The object's current name, for messages.</summary>
    internal string OwnerName => _gameObject?.name ?? name;

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        name = owner.name;
    }

    /// <inheritdoc cref="GameObject.GetComponent{T}()"/>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <inheritdoc cref="GameObject.GetComponent(Type)"/>
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    /// <inheritdoc cref="GameObject.GetComponents{T}()"/>
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    /// <inheritdoc cref="GameObject.GetComponentInParent{T}(bool)"/>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInParent<T>(includeInactive);

    /// <inheritdoc cref="GameObject.GetComponentInChildren{T}(bool)"/>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    /// <inheritdoc cref="GameObject.GetComponentsInChildren{T}(bool)"/>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);
}
