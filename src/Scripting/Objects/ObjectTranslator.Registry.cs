/*
 * Registers host classes for one Lua environment and builds their Lua tables on first use.
 * AddClass and AddExtension only record; EndRegistrations or the first lookup settles a ClassTable
 * that environments with equal registrations can share, and later additions go into dictionaries
 * searched before it. Reading a missing name under Host, pushing an object or asking for a class
 * table goes through TryGetClass to EnsureBuilt and Build, which builds the nearest registered
 * base first. Registry references to the results are kept in this environment's ClassInfo, not in
 * the shared table. InitRegistry must run before any registration, because namespace tables need
 * its metatable.
 */
using System.Runtime.InteropServices;

namespace Scripting;

public sealed unsafe partial class ObjectTranslator
{
    // Registrations are matched against the process's last class table as they come; only an
    // environment whose registrations differ builds a table of its own.
    private readonly ClassTable? _candidate = ClassTable.Last;
    /// <summary>
    /// Number of leading registrations that equalled the candidate's entries; it stops growing once
    /// _entries exists.
    /// </summary>
    private int _matched;
    /// <summary>
    /// Null as long as each registration so far has matched the candidate.
    /// </summary>
    private List<ClassTable.Entry>? _entries;
    private ClassTable? _table;
    // Classes registered once the table is in use, and what this environment built.
    private Dictionary<Type, RegisteredClass>? _laterByType;
    private Dictionary<string, RegisteredClass>? _laterByName;
    /// <summary>
    /// Extensions for types with no class yet; AddClass takes a type's list out when that type is
    /// registered.
    /// </summary>
    private Dictionary<Type, List<Action<ClassBuilder>>>? _laterPending;
    /// <summary>
    /// Types whose waiting extensions in the table already went to a later class, so registering
    /// the type again does not add them twice.
    /// </summary>
    private HashSet<Type>? _tablePendingTaken;
    private readonly Dictionary<RegisteredClass, ClassInfo> _infos = [];
    private string? _lastNamespace;
    /// <summary>
    /// Registry reference of the metatable by exact run-time type, including base class and
    /// fallback results, so it is only valid until another class is registered.
    /// </summary>
    private readonly Dictionary<Type, int> _metaByType = [];
    /// <summary>
    /// Keyed by the address of the Lua table. The registry reference taken in Build keeps the table
    /// alive, so its address is not reused for another one.
    /// </summary>
    private readonly Dictionary<IntPtr, Type> _typeOfClassTable = [];
    private readonly Dictionary<IntPtr, string> _namespaceOfTable = [];
    private readonly Dictionary<string, int> _namespaceRefs = [];
    private int _namespaceMetaRef;

    /// <summary>
    /// The shared namespace metatable comes first, since NamespaceRef attaches it to each table it
    /// creates, the root included. The root is then stored raw as the global Host.
    /// </summary>
    private void InitRegistry()
    {
        IntPtr L = _env.State;
        LuaApi.lua_createtable(L, 0, 1);
        SetField(-1, "__index", () => _env.PushFunction(&NamespaceIndex));
        _namespaceMetaRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);

