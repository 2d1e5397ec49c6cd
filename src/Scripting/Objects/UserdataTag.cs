using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>
/// The 8-byte header of every userdata the binding makes: a tag (magic + kind) and, for host
/// objects, the index into the translator's object table. Packed values keep their fields after it.
/// </summary>
public static unsafe class UserdataTag
{
    public const int HeaderSize = 8;
    private const int Magic = 0x4C554100;
    private const int MagicMask = unchecked((int)0xFFFFFF00);

    /// <summary>Tag of a host-object userdata.</summary>
    public const int Object = Magic;

    public static int ForPacked(PackedKind kind) => Magic | (int)kind;

    /// <summary>The header of the binding's userdata at <paramref name="idx"/>, or null for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int* Header(IntPtr L, int idx)
    {
        // Only a full userdata of at least the header's size may be read: lua_rawlen is 0 for a
        // light userdata, and lua_touserdata is null for every other type.
        int* p = (int*)LuaApi.lua_touserdata(L, idx);
        if (p == null || LuaApi.lua_rawlen(L, idx) < HeaderSize) return null;
        return (p[0] & MagicMask) == Magic ? p : null;
    }
}
