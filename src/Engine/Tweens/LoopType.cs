namespace Engine;

/// <summary>How a tween plays its loops after the first.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Loops go forward and back in turn.</summary>
    Yoyo,

    /// <summary>Each loop starts where the last one ended, moving by the same change again.</summary>
    Incremental,
}
