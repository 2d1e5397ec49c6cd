namespace Engine;

/// <summary>Yielded by a stepped task to resume at the end of the current frame, after it was drawn.</summary>
public sealed class WaitForEndOfFrame
{
}
