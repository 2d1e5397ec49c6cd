using Scripting;

namespace Startup;

/// <summary>The Lua debugger a development run serves, as the frames see it.</summary>
public interface IScriptDebugger
{
    /// <summary>Before every frame: follows the host's script environment (none before it woke) and holds the frame while the game is stopped.</summary>
    void BeforeFrame(ScriptEnv? env);

    /// <summary>How long the game has stood stopped in the debugger, in <see cref="System.Diagnostics.Stopwatch"/> ticks.</summary>
    long PausedTicks { get; }
}
