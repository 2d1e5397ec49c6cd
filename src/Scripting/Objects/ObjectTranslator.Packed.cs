/*
 * Gives packed value types their behaviour in Lua: a metatable per kind, made on first use, whose
 * metamethods work on the floats inside the userdata. PackedMetatable hands out its registry
 * reference. Each metamethod is an unmanaged stub that passes a body to EntryPoint.Guard, and the
 * body takes its operands from the first stack slots. Reads that match no packed field go on to
 * the registered class through PushPackedMember, and the operators +, -, * and / share Arithmetic.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scripting;

public sealed unsafe partial class ObjectTranslator
{
    /// <summary>
    /// Registry references indexed by the number of the kind; zero means not made yet, as luaL_ref
    /// does not return zero for a table. A kind numbered 9 or higher would need both arrays
    /// enlarged.
    /// </summary>
    private readonly int[] _packedMeta = new int[9];

    // The registered class of each packed kind, once a member was looked up on it (v:Length() on every call).
    private readonly ClassInfo?[] _packedClass = new ClassInfo?[9];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int PackedMetatable(PackedKind kind)
    {
        int meta = _packedMeta[(int)kind];
        return meta != 0 ? meta : NewPackedMetatable(kind);
    }

    // Made on first use: a game uses a few of the kinds, and a new environment makes none.
    private int NewPackedMetatable(PackedKind kind)
    {
        IntPtr L = _env.State;
        // Room for ten entries: the name and four metamethods for each kind, plus five arithmetic
        // ones.
        LuaApi.lua_createtable(L, 0, 10);
        // An absolute index, because the pushes that follow would shift a relative one.
        int meta = LuaApi.lua_gettop(L);
        LuaApi.PushString(L, "__name");
        LuaApi.PushString(L, kind.ToString());
        LuaApi.lua_rawset(L, meta);
        SetFunction(meta, "__index", &PackedIndex, packedIndex: true);
        SetFunction(meta, "__newindex", &PackedNewIndex);
        SetFunction(meta, "__tostring", &PackedToString);
        SetFunction(meta, "__eq", &PackedEquals);
        // Arithmetic and PackedUnmBody work in buffers of four floats, so a kind with more floats
        // must not be added here without enlarging them.
        if (kind is PackedKind.Vector2 or PackedKind.Vector3 or PackedKind.Vector4 or PackedKind.Color)
        {
            SetFunction(meta, "__add", &PackedAdd);
            SetFunction(meta, "__sub", &PackedSub);
            SetFunction(meta, "__mul", &PackedMul);
            SetFunction(meta, "__div", &PackedDiv);
            SetFunction(meta, "__unm", &PackedUnm);
        }
        return _packedMeta[(int)kind] = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
    }

    private void SetFunction(int meta, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, bool packedIndex = false)
    {
        IntPtr L = _env.State;
        LuaApi.PushString(L, name);
        if (packedIndex) ScriptGate.PushPackedIndex(L, fn);
        else _env.PushFunction(fn);
        LuaApi.lua_rawset(L, meta);
    }

    /// <summary>
    /// Pushes a method of the packed type's registered class (v:Length() on a Vector3), else the value
    /// of its property read (b.size), else nil. False, with the error value pushed, when the read failed.
    /// </summary>
    private bool PushPackedMember(IntPtr L, PackedKind kind)
    {
        var info = _packedClass[(int)kind];
        if (info is null)
        {
            // A missing class is not cached, so one registered later can still be found.
            // EnsureBuilt comes before the cache is filled because the method and getter
            // references are read from info.
            if (!TryGetClass(PackedValue.TypeOf(kind), out info))
            {
                LuaApi.lua_pushnil(L);
                return true;
            }
            EnsureBuilt(info);
            _packedClass[(int)kind] = info;
        }
        // The lookup pushes the table, turns a copy of the key into its value and removes the
        // table from beneath, so one value remains on top.
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, info.MethodsRef);
        LuaApi.lua_pushvalue(L, 2);
        LuaApi.lua_rawget(L, -2);
        LuaApi.lua_remove(L, -2);
        // A method wins over a property of the same name. Without getters, the nil already on top
        // is the answer.
        if (info.GetterCount == 0 || LuaApi.lua_type(L, -1) != LuaApi.LUA_TNIL) return true;
        LuaApi.lua_settop(L, -2);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, info.GettersRef);
        LuaApi.lua_pushvalue(L, 2);
        LuaApi.lua_rawget(L, -2);
        LuaApi.lua_remove(L, -2);
        if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TFUNCTION) return true;
        // The reader is gated and raises on failure: call it protected.
        LuaApi.lua_pushvalue(L, 1);
        // One argument, the packed value, and one result; a failed call leaves the error value in
        // the same place, which PackedIndexBody relies on.
        return ScriptGate.PCall(L, 1, 1, 0) == LuaApi.LUA_OK;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PackedIndex(IntPtr L) => EntryPoint.Guard(L, &PackedIndexBody);

    private static int PackedIndexBody(IntPtr L)
    {
        if (!PackedValue.TryKind(L, 1, out var kind)) return EntryPoint.Error(L, "packed value expected");
        float* p = PackedValue.Block(L, 1, kind);
        // Packed fields come first; a negative index means the key is none of them, and the class
        // is asked.
        int f = PackedValue.FieldIndex(L, 2, kind);
        if (f < 0)
        {
            // PushPackedMember leaves either the member or the error value on top.
            return FromState(L).PushPackedMember(L, kind) ? 1 : EntryPoint.Failed;
        }
        if (PackedValue.IsComposite(kind))
        {
            // f counts halves here, not floats: with halves of three floats, field 1 starts at p +
            // 3.
            var half = PackedValue.HalfKind(kind);
            PackedValue.Push(L, half, p + f * PackedValue.FloatCount(half));
        }
        else
        {
            LuaApi.lua_pushnumber(L, p[f]);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PackedNewIndex(IntPtr L) => EntryPoint.Guard(L, &PackedNewIndexBody);

    private static int PackedNewIndexBody(IntPtr L)
    {
        if (!PackedValue.TryKind(L, 1, out var kind)) return EntryPoint.Error(L, "packed value expected");
        // Writes land in the userdata's own block, so other Lua variables that refer to it see the
        // change.
        float* p = PackedValue.Block(L, 1, kind);
        int f = PackedValue.FieldIndex(L, 2, kind);
        if (f < 0) return EntryPoint.Error(L, $"{kind} has no field '{LuaApi.ToStringOrNull(L, 2)}'");
        if (PackedValue.IsComposite(kind))
        {
            var half = PackedValue.HalfKind(kind);
            if (!PackedValue.Read(L, 3, half, p + f * PackedValue.FloatCount(half)))
                return EntryPoint.Error(L, PackedValue.ReadError(L, 3, half));
            // Normalize gets the whole block, so it runs only once the new half is in place.
            PackedValue.Normalize(kind, p);
            return 0;
        }
        if (!LuaApi.TryNumber(L, 3, out double v)) return EntryPoint.BadArgument(L, 3, 3, "__newindex", "number");
        // Stored in single precision: 0.1 reads back as about 0.10000000149.
        p[f] = (float)v;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PackedToString(IntPtr L) => EntryPoint.Guard(L, &PackedToStringBody);

    private static int PackedToStringBody(IntPtr L)
    {
        if (!PackedValue.TryKind(L, 1, out var kind)) return EntryPoint.Error(L, "packed value expected");
        LuaApi.PushString(L, PackedValue.Format(kind, PackedValue.Block(L, 1, kind)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PackedEquals(IntPtr L) => EntryPoint.Guard(L, &PackedEqualsBody);

    private static int PackedEqualsBody(IntPtr L)
    {
        // Values of different kinds, or a non-packed operand, compare as unequal without an error.
        bool equal = PackedValue.TryKind(L, 1, out var a) && PackedValue.TryKind(L, 2, out var b) && a == b;
        if (equal)
        {
            float* x = PackedValue.Block(L, 1, a), y = PackedValue.Block(L, 2, a);
            // Exact comparison, stopping at the first difference; a NaN component makes a value
            // unequal even to an identical copy.
            for (int i = 0; i < PackedValue.FloatCount(a) && equal; i++) equal = x[i] == y[i];
        }
        LuaApi.lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PackedAdd(IntPtr L) => EntryPoint.Guard(L, '+', &Arithmetic);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PackedSub(IntPtr L) => EntryPoint.Guard(L, '-', &Arithmetic);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PackedMul(IntPtr L) => EntryPoint.Guard(L, '*', &Arithmetic);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PackedDiv(IntPtr L) => EntryPoint.Guard(L, '/', &Arithmetic);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PackedUnm(IntPtr L) => EntryPoint.Guard(L, &PackedUnmBody);

    private static int PackedUnmBody(IntPtr L)
    {
        if (!PackedValue.TryKind(L, 1, out var kind)) return EntryPoint.Error(L, "packed value expected");
        float* src = PackedValue.Block(L, 1, kind);
        float* r = stackalloc float[4];
        int n = PackedValue.FloatCount(kind);
        for (int i = 0; i < n; i++) r[i] = -src[i];
        PackedValue.Push(L, kind, r);
        return 1;
    }

    /// <summary>Component-wise arithmetic of two blocks of one kind, or of a block and a number (for * and /).</summary>
    private static int Arithmetic(IntPtr L, char op)
    {
        // The kind comes from the left operand if it is packed, else from the right, which lets 2
        // * v work.
        bool leftIsBlock = PackedValue.TryKind(L, 1, out var kind);
        if (!leftIsBlock && !PackedValue.TryKind(L, 2, out kind)) return EntryPoint.Error(L, "packed value expected");
        int n = PackedValue.FloatCount(kind);
        float* a = stackalloc float[4];
        float* b = stackalloc float[4];
        // The message describes the operand opposite the block that set the kind: v + 2 fails in
        // Operand and describes the 2.
        if (!Operand(L, 1, kind, n, a, op) || !Operand(L, 2, kind, n, b, op))
            return EntryPoint.Error(L, $"attempt to perform arithmetic '{op}' on {kind} and {EntryPoint.DescribeValue(L, leftIsBlock ? 2 : 1)}");
        float* r = stackalloc float[4];
        for (int i = 0; i < n; i++)
        {
            r[i] = op switch
            {
                '+' => a[i] + b[i],
                '-' => a[i] - b[i],
                '*' => a[i] * b[i],
                _ => a[i] / b[i],
            };
        }
        PackedValue.Push(L, kind, r);
        return 1;
    }

    private static bool Operand(IntPtr L, int idx, PackedKind kind, int n, float* dst, char op)
    {
        float* p = PackedValue.Block(L, idx, kind);
        if (p != null)
        {
            for (int i = 0; i < n; i++) dst[i] = p[i];
            return true;
        }
        // A scalar scales every component; adding a scalar to a vector is not meaningful.
        if ((op == '*' || op == '/') && LuaApi.TryNumber(L, idx, out double s))
        {
            // The number fills each component, so 6 / v with v = (1, 2, 3) becomes (6, 6, 6) / (1,
            // 2, 3) = (6, 3, 2).
            for (int i = 0; i < n; i++) dst[i] = (float)s;
            return true;
        }
        return false;
    }
}
