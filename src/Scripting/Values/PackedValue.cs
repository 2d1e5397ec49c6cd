using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Scripting;

/// <summary>
/// Push, read and in-place update of the packed value types: userdata blocks of 32-bit floats
/// after the binding's header, tagged with their kind. Reads accept a block of the same kind or a
/// table with the component fields (missing fields are 0). None of these allocate on the host side.
/// </summary>
public static unsafe partial class PackedValue
{
    private static readonly string[][] s_fields =
    [
        [],
        ["x", "y"],
        ["x", "y", "z"],
        ["x", "y", "z", "w"],
        ["r", "g", "b", "a"],
        ["x", "y", "z", "w"],
        ["center", "extents"],
        ["origin", "direction"],
        ["origin", "direction"],
    ];

    private static readonly byte[][][] s_fieldBytes =
        [.. s_fields.Select(names => names.Select(System.Text.Encoding.UTF8.GetBytes).ToArray())];

    private static readonly int[] s_floatCount = [0, 2, 3, 4, 4, 4, 6, 6, 4];

    /// <summary>
    /// The position among the kind's component names (in block order; for composites the two
    /// sub-vectors) of the string key at <paramref name="idx"/>, or -1. Compares the key's bytes in
    /// place, so reading <c>v.x</c> makes no .NET string.
    /// </summary>
    internal static int FieldIndex(IntPtr L, int idx, PackedKind kind)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TSTRING) return -1;
        nuint len;
        var key = new ReadOnlySpan<byte>(LuaApi.lua_tostringraw(L, idx, &len), (int)len);
        byte[][] fields = s_fieldBytes[(int)kind];
        for (int i = 0; i < fields.Length; i++)
            if (key.SequenceEqual(fields[i])) return i;
        return -1;
    }

    internal static int FloatCount(PackedKind kind) => s_floatCount[(int)kind];

    internal static bool IsComposite(PackedKind kind) => kind >= PackedKind.Bounds;

    /// <summary>Kind of each half of a composite: a three-component vector, or a two-component one for the 2D ray.</summary>
    internal static PackedKind HalfKind(PackedKind kind) => kind == PackedKind.Ray2D ? PackedKind.Vector2 : PackedKind.Vector3;

    // ---- blocks ----

    /// <summary>Creates a block of <paramref name="kind"/> on the stack; returns its float data.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float* NewBlock(IntPtr L, PackedKind kind)
    {
        int* header = (int*)LuaApi.lua_newuserdatauv(L, (nuint)(UserdataTag.HeaderSize + 4 * s_floatCount[(int)kind]), 0);
        header[0] = UserdataTag.ForPacked(kind);
        header[1] = 0;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, ObjectTranslator.FromState(L).PackedMetatable(kind));
        LuaApi.lua_setmetatable(L, -2);
        return (float*)(header + 2);
    }

    /// <summary>The float data of the block of <paramref name="kind"/> at <paramref name="idx"/>, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float* Block(IntPtr L, int idx, PackedKind kind)
    {
        // lua_rawlen is 0 for a light userdata, whose pointer must not be read.
        int* header = (int*)LuaApi.lua_touserdata(L, idx);
        if (header == null || LuaApi.lua_rawlen(L, idx) != (nuint)(UserdataTag.HeaderSize + 4 * s_floatCount[(int)kind])) return null;
        return header[0] == UserdataTag.ForPacked(kind) ? (float*)(header + 2) : null;
    }

    /// <summary>The kind of the packed block at <paramref name="idx"/>, if it is one.</summary>
    public static bool TryKind(IntPtr L, int idx, out PackedKind kind)
    {
        int* header = UserdataTag.Header(L, idx);
        int k = header == null ? 0 : header[0] & 0xFF;
        kind = (PackedKind)k;
        return header != null && header[0] != UserdataTag.Object && k is >= 1 and <= 8
            && LuaApi.lua_rawlen(L, idx) == (nuint)(UserdataTag.HeaderSize + 4 * s_floatCount[k]);
    }

    /// <summary>
    /// Reads <paramref name="kind"/> at <paramref name="idx"/> into <paramref name="dst"/>: a block of
    /// that kind or a table of component fields. False for anything else (see <see cref="ReadError"/>).
    /// </summary>
    public static bool Read(IntPtr L, int idx, PackedKind kind, float* dst)
    {
        float* src = Block(L, idx, kind);
        if (src != null)
        {
            int n = s_floatCount[(int)kind];
            for (int i = 0; i < n; i++) dst[i] = src[i];
            Normalize(kind, dst);
            return true;
        }
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TTABLE || !ReadTable(L, idx, kind, dst)) return false;
        Normalize(kind, dst);
        return true;
    }

    /// <summary>Rays carry a unit direction; one of length 0.00001 or less becomes zero.</summary>
    internal static void Normalize(PackedKind kind, float* p)
    {
        if (kind == PackedKind.Ray) NormalizeInPlace(p + 3, 3);
        else if (kind == PackedKind.Ray2D) NormalizeInPlace(p + 2, 2);
    }

    private static void NormalizeInPlace(float* v, int n)
    {
        float sq = 0;
        for (int i = 0; i < n; i++) sq += v[i] * v[i];
        float len = MathF.Sqrt(sq);
        for (int i = 0; i < n; i++) v[i] = len > 1e-5f ? v[i] / len : 0f;
    }

    private static bool ReadTable(IntPtr L, int idx, PackedKind kind, float* dst)
    {
        idx = LuaApi.lua_absindex(L, idx);
        byte[][] names = s_fieldBytes[(int)kind];
        int n = s_floatCount[(int)kind];
        for (int i = 0; i < n; i++) dst[i] = 0;
        if (IsComposite(kind))
        {
            PackedKind half = HalfKind(kind);
            int halfCount = n / 2;
            for (int f = 0; f < 2; f++)
            {
                LuaApi.PushBytes(L, names[f]);
                int t = LuaApi.lua_rawget(L, idx);
                bool ok = t == LuaApi.LUA_TNIL || Read(L, -1, half, dst + f * halfCount);
                LuaApi.lua_settop(L, -2);
                if (!ok) return false;
            }
            return true;
        }
        // A missing component is 0; a present one follows Lua's rule for numbers (a numeric string
        // counts), and anything else makes the table invalid rather than read as 0.
        for (int i = 0; i < n; i++)
        {
            LuaApi.PushBytes(L, names[i]);
            int isNumber = 1;
            if (LuaApi.lua_rawget(L, idx) != LuaApi.LUA_TNIL) dst[i] = (float)LuaApi.lua_tonumberx(L, -1, &isNumber);
            LuaApi.lua_settop(L, -2);
            if (isNumber == 0) return false;
        }
        return true;
    }

    /// <summary>Why Read failed for the value at <paramref name="idx"/>.</summary>
    public static string ReadError(IntPtr L, int idx, PackedKind kind)
    {
        int type = LuaApi.lua_type(L, idx);
        if (type == LuaApi.LUA_TUSERDATA) return $"invalid userdata for {kind}";
        if (type == LuaApi.LUA_TTABLE) return $"invalid component table for {kind}";
        return $"{kind} expected, got {LuaApi.TypeName(type)}";
    }

    /// <summary>Writes <paramref name="src"/> into the block of <paramref name="kind"/> at <paramref name="idx"/>, in place.</summary>
    public static bool Update(IntPtr L, int idx, PackedKind kind, float* src)
    {
        float* dst = Block(L, idx, kind);
        if (dst == null) return false;
        int n = s_floatCount[(int)kind];
        for (int i = 0; i < n; i++) dst[i] = src[i];
        return true;
    }

    /// <summary>Why Update failed for the value at <paramref name="idx"/>.</summary>
    public static string UpdateError(IntPtr L, int idx, PackedKind kind)
    {
        int type = LuaApi.lua_type(L, idx);
        if (type == LuaApi.LUA_TUSERDATA) return $"invalid userdata for {kind}";
        return "try to update a data with lua type:" + type.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Pushes a new block of <paramref name="kind"/> holding <paramref name="src"/>.</summary>
    public static void Push(IntPtr L, PackedKind kind, float* src)
    {
        float* dst = NewBlock(L, kind);
        int n = s_floatCount[(int)kind];
        for (int i = 0; i < n; i++) dst[i] = src[i];
    }

    // ---- typed forms ----

    public static void Push(IntPtr L, Vector2 v)
    {
        float* p = NewBlock(L, PackedKind.Vector2);
        p[0] = v.X;
        p[1] = v.Y;
    }

    public static void Push(IntPtr L, Vector3 v)
    {
        float* p = NewBlock(L, PackedKind.Vector3);
        p[0] = v.X;
        p[1] = v.Y;
        p[2] = v.Z;
    }

    public static void Push(IntPtr L, Vector4 v) => Push(L, PackedKind.Vector4, (float*)&v);

    public static void Push(IntPtr L, Quaternion v) => Push(L, PackedKind.Quaternion, (float*)&v);

    public static void Push(IntPtr L, Color v) => Push(L, PackedKind.Color, (float*)&v);

    public static bool TryRead(IntPtr L, int idx, out Vector2 v)
    {
        Vector2 r = default;
        bool ok = Read(L, idx, PackedKind.Vector2, (float*)&r);
        v = r;
        return ok;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryRead(IntPtr L, int idx, out Vector3 v)
    {
        float* p = Block(L, idx, PackedKind.Vector3);
        if (p != null)
        {
            v = new Vector3(p[0], p[1], p[2]);
            return true;
        }
        Vector3 r = default;
        bool ok = LuaApi.lua_type(L, idx) == LuaApi.LUA_TTABLE && ReadTable(L, idx, PackedKind.Vector3, (float*)&r);
        v = ok ? r : default;
        return ok;
    }

    public static bool TryRead(IntPtr L, int idx, out Vector4 v)
    {
        Vector4 r = default;
        bool ok = Read(L, idx, PackedKind.Vector4, (float*)&r);
        v = r;
        return ok;
    }

    public static bool TryRead(IntPtr L, int idx, out Quaternion v)
    {
        Quaternion r = default;
        bool ok = Read(L, idx, PackedKind.Quaternion, (float*)&r);
        v = r;
        return ok;
    }

    public static bool TryRead(IntPtr L, int idx, out Color v)
    {
        Color r = default;
        bool ok = Read(L, idx, PackedKind.Color, (float*)&r);
        v = r;
        return ok;
    }

    public static void Push(IntPtr L, Bounds v)
    {
        float* p = stackalloc float[6];
        Flatten(v, p);
        Push(L, PackedKind.Bounds, p);
    }

    public static void Push(IntPtr L, Ray v)
    {
        float* p = stackalloc float[6];
        Flatten(v, p);
        Push(L, PackedKind.Ray, p);
    }

    public static void Push(IntPtr L, Ray2D v)
    {
        float* p = stackalloc float[4];
        Flatten(v, p);
        Push(L, PackedKind.Ray2D, p);
    }

    public static bool TryRead(IntPtr L, int idx, out Bounds v)
    {
        float* p = stackalloc float[6];
        bool ok = Read(L, idx, PackedKind.Bounds, p);
        v = ok ? ToBounds(p) : default;
        return ok;
    }

    /// <summary>The direction goes through the engine's ray, which normalises it.</summary>
    public static bool TryRead(IntPtr L, int idx, out Ray v)
    {
        float* p = stackalloc float[6];
        bool ok = Read(L, idx, PackedKind.Ray, p);
        v = ok ? ToRay(p) : default;
        return ok;
    }

    public static bool TryRead(IntPtr L, int idx, out Ray2D v)
    {
        float* p = stackalloc float[4];
        bool ok = Read(L, idx, PackedKind.Ray2D, p);
        v = ok ? ToRay2D(p) : default;
        return ok;
    }

    public static bool Update(IntPtr L, int idx, Bounds v)
    {
        float* p = stackalloc float[6];
        Flatten(v, p);
        return Update(L, idx, PackedKind.Bounds, p);
    }

    public static bool Update(IntPtr L, int idx, Ray v)
    {
        float* p = stackalloc float[6];
        Flatten(v, p);
        return Update(L, idx, PackedKind.Ray, p);
    }

    public static bool Update(IntPtr L, int idx, Ray2D v)
    {
        float* p = stackalloc float[4];
        Flatten(v, p);
        return Update(L, idx, PackedKind.Ray2D, p);
    }

    // Composite layouts are written field by field: the engine structs do not promise their memory order.
    private static void Flatten(Bounds v, float* p)
    {
        *(Vector3*)p = v.center;
        *(Vector3*)(p + 3) = v.extents;
    }

    private static void Flatten(Ray v, float* p)
    {
        *(Vector3*)p = v.origin;
        *(Vector3*)(p + 3) = v.direction;
    }

    private static void Flatten(Ray2D v, float* p)
    {
        *(Vector2*)p = v.origin;
        *(Vector2*)(p + 2) = v.direction;
    }

    private static Bounds ToBounds(float* p) => new() { center = *(Vector3*)p, extents = *(Vector3*)(p + 3) };

    private static Ray ToRay(float* p) => new(*(Vector3*)p, *(Vector3*)(p + 3));

    private static Ray2D ToRay2D(float* p) => new(*(Vector2*)p, *(Vector2*)(p + 2));

    public static bool Update(IntPtr L, int idx, Vector2 v) => Update(L, idx, PackedKind.Vector2, (float*)&v);
    public static bool Update(IntPtr L, int idx, Vector3 v) => Update(L, idx, PackedKind.Vector3, (float*)&v);
    public static bool Update(IntPtr L, int idx, Vector4 v) => Update(L, idx, PackedKind.Vector4, (float*)&v);
    public static bool Update(IntPtr L, int idx, Quaternion v) => Update(L, idx, PackedKind.Quaternion, (float*)&v);
    public static bool Update(IntPtr L, int idx, Color v) => Update(L, idx, PackedKind.Color, (float*)&v);

    // ---- boxed forms for the general conversions ----

    private static readonly Dictionary<Type, PackedKind> s_kindOfType = new()
    {
        [typeof(Vector2)] = PackedKind.Vector2,
        [typeof(Vector3)] = PackedKind.Vector3,
        [typeof(Vector4)] = PackedKind.Vector4,
        [typeof(Color)] = PackedKind.Color,
        [typeof(Quaternion)] = PackedKind.Quaternion,
        [typeof(Bounds)] = PackedKind.Bounds,
        [typeof(Ray)] = PackedKind.Ray,
        [typeof(Ray2D)] = PackedKind.Ray2D,
    };

    /// <summary>The host type of a packed kind.</summary>
    public static Type TypeOf(PackedKind kind) => s_typeOfKind[(int)kind];

    private static readonly Type[] s_typeOfKind =
        [typeof(void), typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Color), typeof(Quaternion), typeof(Bounds), typeof(Ray), typeof(Ray2D)];

    /// <summary>True for the host types that travel as packed values.</summary>
    public static bool IsPackedType(Type type) => s_kindOfType.ContainsKey(type);

    /// <summary>The kind of a packed type; 0 for any other type.</summary>
    internal static PackedKind KindOf(Type type) => s_kindOfType.GetValueOrDefault(type);

    internal static bool TryPushBoxed(IntPtr L, object value)
    {
        if (!s_kindOfType.TryGetValue(value.GetType(), out var kind)) return false;
        float* buf = stackalloc float[6];
        Unbox(value, kind, buf);
        Push(L, kind, buf);
        return true;
    }

    internal static bool TryReadBoxed(IntPtr L, int idx, out object? value)
    {
        value = null;
        if (!TryKind(L, idx, out var kind)) return false;
        float* buf = stackalloc float[6];
        Read(L, idx, kind, buf);
        value = Box(kind, buf);
        return value is not null;
    }

    internal static bool TryReadBoxed(IntPtr L, int idx, Type type, out object? value)
    {
        value = null;
        if (!s_kindOfType.TryGetValue(type, out var kind)) return false;
        float* buf = stackalloc float[6];
        if (!Read(L, idx, kind, buf)) return false;
        value = Box(kind, buf);
        return true;
    }

    private static object? Box(PackedKind kind, float* p) => kind switch
    {
        PackedKind.Vector2 => *(Vector2*)p,
        PackedKind.Vector3 => *(Vector3*)p,
        PackedKind.Vector4 => *(Vector4*)p,
        PackedKind.Color => *(Color*)p,
        PackedKind.Quaternion => *(Quaternion*)p,
        PackedKind.Bounds => ToBounds(p),
        PackedKind.Ray => ToRay(p),
        PackedKind.Ray2D => ToRay2D(p),
        _ => null,
    };

    private static void Unbox(object value, PackedKind kind, float* p)
    {
        switch (value)
        {
            case Vector2 v2: *(Vector2*)p = v2; break;
            case Vector3 v3: *(Vector3*)p = v3; break;
            case Vector4 v4: *(Vector4*)p = v4; break;
            case Color c: *(Color*)p = c; break;
            case Quaternion q: *(Quaternion*)p = q; break;
            case Bounds bo: Flatten(bo, p); break;
            case Ray ray: Flatten(ray, p); break;
            case Ray2D ray2: Flatten(ray2, p); break;
        }
    }

    internal static string Format(PackedKind kind, float* p)
    {
        int n = s_floatCount[(int)kind];
        var parts = new string[n];
        for (int i = 0; i < n; i++) parts[i] = p[i].ToString("0.###", CultureInfo.InvariantCulture);
        return IsComposite(kind)
            ? $"{kind}(({string.Join(", ", parts[..(n / 2)])}), ({string.Join(", ", parts[(n / 2)..])}))"
            : $"({string.Join(", ", parts)})";
    }
}
