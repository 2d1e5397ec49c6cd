namespace Scripting;

/// <summary>What a script environment lets its scripts use.</summary>
public sealed record ScriptLimits
{
    /// <summary>The budget of the Lua heap when nothing sets one: 1024 MB.</summary>
    public const long DefaultMemoryBytes = 1024L * 1024 * 1024;

    /// <summary>
    /// Bytes the Lua heap may hold. An allocation made by Lua code beyond it fails with the ordinary
    /// "not enough memory" error, which scripts can catch. What the host makes counts too: a load
    /// fails with that error, and a value the host pushes beyond the budget makes the crossing it was
    /// pushed in (or, outside any, the next call into scripts) fail with it.
    /// </summary>
    public long MemoryBytes { get; init; } = DefaultMemoryBytes;

    /// <summary>
    /// How long one call from the host into scripts (with the coroutines it resumes, the finalizers
    /// that run meanwhile and its pattern matching) may run before it is interrupted with a Lua error,
    /// or null for no limit. A call still running at twice the limit ends the process.
    /// </summary>
    public TimeSpan? CallTimeLimit { get; init; }
}
