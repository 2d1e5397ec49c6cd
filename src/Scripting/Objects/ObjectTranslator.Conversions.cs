/*
 * Moves values between the Lua stack and host objects, in both directions. PushAny picks the Lua
 * form from the run-time type of the value, and ToAny picks the host type from the Lua type alone.
 * TryToType is led by the type the caller asks for and goes back to ToAny for plain objects,
 * tables and functions. Tables and functions outlive their stack slot through registry references,
 * which luaL_ref takes from a pushed copy. Such a reference is good for one environment only, so
 * both push paths compare it with _env first.
 */
using System.Numerics;
using Engine;

namespace Scripting;

public sealed unsafe partial class ObjectTranslator
{
    /// <summary>
    /// Pushes any host value by its run-time type: numbers, strings, booleans, byte arrays (as
    /// strings), enumerations (as numbers), packed value types, script references, delegates made
    /// from script functions (as those functions), registered types (as their class tables) and
    /// everything else as a host object.
    /// </summary>
    public void PushAny(IntPtr L, object? value) => PushAny(L, value, replaced: false);

    /// <summary>
    /// The flag counts only for a value that neither the switch nor the packed types take: true
    /// sends it to PushIdentity with the metatable of its run-time type, false to PushObject. A
    /// case whose guard fails can still lead there.
    /// </summary>
    private void PushAny(IntPtr L, object? value, bool replaced)
    {
        switch (value)
        {
            case null:
                LuaApi.lua_pushnil(L);
                return;
            case bool b:
                LuaApi.lua_pushboolean(L, b ? 1 : 0);
                return;
            case int i:
                LuaApi.lua_pushinteger(L, i);
                return;
            case long l:
                LuaApi.lua_pushinteger(L, l);
                return;
            case double d:
                LuaApi.lua_pushnumber(L, d);
                return;
            case float f:
                LuaApi.lua_pushnumber(L, f);
                return;
            case string s:
                LuaApi.PushString(L, s);
                return;
            case byte[] bytes:
                LuaApi.PushBytes(L, bytes);
                return;
            case uint u:
                LuaApi.lua_pushinteger(L, u);
                return;
            case short sh:
                LuaApi.lua_pushinteger(L, sh);
                return;
            case ushort us:
                LuaApi.lua_pushinteger(L, us);
                return;
            case byte by:
                LuaApi.lua_pushinteger(L, by);
                return;
            case sbyte sb:
                LuaApi.lua_pushinteger(L, sb);
                return;
            // Lua integers are signed 64-bit, so the bits are kept and the sign changes:
            // ulong.MaxValue is pushed as -1. TryToType turns it back with the opposite cast.
            case ulong ul:
                LuaApi.lua_pushinteger(L, unchecked((long)ul));
                return;
            // A character goes over as its UTF-16 code, so 'A' becomes the number 65 and not a
            // string.
            case char c:
                LuaApi.lua_pushinteger(L, c);
                return;
            case decimal m:
                LuaApi.lua_pushnumber(L, (double)m);
                return;
            case Enum e:
                LuaApi.lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case Vector2 v2:
                PackedValue.Push(L, v2);
                return;
            case Vector3 v3:
                PackedValue.Push(L, v3);
                return;
            case Vector4 v4:
                PackedValue.Push(L, v4);
                return;
            case Color col:
                PackedValue.Push(L, col);
                return;
            case Quaternion q:
                PackedValue.Push(L, q);
                return;
            case ScriptRef r:
                // A registry reference means nothing in another state: it would push whatever sits there.
                if (r.Env != _env) throw new ArgumentException("a script reference of another environment cannot be pushed here");
                r.Push(L);
                return;
            // Giving back the Lua function itself keeps a callback's round trip from wrapping it
            // in a host object. A delegate whose bridge belongs to another environment fails the
            // guard and goes on to the fallback below, since its reference has no meaning here.
            case Delegate del when del.Target is DelegateBridgeBase bridge && bridge.Env == _env:
                bridge.PushFunction(L);
                return;
            case Type t when PushClassTable(L, t):
                return;
            case IntPtr p:
                LuaApi.lua_pushlightuserdata(L, (void*)p);
                return;
        }
        if (!PackedValue.TryPushBoxed(L, value))
        {
            if (replaced) PushIdentity(L, value, MetatableFor(value.GetType()));
            else PushObject(L, value);
        }
    }

