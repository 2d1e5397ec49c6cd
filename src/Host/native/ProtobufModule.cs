/*
 * Converts between Lua tables and protobuf bytes, guided by a schema table that is read from the
 * Lua stack again for every message. Encoding walks the schema, looks up each field by name and
 * writes it to a ProtoWriter; nested messages and packed lists are built in a writer of their own
 * because their length precedes their content. Decoding walks the bytes, finds each field by
 * number, pushes its value and lets Store move it into the result table. Both recurse for nested
 * messages with absolute stack indexes, so each helper must leave the stack as its caller expects.
 * A PbError anywhere abandons the whole call.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting;
using Wire;

namespace Host.Native;

/// <summary>
/// "cext.pb": encode(schema, value) → string and decode(schema, bytes) → table, in protobuf wire
/// format. A schema is a list of fields <c>{number, name, type[, "repeated"]}</c>; type is a scalar
/// name ("int32", "int64", "uint32", "uint64", "sint32", "sint64", "bool", "enum", "fixed32",
/// "fixed64", "sfixed32", "sfixed64", "float", "double", "string", "bytes") or a nested schema.
/// </summary>
/// <remarks>
/// Repeated numbers are written packed and read packed or not. Unknown fields are skipped; a field
/// that appears twice keeps the last value (nested messages are replaced, not merged). 64-bit
/// unsigned values above the Lua integer range arrive as negative integers with the same bits.
/// </remarks>
internal static unsafe class ProtobufModule
{
    /// <summary>
    /// The outermost message has depth 0, so 32 levels are allowed. This also ends the recursion
    /// when a schema and a value both refer to themselves.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>
    /// The names in lower case appear in error messages and equal the schema's type names. Message
    /// has no such name: it is chosen when the type is a table.
    /// </summary>
    private enum PbType
    {
        Int32, Int64, UInt32, UInt64, SInt32, SInt64, Bool, Enum,
        Fixed32, Fixed64, SFixed32, SFixed64, Float, Double, String, Bytes, Message,
    }

    /// <summary>
    /// Position is the entry's 1-based place in the schema table, kept so that PushNestedSchema can
    /// fetch a nested schema when it is needed.
    /// </summary>
    private readonly record struct Field(int Number, string Name, PbType Type, bool Repeated, int Position);

    /// <summary>
    /// Carries a schema or value error out of the recursion to EncodeBody or DecodeBody, which
    /// turns it into the function's error message.
    /// </summary>
    private sealed class PbError(string message) : Exception(message);

    public static void AddFunctions(IntPtr L)
    {
        NativeModules.Add(L, "encode", &Encode);
        NativeModules.Add(L, "decode", &Decode);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr L) => EntryPoint.Guard(L, &EncodeBody);

    private static int EncodeBody(IntPtr L)
    {
        if (LuaApi.lua_type(L, 1) != LuaApi.LUA_TTABLE) return EntryPoint.BadArgument(L, 1, 1, "encode", "table");
        if (LuaApi.lua_type(L, 2) != LuaApi.LUA_TTABLE) return EntryPoint.BadArgument(L, 2, 2, "encode", "table");
        var w = new ProtoWriter();
        try
        {
            // The arguments at 1 and 2 are absolute indexes, so they stay valid while values are
            // pushed above them.
            EncodeMessage(L, 1, 2, w, 0);
        }
        catch (PbError e)
        {
            return EntryPoint.Error(L, "encode: " + e.Message);
        }
        LuaApi.PushBytes(L, w.Written);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr L) => EntryPoint.Guard(L, &DecodeBody);

    private static int DecodeBody(IntPtr L)
    {
        if (LuaApi.lua_type(L, 1) != LuaApi.LUA_TTABLE) return EntryPoint.BadArgument(L, 1, 1, "decode", "table");
        if (!NativeModules.TryBytes(L, 2, out var data)) return EntryPoint.BadArgument(L, 2, 2, "decode", "string");
        try
        {
            // Leaves the finished table on top of the stack, which is the one result returned
            // below.
            DecodeMessage(L, 1, data, 0);
        }
        catch (Exception e) when (e is PbError or FormatException)
        {
            // PbError comes from the schema and wire type checks; a FormatException raised while
            // reading the data is reported in the same way.
            return EntryPoint.Error(L, "decode: " + e.Message);
        }
        return 1;
    }

    /// <summary>Reads the schema table at <paramref name="schema"/> (absolute index) into field descriptions.</summary>
    private static Field[] ReadSchema(IntPtr L, int schema)
    {
        // The raw length ignores metamethods. An empty schema gives no fields, so encoding writes
        // nothing and decoding skips everything.
        var count = (int)LuaApi.lua_rawlen(L, schema);
        var fields = new Field[count];
        for (var i = 0; i < count; i++)
        {
            if (LuaApi.lua_rawgeti(L, schema, i + 1) != LuaApi.LUA_TTABLE) throw new PbError($"schema entry {i + 1} is not a table");
            // Everything read from this entry is pushed above it, so one settop to entry - 1
            // clears it all at the end of the round.
            var entry = LuaApi.lua_gettop(L);
            LuaApi.lua_rawgeti(L, entry, 1);
            // The upper limit is 2^29 - 1, the largest field number protobuf allows: a tag keeps
            // three further bits for the wire type.
            if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TNUMBER || !LuaApi.TryInteger(L, -1, out var number) || number is < 1 or > 0x1FFFFFFF)
                throw new PbError($"schema entry {i + 1}: field number expected");
            LuaApi.lua_rawgeti(L, entry, 2);
            var name = LuaApi.ToStringOrNull(L, -1) ?? throw new PbError($"schema entry {i + 1}: field name expected");
            // A nested schema is only recognised here, not read, so its mistakes show when a
            // message of that type is processed. This is also what lets a schema contain itself.
            var type = LuaApi.lua_rawgeti(L, entry, 3) == LuaApi.LUA_TTABLE
                ? PbType.Message
                : ParseType(LuaApi.ToStringOrNull(L, -1), name);
            LuaApi.lua_rawgeti(L, entry, 4);
            var label = LuaApi.ToStringOrNull(L, -1);
            // No label means a single value. Any text other than "repeated" is refused, "optional"
            // included.
            if (label is not null && label != "repeated") throw new PbError($"field '{name}': unknown label '{label}'");
            fields[i] = new Field((int)number, name, type, label is not null, i + 1);
            LuaApi.lua_settop(L, entry - 1);
        }
        return fields;
    }

    /// <summary>
    /// Names are case-sensitive, and a missing type ends in the last arm like an unknown one.
    /// </summary>
    private static PbType ParseType(string? type, string field) => type switch
    {
        "int32" => PbType.Int32, "int64" => PbType.Int64, "uint32" => PbType.UInt32, "uint64" => PbType.UInt64,
        "sint32" => PbType.SInt32, "sint64" => PbType.SInt64, "bool" => PbType.Bool, "enum" => PbType.Enum,
        "fixed32" => PbType.Fixed32, "fixed64" => PbType.Fixed64, "sfixed32" => PbType.SFixed32, "sfixed64" => PbType.SFixed64,
        "float" => PbType.Float, "double" => PbType.Double, "string" => PbType.String, "bytes" => PbType.Bytes,
        _ => throw new PbError($"field '{field}': unknown type '{type}'"),
    };

    /// <summary>Pushes the nested schema of <paramref name="field"/> (schema[position][3]); returns its index.</summary>
    private static int PushNestedSchema(IntPtr L, int schema, Field field)
    {
        // The stack grows to entry, nested schema; removing the entry beneath leaves just the
        // nested schema on top.
        LuaApi.lua_rawgeti(L, schema, field.Position);
        LuaApi.lua_rawgeti(L, -1, 3);
        LuaApi.lua_remove(L, -2);
        return LuaApi.lua_gettop(L);
    }

    /// <summary>
    /// Called at the start of each message, since outer levels keep their stack slots while an
    /// inner one runs. Lua does not grow the stack by itself for pushes from native code.
    /// </summary>
    private static void EnterLevel(IntPtr L, int depth)
    {
        if (depth >= MaxDepth) throw new PbError("messages nested too deep");
        if (LuaApi.lua_checkstack(L, 16) == 0) throw new PbError("out of stack space");
    }

    /// <summary>
    /// Writes the fields in schema order and restores the stack after each. Keys of the value that
    /// the schema does not name are ignored, and raw access bypasses metatables.
    /// </summary>
    private static void EncodeMessage(IntPtr L, int schema, int value, ProtoWriter w, int depth)
    {
        EnterLevel(L, depth);
        var top = LuaApi.lua_gettop(L);
        foreach (var field in ReadSchema(L, schema))
        {
            LuaApi.PushString(L, field.Name);
            var type = LuaApi.lua_rawget(L, value);
            var v = LuaApi.lua_gettop(L);
            // Only nil leaves a field out; 0, false and an empty string are written.
            if (type == LuaApi.LUA_TNIL)
            {
                LuaApi.lua_settop(L, top);
                continue;
            }
            // Pushed once above the value and shared by all elements of a repeated field. The 0
            // for other types is not used as an index.
            var nested = field.Type == PbType.Message ? PushNestedSchema(L, schema, field) : 0;
            if (!field.Repeated)
            {
                EncodeValue(L, field, v, nested, w, depth);
            }
            else
            {
                if (type != LuaApi.LUA_TTABLE) throw new PbError($"field '{field.Name}': table expected for a repeated field, got {LuaApi.TypeName(type)}");
                // Elements 1 to count are written, and a nil among them fails the type check of
                // its element.
                var count = (long)LuaApi.lua_rawlen(L, v);
                if (IsPackable(field.Type))
                {
                    // The byte length goes before the elements, so they are collected first. Field
                    // 1 with {1, 300} becomes 0A 03 01 AC 02: tag, length 3, then the varints 1
                    // and 300.
                    var packed = new ProtoWriter();
                    for (long i = 1; i <= count; i++)
                    {
                        LuaApi.lua_rawgeti(L, v, i);
                        WriteScalar(L, field, LuaApi.lua_gettop(L), packed);
                        LuaApi.lua_settop(L, -2);
                    }
                    // An empty list passes no bytes here. When such a field is decoded nothing is
                    // stored, so the name is absent and not an empty table.
                    w.Bytes(field.Number, packed.Written);
                }
                else
                {
                    for (long i = 1; i <= count; i++)
                    {
                        LuaApi.lua_rawgeti(L, v, i);
                        // Strings and messages cannot be packed, so each element is written with a
                        // tag of its own. An empty list writes nothing.
                        EncodeValue(L, field, LuaApi.lua_gettop(L), nested, w, depth);
                        LuaApi.lua_settop(L, -2);
                    }
                }
            }
            LuaApi.lua_settop(L, top);
        }
    }

    private static void EncodeValue(IntPtr L, Field field, int v, int nestedSchema, ProtoWriter w, int depth)
    {
        switch (field.Type)
        {
            case PbType.Message:
                if (LuaApi.lua_type(L, v) != LuaApi.LUA_TTABLE) throw Expected(L, field, v, "table");
                // The inner message is finished first because its length must be known before its
                // bytes are written.
                var inner = new ProtoWriter();
                EncodeMessage(L, nestedSchema, v, inner, depth + 1);
                w.Bytes(field.Number, inner.Written);
                break;
            case PbType.String:
            case PbType.Bytes:
                if (!NativeModules.TryBytes(L, v, out var bytes)) throw Expected(L, field, v, "string");
                w.Bytes(field.Number, bytes);
                break;
            default:
                // The tag belongs here and not in WriteScalar, which the packed path calls for
                // elements that have no tags.
                w.WriteTag(field.Number, WireTypeOf(field.Type));
                WriteScalar(L, field, v, w);
                break;
        }
    }

    /// <summary>Writes a number or boolean value without its tag.</summary>
    private static void WriteScalar(IntPtr L, Field field, int v, ProtoWriter w)
    {
        // These three types are handled before the integer read below, which would reject a
        // boolean or a fraction.
        switch (field.Type)
        {
            case PbType.Bool:
                if (LuaApi.lua_type(L, v) != LuaApi.LUA_TBOOLEAN) throw Expected(L, field, v, "boolean");
                w.WriteVarint(LuaApi.lua_toboolean(L, v) != 0 ? 1ul : 0ul);
                return;
            case PbType.Float:
                // Narrowing to single precision rounds, so a value such as 0.1 does not come back
                // exactly equal.
                w.WriteFixed32((uint)BitConverter.SingleToInt32Bits((float)Number(L, field, v)));
                return;
            case PbType.Double:
                w.WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(Number(L, field, v)));
                return;
        }
        var n = Integer(L, field, v);
        switch (field.Type)
        {
            case PbType.Int32 or PbType.Enum:
                CheckRange(field, n, int.MinValue, int.MaxValue);
                // The cast extends the sign to 64 bits, as protobuf requires for a negative int32
                // or enum: -1 takes ten bytes.
                w.WriteVarint((ulong)n);
                break;
            case PbType.Int64 or PbType.UInt64:
                // No range check for uint64: a negative Lua integer stands for the upper half, so
                // -1 is written as 2^64 - 1.
                w.WriteVarint((ulong)n);
                break;
            case PbType.UInt32:
                CheckRange(field, n, 0, uint.MaxValue);
                w.WriteVarint((ulong)n);
                break;
            case PbType.SInt32:
                CheckRange(field, n, int.MinValue, int.MaxValue);
                // Zigzag maps -1 to 1 and 1 to 2, which keeps small negative numbers short.
                w.WriteVarint(ProtoWriter.ZigZag(n));
                break;
            case PbType.SInt64:
                w.WriteVarint(ProtoWriter.ZigZag(n));
                break;
            case PbType.Fixed32:
                CheckRange(field, n, 0, uint.MaxValue);
                w.WriteFixed32((uint)n);
                break;
            case PbType.SFixed32:
                CheckRange(field, n, int.MinValue, int.MaxValue);
                // Going through int keeps the two's complement bits: -1 becomes FFFFFFFF.
                w.WriteFixed32((uint)(int)n);
                break;
            case PbType.Fixed64 or PbType.SFixed64:
                w.WriteFixed64((ulong)n);
                break;
        }
    }

    /// <summary>
    /// Pushes one new table and fills it; on return only that table has been added to the stack.
    /// The schema index must be absolute.
    /// </summary>
    private static void DecodeMessage(IntPtr L, int schema, ReadOnlySpan<byte> data, int depth)
    {
        EnterLevel(L, depth);
        var fields = ReadSchema(L, schema);
        LuaApi.lua_createtable(L, 0, fields.Length);
        var table = LuaApi.lua_gettop(L);
        var r = new ProtoReader(data);
        while (r.Next(out var number, out var wire))
        {
            // If two schema entries have the same number, the first one is used.
            var index = Array.FindIndex(fields, f => f.Number == number);
            if (index < 0)
            {
                // The value has to be consumed, or its bytes would be read as the next tag.
                r.Skip(wire);
                continue;
            }
            var field = fields[index];
            // Only a repeated field takes this path. Unpacked elements go on below and are
            // appended to the same list, so data may mix both forms.
            if (field.Repeated && wire == ProtoWireType.LengthDelimited && IsPackable(field.Type))
            {
                // A reader over the payload alone ends the loop at its last byte. The elements
                // need the wire type of the field, because the outer one only says that a length
                // follows.
                var packed = new ProtoReader(r.ReadBytes());
                while (!packed.End)
                {
                    PushScalar(L, field, ref packed, WireTypeOf(field.Type));
                    Store(L, table, field);
                }
                continue;
            }
            // A known field with another wire type fails the whole decode; it is not skipped like
            // an unknown field.
            if (wire != WireTypeOf(field.Type)) throw new PbError($"field '{field.Name}': wire type {(int)wire} does not fit {field.Type.ToString().ToLowerInvariant()}");
            switch (field.Type)
            {
                case PbType.Message:
                    var bytes = r.ReadBytes();
                    var nested = PushNestedSchema(L, schema, field);
                    DecodeMessage(L, nested, bytes, depth + 1);
                    // The nested schema lies below the decoded table; taking it out leaves the
                    // value on top, where Store looks for it.
                    LuaApi.lua_remove(L, nested);
                    break;
                case PbType.String or PbType.Bytes:
                    // Strings and bytes are treated alike, with no check that a string is valid
                    // UTF-8.
                    LuaApi.PushBytes(L, r.ReadBytes());
                    break;
                default:
                    PushScalar(L, field, ref r, wire);
                    break;
            }
            Store(L, table, field);
        }
    }

    /// <summary>
    /// Pushes exactly one value. The reader is passed by reference so that the caller continues
    /// after the bytes consumed here.
    /// </summary>
    private static void PushScalar(IntPtr L, Field field, ref ProtoReader r, ProtoWireType wire)
    {
        switch (wire)
        {
            case ProtoWireType.Varint:
                var v = r.ReadVarint();
                switch (field.Type)
                {
                    case PbType.Bool: LuaApi.lua_pushboolean(L, v != 0 ? 1 : 0); break;
                    // Keeps the low 32 bits, so the ten-byte form of -1 gives -1 again.
                    case PbType.Int32 or PbType.Enum: LuaApi.lua_pushinteger(L, (int)v); break;
                    case PbType.UInt32: LuaApi.lua_pushinteger(L, (uint)v); break;
                    case PbType.SInt32: LuaApi.lua_pushinteger(L, (int)ProtoWriter.UnZigZag(v)); break;
                    case PbType.SInt64: LuaApi.lua_pushinteger(L, ProtoWriter.UnZigZag(v)); break;
                    // Covers int64 and uint64: the bits are kept, so 2^64 - 1 arrives as -1.
                    default: LuaApi.lua_pushinteger(L, (long)v); break;
                }
                break;
            case ProtoWireType.Fixed32:
                var f32 = r.ReadFixed32();
                // For integers both branches widen to 64 bits: FFFFFFFF becomes -1 as sfixed32 and
                // 4294967295 as fixed32.
                if (field.Type == PbType.Float) LuaApi.lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)f32));
                else LuaApi.lua_pushinteger(L, field.Type == PbType.SFixed32 ? (int)f32 : f32);
                break;
            case ProtoWireType.Fixed64:
                var f64 = r.ReadFixed64();
                if (field.Type == PbType.Double) LuaApi.lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)f64));
                else LuaApi.lua_pushinteger(L, (long)f64);
                break;
            default:
                throw new PbError($"field '{field.Name}': wire type {(int)wire} does not fit");
        }
    }

    /// <summary>Pops the value on top into the message table: set, or appended for a repeated field.</summary>
    private static void Store(IntPtr L, int table, Field field)
    {
        var value = LuaApi.lua_gettop(L);
        if (!field.Repeated)
        {
            LuaApi.PushString(L, field.Name);
            // lua_rawset wants the key below the value, so the name is moved under it. A repeated
            // occurrence overwrites the earlier value.
            LuaApi.lua_insert(L, value);
            LuaApi.lua_rawset(L, table);
            return;
        }
        LuaApi.PushString(L, field.Name);
        // The first element finds no list yet: the nil is dropped, and a new list is stored under
        // the name while a reference stays on the stack.
        if (LuaApi.lua_rawget(L, table) != LuaApi.LUA_TTABLE)
        {
            LuaApi.lua_settop(L, -2);
            LuaApi.lua_createtable(L, 4, 0);
            LuaApi.PushString(L, field.Name);
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_rawset(L, table);
        }
        var list = LuaApi.lua_gettop(L);
        LuaApi.lua_pushvalue(L, value);
        // Appending at length + 1 works because decoded values are never nil, so the list has no
        // holes.
        LuaApi.lua_rawseti(L, list, (long)LuaApi.lua_rawlen(L, list) + 1);
        // Removes the value and the list, so the stack ends one lower than on entry.
        LuaApi.lua_settop(L, value - 1);
    }

    /// <summary>
    /// The excluded types carry their own length, so they cannot be joined without tags.
    /// </summary>
    private static bool IsPackable(PbType type) => type is not (PbType.String or PbType.Bytes or PbType.Message);

    private static ProtoWireType WireTypeOf(PbType type) => type switch
    {
        PbType.Fixed32 or PbType.SFixed32 or PbType.Float => ProtoWireType.Fixed32,
        PbType.Fixed64 or PbType.SFixed64 or PbType.Double => ProtoWireType.Fixed64,
        PbType.String or PbType.Bytes or PbType.Message => ProtoWireType.LengthDelimited,
        _ => ProtoWireType.Varint,
    };

    private static long Integer(IntPtr L, Field field, int v)
    {
        // The type test refuses numeric strings, so "5" is not accepted for an integer field.
        if (LuaApi.lua_type(L, v) != LuaApi.LUA_TNUMBER || !LuaApi.TryInteger(L, v, out var n)) throw Expected(L, field, v, "integer");
        return n;
    }

    private static double Number(IntPtr L, Field field, int v)
    {
        if (LuaApi.lua_type(L, v) != LuaApi.LUA_TNUMBER || !LuaApi.TryNumber(L, v, out var n)) throw Expected(L, field, v, "number");
        return n;
    }

    /// <summary>
    /// Both limits are inclusive: uint32 accepts 4294967295 and refuses 4294967296, which the later
    /// cast would wrap to 0.
    /// </summary>
    private static void CheckRange(Field field, long n, long min, long max)
    {
        if (n < min || n > max) throw new PbError($"field '{field.Name}': {n} is out of range for {field.Type.ToString().ToLowerInvariant()}");
    }

    /// <summary>
    /// Returns the exception so that the caller writes the throw itself, which shows the compiler
    /// that the path ends there.
    /// </summary>
    private static PbError Expected(IntPtr L, Field field, int v, string expected) =>
        new($"field '{field.Name}': {expected} expected, got {LuaApi.TypeName(LuaApi.lua_type(L, v))}");
}
