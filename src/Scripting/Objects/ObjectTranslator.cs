using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace Scripting;

/// <summary>Replaces a host object of one exact run-time type when it is pushed to Lua (null pushes nil).</summary>
public delegate object? PushReplacement(object value);

/// <summary>
/// The binding layer of one environment: host objects as userdata with one identity each, one
/// metatable per registered class, lazy class registration under the global <c>Host</c>, push
/// replacements, general conversions between Lua values and host values, and the delegate bridges.
/// </summary>
public sealed unsafe partial class ObjectTranslator
{
    private const int HousekeepingBudget = 64;

    // The translators by environment id, for the entry points, which get a state only. Each entry is
    // written under the lock and read by its own environment's thread only; a grown table is filled
    // before it is published, so a reader sees its own entry in the old table or the new one.
    private static readonly object s_registryLock = new();
    private static ObjectTranslator?[] s_byId = new ObjectTranslator?[8];

    private readonly ScriptEnv _env;
    private object?[] _objects = new object?[16];
    private int[] _userdataCount = new int[16];
    private int[] _nextFree = new int[16];
    // The names of destroyed engine objects the sweep has let go of while scripts still hold their handle, for errors.
    private string?[] _sweptNames = new string?[16];
    private int _freeHead = -1;
    private int _used = 1; // slot 0 stays empty so a zeroed header never names an object
    private int _sweep = 1;
    private readonly Dictionary<object, int> _indexOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, PushReplacement> _pushReplacements = [];
    private readonly int _cacheRef;
    private readonly int _opaqueMetaRef;
    private readonly int _errorMetaRef;
    private readonly int _arrayMetaRef;

