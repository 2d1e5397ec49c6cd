using System.Numerics;
using Engine;

namespace Scripting;

/// <summary>Element access for arrays of the packed types, element by element and without boxing.</summary>
public static class PackedArrays
{
    /// <summary>Pushes element <paramref name="i"/> as a packed value; false when the array is not of a packed type.</summary>
    public static bool TryPushElement(IntPtr L, Array array, int i)
    {
        switch (array)
        {
            case Vector2[] a: PackedValue.Push(L, a[i]); return true;
            case Vector3[] a: PackedValue.Push(L, a[i]); return true;
            case Vector4[] a: PackedValue.Push(L, a[i]); return true;
            case Color[] a: PackedValue.Push(L, a[i]); return true;
            case Quaternion[] a: PackedValue.Push(L, a[i]); return true;
            case Bounds[] a: PackedValue.Push(L, a[i]); return true;
            case Ray[] a: PackedValue.Push(L, a[i]); return true;
            case Ray2D[] a: PackedValue.Push(L, a[i]); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Writes element <paramref name="i"/> from the value at <paramref name="valueIdx"/> (a packed value
    /// or a table); false when the array is not of a packed type. <paramref name="error"/> is set when
    /// the value does not convert.
    /// </summary>
    public static bool TryWriteElement(IntPtr L, Array array, int i, int valueIdx, out string? error)
    {
        error = null;
        bool ok;
        PackedKind kind;
        switch (array)
        {
            case Vector2[] a: { ok = PackedValue.TryRead(L, valueIdx, out Vector2 v); if (ok) a[i] = v; kind = PackedKind.Vector2; break; }
            case Vector3[] a: { ok = PackedValue.TryRead(L, valueIdx, out Vector3 v); if (ok) a[i] = v; kind = PackedKind.Vector3; break; }
            case Vector4[] a: { ok = PackedValue.TryRead(L, valueIdx, out Vector4 v); if (ok) a[i] = v; kind = PackedKind.Vector4; break; }
            case Color[] a: { ok = PackedValue.TryRead(L, valueIdx, out Color v); if (ok) a[i] = v; kind = PackedKind.Color; break; }
            case Quaternion[] a: { ok = PackedValue.TryRead(L, valueIdx, out Quaternion v); if (ok) a[i] = v; kind = PackedKind.Quaternion; break; }
            case Bounds[] a: { ok = PackedValue.TryRead(L, valueIdx, out Bounds v); if (ok) a[i] = v; kind = PackedKind.Bounds; break; }
            case Ray[] a: { ok = PackedValue.TryRead(L, valueIdx, out Ray v); if (ok) a[i] = v; kind = PackedKind.Ray; break; }
            case Ray2D[] a: { ok = PackedValue.TryRead(L, valueIdx, out Ray2D v); if (ok) a[i] = v; kind = PackedKind.Ray2D; break; }
            default: return false;
        }
        if (!ok) error = PackedValue.ReadError(L, valueIdx, kind);
        return true;
    }
}
