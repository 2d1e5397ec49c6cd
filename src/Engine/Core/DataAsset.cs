namespace Engine;

/// <summary>
/// An asset made of serialized values, read from a data-asset file or made with <see cref="CreateInstance{T}"/>.
/// Subclasses override the lifecycle hooks: <see cref="Awake"/> and <see cref="OnEnable"/> once its values
/// are set, <see cref="OnDisable"/> and <see cref="OnDestroy"/> when it is destroyed
/// (<see cref="GameObject.Destroy"/>). No registry holds data assets: one nothing references is reclaimed
/// by the collector without a destroy call. A hook's exception is logged at error level.
/// </summary>
public abstract class DataAsset : EngineObject
{
    private bool _enabled;

    /// <summary>Called once, after the asset's values were set.</summary>
    protected virtual void Awake() { }

    /// <summary>Called after Awake.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called when the asset is destroyed, before OnDestroy.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Called when the asset is destroyed.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Makes a new asset of type <typeparamref name="T"/> with default values and runs Awake and OnEnable.</summary>
    public static T CreateInstance<T>() where T : DataAsset => (T)CreateInstance(typeof(T));

    /// <summary>Makes a new asset of <paramref name="type"/> with default values and runs Awake and OnEnable.</summary>
    public static DataAsset CreateInstance(Type type)
    {
        var asset = Construct(type);
        asset.name = type.Name;
        asset.Activate();
        return asset;
    }

    internal static DataAsset Construct(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a data asset type: it must be a concrete subclass of DataAsset", nameof(type));
        try
        {
            return (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new ArgumentException($"cannot create data asset {type.Name}: give it a parameterless constructor", nameof(type));
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    /// <summary>Runs Awake then OnEnable, once its values are in place.</summary>
    internal void Activate()
    {
        Run(Awake, nameof(Awake));
        _enabled = true;
        Run(OnEnable, nameof(OnEnable));
    }

    internal void CarryOutDestroy()
    {
        if (_enabled)
        {
            _enabled = false;
            Run(OnDisable, nameof(OnDisable));
        }
        Run(OnDestroy, nameof(OnDestroy));
    }

    private void Run(Action hook, string hookName)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            EngineLog.Failure($"{hookName} of data asset {GetType().Name} '{name}'", e);
        }
    }
}
