using System.Runtime.InteropServices;

namespace Wire;

/// <summary>
/// The fixed block behind one connection's packet state. Callers only ever see it as
/// <see cref="PacketLib.pstate_size"/> opaque bytes; everything the codec needs lives inside it,
/// so dropping the bytes is all it takes to discard a state.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct PacketState
{
    public const uint ResetMagic = 0x31545350; // "PST1"
    public const uint FlagKeySet = 1;
    public const uint FlagActive = 2;
    public const int MaxKeyLength = 32;

    public uint Magic;
    public uint Flags;
    /// <summary>Length of each direction's key: 16, 24 or 32 bytes.</summary>
    public int KeyLength;
    public uint Reserved;
    public fixed byte SendKey[MaxKeyLength];
    public fixed byte ReceiveKey[MaxKeyLength];
    /// <summary>Nonce counter of the next packet this side encodes.</summary>
    public ulong SendCounter;
    /// <summary>Nonce counter the next packet from the peer must carry.</summary>
    public ulong ReceiveCounter;
    public ulong CustomSendCounter;
    public ulong CustomReceiveCounter;

    public readonly bool IsReset => Magic == ResetMagic;
    public readonly bool HasKey => (Flags & FlagKeySet) != 0;
    public readonly bool IsActive => (Flags & FlagActive) != 0;
}
