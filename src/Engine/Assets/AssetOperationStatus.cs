namespace Engine;

/// <summary>Where an asset-store operation stands.</summary>
public enum AssetOperationStatus
{
    /// <summary>No operation: the handle is empty or was released.</summary>
    None,

    /// <summary>Started and not completed yet.</summary>
    Running,

    /// <summary>Completed with a result.</summary>
    Succeeded,

    /// <summary>Completed with an error (see <see cref="AssetHandle.OperationException"/>).</summary>
    Failed,
}
