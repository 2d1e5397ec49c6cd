namespace Server;

/// <summary>
/// Packet codes of the sample protocol. A request and its reply carry the same code; the reply's
/// ack is the request's seq and its reqid the request's reqid. Payloads are protobuf messages
/// (field numbers in docs/packets.md).
/// </summary>
public enum MessageCode : uint
{
    /// <summary>Key agreement: {1: bytes public key} both ways; the only code accepted before encryption.</summary>
    Hello = 1,
    /// <summary>{1: string name} → {1: uint64 player id, 2: string name}.</summary>
    SignIn = 2,
    /// <summary>{1: int64 score} → {1: int64 best score, 2: uint32 rank}.</summary>
    SubmitScore = 3,
    /// <summary>{1: uint32 limit} → {1: repeated entry {1: string name, 2: int64 score, 3: uint32 rank}}.</summary>
    Leaderboard = 4,
    /// <summary>{1: int64 client time} → {1: int64 client time, 2: int64 server time in Unix milliseconds}.</summary>
    Ping = 5,
    /// <summary>
    /// {1: uint32 watch (default 1; 0 stops)} → the top 10 as a Leaderboard reply; then, while watching,
    /// a push of this code (ack 0, reqid 0) with the new top 10 whenever it changes, on any server process.
    /// </summary>
    WatchBoard = 6,
    /// <summary>{} → {1: int64 best score, 2: uint32 rank} of the signed-in player; {} before its first score.</summary>
    Rank = 7,
}
