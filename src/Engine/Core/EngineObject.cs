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

    public override string ToString() => $"{name} ({GetType().Name})";
}
