using System.Text;

namespace Scripting;

/// <summary>
/// The Lua language-server annotation files (<c>---@meta</c>) of every exported class, registered
/// by the generated code of each assembly when it loads.
/// </summary>
public static class ScriptAnnotations
{
    private static readonly object s_lock = new();
    private static readonly SortedDictionary<string, string> s_byClass = new(StringComparer.Ordinal);

    /// <summary>Records the annotation text of one class (by its script name, e.g. "Game.PacketSocket").</summary>
    public static void Add(string scriptName, string text)
    {
        lock (s_lock) s_byClass[scriptName] = text;
    }

    /// <summary>The annotation text of every registered class, by script name.</summary>
    public static IReadOnlyDictionary<string, string> All
    {
        get
        {
            lock (s_lock) return new Dictionary<string, string>(s_byClass);
        }
    }

    /// <summary>Writes one "&lt;script name&gt;.lua" file per class into <paramref name="directory"/>; returns the paths.</summary>
    public static IReadOnlyList<string> WriteTo(string directory)
    {
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        foreach (var (name, text) in All)
        {
            string path = Path.Combine(directory, name + ".lua");
            File.WriteAllText(path, text, new UTF8Encoding(false));
            written.Add(path);
        }
        return written;
    }
}
