using GameHost.Scripting.Generator.Models;

namespace GameHost.Scripting.Generator.Emit
{
    /// <summary>The C# snippets that move one value of a given kind across the Lua stack.</summary>
    internal static class MarshalCode
    {
        private const string Api = "global::Scripting.LuaApi";
        private const string Args = "global::Scripting.ScriptArgs";
        private const string Packed = "global::Scripting.PackedValue";

        /// <summary>Integer kinds (enums and characters included) move as Int64, floating-point kinds as Double; other kinds as themselves.</summary>
        private static MarshalKind Family(MarshalKind kind)
        {
            if ((kind >= MarshalKind.Char && kind <= MarshalKind.UInt64) || kind == MarshalKind.Enum) return MarshalKind.Int64;
            if (kind == MarshalKind.Single) return MarshalKind.Double;
            return kind;
        }

        /// <summary>The condition (over a long named {0}) under which an integer does not fit <paramref name="kind"/>; null when every long fits.</summary>
        private static string? Range(MarshalKind kind)
        {
            switch (kind)
            {
                case MarshalKind.Char: return "{0} < 0 || {0} > 0xFFFF";
                case MarshalKind.SByte: return "{0} < -128 || {0} > 127";
                case MarshalKind.Byte: return "{0} < 0 || {0} > 255";
                case MarshalKind.Int16: return "{0} < -32768 || {0} > 32767";
                case MarshalKind.UInt16: return "{0} < 0 || {0} > 65535";
                case MarshalKind.Int32: return "{0} < -2147483648L || {0} > 2147483647L";
                case MarshalKind.UInt32: return "{0} < 0 || {0} > 4294967295L";
                case MarshalKind.UInt64: return "{0} < 0";
                default: return null;
            }
        }

        /// <summary>
        /// Statements reading the value at stack index <paramref name="idx"/> into a new local
        /// <paramref name="var"/>; <paramref name="bad"/> formats the failure return for an expected type name.
        /// </summary>
        public static string Read(TypeModel t, string var, string idx, System.Func<string, string> bad, System.Func<string, string>? outOfRange = null)
        {
            string tmp = "t_" + var;
            switch (Family(t.Kind))
            {
                case MarshalKind.Int64 when Range(t.Kind) is string range:
                    // A number outside the parameter's type is an error, not a silently truncated value.
                    return $"if (!{Api}.TryInteger(L, {idx}, out long {tmp})) {bad("number")} if ({string.Format(range, tmp)}) {(outOfRange ?? bad)(t.Kind.ToString())} {t.FullName} {var} = unchecked(({t.FullName}){tmp});";
                case MarshalKind.Bool:
                    return $"if ({Api}.lua_type(L, {idx}) > {Api}.LUA_TBOOLEAN) {bad("boolean")} bool {var} = {Api}.lua_toboolean(L, {idx}) != 0;";
                case MarshalKind.Int64:
                    return $"if (!{Api}.TryInteger(L, {idx}, out long {tmp})) {bad("number")} {t.FullName} {var} = unchecked(({t.FullName}){tmp});";
                case MarshalKind.Double:
                    return $"if (!{Api}.TryNumber(L, {idx}, out double {tmp})) {bad("number")} {t.FullName} {var} = ({t.FullName}){tmp};";
                case MarshalKind.String:
                    return $"if (!{Args}.TryString(L, {idx}, out string {var})) {bad("string")}";
                case MarshalKind.Bytes:
                    return $"if (!{Args}.TryBytes(L, {idx}, out byte[] {var})) {bad("string")}";
                case MarshalKind.ByteSpan:
                    return $"if (!{Args}.TryByteSpan(L, {idx}, out global::Scripting.ByteSpan {var})) {bad("string")}";
                case MarshalKind.Object:
                    return $"object {var} = tr.ToAny(L, {idx});";
                case MarshalKind.Class:
                    return $"if (!tr.TryGetObject<{t.FullName}>(L, {idx}, out {t.FullName} {var})) {bad(t.ScriptName)}";
                case MarshalKind.Delegate:
                    return $"if (!tr.TryGetDelegate<{t.FullName}>(L, {idx}, out {t.FullName} {var})) {bad("function")}";
                case MarshalKind.Packed:
                    return $"if (!{Packed}.TryRead(L, {idx}, out {t.FullName} {var})) return global::Scripting.EntryPoint.Error(L, {Packed}.ReadError(L, {idx}, global::Scripting.PackedKind.{t.PackedKind}));";
                default:
                    return $"if (!tr.TryToType(L, {idx}, typeof({t.FullName}), out object {tmp})) {bad(t.ScriptName)} {t.FullName} {var} = ({t.FullName}){tmp};";
            }
        }