    /// <summary>Pushes the value a script reference holds; nil for null. The typed callbacks' push of tables and functions.</summary>
    /// <exception cref="ArgumentException">A reference of another environment.</exception>
    public void PushRef(IntPtr L, ScriptRef? value)
    {
        if (value is null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        // A registry reference means nothing in another state: it would push whatever sits there.
        if (value.Env != _env) throw new ArgumentException("a script reference of another environment cannot be pushed here");
        value.Push(L);
    }

    /// <summary>
    /// The Lua value at <paramref name="idx"/> as a host value: nil → null, booleans, integers as
    /// long, other numbers as double, strings, tables as <see cref="ScriptTable"/>, functions as
    /// <see cref="ScriptFunction"/>, packed values boxed, host objects as themselves.
    /// </summary>
    public object? ToAny(IntPtr L, int idx)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.LUA_TBOOLEAN:
                return LuaApi.lua_toboolean(L, idx) != 0;
            case LuaApi.LUA_TNUMBER:
                // Lua keeps integers and floats apart: 3 comes back as long 3, while 3.0 comes
                // back as double 3.
                if (LuaApi.lua_isinteger(L, idx) != 0) return LuaApi.lua_tointegerx(L, idx, null);
                return LuaApi.lua_tonumberx(L, idx, null);
            case LuaApi.LUA_TSTRING:
                return LuaApi.ToStringOrNull(L, idx);
            case LuaApi.LUA_TTABLE:
                // luaL_ref pops the value it stores, so a copy is pushed first; the stack ends at
                // its old height and the value at idx stays where it was.
                LuaApi.lua_pushvalue(L, idx);
                return new ScriptTable(_env, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
            case LuaApi.LUA_TFUNCTION:
                LuaApi.lua_pushvalue(L, idx);
                return new ScriptFunction(_env, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
            case LuaApi.LUA_TUSERDATA:
                return PackedValue.TryReadBoxed(L, idx, out object? packed) ? packed : ToObject(L, idx);
            case LuaApi.LUA_TLIGHTUSERDATA:
                return (IntPtr)LuaApi.lua_touserdata(L, idx);
            default:
                return null;
        }
    }

    /// <summary>Converts the Lua value at <paramref name="idx"/> to <paramref name="type"/>; false when it does not convert.</summary>
    public bool TryToType(IntPtr L, int idx, Type type, out object? value)
    {
        // LUA_TNONE is -1 and LUA_TNIL is 0, so each later test of lt <= LUA_TNIL accepts both a
        // missing argument and nil.
        int lt = LuaApi.lua_type(L, idx);
        value = null;
        Type? nullableOf = Nullable.GetUnderlyingType(type);
        if (nullableOf is not null)
        {
            // Nil is a full answer for a nullable type; otherwise the underlying type takes over,
            // so 5 for an int? gives a boxed int.
            if (lt <= LuaApi.LUA_TNIL) return true;
            type = nullableOf;
        }
        if (type == typeof(object))
        {
            value = ToAny(L, idx);
            return true;
        }
        if (type == typeof(string))
        {
            value = LuaApi.ToText(L, idx);
            return value is not null || lt <= LuaApi.LUA_TNIL;
        }
        if (type == typeof(bool))
        {
            // lua_toboolean treats numbers and strings as true, so the Lua type decides the
            // result: nil and a missing argument pass as false, but 1 is refused even though value
            // is already set.
            value = LuaApi.lua_toboolean(L, idx) != 0;
            return lt is LuaApi.LUA_TBOOLEAN or LuaApi.LUA_TNIL or LuaApi.LUA_TNONE;
        }
        if (type.IsEnum)
        {
            if (!LuaApi.TryInteger(L, idx, out long e)) return false;
            value = Enum.ToObject(type, e);
            return true;
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (type == typeof(double) || type == typeof(float) || type == typeof(decimal))
            {
                if (!LuaApi.TryNumber(L, idx, out double d)) return false;
                value = Convert.ChangeType(d, type, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            // IntPtr counts as primitive, so it must leave here, before the integer conversion,
            // which has no path to it.
            if (type == typeof(IntPtr))
            {
                value = (IntPtr)LuaApi.lua_touserdata(L, idx);
                return lt is LuaApi.LUA_TLIGHTUSERDATA or LuaApi.LUA_TUSERDATA;
            }
            if (!LuaApi.TryInteger(L, idx, out long n)) return false;
            try
            {
                // Only ulong is reinterpreted, so -1 gives ulong.MaxValue as the mirror of
                // PushAny. Other types are range-checked by ChangeType: 300 for a byte overflows
                // and ends in false, while 65 for a char gives 'A'.
                value = type == typeof(ulong) ? unchecked((ulong)n) : Convert.ChangeType(n, type, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                return false;
            }
            return true;
        }
        if (type == typeof(byte[]))
        {
            if (lt <= LuaApi.LUA_TNIL) return true;
            if (lt != LuaApi.LUA_TSTRING) return false;
            nuint len;
            byte* p = LuaApi.lua_tostringraw(L, idx, &len);
            // The bytes belong to Lua, so they are copied into an array the host may keep; the
            // explicit length lets zero bytes inside the string through.
            value = new ReadOnlySpan<byte>(p, (int)len).ToArray();
            return true;
        }
        if (PackedValue.IsPackedType(type)) return PackedValue.TryReadBoxed(L, idx, type, out value);
        if (type == typeof(ScriptTable))
        {
            if (lt <= LuaApi.LUA_TNIL) return true;
            if (lt != LuaApi.LUA_TTABLE) return false;
            value = ToAny(L, idx);
            return true;
        }
        if (type == typeof(ScriptFunction))
        {
            if (lt <= LuaApi.LUA_TNIL) return true;
            if (lt != LuaApi.LUA_TFUNCTION) return false;
            value = ToAny(L, idx);
            return true;
        }
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            if (lt <= LuaApi.LUA_TNIL) return true;
            // A delegate that came from the host is handed back unchanged if it fits the asked
            // type; a Lua function goes through ToDelegate, which reuses the function's live
            // bridge.
            if (lt == LuaApi.LUA_TUSERDATA && ToObject(L, idx) is Delegate d && type.IsInstanceOfType(d))
            {
                value = d;
                return true;
            }
            if (lt != LuaApi.LUA_TFUNCTION) return false;
            value = ToDelegate(L, idx, type);
            return true;
        }
        if (type == typeof(Type))
        {
            if (lt <= LuaApi.LUA_TNIL) return true;
            value = ToType(L, idx);
            return value is not null;
        }
        // Only a Lua table is wrapped in an EnumeratorBridge; a host enumerator in userdata passes
        // by and is matched by the type test at the end.
        if (type == typeof(System.Collections.IEnumerator) && lt == LuaApi.LUA_TTABLE)
        {
            LuaApi.lua_pushvalue(L, idx);
            value = new EnumeratorBridge(_env, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
            return true;
        }
        // Nil fits reference types as null, but a struct has no null; nullable structs have
        // already returned above.
        if (lt <= LuaApi.LUA_TNIL) return !type.IsValueType;
        if (lt == LuaApi.LUA_TUSERDATA)
        {
            object? obj = ToObject(L, idx);
            if (obj is null)
            {
                // A host object whose engine object was destroyed reads as null; other userdata do not convert.
                int* header = UserdataTag.Header(L, idx);
                return !type.IsValueType && header != null && header[0] == UserdataTag.Object;
            }
            value = obj;
            return type.IsInstanceOfType(obj);
        }
        return false;
    }
}
