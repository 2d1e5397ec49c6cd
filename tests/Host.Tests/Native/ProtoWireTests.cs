/*
 * Checks ProtoWriter and ProtoReader against each other and against fixed bytes. One test writes
 * seven fields into a single buffer and reads them back in order, so each read relies on the one
 * before having consumed its value exactly. The other runs broken messages through a read-and-skip
 * loop and expects FormatException.
 */
using Wire;

namespace GameHost.Host.Tests.Native;

public class ProtoWireTests
{
    [Fact]
    public void Values_round_trip_in_wire_format()
    {
        var w = new ProtoWriter();
        w.Varint(1, 150);
        w.Int(2, -1);
        // ZigZag maps -2 to 3, so the value fits in one byte and the read side has to undo it with
        // UnZigZag.
        w.SInt(3, -2);
        w.WriteTag(4, ProtoWireType.Fixed32);
        w.WriteFixed32(0xDEADBEEF);
        w.WriteTag(5, ProtoWireType.Fixed64);
        w.WriteFixed64(ulong.MaxValue);
        w.String(6, "héllo");
        // 536870911 is 2^29 - 1, the largest field number protobuf allows.
        w.Varint(536870911, 0);

        // 150 on field 1 is the classic 08 96 01; -1 as int64 takes ten bytes.
        Assert.Equal(new byte[] { 0x08, 0x96, 0x01, 0x10, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }, w.Written[..14].ToArray());

        var r = new ProtoReader(w.Written);
        Assert.True(r.Next(out var f, out var t)); Assert.Equal((1, 150ul), (f, r.ReadVarint()));
        Assert.True(r.Next(out f, out t)); Assert.Equal(-1L, (long)r.ReadVarint());
        Assert.True(r.Next(out f, out t)); Assert.Equal(-2L, ProtoWriter.UnZigZag(r.ReadVarint()));
        Assert.True(r.Next(out f, out t)); Assert.Equal((ProtoWireType.Fixed32, 0xDEADBEEFu), (t, r.ReadFixed32()));
        Assert.True(r.Next(out f, out t)); Assert.Equal(ulong.MaxValue, r.ReadFixed64());
        Assert.True(r.Next(out f, out t)); Assert.Equal("héllo", r.ReadString());
        // The value must be skipped first, or Next would take its zero byte for a tag.
        Assert.True(r.Next(out f, out t)); Assert.Equal(536870911, f); r.Skip(t);
        Assert.False(r.Next(out _, out _));
    }

    /// <summary>
    /// In the case over 64 bits, nine bytes already carry 63 bits, so the tenth may only add bit
    /// 63; 0x02 would set bit 64.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x08 })]                       // value missing
    [InlineData(new byte[] { 0x08, 0x80 })]                 // varint cut short
    [InlineData(new byte[] { 0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x02 })] // over 64 bits
    [InlineData(new byte[] { 0x12, 0x05, 0x61 })]           // length past the end
    [InlineData(new byte[] { 0x0B })]                       // group start
    [InlineData(new byte[] { 0x0D, 0x01, 0x02 })]           // fixed32 cut short
    [InlineData(new byte[] { 0x00, 0x00 })]                 // field number 0
    public void Malformed_input_is_a_format_error(byte[] data)
    {
        Assert.Throws<FormatException>(() =>
        {
            var r = new ProtoReader(data);
            while (r.Next(out _, out var type)) r.Skip(type);
        });
    }
}
