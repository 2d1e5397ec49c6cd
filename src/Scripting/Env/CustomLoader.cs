namespace Scripting;

/// <summary>
/// A module loader consulted by <c>require</c> after the preloaded and built-in modules.
/// Receives the module name and may rewrite it to the path it loaded (the chunk is named "@" + that
/// path); returns the chunk's bytes (source or precompiled), or null when it does not have the module.
/// </summary>
public delegate byte[]? CustomLoader(ref string filepath);
