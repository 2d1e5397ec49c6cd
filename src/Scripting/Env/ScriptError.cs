namespace Scripting;

/// <summary>
/// Raised in the host when a call into Lua fails. Its message is what the environment's current
/// error handler produced for the error value ("Unknown Lua Error" for nil). A host error that
/// passed through a script is raised again as itself, not wrapped in a <see cref="ScriptError"/>.
/// </summary>
public sealed class ScriptError : Exception, Engine.IScriptException
{
    public ScriptError(string message) : base(message)
    {
    }
}
