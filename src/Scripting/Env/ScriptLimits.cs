namespace Scripting;

/// <summary>What a script environment lets its scripts use.</summary>
public sealed record ScriptLimits
{
    /// <summary>The budget of the Lua heap when nothing sets one: 1024 MB.</summary>
    public const long DefaultMemoryBytes = 1024L * 1024 * 1024;

    /// <summary>
    /// Bytes the Lua heap may hold. An allocation made by Lua code beyond it fails with the ordinary
    /// "not enough memory" error, which scripts can catch; the host's own allocations never fail.
    /// </summary>
    public long MemoryBytes { get; init; } = DefaultMemoryBytes;

    /// <summary>
    /// How long one call from the host into scripts may run before it is interrupted with a Lua
    /// error, or null for no limit.
    /// </summary>
    public TimeSpan? CallTimeLimit { get; init; }
}
