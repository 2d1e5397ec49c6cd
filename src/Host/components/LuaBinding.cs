using Engine;
using Scripting;

namespace Host;

/// <summary>
/// The steps of binding an instance table to a script module that <see cref="LuaBehaviour"/> and
/// <see cref="LuaSOProxy"/> share: loading the module, the declared map of <c>_DefineList</c>, placing
/// the authored values, <c>__attach</c> and the release through "OnDestroy".
/// </summary>
internal static class LuaBinding
{
    /// <summary>The script environment of the current manager.</summary>
    /// <exception cref="NullReferenceException">No manager exists (or it is disposed).</exception>
    public static ScriptEnv CurrentEnv() =>
        LuaManager.sInst?.luaEnv ?? throw new NullReferenceException("no LuaManager: script-bound objects need the host's script environment");

    /// <summary>
    /// <c>require(path)</c> from a chunk named "chunk"; returns its first result as the module table.
    /// The name is passed as a value, never pasted into source: content cannot make it run code.
    /// </summary>
    /// <exception cref="NullReferenceException">The first result is nil.</exception>
    /// <exception cref="InvalidCastException">The first result is not a table.</exception>
    public static ScriptTable RequireModule(ScriptEnv env, string path)
    {
        object?[] results;
        using (var require = (ScriptFunction)env.DoString("return function(name) return require(name) end", "chunk")[0]!)
            results = require.Call(path);
        var first = results.Length > 0 ? results[0] : null;
        for (var i = 1; i < results.Length; i++) (results[i] as IDisposable)?.Dispose();
        switch (first)
        {
            case ScriptTable module:
                return module;
            case null:
                throw new NullReferenceException($"module \"{path}\" gave nil");
            default:
                (first as IDisposable)?.Dispose();
                throw new InvalidCastException($"module \"{path}\" gave a {TypeName(first)}, not a table");
        }
    }

    /// <summary>
    /// The declared map of the module's <c>_DefineList</c> (name → type, the type null when the entry has
    /// none), or null when the module has no <c>_DefineList</c> table.
    /// </summary>
    /// <exception cref="ArgumentException">An entry has no name, or a name is declared twice.</exception>
    public static Dictionary<string, Type?>? ReadDefineList(ScriptTable module)
    {
        var list = module.Get<object>("_DefineList");
        if (list is not ScriptTable defineList)
        {
            (list as IDisposable)?.Dispose();
            return null;
        }
        using (defineList)
        {
            var declared = new Dictionary<string, Type?>(StringComparer.Ordinal);
            var pairs = defineList.Pairs();
            try
            {
                foreach (var (key, value) in pairs)
                {
                    if (key is not long index) continue;
                    var info = value as ScriptTable ?? throw new InvalidCastException($"_DefineList[{index}] is a {TypeName(value)}, not an info table");
                    var name = info.Get<string>("name") ?? throw new ArgumentException($"_DefineList[{index}] has no name");
                    if (!declared.TryAdd(name, ReadType(info, index))) throw new ArgumentException($"_DefineList name repeated: {name}");
                }
            }
            finally
            {
                foreach (var (key, value) in pairs)
                {
                    (key as IDisposable)?.Dispose();
                    (value as IDisposable)?.Dispose();
                }
            }
            return declared;
        }
    }

    /// <summary>
    /// The "type" of an info table: a host type (a class table or a type object), or the name of a
    /// supported value type, for the types that have no class table ("int", "List&lt;string&gt;").
    /// </summary>
    private static Type? ReadType(ScriptTable info, long index)
    {
        var value = info.Get<object>("type");
        if (value is string name)
            return WrapTypes.FromName(name) ?? throw new ArgumentException($"_DefineList[{index}] type \"{name}\" names no supported value type");
        (value as IDisposable)?.Dispose();
        return info.Get<Type>("type");
    }

    /// <summary>
    /// Places the authored values whose keys are declared: present engine objects, then object lists,
    /// then JSON values read with <paramref name="jsonToValue"/>; a later list wins for a repeated key.
    /// </summary>
    public static void PlaceValues(
        ScriptTable inst,
        Dictionary<string, Type?> declared,
        IEnumerable<(string? Key, EngineObject? Value)>? objects,
        IEnumerable<(string? Key, List<EngineObject?>? Value)>? objectLists,
        IEnumerable<(string? Key, string? Json)>? jsonValues,
        Func<string, Type, object?> jsonToValue)
    {
        if (objects is not null)
        {
            foreach (var (key, value) in objects)
            {
                if (key is not null && declared.ContainsKey(key) && EngineObject.IsAlive(value)) inst.Set(key, value);
            }
        }
        if (objectLists is not null)
        {
            foreach (var (key, value) in objectLists)
            {
                if (key is not null && declared.ContainsKey(key) && value is not null) inst.Set(key, value);
            }
        }
        if (jsonValues is not null)
        {
            foreach (var (key, json) in jsonValues)
            {
                // A declared entry without a type fails the map lookup with an argument error.
                if (key is not null && declared.TryGetValue(key, out var type)) inst.Set(key, ReadJsonValue(key, json, type!, jsonToValue));
            }
        }
    }

    /// <exception cref="ContentFormatException">The value's JSON text is missing or not of its declared type; the message names the key.</exception>
    private static object? ReadJsonValue(string key, string? json, Type type, Func<string, Type, object?> jsonToValue)
    {
        var value = $"serialized value '{key}'";
        if (string.IsNullOrWhiteSpace(json)) throw new ContentFormatException(value, "", "it has no JSON text (write it as { \"obj\": VALUE })");
        try
        {
            return jsonToValue(json, type);
        }
        catch (ContentFormatException e)
        {
            throw new ContentFormatException(value, "", e.Message, e);
        }
    }

    /// <summary>Calls the module's <c>__attach(module, inst)</c>; its results are dropped.</summary>
    /// <exception cref="NullReferenceException">The module has no <c>__attach</c>.</exception>
    public static void Attach(ScriptTable module, ScriptTable inst, string path)
    {
        var attach = module.Get<object>("__attach");
        if (attach is not ScriptFunction function)
        {
            (attach as IDisposable)?.Dispose();
            throw new NullReferenceException($"module \"{path}\" has no __attach function");
        }
        using (function) DisposeAll(function.Call(module, inst));
    }

    /// <summary>Calls "OnDestroy" of <paramref name="inst"/> when it is a function, then releases the table, also when the call fails.</summary>
    public static void ReleaseInstance(ScriptTable inst)
    {
        try
        {
            var onDestroy = inst.Get<object>("OnDestroy");
            if (onDestroy is ScriptFunction function)
            {
                using (function) DisposeAll(function.Call(inst));
            }
            else
            {
                (onDestroy as IDisposable)?.Dispose();
            }
        }
        finally
        {
            inst.Dispose();
        }
    }

    private static void DisposeAll(object?[] results)
    {
        foreach (var result in results) (result as IDisposable)?.Dispose();
    }

    private static string TypeName(object? value) => value switch
    {
        null => "nil",
        bool => "boolean",
        long or double => "number",
        string => "string",
        ScriptFunction => "function",
        _ => value.GetType().Name,
    };
}
