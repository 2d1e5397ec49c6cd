using Engine;
using Scripting;

namespace Host;

/// <summary>
/// Gives a scene object a script. The module named by <see cref="LuaScriptPath"/> is required once,
/// when the component is created (or earlier, when an assistant or a script asks for
/// <see cref="LuaInstance"/>); a new instance table gets "gameObject", "luaBehaviour" and the authored
/// values that the module's <c>_DefineList</c> declares, and is handed to the module's
/// <c>__attach(module, inst)</c>. The component then calls the table's "OnEnable", "OnDisable",
/// "AnimationEvent" and, once, "OnDestroy". See docs/components.md.
/// </summary>
[ScriptExport("Game.Util")]
public sealed class LuaBehaviour : Behaviour
{
    /// <summary>A script function called with the instance table.</summary>
    public delegate void InstanceFunc(ScriptTable inst);

    /// <summary>The script's "AnimationEvent": the instance table, the event and its parameter.</summary>
    public delegate void AnimationEventFunc(ScriptTable inst, string evt, string param);

    /// <summary>Reads and writes one authored JSON value (the "obj" member of its wrapper).</summary>
    public interface IObjWrap
    {
        /// <summary>The wrapped value (boxed for a value type).</summary>
        object? GetObj();

        /// <summary>Stores <paramref name="obj"/>, which must be a <c>T</c> (null for a reference type).</summary>
        /// <exception cref="InvalidCastException"><paramref name="obj"/> is of another type.</exception>
        /// <exception cref="NullReferenceException"><paramref name="obj"/> is null and <c>T</c> is a value type.</exception>
        void SetObj(object? obj);
    }

    /// <summary>The JSON form of an authored value: <c>{"obj": value}</c>.</summary>
    [Serializable]
    public sealed class ObjWrap<T> : IObjWrap
    {
        public T obj = default!;

        public object? GetObj() => obj;

        // Unboxing semantics are the contract: exactly T for a value type, T or derived (or null) otherwise.
        public void SetObj(object? obj) => this.obj = (T)obj!;
    }

    /// <summary>A named engine object for the instance table.</summary>
    [Serializable]
    public sealed class SerializedObjValue
    {
        public string key = "";
        public EngineObject? value;
    }

    /// <summary>A named list of engine objects (entries may be null), placed on the table as the host list itself.</summary>
    [Serializable]
    public sealed class SerializedListObjValue
    {
        public string key = "";
        public List<EngineObject?>? value;
    }

    /// <summary>A named plain value in its JSON form (<see cref="ValueToJson"/>).</summary>
    [Serializable]
    public sealed class SerializedValue
    {
        public string key = "";
        [JsonText]
        public string jsonStr = "";
    }

    private static readonly Dictionary<Type, Type> wrapTypeDict = WrapTypes.BuildDict(typeof(ObjWrap<>));

    /// <summary>Kept with the component's data; not used at run time.</summary>
    [ScriptHidden]
    public string LuaGUID = "";

    /// <summary>The module handed to <c>require</c>; empty means the component has no script.</summary>
    [ScriptHidden]
    public string LuaScriptPath = "";

    /// <summary>Engine objects for the declared names; destroyed or missing ones are not placed.</summary>
    [ScriptHidden]
    public List<SerializedObjValue>? SerializedObjValues;

    /// <summary>Lists of engine objects for the declared names.</summary>
    [ScriptHidden]
    public List<SerializedListObjValue>? SerializedListObjValues;

    /// <summary>Plain values for the declared names, read with the declared type.</summary>
    [ScriptHidden]
    public List<SerializedValue>? SerializedValues;

    /// <summary>The instance table; null until the first initialisation and again after destruction.</summary>
    [ScriptHidden]
    [NonSerialized]
    public ScriptTable? luaInstance;

    private InstanceFunc? onEnableFunc;
    private InstanceFunc? onDisableFunc;
    private AnimationEventFunc? eventFunc;

    /// <summary>The instance table, created first if there is none yet; null when the component has no script.</summary>
    public ScriptTable? LuaInstance
    {
        get
        {
            if (luaInstance is null) _InitLua();
            return luaInstance;
        }
    }

    /// <summary>Calls the script's "AnimationEvent" with the instance table, <paramref name="evt"/> and <paramref name="param"/>.</summary>
    public void triggerAnimationEvent(string evt, string param)
    {
        if (luaInstance is null) _InitLua();
        if (eventFunc is null || IsOrphaned) return;
        eventFunc(luaInstance!, evt, param);
    }