    internal ObjectTranslator(ScriptEnv env)
    {
        _env = env;
        IntPtr L = env.State;
        int id = ScriptGate.HeapOf(L)->Id;
        lock (s_registryLock)
        {
            if (id >= s_byId.Length)
            {
                var grown = new ObjectTranslator?[Math.Max(id + 1, s_byId.Length * 2)];
                Array.Copy(s_byId, grown, s_byId.Length);
                Volatile.Write(ref s_byId, grown);
            }
            s_byId[id] = this;
        }

        // index -> userdata, weak-valued: identity while a script holds the object, no leak after.
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 1);
        LuaApi.PushString(L, "__mode");
        LuaApi.PushString(L, "v");
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_setmetatable(L, -2);
        _cacheRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);

        _opaqueMetaRef = NewObjectMetatable("object", &ObjectToString);
        _errorMetaRef = NewObjectMetatable("host error", &HostErrorToString);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _errorMetaRef);
        SetField(-1, "__concat", () => _env.PushHelper("concat"));
        LuaApi.lua_settop(L, -2);
        _arrayMetaRef = NewObjectMetatable("array", &ObjectToString);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _arrayMetaRef);
        SetField(-1, "__index", () => _env.PushFunction(&ArrayIndex));
        SetField(-1, "__newindex", () => _env.PushFunction(&ArrayNewIndex));
        SetField(-1, "__len", () => _env.PushFunction(&ArrayLength));
        SetField(-1, "__pairs", () => _env.PushFunction(&ArrayPairs));
        LuaApi.lua_settop(L, -2);

        InitRegistry();
    }

    /// <summary>The environment this translator belongs to.</summary>
    public ScriptEnv Env => _env;

    /// <summary>The translator of the environment that owns <paramref name="L"/> (or one of its coroutines).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ObjectTranslator FromState(IntPtr L) =>
        s_byId[ScriptGate.HeapOf(L)->Id] ?? throw new InvalidOperationException("the Lua state belongs to no live environment");

    /// <summary>
    /// Makes every object whose exact run-time type is <paramref name="type"/> reach scripts as what
    /// <paramref name="replacement"/> returns (nil for null).
    /// </summary>
    public void AddPushReplacement(Type type, PushReplacement replacement)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(replacement);
        _pushReplacements[type] = replacement;
    }

    // ---- host objects ----

    /// <summary>Pushes a host object as its userdata (the same userdata for the same object); nil for null or a destroyed engine object.</summary>
    public void PushObject(IntPtr L, object? obj)
    {
        if (obj is null || (obj is EngineObject eo && eo.IsDestroyed))
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        if (_pushReplacements.Count != 0 && _pushReplacements.TryGetValue(obj.GetType(), out var replace))
        {
            PushAny(L, replace(obj), replaced: true);
            return;
        }
        PushIdentity(L, obj, MetatableFor(obj.GetType()));
    }

    /// <summary>Fails before anything is pushed for a value that cannot be pushed into this environment.</summary>
    /// <exception cref="ArgumentException">A script reference of another environment.</exception>
    internal void CheckPushable(object? value)
    {
        if (value is ScriptRef r && r.Env != _env) throw new ArgumentException("a script reference of another environment cannot be pushed here");
    }

    /// <summary>Pushes a host error as an error object whose text is the fixed prefix and the error's message.</summary>
    internal void PushHostError(IntPtr L, Exception error) => PushIdentity(L, error, _errorMetaRef);

    private void PushIdentity(IntPtr L, object obj, int metatableRef)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _cacheRef);
        if (_indexOf.TryGetValue(obj, out int index))
        {
            if (LuaApi.lua_rawgeti(L, -1, index) == LuaApi.LUA_TUSERDATA)
            {
                LuaApi.lua_rotate(L, -2, 1);
                LuaApi.lua_settop(L, -2);
                return;
            }
            LuaApi.lua_settop(L, -2);
        }
        else
        {
            index = AllocateIndex(obj);
        }
        // Counted before the allocation below: a collection it triggers may finalize an older
        // userdata of the same object, which must not free the slot this one is about to use.
        _userdataCount[index]++;
        int* header = (int*)LuaApi.lua_newuserdatauv(L, UserdataTag.HeaderSize, 0);
        header[0] = UserdataTag.Object;
        header[1] = index;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, metatableRef);
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.lua_rawseti(L, -3, index);
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.lua_settop(L, -2);
    }

    private int AllocateIndex(object obj)
    {
        int index;
        if (_freeHead > 0)
        {
            index = _freeHead;
            _freeHead = _nextFree[index];
        }
        else
        {
            if (_used == _objects.Length)
            {
                int size = _objects.Length * 2;
                Array.Resize(ref _objects, size);
                Array.Resize(ref _userdataCount, size);
                Array.Resize(ref _nextFree, size);
                Array.Resize(ref _sweptNames, size);
            }
            index = _used++;
        }
        _objects[index] = obj;
        _userdataCount[index] = 0;
        _indexOf[obj] = index;
        return index;
    }

    private void FreeIndex(int index)
    {
        object? obj = _objects[index];
        if (obj is not null && _indexOf.TryGetValue(obj, out int current) && current == index) _indexOf.Remove(obj);
        _objects[index] = null;
        _sweptNames[index] = null;
        _nextFree[index] = _freeHead;
        _freeHead = index;
    }

    /// <summary>The host object at <paramref name="idx"/>, or null (also for a destroyed engine object or a non-object value).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ToObject(IntPtr L, int idx)
    {
        int* header = UserdataTag.Header(L, idx);
        if (header == null || header[0] != UserdataTag.Object) return null;
        int index = header[1];
        if ((uint)index >= (uint)_used) return null;
        object? obj = _objects[index];
        return obj is EngineObject { IsDestroyed: true } ? null : obj;
    }

    /// <summary>
    /// Reads a parameter of class type <typeparamref name="T"/>: nil gives null; a host object of
    /// another type, or any other Lua value, fails.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetObject<T>(IntPtr L, int idx, out T? value) where T : class
    {
        // Inlined with T known, the live-object case is a few compares and an exact type test.
        int* header = UserdataTag.Header(L, idx);
        if (header != null && header[0] == UserdataTag.Object && (uint)header[1] < (uint)_used
            && _objects[header[1]] is T t && t is not EngineObject { IsDestroyed: true })
        {
            value = t;
            return true;
        }
        return TryGetObjectSlow(L, idx, out value);
    }

    private bool TryGetObjectSlow<T>(IntPtr L, int idx, out T? value) where T : class
    {
        value = null;
        int type = LuaApi.lua_type(L, idx);
        if (type != LuaApi.LUA_TUSERDATA) return type == LuaApi.LUA_TNIL || type == LuaApi.LUA_TNONE;
        int* header = UserdataTag.Header(L, idx);
        if (header == null || header[0] != UserdataTag.Object || (uint)header[1] >= (uint)_used) return false;
        // A destroyed engine object, or one whose slot was already cleared, arrives as nil.
        object? obj = _objects[header[1]];
        return obj is null || obj is T;
    }

    internal bool TryDescribeUserdata(IntPtr L, int idx, out string name)
    {
        int* header = UserdataTag.Header(L, idx);
        if (header != null)
        {
            if (header[0] == UserdataTag.Object)
            {
                if (DescribeDestroyed(L, idx) is { } destroyed)
                {
                    name = destroyed;
                    return true;
                }
                object? obj = (uint)header[1] < (uint)_used ? _objects[header[1]] : null;
                if (obj is not null)
                {
                    name = ScriptNameOf(obj.GetType());
                    return true;
                }
            }
            else
            {
                name = ((PackedKind)(header[0] & 0xFF)).ToString();
                return true;
            }
        }
        name = "";
        return false;
    }

    /// <summary>
    /// "destroyed Engine.GameObject 'Hero'" when the value at <paramref name="idx"/> is the handle of an
    /// engine object that was destroyed (its name is gone once the sweep has dropped it); otherwise null.
    /// </summary>
    internal string? DescribeDestroyed(IntPtr L, int idx)
    {
        int* header = UserdataTag.Header(L, idx);
        if (header == null || header[0] != UserdataTag.Object || (uint)header[1] >= (uint)_used) return null;
        object? obj = _objects[header[1]];
        if (obj is not (null or EngineObject { IsDestroyed: true })) return null;
        // The class is known from the handle's metatable even after the sweep has let go of the object.
        string type = "object";
        if (LuaApi.lua_getmetatable(L, idx) != 0)
        {
            LuaApi.PushString(L, "__name");
            LuaApi.lua_rawget(L, -2);
            type = LuaApi.ToStringOrNull(L, -1) ?? type;
            LuaApi.lua_settop(L, -3);
        }
        string? name = obj is EngineObject eo ? eo.name : _sweptNames[header[1]];
        return string.IsNullOrEmpty(name) ? $"destroyed {type}" : $"destroyed {type} '{name}'";
    }

    /// <summary>Bounded sweep over the object table, dropping destroyed engine objects from the cache.</summary>
    internal void Housekeeping()
    {
        for (int n = 0; n < HousekeepingBudget && _used > 1; n++)
        {
            if (_sweep >= _used) _sweep = 1;
            int index = _sweep++;
            if (_objects[index] is EngineObject { IsDestroyed: true } eo)
            {
                // The userdata stays (its finalizer frees the slot); reads through it now give null.
                _indexOf.Remove(eo);
                _objects[index] = null;
                _sweptNames[index] = eo.name;
            }
        }
    }

    // Whether a type's ToString is object's own, which gives the C# name; by type, for the process.
    private static readonly ConcurrentDictionary<Type, bool> s_plainToString = new();

    /// <summary>
    /// What <c>tostring</c> shows for a host object: its own text, or, when its class has none, the name
    /// scripts know the class by (which may differ from its C# name).
    /// </summary>
    private string TextOf(object obj)
    {
        var type = obj.GetType();
        bool plain = s_plainToString.GetOrAdd(type, static t => t.GetMethod(nameof(ToString), Type.EmptyTypes)?.DeclaringType == typeof(object));
        return plain && TryGetClass(type, out var info) ? info.FullName : obj.ToString() ?? "";
    }

    internal void OnClosed()
    {
        lock (s_registryLock)
        {
            int id = Array.IndexOf(s_byId, this);
            if (id > 0) s_byId[id] = null;
        }
        _objects = [];
        _indexOf.Clear();
    }

    /// <summary>Number of live host objects that scripts can reach (for diagnostics and tests).</summary>
    public int ObjectCount => _indexOf.Count;

    // ---- metatables of host objects ----

    private int NewObjectMetatable(string name, delegate* unmanaged[Cdecl]<IntPtr, int> toString)
    {
        IntPtr L = _env.State;
        LuaApi.lua_createtable(L, 0, 6);
        LuaApi.PushString(L, "__name");
        LuaApi.PushString(L, name);
        LuaApi.lua_rawset(L, -3);
        LuaApi.PushString(L, "__gc");
        ScriptGate.PushUnwrapped(L, &CollectObject, false);
        LuaApi.lua_rawset(L, -3);
        SetField(-1, "__tostring", () => _env.PushFunction(toString));
        ProtectMetatable(-1);
        return LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
    }

    /// <summary>Scripts' getmetatable sees false: an object's metatable holds its __gc and its class's functions.</summary>
    private void ProtectMetatable(int tableIdx) => SetField(tableIdx, "__metatable", () => LuaApi.lua_pushboolean(_env.State, 0));

    /// <summary>Sets table[key] (raw) to what <paramref name="pushValue"/> pushes.</summary>
    private void SetField(int tableIdx, string key, Action pushValue)
    {
        IntPtr L = _env.State;
        int t = LuaApi.lua_absindex(L, tableIdx);
        LuaApi.PushString(L, key);
        pushValue();
        LuaApi.lua_rawset(L, t);
    }

    private int MetatableFor(Type type)
    {
        if (_metaByType.TryGetValue(type, out int meta)) return meta;
        ClassInfo? info = FindRegistered(type);
        if (info is not null)
        {
            EnsureBuilt(info);
            meta = info.MetatableRef;
        }
        else if (typeof(Exception).IsAssignableFrom(type))
        {
            meta = _errorMetaRef;
        }
        else if (typeof(System.Collections.IList).IsAssignableFrom(type))
        {
            meta = _arrayMetaRef;
        }
        else
        {
            meta = _opaqueMetaRef;
        }
        _metaByType[type] = meta;
        return meta;
    }

    internal string ScriptNameOf(Type type) => FindRegistered(type)?.FullName ?? type.FullName ?? type.Name;

    /// <summary>Whether the identity cache still maps <paramref name="index"/> to the userdata at 1 (weak entries are cleared before a real collection).</summary>
    private bool IsCached(IntPtr L, int index)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _cacheRef);
        LuaApi.lua_rawgeti(L, -1, index);
        bool cached = LuaApi.lua_rawequal(L, -1, 1) != 0;
        LuaApi.lua_settop(L, -3);
        return cached;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectObject(IntPtr L)
    {
        try
        {
            int* header = UserdataTag.Header(L, 1);
            if (header == null || header[0] != UserdataTag.Object) return 0;
            var translator = FromState(L);
            int index = header[1];
            // 0: already collected. A __gc called by hand on a live object finds it still cached:
            // freeing its slot would give the object a second identity.
            if (index == 0 || (uint)index >= (uint)translator._used || translator.IsCached(L, index)) return 0;
            header[1] = 0;
            if (--translator._userdataCount[index] <= 0) translator.FreeIndex(index);
        }
        catch (Exception)
        {
            // Finalizers run during lua_close too, after the translator let go of its tables.
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectToString(IntPtr L) => EntryPoint.Guard(L, &ObjectToStringBody);

    private static int ObjectToStringBody(IntPtr L)
    {
        var translator = FromState(L);
        object? obj = translator.ToObject(L, 1);
        LuaApi.PushString(L, obj is null ? "null" : translator.TextOf(obj));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostErrorToString(IntPtr L) => EntryPoint.Guard(L, &HostErrorToStringBody);

    private static int HostErrorToStringBody(IntPtr L)
    {
        var error = FromState(L).ToObject(L, 1) as Exception;
        LuaApi.PushString(L, EntryPoint.HostErrorPrefix + (error?.Message ?? "unknown"));
        return 1;
    }

    // ---- arrays and lists: element access by 0-based index, "Length" / "Count", # and pairs ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ArrayIndex(IntPtr L) => EntryPoint.Guard(L, &ArrayIndexBody);

    private static int ArrayIndexBody(IntPtr L) => FromState(L).ArrayIndexCore(L);

    private int ArrayIndexCore(IntPtr L)
    {
        if (ToObject(L, 1) is not IList list) return EntryPoint.Error(L, "list expected");
        if (LuaApi.lua_type(L, 2) == LuaApi.LUA_TSTRING)
        {
            if (LuaApi.ToStringOrNull(L, 2) == (list is Array ? "Length" : "Count"))
            {
                LuaApi.lua_pushinteger(L, list.Count);
                return 1;
            }
            LuaApi.lua_pushnil(L);
            return 1;
        }
        if (!LuaApi.TryInteger(L, 2, out long i)) return EntryPoint.BadArgument(L, 2, 1, "index", "integer");
        if ((ulong)i >= (ulong)list.Count) return EntryPoint.Error(L, $"index {i} out of range [0, {list.Count})");
        PushElement(L, list, (int)i);
        return 1;
    }

    private void PushElement(IntPtr L, IList list, int i)
    {
        if (list is not Array array || !PackedArrays.TryPushElement(L, array, i)) PushAny(L, list[i]);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ArrayNewIndex(IntPtr L) => EntryPoint.Guard(L, &ArrayNewIndexBody);

    private static int ArrayNewIndexBody(IntPtr L) => FromState(L).ArrayNewIndexCore(L);

    private int ArrayNewIndexCore(IntPtr L)
    {
        if (ToObject(L, 1) is not IList list) return EntryPoint.Error(L, "list expected");
        if (!LuaApi.TryInteger(L, 2, out long i)) return EntryPoint.BadArgument(L, 2, 1, "index", "integer");
        if ((ulong)i >= (ulong)list.Count) return EntryPoint.Error(L, $"index {i} out of range [0, {list.Count})");
        if (list is Array array && PackedArrays.TryWriteElement(L, array, (int)i, 3, out string? error))
            return error is null ? 0 : EntryPoint.Error(L, error);
        Type elementType = ElementType(list.GetType());
        if (!TryToType(L, 3, elementType, out object? value))
            return EntryPoint.BadArgument(L, 3, 2, "index", ScriptNameOf(elementType));
        list[(int)i] = value;
        return 0;
    }

    private static Type ElementType(Type listType)
    {
        if (listType.IsArray) return listType.GetElementType()!;
        foreach (var face in listType.GetInterfaces())
        {
            if (face.IsGenericType && face.GetGenericTypeDefinition() == typeof(IList<>)) return face.GetGenericArguments()[0];
        }
        return typeof(object);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ArrayLength(IntPtr L) => EntryPoint.Guard(L, &ArrayLengthBody);

    private static int ArrayLengthBody(IntPtr L)
    {
        var list = FromState(L).ToObject(L, 1) as IList;
        LuaApi.lua_pushinteger(L, list?.Count ?? 0);
        return 1;
    }

    /// <summary><c>pairs(list)</c>: the iterator, the list and -1, so the walk starts at index 0.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ArrayPairs(IntPtr L) => EntryPoint.Guard(L, &ArrayPairsBody);

    private static int ArrayPairsBody(IntPtr L)
    {
        var translator = FromState(L);
        translator._env.PushFunction(&ArrayNext);
        LuaApi.lua_pushvalue(L, 1);
        LuaApi.lua_pushinteger(L, -1);
        return 3;
    }

    /// <summary>The next index and element; a missing (nil) element still counts, only the end stops the walk.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ArrayNext(IntPtr L) => EntryPoint.Guard(L, &ArrayNextBody);

    private static int ArrayNextBody(IntPtr L)
    {
        var translator = FromState(L);
        if (translator.ToObject(L, 1) is not IList list) return EntryPoint.Error(L, "list expected");
        if (!LuaApi.TryInteger(L, 2, out long i)) return EntryPoint.BadArgument(L, 2, 2, "next", "integer");
        if (++i >= list.Count || i < 0)
        {
            LuaApi.lua_pushnil(L);
            return 1;
        }
        LuaApi.lua_pushinteger(L, i);
        translator.PushElement(L, list, (int)i);
        return 2;
    }
}
