namespace Engine;

/// <summary>
/// An exception that carries an error of the game's scripts: its message is the script's own
/// (position, message, traceback), so the log leads with it rather than with the exception's type.
/// </summary>
public interface IScriptException;