        /// <summary>
        /// An expression that is true when the value at <paramref name="idx"/> fits the kind (overload
        /// choice). With <paramref name="exact"/>, integer kinds take only Lua integers and floating-point
        /// kinds only Lua floats.
        /// </summary>
        public static string Fits(TypeModel t, string idx, bool exact = false)
        {
            switch (Family(t.Kind))
            {
                case MarshalKind.Int64:
                    return exact ? $"{Api}.lua_isinteger(L, {idx}) != 0" : $"{Args}.IsIntegral(L, {idx})";
                case MarshalKind.Double:
                    return exact ? $"{Args}.IsFloat(L, {idx})" : $"{Api}.lua_type(L, {idx}) == {Api}.LUA_TNUMBER";
                case MarshalKind.Bool:
                    return $"{Api}.lua_type(L, {idx}) == {Api}.LUA_TBOOLEAN";
                case MarshalKind.String:
                case MarshalKind.Bytes:
                    return $"{Args}.IsStringOrNil(L, {idx})";
                case MarshalKind.Object:
                case MarshalKind.ByteSpan:
                    return "true";
                case MarshalKind.Class:
                    return $"tr.TryGetObject<{t.FullName}>(L, {idx}, out _)";
                case MarshalKind.Delegate:
                    return $"{Args}.IsFunctionOrNil(L, {idx})";
                case MarshalKind.Packed:
                    return $"{Args}.IsPackedOrTable(L, {idx}, global::Scripting.PackedKind.{t.PackedKind})";
                case MarshalKind.Other when t.FullName == "global::Scripting.ScriptFunction":
                    return $"{Args}.IsFunctionOrNil(L, {idx})";
                case MarshalKind.Other when t.FullName == "global::Scripting.ScriptTable":
                    return $"{Args}.IsTableOrNil(L, {idx})";
                case MarshalKind.Other:
                    return $"tr.TryToType(L, {idx}, typeof({t.FullName}), out _)";
                default:
                    return $"{Api}.lua_type(L, {idx}) == {Api}.LUA_TNUMBER";
            }
        }

        /// <summary>A statement pushing the value of expression <paramref name="e"/>.</summary>
        public static string Push(TypeModel t, string e)
        {
            switch (Family(t.Kind))
            {
                case MarshalKind.Bool:
                    return $"{Api}.lua_pushboolean(L, {e} ? 1 : 0);";
                case MarshalKind.Int64:
                    return $"{Api}.lua_pushinteger(L, unchecked((long){e}));";
                case MarshalKind.Double:
                    return $"{Api}.lua_pushnumber(L, {e});";
                case MarshalKind.String:
                    return $"{Api}.PushString(L, {e});";
                case MarshalKind.Bytes:
                    return $"{Args}.PushBytes(L, {e});";
                case MarshalKind.ByteSpan:
                    return $"{Api}.PushBytes(L, {e}.Span);";
                case MarshalKind.Class:
                    return $"tr.PushObject(L, {e});";
                case MarshalKind.Packed:
                    return $"{Packed}.Push(L, {e});";
                case MarshalKind.Other when IsScriptRef(t):
                    return $"tr.PushRef(L, {e});";
                default:
                    return $"tr.PushAny(L, {e});";
            }
        }

        private static bool IsScriptRef(TypeModel t) =>
            t.FullName == "global::Scripting.ScriptTable" || t.FullName == "global::Scripting.ScriptFunction";

        /// <summary>
        /// Whether reading a value of the kind fails exactly when <see cref="Fits"/> is false, with the
        /// same result; then a candidate that no other one of its argument count competes with needs no
        /// separate test.
        /// </summary>
        public static bool ReadChecksFit(TypeModel t) => Family(t.Kind) is MarshalKind.Class or MarshalKind.Delegate or MarshalKind.Object or MarshalKind.ByteSpan;

        /// <summary>Statements reading a callback's result at stack index <paramref name="idx"/> into local <c>r</c> (simple kinds: their zero value when absent).</summary>
        public static string ReadResult(TypeModel t, string idx)
        {
            switch (Family(t.Kind))
            {
                case MarshalKind.Bool:
                    return $"bool r = {Api}.lua_toboolean(L, {idx}) != 0;";
                case MarshalKind.Int64:
                    return $"{Api}.TryInteger(L, {idx}, out long t_r); {t.FullName} r = unchecked(({t.FullName})t_r);";
                case MarshalKind.Double:
                    return $"{Api}.TryNumber(L, {idx}, out double t_r); {t.FullName} r = ({t.FullName})t_r;";
                case MarshalKind.String:
                    return $"string r = {Api}.ToStringOrNull(L, {idx});";
                case MarshalKind.Bytes:
                    return $"{Args}.TryBytes(L, {idx}, out byte[] r);";
                case MarshalKind.Object:
                    return $"object r = tr.ToAny(L, {idx});";
                case MarshalKind.Class:
                    return $"tr.TryGetObject<{t.FullName}>(L, {idx}, out {t.FullName} r);";
                case MarshalKind.Packed:
                    return $"if (!{Packed}.TryRead(L, {idx}, out {t.FullName} r)) {{ string m_r = {Packed}.ReadError(L, {idx}, global::Scripting.PackedKind.{t.PackedKind}); {Api}.lua_settop(L, top); throw new global::System.InvalidCastException(m_r); }}";
                default:
                    return $"{t.FullName} r = tr.TryToType(L, {idx}, typeof({t.FullName}), out object t_r) && t_r is {t.FullName} c_r ? c_r : default;";
            }
        }
    }
}
