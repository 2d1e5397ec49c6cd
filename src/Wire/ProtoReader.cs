using System.Buffers.Binary;
using System.Text;

namespace Wire;

/// <summary>
/// Reads protobuf wire format from a span. Malformed input (a truncated field, an over-long varint,
/// a length past the end, a group or unknown wire type) throws <see cref="FormatException"/>.
/// </summary>
public ref struct ProtoReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;
    private int _position;

    public readonly bool End => _position >= _data.Length;

    /// <summary>Reads the next field's tag; false at the end of the data.</summary>
    public bool Next(out int field, out ProtoWireType type)
    {
        field = 0;
        type = default;
        if (End) return false;
        var tag = ReadVarint();
        var number = tag >> 3;
        if (number is 0 or > 0x1FFFFFFF) throw new FormatException("invalid field number");
        type = (ProtoWireType)(tag & 7);
        if (type is not (ProtoWireType.Varint or ProtoWireType.Fixed64 or ProtoWireType.LengthDelimited or ProtoWireType.Fixed32))
            throw new FormatException($"unsupported wire type {(int)type}");
        field = (int)number;
        return true;
    }

    public ulong ReadVarint()
    {
        ulong value = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            if (End) throw new FormatException("truncated varint");
            var b = _data[_position++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                if (shift == 63 && b > 1) throw new FormatException("varint too long");
                return value;
            }
        }
        throw new FormatException("varint too long");
    }

    public uint ReadFixed32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public ulong ReadFixed64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public ReadOnlySpan<byte> ReadBytes()
    {
        var length = ReadVarint();
        if (length > (ulong)(_data.Length - _position)) throw new FormatException("length past the end");
        return Take((int)length);
    }

    public string ReadString() => Encoding.UTF8.GetString(ReadBytes());

    /// <summary>Skips the value of a field whose tag was just read.</summary>
    public void Skip(ProtoWireType type)
    {
        switch (type)
        {
            case ProtoWireType.Varint: ReadVarint(); break;
            case ProtoWireType.Fixed64: Take(8); break;
            case ProtoWireType.LengthDelimited: ReadBytes(); break;
            case ProtoWireType.Fixed32: Take(4); break;
            default: throw new FormatException($"unsupported wire type {(int)type}");
        }
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > _data.Length - _position) throw new FormatException("truncated field");
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }
}