        int root = NamespaceRef("");
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        LuaApi.PushString(L, "Host");
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, root);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, -2);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, root);
        _env.AddBuiltinValue("Host");
    }

    /// <summary>
    /// Records a host class whose tables <paramref name="register"/> builds the first time a script
    /// touches it (by name under <c>Host</c>, or by receiving one of its objects).
    /// </summary>
    /// <param name="type">The host type.</param>
    /// <param name="scriptNamespace">Namespace path under <c>Host</c>; empty for the top level.</param>
    /// <param name="name">The class name scripts use.</param>
    /// <param name="register">Builds the class's tables (a generated register operation).</param>
    public void AddClass(Type type, string scriptNamespace, string name, Action<ClassBuilder> register)
    {
        // A reference comparison is enough: an equal string in another instance only costs a
        // dictionary lookup in NamespaceRef. The namespace table is made now because
        // NamespaceIndexCore resolves classes only, so a namespace without a table would read as
        // nil.
        if (!ReferenceEquals(scriptNamespace, _lastNamespace))
        {
            NamespaceRef(scriptNamespace);
            _lastNamespace = scriptNamespace;
        }
        if (_table is null)
        {
            Record(new ClassTable.Entry(type, scriptNamespace, name, register));
            return;
        }
        var registered = new RegisteredClass(type, scriptNamespace, name, register);
        // The type is marked as taken only when the table has extensions for it. Those go in
        // before the ones from _laterPending, which keeps the order of registration.
        if (_table.TryGetPendingExtensions(type, out var fromTable) && (_tablePendingTaken ??= []).Add(type))
            registered.Extensions.AddRange(fromTable);
        if (_laterPending is not null && _laterPending.Remove(type, out var extensions)) registered.Extensions.AddRange(extensions);
        (_laterByType ??= [])[type] = registered;
        (_laterByName ??= [])[registered.FullName] = registered;
        // A type resolved earlier to a base class or a fallback metatable may now have a closer
        // class. Userdata that already exist keep the metatable they were given.
        _metaByType.Clear();
    }

    /// <summary>Adds members (for example extension methods) to a class's tables when it is built.</summary>
    public void AddExtension(Type type, Action<ClassBuilder> register)
    {
        // An entry without namespace and name stands for an extension.
        if (_table is null)
        {
            Record(new ClassTable.Entry(type, null, null, register));
            return;
        }
        if (TryGetClass(type, out var info))
        {
            // Build has already run the extension list, and derived classes may have copied the
            // tables, so a member added now would not reach them.
            if (info.Built) throw new InvalidOperationException($"{info.FullName} is already built");
            info.Extensions.Add(register);
            return;
        }
        _laterPending ??= [];
        if (!_laterPending.TryGetValue(type, out var list)) _laterPending[type] = list = [];
        list.Add(register);
    }

    /// <summary>
    /// Compares each registration with the candidate's entry at the same position. If the candidate
    /// holds A, B, C and this environment registers A, B, X, _matched reaches 2, X differs, and the
    /// list starts from Prefix(2) with X appended. From then on entries are only appended, without
    /// comparing.
    /// </summary>
    private void Record(in ClassTable.Entry entry)
    {
        if (_entries is null)
        {
            if (_candidate is not null && _candidate.Has(_matched, entry))
            {
                _matched++;
                return;
            }
            _entries = _candidate?.Prefix(_matched) ?? [];
        }
        _entries.Add(entry);
    }

    /// <summary>Ends the environment's first registrations: their table is built now, or taken from the last environment whose registrations were the same.</summary>
    internal void EndRegistrations() => _ = Table;

    /// <summary>
    /// The first read fixes the table, and a class lookup reads it too. Registrations made after
    /// that take the later path in AddClass and AddExtension.
    /// </summary>
    private ClassTable Table => _table ??= _entries is null && _candidate is not null && _matched == _candidate.Count
        ? _candidate
        : ClassTable.Build(_entries ?? []);

    /// <summary>The class registered for exactly this type, with this environment's state of it.</summary>
    private bool TryGetClass(Type type, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ClassInfo? info)
    {
        // Later classes are searched first, so registering a type again hides the table's class
        // for it.
        if ((_laterByType is not null && _laterByType.TryGetValue(type, out var registered)) || Table.TryGet(type, out registered))
        {
            info = InfoOf(registered);
            return true;
        }
        info = null;
        return false;
    }

    private bool TryGetClass(string fullName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ClassInfo? info)
    {
        if ((_laterByName is not null && _laterByName.TryGetValue(fullName, out var registered)) || Table.TryGet(fullName, out registered))
        {
            info = InfoOf(registered);
            return true;
        }
        info = null;
        return false;
    }

    /// <summary>
    /// The state is created at the first lookup, so a class that is never asked for costs this
    /// environment nothing here.
    /// </summary>
    private ClassInfo InfoOf(RegisteredClass registered)
    {
        if (!_infos.TryGetValue(registered, out var info)) _infos[registered] = info = new ClassInfo(registered);
        return info;
    }

    /// <summary>Pushes the class table of a registered type (building it if needed); false when the type is not registered.</summary>
    public bool PushClassTable(IntPtr L, Type type)
    {
        // Matches the exact type without trying base types, and leaves the stack unchanged when it
        // returns false.
        if (!TryGetClass(type, out var info)) return false;
        EnsureBuilt(info);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, info.ClassTableRef);
        return true;
    }

    /// <summary>The host type named by the class table at <paramref name="idx"/>, or by a host <see cref="Type"/> object.</summary>
    public Type? ToType(IntPtr L, int idx)
    {
        int type = LuaApi.lua_type(L, idx);
        if (type == LuaApi.LUA_TTABLE)
            return _typeOfClassTable.TryGetValue((IntPtr)LuaApi.lua_topointer(L, idx), out var t) ? t : null;
        return type == LuaApi.LUA_TUSERDATA ? ToObject(L, idx) as Type : null;
    }

    /// <summary>
    /// Walks from the type up its base classes and returns the nearest registered one. Interfaces
    /// are not considered.
    /// </summary>
    private ClassInfo? FindRegistered(Type type)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
            if (TryGetClass(t, out var info)) return info;
        return null;
    }

    /// <summary>
    /// Returns the registry reference of a namespace table, creating missing parents by recursion.
    /// For "A.B.C" the last dot is at 3, so the parent is "A.B" and the leaf "C"; "A" has no dot
    /// and hangs under the root, whose path is empty.
    /// </summary>
    private int NamespaceRef(string ns)
    {
        if (_namespaceRefs.TryGetValue(ns, out int r)) return r;
        IntPtr L = _env.State;
        int parent = 0;
        string leaf = ns;
        if (ns.Length > 0)
        {
            int dot = ns.LastIndexOf('.');
            parent = NamespaceRef(dot < 0 ? "" : ns[..dot]);
            leaf = dot < 0 ? ns : ns[(dot + 1)..];
        }
        LuaApi.lua_createtable(L, 0, 4);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _namespaceMetaRef);
        LuaApi.lua_setmetatable(L, -2);
        _namespaceOfTable[(IntPtr)LuaApi.lua_topointer(L, -1)] = ns;
        if (ns.Length > 0)
        {
            // Stores parent[leaf] = table. The new table is at -3 once parent and leaf are pushed;
            // after the raw set only the parent is popped, leaving the new table on top for
            // luaL_ref.
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, parent);
            LuaApi.PushString(L, leaf);
            LuaApi.lua_pushvalue(L, -3);
            LuaApi.lua_rawset(L, -3);
            LuaApi.lua_settop(L, -2);
        }
        r = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        _namespaceRefs[ns] = r;
        return r;
    }

    /// <summary>
    /// Lua calls this only when the raw namespace table lacks the key. Child namespaces and built
    /// classes are stored there raw and do not come through here.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int NamespaceIndex(IntPtr L) => EntryPoint.Guard(L, &NamespaceIndexBody);

    private static int NamespaceIndexBody(IntPtr L) => FromState(L).NamespaceIndexCore(L);

    private int NamespaceIndexCore(IntPtr L)
    {
        string? key = LuaApi.ToStringOrNull(L, 2);
        if (key is not null && _namespaceOfTable.TryGetValue((IntPtr)LuaApi.lua_topointer(L, 1), out string? ns))
        {
            // In namespace "UI" the key "Button" gives "UI.Button"; in the root the key alone is
            // the full name.
            string full = ns.Length == 0 ? key : ns + "." + key;
            if (TryGetClass(full, out var info))
            {
                // Build also stores the class table in its namespace table, so the next read of
                // this name is answered by Lua itself.
                EnsureBuilt(info);
                LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, info.ClassTableRef);
                return 1;
            }
        }
        // An unknown name reads as nil and raises no error, so scripts can test whether a class
        // exists.
        LuaApi.lua_pushnil(L);
        return 1;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void EnsureBuilt(ClassInfo info)
    {
        if (!info.Built) Build(info);
    }

    // Apart from EnsureBuilt: its lambdas capture the parameter, whose closure is allocated on entry,
    // and a member of a packed value (v:Length()) is looked up on every call.
    private void Build(ClassInfo info)
    {
        // Reached when building a class asks for the same class again, for example from its own
        // register operation.
        if (info.Building) throw new InvalidOperationException($"{info.FullName} is registered recursively");
        info.Building = true;
        IntPtr L = _env.State;
        int top = LuaApi.lua_gettop(L);
        try
        {
            // The base must be complete first, because its member tables are copied below.
            // Unregistered types in between are skipped.
            ClassInfo? baseInfo = info.Type.BaseType is { } bt ? FindRegistered(bt) : null;
            if (baseInfo is not null) EnsureBuilt(baseInfo);

            // The six tables take fixed absolute positions, so with top = 3 methods is 4 and
            // sSetters is 9. The builder and the lambdas rely on these while more values are
            // pushed above them.
            for (int i = 0; i < 6; i++) LuaApi.lua_createtable(L, 0, 4);
            int methods = top + 1, getters = top + 2, setters = top + 3, classTable = top + 4, sGetters = top + 5, sSetters = top + 6;
            int getterCount = 0;
            // Inherited members go in before the class's own, which then overwrite entries of the
            // same name. Static getters and setters are not copied.
            if (baseInfo is not null)
            {
                CopyRaw(baseInfo.MethodsRef, methods);
                CopyRaw(baseInfo.GettersRef, getters);
                CopyRaw(baseInfo.SettersRef, setters);
                getterCount = baseInfo.GetterCount;
            }
            var builder = new ClassBuilder(_env, info.FullName, methods, getters, setters, classTable, sGetters, sSetters);
            info.Register(builder);
            foreach (var extend in info.Extensions) extend(builder);
            // Summed after the extensions ran, so their getters count as well. A redefined
            // property may count twice, which is harmless because the sum is only tested against
            // zero.
            getterCount += builder.GetterCount;

            // The object metatable; with no property reads, __index is the method table itself
            // (no Lua function call on each method lookup).
            LuaApi.lua_createtable(L, 0, 6);
            // Taken from the actual top, since the builder may have left values such as the
            // constructor above the six tables.
            int meta = LuaApi.lua_gettop(L);
            // DescribeDestroyed reads this name back when the host object is no longer in the
            // object table.
            SetField(meta, "__name", () => LuaApi.PushString(L, info.FullName));
            SetField(meta, "__gc", () => ScriptGate.PushUnwrapped(L, &CollectObject, false));
            SetField(meta, "__tostring", () => _env.PushFunction(&ObjectToString));
            ProtectMetatable(meta);
            // SetField runs the lambda at once, between pushing the key and the raw set, so each
            // path has to leave exactly one value.
            SetField(meta, "__index", () =>
            {
                if (getterCount == 0)
                {
                    LuaApi.lua_pushvalue(L, methods);
                    return;
                }
                if (ScriptGate.IsNative) PushNativeAccess(false, false, methods, getters);
                else CallHelper("index", null, methods, getters);
            });
            SetField(meta, "__newindex", () =>
            {
                if (ScriptGate.IsNative) PushNativeAccess(true, false, setters, info.FullName);
                else CallHelper("newindex", info.FullName, setters);
            });

            LuaApi.lua_createtable(L, 0, 3);
            int classMeta = LuaApi.lua_gettop(L);
            SetField(classMeta, "__call", () =>
            {
                // Vectors and quaternions made from their components need no C# call (t.position = Vector3(x, y, 0)).
                var kind = PackedValue.KindOf(info.Type);
                // Other kinds use the constructor directly from its stack position. A class
                // without one gets the helper's value, so __call is set in each case.
                if (builder.HasConstructor && kind is PackedKind.Vector2 or PackedKind.Vector3 or PackedKind.Vector4 or PackedKind.Quaternion)
                    ScriptGate.PushPackedConstructor(L, builder.ConstructorFunction, kind, PackedValue.FloatCount(kind), PackedMetatable(kind));
                else if (builder.HasConstructor) LuaApi.lua_pushvalue(L, builder.ConstructorIndex);
                else CallHelper("noctor", info.FullName);
            });
            SetField(classMeta, "__index", () =>
            {
                if (ScriptGate.IsNative) PushNativeAccess(false, true, sGetters);
                else CallHelper("static_index", null, sGetters);
            });
            SetField(classMeta, "__newindex", () =>
            {
                if (ScriptGate.IsNative) PushNativeAccess(true, true, sSetters, info.FullName);
                else CallHelper("static_newindex", info.FullName, sSetters);
            });
            LuaApi.lua_pushvalue(L, classMeta);
            LuaApi.lua_setmetatable(L, classTable);

            _typeOfClassTable[(IntPtr)LuaApi.lua_topointer(L, classTable)] = info.Type;
            // The raw set places the class where scripts look it up, without going through the
            // namespace's metatable.
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, NamespaceRef(info.Namespace));
            LuaApi.PushString(L, info.Name);
            LuaApi.lua_pushvalue(L, classTable);
            LuaApi.lua_rawset(L, -3);

            // luaL_ref pops what it stores, so a copy is pushed each time and the positions above
            // stay valid.
            LuaApi.lua_pushvalue(L, meta);
            info.MetatableRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            LuaApi.lua_pushvalue(L, classTable);
            info.ClassTableRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            LuaApi.lua_pushvalue(L, methods);
            info.MethodsRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            LuaApi.lua_pushvalue(L, getters);
            info.GettersRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            LuaApi.lua_pushvalue(L, setters);
            info.SettersRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            info.GetterCount = getterCount;
            // Set last: if anything above throws, the class still counts as unbuilt and the next
            // use tries again.
            info.Built = true;
        }
        finally
        {
            // Runs on failure too. Clearing the flag allows another attempt, and resetting the top
            // drops the working tables, which live on through their references.
            info.Building = false;
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Pushes the native gate's member access over the tables at the given stack positions, then the class name if given.</summary>
    private void PushNativeAccess(bool write, bool isStatic, int table, string className) => PushNativeAccess(write, isStatic, table, -1, className);

    /// <summary>
    /// Upvalues go in the order table, second table, class name, and the count must match what was
    /// pushed: methods with getters gives 2, static getters alone 1. Positions must be absolute
    /// because each push moves the top; -1 means no second table.
    /// </summary>
    private void PushNativeAccess(bool write, bool isStatic, int table, int secondTable = -1, string? className = null)
    {
        IntPtr L = _env.State;
        LuaApi.lua_pushvalue(L, table);
        int upvalues = 1;
        if (secondTable > 0)
        {
            LuaApi.lua_pushvalue(L, secondTable);
            upvalues++;
        }
        if (className is not null)
        {
            LuaApi.PushString(L, className);
            upvalues++;
        }
        ScriptGate.PushMemberAccess(L, write, isStatic, upvalues);
    }

    /// <summary>Calls a bootstrap helper with the values at the given stack positions, then the class name if given; leaves its one result.</summary>
    private void CallHelper(string name, string? className, params int[] args)
    {
        // The top is noted before the helper is pushed and handed to CallOrThrow. The argument
        // count includes the class name, so newindex with one table passes 2.
        IntPtr L = _env.State;
        int top = LuaApi.lua_gettop(L);
        _env.PushHelper(name);
        foreach (int a in args) LuaApi.lua_pushvalue(L, a);
        if (className is not null) LuaApi.PushString(L, className);
        _env.CallOrThrow(args.Length + (className is null ? 0 : 1), 1, top);
    }

    /// <summary>
    /// Copies all entries without metamethods, overwriting equal keys. The target index must be
    /// absolute, since the source table and the loop's values are pushed above it.
    /// </summary>
    private void CopyRaw(int fromRef, int toIdx)
    {
        IntPtr L = _env.State;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, fromRef);
        int from = LuaApi.lua_gettop(L);
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, from) != 0)
        {
            // The stack holds key, value; copying the key gives key, value, key, and the rotation
            // gives key, key, value. The raw set consumes the upper pair and leaves one key, which
            // lua_next needs to continue.
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_rotate(L, -2, 1);
            LuaApi.lua_rawset(L, toIdx);
        }
        LuaApi.lua_settop(L, from - 1);
    }
}
