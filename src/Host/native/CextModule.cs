/*
 * Gives Lua scripts digests, text encodings, a monotonic clock and random bytes. AddFunctions
 * fills the module table that NativeModules.Open has created, and each entry is a cdecl function
 * that Lua calls with its state. Except for the clock, these pass their body to EntryPoint.Guard;
 * the body checks its arguments on the Lua stack, pushes one result and returns 1, the number of
 * results. A bad argument ends the call with the value of EntryPoint.BadArgument or
 * EntryPoint.Error instead. Nothing is kept between calls.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Scripting;

namespace Host.Native;

/// <summary>
/// "cext": sha256(s), md5(s), hmac_sha256(key, s) (binary digests), hex(s), base64_encode(s),
/// base64_decode(s), clock() (monotonic seconds) and random_bytes(n) (cryptographically random).
/// </summary>
internal static unsafe class CextModule
{
    /// <summary>
    /// Inclusive limit of 1,048,576 bytes for one call, which bounds the array a script can make
    /// the host allocate.
    /// </summary>
    public const int MaxRandomBytes = 1 << 20;

    /// <summary>
    /// Needs the module table on top of the stack and leaves it there: NativeModules.Add pushes a
    /// name and a function, then stores them in the table at index -3.
    /// </summary>
    public static void AddFunctions(IntPtr L)
    {
        NativeModules.Add(L, "sha256", &Sha256);
        NativeModules.Add(L, "md5", &Md5);
        NativeModules.Add(L, "hmac_sha256", &HmacSha256);
        NativeModules.Add(L, "hex", &Hex);
        NativeModules.Add(L, "base64_encode", &Base64Encode);
        NativeModules.Add(L, "base64_decode", &Base64Decode);
        NativeModules.Add(L, "clock", &Clock);
        NativeModules.Add(L, "random_bytes", &RandomBytes);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Sha256(IntPtr L) => EntryPoint.Guard(L, HashAlgorithmName.SHA256, &Digest);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Md5(IntPtr L) => EntryPoint.Guard(L, HashAlgorithmName.MD5, &Digest);

    /// <summary>The binary digest of the string argument; the function is named after the algorithm.</summary>
    private static int Digest(IntPtr L, HashAlgorithmName algorithm)
    {
        // The name in the error must be the one the script called: "SHA256" becomes "sha256" and
        // "MD5" becomes "md5".
        if (!NativeModules.TryBytes(L, 1, out var data)) return EntryPoint.BadArgument(L, 1, 1, algorithm.Name!.ToLowerInvariant(), "string");
        // Sized for the larger of the two digests, 32 bytes. MD5 fills only 16, so the slice below
        // pushes what was written and not the rest of the buffer.
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        int written = CryptographicOperations.HashData(algorithm, data, digest);
        LuaApi.PushBytes(L, digest[..written]);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HmacSha256(IntPtr L) => EntryPoint.Guard(L, &HmacSha256Body);

    private static int HmacSha256Body(IntPtr L)
    {
        // The key comes first and the data second. Both are strings, so swapped arguments pass
        // these checks and give a different digest.
        if (!NativeModules.TryBytes(L, 1, out var key)) return EntryPoint.BadArgument(L, 1, 1, "hmac_sha256", "string");
        if (!NativeModules.TryBytes(L, 2, out var data)) return EntryPoint.BadArgument(L, 2, 2, "hmac_sha256", "string");
        Span<byte> digest = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(key, data, digest);
        LuaApi.PushBytes(L, digest);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Hex(IntPtr L) => EntryPoint.Guard(L, &HexBody);

    private static int HexBody(IntPtr L)
    {
        if (!NativeModules.TryBytes(L, 1, out var data)) return EntryPoint.BadArgument(L, 1, 1, "hex", "string");
        LuaApi.PushString(L, Convert.ToHexStringLower(data));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Base64Encode(IntPtr L) => EntryPoint.Guard(L, &Base64EncodeBody);

    private static int Base64EncodeBody(IntPtr L)
    {
        if (!NativeModules.TryBytes(L, 1, out var data)) return EntryPoint.BadArgument(L, 1, 1, "base64_encode", "string");
        LuaApi.PushString(L, Convert.ToBase64String(data));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Base64Decode(IntPtr L) => EntryPoint.Guard(L, &Base64DecodeBody);

    private static int Base64DecodeBody(IntPtr L)
    {
        if (!NativeModules.TryBytes(L, 1, out var text)) return EntryPoint.BadArgument(L, 1, 1, "base64_decode", "string");
        // Four characters decode to at most three bytes, and the extra 3 covers the remainder lost
        // in the division: 8 characters get 9 bytes of room and need at most 6.
        var decoded = new byte[text.Length / 4 * 3 + 3];
        // Success requires that the whole text was consumed, so a valid beginning followed by
        // something else is an error and not a shortened result.
        if (System.Buffers.Text.Base64.DecodeFromUtf8(text, decoded, out var read, out var written) != System.Buffers.OperationStatus.Done
            || read != text.Length)
            return EntryPoint.Error(L, "invalid base64");
        LuaApi.PushBytes(L, decoded.AsSpan(0, written));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Clock(IntPtr L)
    {
        // The cast makes this a floating-point division; with integers the fraction of a second
        // would be lost. The starting point is arbitrary, so only differences between two readings
        // mean anything.
        LuaApi.lua_pushnumber(L, Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RandomBytes(IntPtr L) => EntryPoint.Guard(L, &RandomBytesBody);

    private static int RandomBytesBody(IntPtr L)
    {
        // The type test comes first so that a numeric string such as "16" is refused.
        if (LuaApi.lua_type(L, 1) != LuaApi.LUA_TNUMBER || !LuaApi.TryInteger(L, 1, out var n))
            return EntryPoint.BadArgument(L, 1, 1, "random_bytes", "integer");
        // Checked before the allocation, where a negative size would throw. A count of 0 is
        // allowed and gives an empty string.
        if (n is < 0 or > MaxRandomBytes) return EntryPoint.Error(L, $"random_bytes: count {n} out of range 0..{MaxRandomBytes}");
        var bytes = new byte[n];
        RandomNumberGenerator.Fill(bytes);
        LuaApi.PushBytes(L, bytes);
        return 1;
    }
}
