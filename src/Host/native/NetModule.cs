/*
 * Lets Lua scripts create key pairs, derive a session key and check the server's signature over
 * both public keys. Each entry in the module table is a cdecl function that runs its body through
 * EntryPoint.Guard; the body checks the argument types, hands the bytes to KeyAgreement or
 * HelloSignature and pushes the result. Keys and signatures cross the boundary as binary Lua
 * strings, and no key is stored here between calls. An ArgumentException from the key functions is
 * turned into an error result for the script.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting;
using Wire;

namespace Host.Native;

/// <summary>
/// "cext.net": keypair() → private, public; public_key(private) → public;
/// derive(private, peer_public, is_client) → the 64-byte key for <c>PacketSocket:EncryptSetKey</c>
/// (see <see cref="KeyAgreement"/>); verify_hello(server_key, client_public, server_public, signature)
/// → whether the server signed both keys (see <see cref="HelloSignature"/>).
/// </summary>
internal static unsafe class NetModule
{
    /// <summary>
    /// Expects the module table on top of the stack, where NativeModules.Open leaves it.
    /// </summary>
    public static void AddFunctions(IntPtr L)
    {
        NativeModules.Add(L, "keypair", &KeyPair);
        NativeModules.Add(L, "public_key", &PublicKey);
        NativeModules.Add(L, "derive", &Derive);
        NativeModules.Add(L, "verify_hello", &VerifyHello);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int VerifyHello(IntPtr L) => EntryPoint.Guard(L, &VerifyHelloBody);

    private static int VerifyHelloBody(IntPtr L)
    {
        // All four arguments are strings, so the type checks cannot notice two that are swapped;
        // the order must match the one passed to Verify.
        if (!NativeModules.TryBytes(L, 1, out var serverKey)) return EntryPoint.BadArgument(L, 1, 1, "verify_hello", "string");
        if (!NativeModules.TryBytes(L, 2, out var clientPublic)) return EntryPoint.BadArgument(L, 2, 2, "verify_hello", "string");
        if (!NativeModules.TryBytes(L, 3, out var serverPublic)) return EntryPoint.BadArgument(L, 3, 3, "verify_hello", "string");
        if (!NativeModules.TryBytes(L, 4, out var signature)) return EntryPoint.BadArgument(L, 4, 4, "verify_hello", "string");
        // A signature that does not match is an ordinary false and raises no error, so the calling
        // script has to test the result.
        LuaApi.lua_pushboolean(L, HelloSignature.Verify(serverKey, clientPublic, serverPublic, signature) ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int KeyPair(IntPtr L) => EntryPoint.Guard(L, &KeyPairBody);

    private static int KeyPairBody(IntPtr L)
    {
        var (privateKey, publicKey) = KeyAgreement.CreateKeyPair();
        // The push order is the order of the Lua results: private key first, public key second.
        // The returned 2 must equal the number of pushes.
        LuaApi.PushBytes(L, privateKey);
        LuaApi.PushBytes(L, publicKey);
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PublicKey(IntPtr L) => EntryPoint.Guard(L, &PublicKeyBody);

    private static int PublicKeyBody(IntPtr L)
    {
        if (!NativeModules.TryBytes(L, 1, out var privateKey)) return EntryPoint.BadArgument(L, 1, 1, "public_key", "string");
        byte[] publicKey;
        try
        {
            publicKey = KeyAgreement.PublicKeyOf(privateKey);
        }
        catch (ArgumentException e)
        {
            // A key that PublicKeyOf rejects with an ArgumentException becomes a message prefixed
            // with the Lua function's name.
            return EntryPoint.Error(L, "public_key: " + e.Message);
        }
        LuaApi.PushBytes(L, publicKey);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Derive(IntPtr L) => EntryPoint.Guard(L, &DeriveBody);

    private static int DeriveBody(IntPtr L)
    {
        if (!NativeModules.TryBytes(L, 1, out var privateKey)) return EntryPoint.BadArgument(L, 1, 1, "derive", "string");
        if (!NativeModules.TryBytes(L, 2, out var peerPublic)) return EntryPoint.BadArgument(L, 2, 2, "derive", "string");
        // Only a real boolean is accepted. By Lua's truth rules a forgotten argument would count
        // as false and the number 0 as true, which would silently choose a side.
        if (LuaApi.lua_type(L, 3) != LuaApi.LUA_TBOOLEAN) return EntryPoint.BadArgument(L, 3, 3, "derive", "boolean");
        bool isClient = LuaApi.lua_toboolean(L, 3) != 0;
        byte[] key;
        try
        {
            key = KeyAgreement.DeriveSessionKey(privateKey, peerPublic, isClient);
        }
        catch (ArgumentException e)
        {
            // Reached when DeriveSessionKey rejects its input with an ArgumentException; nothing
            // has been pushed as a result by then.
            return EntryPoint.Error(L, "derive: " + e.Message);
        }
        LuaApi.PushBytes(L, key);
        return 1;
    }
}
