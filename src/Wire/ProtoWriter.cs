/*
 * Appends protobuf fields to one growing buffer. The methods that take a field number write a tag
 * and then hand the value to a raw writer, and both tags and lengths go out through WriteVarint.
 * The raw writers add no tag, so a caller must pair each with a WriteTag of the matching type.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Wire;

/// <summary>Writes protobuf wire format into a growing buffer.</summary>
public sealed class ProtoWriter
{
    private readonly ArrayBufferWriter<byte> _buffer = new(64);

    public int Length => _buffer.WrittenCount;
    /// <summary>
    /// A view into the buffer, not a copy: use it before the next write or Clear, or take ToArray.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.WrittenSpan;
    public byte[] ToArray() => _buffer.WrittenSpan.ToArray();
    public void Clear() => _buffer.Clear();

    /// <summary>
    /// Field 2 with LengthDelimited gives (2 &lt;&lt; 3) | 2 = 18, one byte.
    /// </summary>
    public void WriteTag(int field, ProtoWireType type) => WriteVarint(((ulong)(uint)field << 3) | (uint)type);

    public void WriteVarint(ulong value)
    {
        // Ten bytes suffice for 64 bits at seven a byte. 300 becomes AC 02: its low seven bits
        // with the continuation bit set, then 2.
        var span = _buffer.GetSpan(10);
        var n = 0;
        while (value >= 0x80)
        {
            span[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        span[n++] = (byte)value;
        _buffer.Advance(n);
    }

    public void WriteFixed32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.GetSpan(4), value);
        _buffer.Advance(4);
    }

    public void WriteFixed64(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(_buffer.GetSpan(8), value);
        _buffer.Advance(8);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        _buffer.Write(bytes);
    }

    public void Varint(int field, ulong value)
    {
        WriteTag(field, ProtoWireType.Varint);
        WriteVarint(value);
    }

    /// <summary>A signed value as protobuf's int32/int64 (two's complement, ten bytes when negative).</summary>
    public void Int(int field, long value) => Varint(field, (ulong)value);

    /// <summary>A signed value as protobuf's sint32/sint64 (zigzag).</summary>
    public void SInt(int field, long value) => Varint(field, ZigZag(value));

    public void Bytes(int field, ReadOnlySpan<byte> bytes)
    {
        WriteTag(field, ProtoWireType.LengthDelimited);
        WriteBytes(bytes);
    }

    public void String(int field, string text) => Bytes(field, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The shift by 63 gives all ones for a negative value, so small magnitudes stay short: 0, -1,
    /// 1, -2 become 0, 1, 2, 3.
    /// </summary>
    public static ulong ZigZag(long value) => (ulong)((value << 1) ^ (value >> 63));
    public static long UnZigZag(ulong value) => (long)(value >> 1) ^ -(long)(value & 1);
}
