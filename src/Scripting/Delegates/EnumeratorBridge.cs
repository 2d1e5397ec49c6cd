using System.Collections;

namespace Scripting;

/// <summary>
/// A Lua table used as a host <see cref="IEnumerator"/>: MoveNext and Reset call the table's
/// functions of those names with the table; Current reads its "Current" field.
/// </summary>
public sealed class EnumeratorBridge : IEnumerator
{
    private readonly ScriptTable _table;

    internal EnumeratorBridge(ScriptEnv env, int reference)
    {
        _table = new ScriptTable(env, reference);
    }

    public object? Current => _table.Get<object>("Current");

    public bool MoveNext()
    {
        object?[] results = CallOwn("MoveNext");
        return results.Length > 0 && results[0] is true;
    }

    public void Reset() => CallOwn("Reset");

    private object?[] CallOwn(string name)
    {
        object? f = _table.Get<object>(name);
        if (f is not ScriptFunction function) throw new ScriptError("no such function " + name);
        using (function) return function.Call(_table);
    }
}
