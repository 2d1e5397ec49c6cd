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
    public static void AddFunctions(IntPtr L)
    {
        NativeModules.Add(L, "keypair", &KeyPair);
        NativeModules.Add(L, "public_key", &PublicKey);
        NativeModules.Add(L, "derive", &Derive);
        NativeModules.Add(L, "verify_hello", &VerifyHello);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int VerifyHello(IntPtr L)
    {
        try
        {
            if (!NativeModules.TryBytes(L, 1, out var serverKey)) return EntryPoint.BadArgument(L, 1, 1, "verify_hello", "string");
            if (!NativeModules.TryBytes(L, 2, out var clientPublic)) return EntryPoint.BadArgument(L, 2, 2, "verify_hello", "string");
            if (!NativeModules.TryBytes(L, 3, out var serverPublic)) return EntryPoint.BadArgument(L, 3, 3, "verify_hello", "string");
            if (!NativeModules.TryBytes(L, 4, out var signature)) return EntryPoint.BadArgument(L, 4, 4, "verify_hello", "string");
            LuaApi.lua_pushboolean(L, HelloSignature.Verify(serverKey, clientPublic, serverPublic, signature) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return EntryPoint.HostError(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int KeyPair(IntPtr L)
    {
        try
        {
            var (privateKey, publicKey) = KeyAgreement.CreateKeyPair();
            LuaApi.PushBytes(L, privateKey);
            LuaApi.PushBytes(L, publicKey);
            return 2;
        }
        catch (Exception e)
        {
            return EntryPoint.HostError(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PublicKey(IntPtr L)
    {
        try
        {
            if (!NativeModules.TryBytes(L, 1, out var privateKey)) return EntryPoint.BadArgument(L, 1, 1, "public_key", "string");
            LuaApi.PushBytes(L, KeyAgreement.PublicKeyOf(privateKey));
            return 1;
        }
        catch (ArgumentException e)
        {
            return EntryPoint.Error(L, "public_key: " + e.Message);
        }
        catch (Exception e)
        {
            return EntryPoint.HostError(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Derive(IntPtr L)
    {
        try
        {
            if (!NativeModules.TryBytes(L, 1, out var privateKey)) return EntryPoint.BadArgument(L, 1, 1, "derive", "string");
            if (!NativeModules.TryBytes(L, 2, out var peerPublic)) return EntryPoint.BadArgument(L, 2, 2, "derive", "string");
            if (LuaApi.lua_type(L, 3) != LuaApi.LUA_TBOOLEAN) return EntryPoint.BadArgument(L, 3, 3, "derive", "boolean");
            LuaApi.PushBytes(L, KeyAgreement.DeriveSessionKey(privateKey, peerPublic, LuaApi.lua_toboolean(L, 3) != 0));
            return 1;
        }
        catch (ArgumentException e)
        {
            return EntryPoint.Error(L, "derive: " + e.Message);
        }
        catch (Exception e)
        {
            return EntryPoint.HostError(L, e);
        }
    }
}
