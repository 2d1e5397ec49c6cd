/*
 * Presents one stop of the game to a debugging client as numbered frames and expandable values.
 * StackTrace comes first: it records each frame's thread and level, and the frame's 1-based
 * position becomes the id that Scopes and Evaluate accept. Scopes, and any value found to have
 * children, are registered as containers, whose numbers Variables and SetVariable turn back into
 * something to read or change. Lua values waiting to be expanded sit in a registry table that
 * Dispose releases. Values are described on the running thread's stack, whichever thread they come
 * from, and each operation must leave that stack as it found it.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Scripting;

/// <summary>
/// The scripts' state while the game is stopped in the debugger: threads, stacks, scopes and values,
/// evaluation in a frame and changes of variables. Frame ids and variable references are valid until
/// the game goes on. Main thread only. Values are read with raw access: no metamethod runs and no
/// host getter with side effects is called.
/// </summary>
public sealed unsafe class PausedScripts : IDisposable
{
    /// <summary>
    /// Caps how many fields ReadTable takes from one table, so expanding a huge table stays
    /// affordable. The metatable entry is added on top of this number.
    /// </summary>
    private const int MaxChildren = 1000;

    private readonly ScriptDebugger _debugger;
    private readonly IntPtr _running;
    private readonly ObjectTranslator _translator;
    /// <summary>
    /// Frame id N is entry N - 1. Ids run on across threads: if the first thread asked for has
    /// three frames, the next thread's frames start at 4.
    /// </summary>
    private readonly List<(IntPtr Thread, int Level)> _frames = [];
    /// <summary>
    /// Finished stack traces by thread id, so asking again returns the same frame ids and does not
    /// register the frames twice.
    /// </summary>
    private readonly Dictionary<int, List<DebugFrame>> _stacks = [];
    /// <summary>
    /// Reference N is entry N - 1. The list only grows during a stop, so a reference already handed
    /// out keeps its meaning.
    /// </summary>
    private readonly List<Container> _containers = [];
    /// <summary>
    /// Registry reference of a Lua table that holds the values offered for expanding. It keeps them
    /// from being collected, and LuaValue refers to them by slot number.
    /// </summary>
    private readonly int _store;
    private int _stored;

    /// <summary>
    /// What a reference expands to. Locals and Upvalues hold just a frame id and are read afresh on
    /// each expansion, so a changed variable shows its new value; LuaValue names a slot in the
    /// store table and HostValue holds the C# object itself.
    /// </summary>
    private abstract record Container;
    private sealed record Locals(int Frame) : Container;
    private sealed record Upvalues(int Frame) : Container;
    private sealed record Globals : Container;
    private sealed record LuaValue(int Slot) : Container;
    private sealed record HostValue(object Value) : Container;

    internal PausedScripts(ScriptDebugger debugger, IntPtr running, ObjectTranslator translator)
    {
        _debugger = debugger;
        _running = running;
        _translator = translator;
        LuaApi.lua_createtable(running, 16, 0);
        // luaL_ref pops the new table, so the constructor leaves the script's stack unchanged. The
        // registry is shared by the threads of a Lua state, so it does not matter that the running
        // thread may be a coroutine.
        _store = LuaApi.luaL_ref(running, LuaApi.LUA_REGISTRYINDEX);
    }

    /// <summary>The main thread and the coroutines the debugger has met, by id.</summary>
    public IReadOnlyList<DebugThread> Threads() => _debugger.KnownThreads(_running);

    /// <summary>The frames of thread <paramref name="threadId"/>, innermost first (C functions above the first script frame left out).</summary>
    /// <exception cref="ArgumentException">There is no such thread (any more).</exception>
    public IReadOnlyList<DebugFrame> StackTrace(int threadId)
    {
        if (_stacks.TryGetValue(threadId, out var known)) return known;
        IntPtr thread = _debugger.ThreadOf(threadId, _running);
        if (thread == IntPtr.Zero) throw new ArgumentException($"no thread with id {threadId}");
        var frames = new List<DebugFrame>();
        LuaDebug ar;
        bool seenScript = false;
        for (int level = 0; DebugApi.lua_getstack(thread, level, &ar) != 0; level++)
        {
            fixed (byte* what = "nSl\0"u8) DebugApi.lua_getinfo(thread, what, &ar);
            bool isC = ar.What != null && ar.What[0] == (byte)'C';
            // Leading C functions are skipped until a script frame appears; later ones are kept
            // and shown without an address. With C at level 0, script at 1, C at 2 and script at
            // 3, the frames listed are levels 1, 2 and 3.
            if (isC && !seenScript) continue;
            seenScript = true;
            // The real Lua level is stored because skipped C functions make it differ from the
            // position in the list.
            _frames.Add((thread, level));
            string? address = ScriptDebugger.AddressOf(DebugApi.Source(&ar));
            string name = DebugApi.Text(ar.Name) ?? (ar.What != null && ar.What[0] == (byte)'m' ? "main chunk" : isC ? "[C]" : $"function <{address}:{ar.LineDefined}>");
            // The count is taken after the frame was added, which makes the id 1-based. Lua
            // reports line -1 where no line is known, as for a C function, and that becomes 0.
            frames.Add(new DebugFrame(_frames.Count, name, isC ? null : address, Math.Max(ar.CurrentLine, 0)));
        }
        _stacks[threadId] = frames;
        return frames;
    }

    /// <summary>The scopes of a frame: its locals, its function's upvalues, the globals.</summary>
    public IReadOnlyList<DebugScope> Scopes(int frameId)
    {
        // Checked up front because the containers below store the id unverified. Each call
        // registers three new references, even for a frame asked about before.
        CheckFrame(frameId);
        return
        [
            new DebugScope("Locals", Add(new Locals(frameId)), false),
            new DebugScope("Upvalues", Add(new Upvalues(frameId)), false),
            new DebugScope("Globals", Add(new Globals()), true),
        ];
    }

    /// <summary>The children of a scope, table, host object or packed value.</summary>
    /// <exception cref="ArgumentException">The reference is not one of this stop.</exception>
    public IReadOnlyList<DebugVariable> Variables(int reference)
    {
        var container = ContainerOf(reference);
        var list = new List<DebugVariable>();
        IntPtr L = _running;
        if (LuaApi.lua_checkstack(L, 8) == 0) throw new ScriptError("the Lua stack is full");
        // Remembered so that the finally block can restore the stack even when a reader throws
        // halfway with values still pushed.
        int top = LuaApi.lua_gettop(L);
        try
        {
            switch (container)
            {
                case Locals locals:
                    ReadLocals(locals.Frame, list);
                    break;
                case Upvalues upvalues:
                    ReadUpvalues(upvalues.Frame, list);
                    break;
                case Globals:
                    LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
                    ReadTable(L, list);
                    break;
                case LuaValue value:
                    PushStored(value.Slot);
                    ReadValueChildren(L, list);
                    break;
                case HostValue host:
                    ReadHostMembers(host.Value, list);
                    break;
            }
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
        return list;
    }

    /// <summary>
    /// Evaluates <paramref name="expression"/> in frame <paramref name="frameId"/> (none: among the
    /// globals) and describes its first result (all of them, separated by commas, when there are several).
    /// </summary>
    /// <exception cref="ScriptError">The expression does not compile or fails; the message says why.</exception>
    public DebugVariable Evaluate(string expression, int? frameId)
    {
        // A zero thread stands for "no frame". The expression runs on the running thread even when
        // the frame belongs to another one. Unlike the reads in this class this executes script
        // code, hence the time limit passed along.
        var (thread, level) = frameId is { } id ? FrameOf(id) : (IntPtr.Zero, 0);
        IntPtr L = _running;
        int top = LuaApi.lua_gettop(L);
        int n = ScriptEvaluator.Run(L, thread, level, expression, _debugger.EvaluationLimit, out string? error);
        if (n < 0) throw new ScriptError(error ?? "evaluation failed");
        try
        {
            if (n == 0) return new DebugVariable(expression, "nil", "nil", 0);
            // A single result can be expanded. Several are flattened to text without a reference:
            // the results 1 and true give "1, true" with type "values".
            if (n == 1) return Describe(L, -1, expression);
            var parts = new string[n];
            for (int i = 0; i < n; i++) parts[i] = Describe(L, top + 1 + i, "").Value;
            return new DebugVariable(expression, string.Join(", ", parts), "values", 0);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Sets the variable <paramref name="name"/> of a scope or table to the value of <paramref name="valueExpression"/>, evaluated in the top frame.</summary>
    /// <exception cref="ScriptError">The value does not evaluate, or the variable cannot be set.</exception>
    public DebugVariable SetVariable(int reference, string name, string valueExpression)
    {
        var container = ContainerOf(reference);
        IntPtr L = _running;
        int top = LuaApi.lua_gettop(L);
        // A local or upvalue has its new value evaluated in the frame that owns it, so the
        // expression sees that frame's names. For other containers it is evaluated at level 0 of
        // the running thread.
        var (thread, level) = container switch
        {
            Locals l => FrameOf(l.Frame),
            Upvalues u => FrameOf(u.Frame),
            _ => (_running, 0),
        };
        int n = ScriptEvaluator.Run(L, thread, level, valueExpression, _debugger.EvaluationLimit, out string? error);
        if (n < 0) throw new ScriptError(error ?? "evaluation failed");
        try
        {
            // Leaves exactly one value at top + 1: no result counts as nil, and of several only
            // the first is kept. Storing nil in a table or the globals removes the field.
            if (n == 0) LuaApi.lua_pushnil(L);
            else LuaApi.lua_settop(L, top + 1);
            var result = Describe(L, -1, name);
            // The assignment gets its own copy of the value. For a table or the globals, the
            // target is pushed above this copy, which is the layout SetField expects.
            LuaApi.lua_pushvalue(L, -1);
            switch (container)
            {
                case Locals or Upvalues:
                    if (!ScriptEvaluator.SetFrameName(L, thread, level, name, container is Upvalues))
                        throw new ScriptError($"no variable named {name}");
                    break;
                case Globals:
                    LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
                    SetField(L, name);
                    break;
                case LuaValue value:
                    PushStored(value.Slot);
                    if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TTABLE) throw new ScriptError("only a table's fields can be set: host objects and packed values are shown as they are, set them from a script");
                    SetField(L, name);
                    break;
                default:
                    throw new ScriptError("host objects are shown as they are: set them from a script");
            }
            return result;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>The value, then the table on top: sets table[key of name] = value, raw.</summary>
    private static void SetField(IntPtr L, string name)
    {
        // The stack goes from value, table to table, value; the key is then pushed and swapped
        // below the value, giving the table, key, value order that lua_rawset needs. The table
        // itself stays on the stack for the caller to drop.
        LuaApi.lua_rotate(L, -2, 1);
        // Reverses the naming of ReadTable, which shows integer keys in brackets: "[-2]" sets
        // integer key -2, while "hp" or "[x]" is used as a string key.
        if (name.Length > 2 && name[0] == '[' && name[^1] == ']'
            && long.TryParse(name.AsSpan(1, name.Length - 2), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long index))
            LuaApi.lua_pushinteger(L, index);
        else LuaApi.PushString(L, name);
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.lua_rawset(L, -3);
    }

    private void ReadLocals(int frameId, List<DebugVariable> list)
    {
        var (thread, level) = FrameOf(frameId);
        LuaDebug ar;
        if (DebugApi.lua_getstack(thread, level, &ar) == 0) return;
        // lua_getlocal pushes onto the frame's own thread, which may be a suspended coroutine. The
        // check made in Variables covers only the running thread.
        if (LuaApi.lua_checkstack(thread, 4) == 0) throw new ScriptError("the Lua stack is full");
        // Maps a name to its position in the list. After "local x = 1; local x = 2" there is one
        // x, at the place of the first, showing 2.
        var seen = new Dictionary<string, int>();
        for (int i = 1; ; i++)
        {
            byte* name = DebugApi.lua_getlocal(thread, &ar, i);
            if (name == null) break;
            string? text = DebugApi.Text(name);
            // Lua gives its internal slots names in parentheses, such as "(temporary)".
            // lua_getlocal has pushed their value all the same, so it must be popped before going
            // on.
            if (text is null || text.StartsWith('('))
            {
                LuaApi.lua_settop(thread, -2);
                continue;
            }
            // Takes the value off the frame's thread and puts it on the running one, where it is
            // described and popped.
            ScriptEvaluator.Move(thread, _running);
            var variable = Describe(_running, -1, text);
            LuaApi.lua_settop(_running, -2);
            // A later local of the same name shadows the earlier one: show the one the code sees.
            if (seen.TryGetValue(text, out int at)) list[at] = variable;
            else
            {
                seen[text] = list.Count;
                list.Add(variable);
            }
        }
    }

    private void ReadUpvalues(int frameId, List<DebugVariable> list)
    {
        var (thread, level) = FrameOf(frameId);
        LuaDebug ar;
        if (DebugApi.lua_getstack(thread, level, &ar) == 0) return;
        if (LuaApi.lua_checkstack(thread, 4) == 0) throw new ScriptError("the Lua stack is full");
        // Pushes the frame's function, which must be back at index -1 on every round of the loop.
        // That holds because each upvalue is moved away and popped before the next is asked for.
        fixed (byte* what = "f\0"u8) DebugApi.lua_getinfo(thread, what, &ar);
        for (int i = 1; ; i++)
        {
            byte* name = DebugApi.lua_getupvalue(thread, -1, i);
            if (name == null) break;
            // Upvalues of C functions have an empty name, so they are shown by number, for example
            // "[1]".
            string text = DebugApi.Text(name) is { Length: > 0 } t ? t : $"[{i}]";
            ScriptEvaluator.Move(thread, _running);
            list.Add(Describe(_running, -1, text));
            LuaApi.lua_settop(_running, -2);
        }
        // Pops the function. Variables restores only the running thread's stack, so on another
        // thread nothing else would remove it.
        LuaApi.lua_settop(thread, -2);
    }

    /// <summary>The value on top: a table's fields, a host object's members, a packed value's components.</summary>
    private void ReadValueChildren(IntPtr L, List<DebugVariable> list)
    {
        int type = LuaApi.lua_type(L, -1);
        if (type == LuaApi.LUA_TTABLE)
        {
            ReadTable(L, list);
            return;
        }
        if (type != LuaApi.LUA_TUSERDATA) return;
        if (PackedValue.TryKind(L, -1, out var kind))
        {
            var fields = PackedFields(kind);
            // Sixteen floats are more than the longest layout in PackedFields needs, which is six.
            float* p = stackalloc float[16];
            if (!PackedValue.Read(L, -1, kind, p)) return;
            for (int i = 0; i < fields.Length; i++)
                list.Add(new DebugVariable(fields[i], p[i].ToString("0.######", CultureInfo.InvariantCulture), "number", 0));
            return;
        }
        if (_translator.ToObject(L, -1) is { } obj) ReadHostMembers(obj, list);
    }

    private void ReadHostMembers(object obj, List<DebugVariable> list)
    {
        if (HostObjectView.Members(obj) is not { } members) return;
        foreach (var (name, value) in members) list.Add(DescribeHost(name, value));
    }

    private DebugVariable DescribeHost(string name, object? value)
    {
        // A host member can hold a reference to a script value. If it is alive and belongs to this
        // environment, it is shown as the Lua value it refers to, so a table can be expanded as
        // one; a reference of another environment cannot be pushed onto this state.
        if (value is ScriptRef { IsAlive: true } r && ReferenceEquals(r.Env, _translator.Env))
        {
            r.Push(_running);
            var variable = Describe(_running, -1, name);
            LuaApi.lua_settop(_running, -2);
            return variable;
        }
        string type = value?.GetType().Name ?? "nil";
        int reference = HostObjectView.Members(value) is { Count: > 0 } ? Add(new HostValue(value!)) : 0;
        return new DebugVariable(name, HostObjectView.Describe(value), type, reference);
    }

    /// <summary>The table on top, its fields sorted (integer keys first), then its metatable.</summary>
    private void ReadTable(IntPtr L, List<DebugVariable> list)
    {
        // An absolute index, since the keys and values pushed in the loop would shift a relative
        // one.
        int table = LuaApi.lua_gettop(L);
        var entries = new List<(bool IsInteger, long Index, string Name, DebugVariable Variable)>();
        LuaApi.lua_pushnil(L);
        // The limit is tested before lua_next. When it ends the loop, the last key is still on the
        // stack, and the settop after the loop drops it.
        while (entries.Count < MaxChildren && LuaApi.lua_next(L, table) != 0)
        {
            bool isInteger = LuaApi.lua_type(L, -2) == LuaApi.LUA_TNUMBER && LuaApi.lua_isinteger(L, -2) != 0;
            long index = isInteger ? LuaApi.lua_tointegerx(L, -2, null) : 0;
            string name = isInteger ? $"[{index}]" : KeyName(L, -2);
            entries.Add((isInteger, index, name, Describe(L, -1, name)));
            // Pops the value but keeps the key, from which lua_next finds the following entry.
            LuaApi.lua_settop(L, -2);
        }
        LuaApi.lua_settop(L, table);
        // Integer keys are compared as numbers and the others by their shown text, so the keys 10,
        // 2, "b" and "A" come out as [2], [10], A, b. In a table beyond the limit, only the
        // entries already read are sorted.
        entries.Sort((a, b) => a.IsInteger != b.IsInteger ? (a.IsInteger ? -1 : 1)
            : a.IsInteger ? a.Index.CompareTo(b.Index) : string.CompareOrdinal(a.Name, b.Name));
        foreach (var e in entries) list.Add(e.Variable);
        // The C function returns the real metatable, even where a __metatable field hides it from
        // scripts.
        if (LuaApi.lua_getmetatable(L, table) != 0)
        {
            list.Add(Describe(L, -1, "(metatable)"));
            LuaApi.lua_settop(L, -2);
        }
    }

    /// <summary>
    /// Text conversion is used for string keys only: in Lua's API it turns a number into a string
    /// in place, which would break the lua_next traversal. Other keys are formatted in brackets,
    /// such as "[true]" or "[1.5]".
    /// </summary>
    private string KeyName(IntPtr L, int idx) => LuaApi.lua_type(L, idx) == LuaApi.LUA_TSTRING
        ? LuaApi.ToText(L, idx) ?? ""
        : "[" + Format(L, idx) + "]";

    /// <summary>Describes the value at <paramref name="idx"/> of <paramref name="L"/>; a value with children is kept for expanding.</summary>
    internal DebugVariable Describe(IntPtr L, int idx, string name)
    {
        int type = LuaApi.lua_type(L, idx);
        string value = Format(L, idx);
        int reference = 0;
        bool expandable = type == LuaApi.LUA_TTABLE
            || (type == LuaApi.LUA_TUSERDATA && (PackedValue.TryKind(L, idx, out _) || HostObjectView.Members(_translator.ToObject(L, idx)) is not null));
        if (expandable)
        {
            // Copies the value, pushes the store table, swaps the two, writes the value to the
            // next free slot and pops the table. The stack ends as it began, so a relative idx is
            // still right for the type name below. Children are not read here, so a table that
            // contains itself causes no endless descent.
            LuaApi.lua_pushvalue(L, idx);
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _store);
            LuaApi.lua_rotate(L, -2, 1);
            LuaApi.lua_rawseti(L, -2, ++_stored);
            LuaApi.lua_settop(L, -2);
            reference = Add(new LuaValue(_stored));
        }
        string typeName = type == LuaApi.LUA_TUSERDATA && _translator.TryDescribeUserdata(L, idx, out string hostType) ? hostType : LuaApi.TypeName(type);
        return new DebugVariable(name, value, typeName, reference);
    }

    /// <summary>A value on one line, without running any metamethod.</summary>
    internal string Format(IntPtr L, int idx)
    {
        int type = LuaApi.lua_type(L, idx);
        switch (type)
        {
            case LuaApi.LUA_TNIL:
            case LuaApi.LUA_TNONE:
                return "nil";
            case LuaApi.LUA_TBOOLEAN:
                return LuaApi.lua_toboolean(L, idx) != 0 ? "true" : "false";
            case LuaApi.LUA_TNUMBER:
                return FormatNumber(L, idx);
            case LuaApi.LUA_TSTRING:
                string s = LuaApi.ToText(L, idx) ?? "";
                // Text over 2000 characters is cut to its first 2000 plus an ellipsis, which keeps
                // a large string from flooding the client.
                return HostObjectView.Quote(s.Length > 2000 ? s[..2000] + "…" : s);
            case LuaApi.LUA_TFUNCTION:
                return FormatFunction(L, idx);
            case LuaApi.LUA_TUSERDATA:
                if (PackedValue.TryKind(L, idx, out var kind))
                {
                    float* p = stackalloc float[16];
                    // If the components cannot be read, the kind's name alone is shown. Otherwise
                    // the result looks like "Vector3(1, 2.5, 0)", with at most four decimals;
                    // expanding the value shows up to six.
                    if (!PackedValue.Read(L, idx, kind, p)) return kind.ToString();
                    int count = PackedValue.FloatCount(kind);
                    var sb = new StringBuilder(kind.ToString()).Append('(');
                    for (int i = 0; i < count; i++) sb.Append(i > 0 ? ", " : "").Append(p[i].ToString("0.####", CultureInfo.InvariantCulture));
                    return sb.Append(')').ToString();
                }
                if (_translator.ToObject(L, idx) is { } obj) return HostObjectView.Describe(obj);
                break;
        }
        // Reached by tables, threads and userdata without a host object. The address lets the
        // client tell whether two variables hold the same table.
        return $"{LuaApi.TypeName(type)}: 0x{(nint)LuaApi.lua_topointer(L, idx):x}";
    }

    private static string FormatNumber(IntPtr L, int idx)
    {
        if (LuaApi.lua_isinteger(L, idx) != 0) return LuaApi.lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture);
        double d = LuaApi.lua_tonumberx(L, idx, null);
        if (double.IsNaN(d)) return "nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        // Fourteen significant digits, as in Lua's usual "%.14g": 0.1 + 0.2 shows as 0.3, and the
        // float 3 becomes "3" here and "3.0" below. Text with an exponent, such as 1E+100, is left
        // alone.
        string text = d.ToString("G14", CultureInfo.InvariantCulture);
        // As Lua writes it: a float that looks like an integer keeps its ".0".
        return text.Contains('.') || text.Contains('E') ? text : text + ".0";
    }

    private static string FormatFunction(IntPtr L, int idx)
    {
        LuaApi.lua_pushvalue(L, idx);
        LuaDebug ar;
        // The ">" makes lua_getinfo take the function from the top of the stack and pop it, which
        // is why a copy was pushed and nothing is popped afterwards.
        fixed (byte* what = ">S\0"u8) DebugApi.lua_getinfo(L, what, &ar);
        if (ar.What != null && ar.What[0] == (byte)'C') return "function: [C]";
        string where = ScriptDebugger.AddressOf(DebugApi.Source(&ar)) ?? Encoding.UTF8.GetString(MemoryMarshal.CreateReadOnlySpanFromNullTerminated(ar.ShortSource));
        return $"function: {where}:{ar.LineDefined}";
    }

    /// <summary>
    /// The names must follow the order of the floats PackedValue.Read fills in, and their number
    /// decides how many components are listed. A kind without an arm of its own gets the four
    /// origin and direction names of the last one.
    /// </summary>
    private static string[] PackedFields(PackedKind kind) => kind switch
    {
        PackedKind.Vector2 => ["x", "y"],
        PackedKind.Vector3 => ["x", "y", "z"],
        PackedKind.Vector4 or PackedKind.Quaternion => ["x", "y", "z", "w"],
        PackedKind.Color => ["r", "g", "b", "a"],
        PackedKind.Bounds => ["center.x", "center.y", "center.z", "extents.x", "extents.y", "extents.z"],
        PackedKind.Ray => ["origin.x", "origin.y", "origin.z", "direction.x", "direction.y", "direction.z"],
        _ => ["origin.x", "origin.y", "direction.x", "direction.y"],
    };

    /// <summary>
    /// Leaves just the stored value on the running thread's stack: the store table is pushed first,
    /// swapped above the value and popped.
    /// </summary>
    private void PushStored(int slot)
    {
        LuaApi.lua_rawgeti(_running, LuaApi.LUA_REGISTRYINDEX, _store);
        LuaApi.lua_rawgeti(_running, -1, slot);
        LuaApi.lua_rotate(_running, -2, 1);
        LuaApi.lua_settop(_running, -2);
    }

    private int Add(Container container)
    {
        _containers.Add(container);
        // The count after adding is the reference, so the first is 1 and 0 stays free to mean
        // "cannot be expanded".
        return _containers.Count;
    }

    private Container ContainerOf(int reference) =>
        reference >= 1 && reference <= _containers.Count ? _containers[reference - 1] : throw new ArgumentException($"no variables with reference {reference} in this stop");

    private void CheckFrame(int frameId)
    {
        // Only StackTrace registers frames, so an id is accepted only after the stack of its
        // thread has been read in this stop.
        if (frameId < 1 || frameId > _frames.Count) throw new ArgumentException($"no frame with id {frameId} in this stop");
    }

    private (IntPtr Thread, int Level) FrameOf(int frameId)
    {
        CheckFrame(frameId);
        return _frames[frameId - 1];
    }

    public void Dispose()
    {
        // Drops the store table, after which Lua may collect the values it held. This still uses
        // the running thread, so it belongs before the scripts go on, as ScriptDebugger.Stop does
        // it.
        LuaApi.luaL_unref(_running, LuaApi.LUA_REGISTRYINDEX, _store);
    }
}
