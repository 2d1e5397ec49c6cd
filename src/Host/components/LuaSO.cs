using Engine;
using Scripting;

namespace Host;

/// <summary>
/// A data asset with a script: like a <see cref="LuaBehaviour"/> without a scene object. Scripts never
/// see the asset: whenever it is handed to them they get its <see cref="LuaSOProxy"/> (nil while the
/// asset is not enabled or once it is destroyed or reclaimed), whose <see cref="LuaSOProxy.LuaInstance"/>
/// binds an instance table on first read. The table's "OnDestroy" runs once when the asset is
/// destroyed, when the collector reclaims it (on the next tick of the manager), or when the manager
/// is disposed. Authored in <c>*.asset.json</c> files; see docs/components.md.
/// </summary>
public sealed class LuaSO : DataAsset
{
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
    private static int _s_initer_added;

    /// <summary>Kept with the asset's data; not used at run time.</summary>
    public string LuaGUID = "";

    /// <summary>The module handed to <c>require</c>; empty means the asset has no script.</summary>
    public string LuaScriptPath = "";

    /// <summary>Engine objects for the declared names; destroyed or missing ones are not placed.</summary>
    public List<SerializedObjValue>? SerializedObjValues;

    /// <summary>Lists of engine objects for the declared names.</summary>
    public List<SerializedListObjValue>? SerializedListObjValues;

    /// <summary>Plain values for the declared names, read with the declared type.</summary>
    public List<SerializedValue>? SerializedValues;

    // Read by the finalizer thread, written on the main thread: acquire reads, release writes.
    private LuaSOProxy? _proxy;
    private bool _is_valid;

    ~LuaSO()
    {
        try
        {
            var proxy = Volatile.Read(ref _proxy);
            if (proxy is null) return;
            proxy.OnEngineGC();
            Volatile.Write(ref _proxy, null);
            _is_valid = false;
        }
        catch (Exception e)
        {
            // An exception would end the process on the finalizer thread.
            EngineLog.Error("LuaSO reclamation failed: " + e.Message);
        }
    }

    /// <summary>The asset's proxy, made on first read while the asset is valid; null when it is not.</summary>
    public LuaSOProxy? Proxy
    {
        get
        {
            var proxy = Volatile.Read(ref _proxy);
            if (proxy is not null) return proxy;
            if (!_is_valid) return null;
            proxy = new LuaSOProxy(this);
            Volatile.Write(ref _proxy, proxy);
            return proxy;
        }
    }

    /// <summary>
    /// Makes every script environment created from now on hand a <see cref="LuaSO"/> to scripts as its
    /// proxy. Once per process; the <see cref="LuaManager"/> calls it before it creates its environment.
    /// </summary>
    public static void sAddToIniter()
    {
        if (Interlocked.Exchange(ref _s_initer_added, 1) == 1) return;
        ScriptEnv.AddInitializer(static (_, translator) => translator.AddPushReplacement(typeof(LuaSO), PushReplaceToLua));
    }

    /// <summary>The value read from <paramref name="json"/> as <paramref name="type"/>, as <see cref="LuaBehaviour.JsonToValue"/> does.</summary>
    /// <exception cref="ContentFormatException">The text is not the JSON form of such a value.</exception>
    public static object? JsonToValue(string json, Type type)
    {
        if (wrapTypeDict.TryGetValue(type, out var wrapper)) return ((IObjWrap)JsonUtility.FromJson(json, wrapper)).GetObj();
        WrapTypes.LogUnsupported(type);
        return null;
    }

    /// <summary>The JSON form of <paramref name="value"/>, as <see cref="LuaBehaviour.ValueToJson"/> writes it.</summary>
    /// <exception cref="NullReferenceException"><paramref name="value"/> is null.</exception>
    public static string ValueToJson(object? value)
    {
        var type = value?.GetType() ?? throw new NullReferenceException("ValueToJson needs a value");
        var wrap = (IObjWrap)Activator.CreateInstance(typeof(ObjWrap<>).MakeGenericType(type))!;
        wrap.SetObj(value);
        return JsonUtility.ToJson(wrap);
    }

    /// <summary>Whether <paramref name="type"/> (exactly) can be read by <see cref="JsonToValue"/>.</summary>
    public static bool sHasWrapType(Type type) => wrapTypeDict.ContainsKey(type);

    protected override void OnEnable() => _is_valid = true;

    protected override void OnDestroy()
    {
        if (!_is_valid) return;
        _is_valid = false;
        var proxy = Volatile.Read(ref _proxy);
        if (proxy is null) return;
        proxy.OnEngineDestroy(false);
        Volatile.Write(ref _proxy, null);
    }

    private static object? PushReplaceToLua(object o)
    {
        var asset = (LuaSO)o;
        return IsAlive(asset) && asset._is_valid ? asset.Proxy : null;
    }
}
