namespace Startup;

/// <summary>Why a platform stopped running a game.</summary>
public enum RunEnd
{
    /// <summary>The window closed, the frames ran out or the game could not go on.</summary>
    Stopped,

    /// <summary>The developer asked to start the game over from its first scene, with fresh scripts.</summary>
    Restart,
}
