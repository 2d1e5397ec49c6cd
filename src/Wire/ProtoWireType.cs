namespace Wire;

/// <summary>The protobuf wire types this codec reads and writes (groups are not supported).</summary>
public enum ProtoWireType
{
    Varint = 0,
    Fixed64 = 1,
    LengthDelimited = 2,
    Fixed32 = 5,
}
