namespace Wire;

/// <summary>One decoded packet: the header fields, the error code and the payload (null when none).</summary>
public readonly record struct Packet(uint Seq, uint Ack, uint Code, uint Flags, uint ReqId, int Ec, byte[]? Payload);
