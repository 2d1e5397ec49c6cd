using System.Text;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// How a failure is written to the log. A script's error leads with the game's file, line and message
/// ("lua/enemy.lua:12: attempt to index a nil value"); where the host was follows on indented lines,
/// then the script's traceback. Any other exception is written as "CONTEXT failed: EXCEPTION".
/// </summary>
public static partial class FailureText
{
    /// <summary>
    /// The key of <see cref="Exception.Data"/> under which the binding keeps the script position
    /// ("lua/main.lua:3: ") of the call that raised a host error inside a script.
    /// </summary>
    public const string ScriptPositionKey = "script position";

    /// <summary>The text of <paramref name="e"/> raised in <paramref name="context"/> (e.g. "Update of Enemy on 'Bat'").</summary>
    public static string Of(string context, Exception e)
    {
        // A host error raised by a script's call leads with that call's position, like a script's own error.
        if (e is not IScriptException && e.Data[ScriptPositionKey] is string where)
        {
            var led = $"{where}{e.Message}\n  {e.GetType().FullName} in {context}";
            return e.StackTrace is { Length: > 0 } hostFrames ? led + "\n" + hostFrames : led;
        }
        if (e is not IScriptException) return $"{context} failed: {e}";
        var text = ScriptFirst(e.Message, "in " + context);
        // The host's own frames, apart at the end: the console shows them only when asked (debug).
        return e.StackTrace is { Length: > 0 } frames ? text + "\n" + frames : text;
    }

    /// <summary>
    /// <paramref name="scriptMessage"/> led by the first script position in its first line; what stood
    /// before the position (a loader's words) and <paramref name="context"/> follow on indented lines,
    /// after the message and before its traceback.
    /// </summary>
    public static string ScriptFirst(string scriptMessage, string context)
    {
        var traceback = scriptMessage.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        var body = traceback < 0 ? scriptMessage : scriptMessage[..traceback];
        var lineEnd = body.IndexOf('\n');
        var first = lineEnd < 0 ? body : body[..lineEnd];
        var text = new StringBuilder();
        var before = "";
        if (ScriptPosition().Match(first) is { Success: true, Index: > 0 } match)
        {
            text.Append(first, match.Index, first.Length - match.Index);
            before = first[..match.Index].TrimEnd().TrimEnd(',');
        }
        else
        {
            text.Append(first);
        }
        if (lineEnd >= 0) text.Append(body, lineEnd, body.Length - lineEnd);
        if (before.Length > 0) text.Append("\n  ").Append(before);
        text.Append("\n  ").Append(context);
        if (traceback >= 0) text.Append(scriptMessage, traceback, scriptMessage.Length - traceback);
        return text.ToString();
    }

    // A chunk position as Lua writes it: "lua/a/b.lua:12: " or "[string \"chunk\"]:3: ". Matched without
    // backtracking, in time linear in the line: a script's message of any length has none to find.
    [GeneratedRegex(@"(?:[^\s,:""']+\.lua|\[string ""[^""]*""\]):\d+: ", RegexOptions.NonBacktracking)]
    private static partial Regex ScriptPosition();
}