    /// <summary>
    /// The value that <paramref name="json"/> holds, read as <paramref name="type"/>; null, after an error
    /// line, for a type without a wrapper.
    /// </summary>
    /// <exception cref="ContentFormatException">The text is not the JSON form of such a value.</exception>
    [ScriptHidden]
    public static object? JsonToValue(string json, Type type)
    {
        if (wrapTypeDict.TryGetValue(type, out var wrapper)) return ((IObjWrap)JsonUtility.FromJson(json, wrapper)).GetObj();
        WrapTypes.LogUnsupported(type);
        return null;
    }

    /// <summary>The JSON form of <paramref name="value"/>, which <see cref="JsonToValue"/> reads back with its type.</summary>
    /// <exception cref="NullReferenceException"><paramref name="value"/> is null.</exception>
    [ScriptHidden]
    public static string ValueToJson(object? value)
    {
        var type = value?.GetType() ?? throw new NullReferenceException("ValueToJson needs a value");
        var wrap = (IObjWrap)Activator.CreateInstance(typeof(ObjWrap<>).MakeGenericType(type))!;
        wrap.SetObj(value);
        return JsonUtility.ToJson(wrap);
    }

    /// <summary>Whether <paramref name="type"/> (exactly) can be read by <see cref="JsonToValue"/>.</summary>
    [ScriptHidden]
    public static bool sHasWrapType(Type type) => wrapTypeDict.ContainsKey(type);

    protected override void Awake()
    {
        if (luaInstance is null) _InitLua();
    }

    protected override void OnEnable()
    {
        if (luaInstance is null) _InitLua();
        if (onEnableFunc is null || IsOrphaned) return;
        onEnableFunc(luaInstance!);
    }

    protected override void OnDisable()
    {
        if (luaInstance is null) _InitLua();
        if (onDisableFunc is null || IsOrphaned) return;
        onDisableFunc(luaInstance!);
    }

    /// <summary>The table outlived its environment (objects destroyed after the manager): nothing can be called.</summary>
    private bool IsOrphaned => luaInstance!.Env.IsDisposed;

    protected override void OnDestroy()
    {
        var inst = luaInstance;
        if (inst is null)
        {
            EngineLog.Info("no inst? name:" + gameObject.name);
            return;
        }
        luaInstance = null;
        onEnableFunc = null;
        onDisableFunc = null;
        eventFunc = null;
        // A table of an environment that is gone cannot be touched, not even to release it.
        if (LuaManager.sInst is null || inst.Env.IsDisposed)
        {
            EngineLog.Warning("destroy too late. name:" + gameObject.name);
            return;
        }
        LuaBinding.ReleaseInstance(inst);
    }

    private void _InitLua()
    {
        if (string.IsNullOrEmpty(LuaScriptPath)) return;
        var env = LuaBinding.CurrentEnv();
        var inst = env.NewTable();
        // Stored before the module runs: whatever fails later, the component initialises only once.
        luaInstance = inst;
        inst.Set("gameObject", gameObject);
        inst.Set("luaBehaviour", this);
        using var module = LuaBinding.RequireModule(env, LuaScriptPath);
        if (LuaBinding.ReadDefineList(module) is { } declared)
        {
            LuaBinding.PlaceValues(inst, declared,
                SerializedObjValues?.Select(v => (v?.key, v?.value)),
                SerializedListObjValues?.Select(v => (v?.key, v?.value)),
                SerializedValues?.Select(v => (v?.key, v?.jsonStr)),
                JsonToValue);
        }
        LuaBinding.Attach(module, inst, LuaScriptPath);
        LookUpHandlers(inst);
    }

    /// <summary>Takes the new handlers of a module that was hot-reloaded, and the assistants beside it theirs.</summary>
    internal void LookUpAgain()
    {
        if (luaInstance is not { } inst) return;
        LookUpHandlers(inst);
        foreach (var assistant in GetComponents<LuaAssistantBase>()) assistant.LookUpAgain();
    }

    private void LookUpHandlers(ScriptTable inst)
    {
        onEnableFunc = inst.Get<InstanceFunc>("OnEnable");
        onDisableFunc = inst.Get<InstanceFunc>("OnDisable");
        eventFunc = inst.Get<AnimationEventFunc>("AnimationEvent");
    }
}
