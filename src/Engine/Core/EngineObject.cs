namespace Engine;

/// <summary>
/// Base of everything the engine manages: scene objects, components and assets.
/// A destroyed engine object counts as absent everywhere (see <see cref="IsAlive"/>).
/// </summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;

    /// <summary>The object's name.</summary>
    public string name { get; set; } = "";

    /// <summary>A process-unique identifier, stable for the object's life.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref _nextInstanceId);

    /// <summary>True once the engine has carried out the object's destruction.</summary>
    public bool IsDestroyed { get; protected internal set; }

    /// <summary>True when <paramref name="obj"/> is given and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// Makes a live copy of <paramref name="original"/>: a <see cref="Prefab"/>, a game object (with its
    /// children, components and their serialized values) or a component (its whole object is copied and
    /// the copy's matching component returned). References inside the copied hierarchy point into the
    /// copy. The copy is named "(Clone)" after the original and is a root of the active scene, where
    /// the original is; with <paramref name="parent"/> it is a child of it, keeping the original's
    /// local position, rotation and scale. Its behaviours get Awake and OnEnable before this returns.
    /// </summary>
    /// <exception cref="ArgumentException">The original or the parent is destroyed, or the original cannot be copied.</exception>
    /// <exception cref="ContentFormatException">A field of the prefab cannot be read.</exception>
    public static EngineObject Instantiate(EngineObject original, Transform? parent = null) =>
        ObjectCloner.Instantiate(original, parent, null);

    /// <summary>
    /// Makes a live copy of <paramref name="original"/> (see <see cref="Instantiate(EngineObject, Transform?)"/>)
    /// whose root sits at the world <paramref name="position"/> and <paramref name="rotation"/>, as a
    /// child of <paramref name="parent"/> when one is given.
    /// </summary>
    public static EngineObject Instantiate(EngineObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        ObjectCloner.Instantiate(original, parent, (position, rotation));

    public override string ToString() => $"{name} ({GetType().Name})";
}
