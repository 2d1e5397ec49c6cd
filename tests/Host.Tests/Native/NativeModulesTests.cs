/*
 * Runs Lua chunks against the cext, cext.pb and cext.net modules and checks the results from C#.
 * Expected values come from known digests, from exact error texts, or from the C# ProtoWriter and
 * KeyAgreement acting as the other end. xUnit creates a new instance of the class for each test
 * case, so each case has its own fixture and script environment, released in Dispose.
 */
using GameHost.Host.Tests.Net;
using Scripting;

namespace GameHost.Host.Tests.Native;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other; ScriptReloaderTests
/// belongs to this one too.
/// </summary>
[Collection(EngineStatics.Name)]
public class NativeModulesTests : IDisposable
{
    private readonly NetScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The doubled backslashes leave the escapes for Lua to read, so '\\0\\255hi' is the four bytes
    /// 00 FF 68 69. It covers a zero byte and one that is not valid UTF-8. The decode case compares
    /// inside Lua, so those raw bytes need not become a C# string.
    /// </summary>
    [Theory]
    [InlineData("return cext.hex(cext.sha256('abc'))", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("return cext.hex(cext.md5(''))", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("return cext.hex(cext.hmac_sha256('key', 'The quick brown fox jumps over the lazy dog'))",
        "f7bc83f430538424b13298e6aa6fb143ef4d59a14946175997479dbc2d1a3cd8")]
    [InlineData("return cext.base64_encode('\\0\\255hi')", "AP9oaQ==")]
    [InlineData("return cext.base64_decode('AP9oaQ==') == '\\0\\255hi'", true)]
    [InlineData("return #cext.random_bytes(16) == 16 and cext.random_bytes(16) ~= cext.random_bytes(16)", true)]
    [InlineData("local a = cext.clock(); local b = cext.clock(); return b >= a and a > 0", true)]
    public void Cext_functions(string chunk, object expected)
    {
        Assert.Equal(expected, _f.Eval("local cext = require('cext') " + chunk));
    }

    /// <summary>
    /// The wire cases can be read by hand. Byte 8 is field 1 with wire type 0, where a string needs
    /// type 2. Byte 10 is field 1 with type 2, but its length of 5 is followed by only two bytes.
    /// The last case makes schema and value contain themselves, so only the depth limit ends the
    /// encoding.
    /// </summary>
    [Theory]
    [InlineData("cext.sha256(5)", "bad argument #1 to 'sha256' (string expected, got number)")]
    [InlineData("cext.base64_decode('@@@')", "invalid base64")]
    [InlineData("cext.random_bytes(-1)", "random_bytes: count -1 out of range")]
    [InlineData("net.public_key('short')", "public_key: a private key has 32 bytes")]
    [InlineData("net.derive('short', 'x', true)", "derive: a private key has 32 bytes")]
    [InlineData("local p = net.keypair(); net.derive(p, string.rep('\\4', 65), true)", "derive: invalid public key")]
    [InlineData("pb.encode({{1, 'n', 'int32'}}, {n = 2^40})", "encode: field 'n': 1099511627776 is out of range for int32")]
    [InlineData("pb.encode({{1, 'n', 'string'}}, {n = {}})", "encode: field 'n': string expected, got table")]
    [InlineData("pb.encode({{1, 'n', 'nope'}}, {})", "encode: field 'n': unknown type 'nope'")]
    [InlineData("pb.decode({{1, 'n', 'string'}}, '\\8\\1')", "decode: field 'n': wire type 0 does not fit")]
    [InlineData("pb.decode({{1, 'n', 'string'}}, '\\10\\5ab')", "decode: length past the end")]
    [InlineData("local s = {}; s[1] = {1, 'child', s}; local v = {}; v.child = v; pb.encode(s, v)", "encode: messages nested too deep")]
    public void Module_errors_are_script_errors_caught_by_pcall(string call, string message)
    {
        // The call is on the chunk's second line, which is why the expected message is prefixed
        // with ":2: ". Moving it within the chunk breaks that check.
        var result = _f.Env.DoString($$"""
            local cext, pb, net = require('cext'), require('cext.pb'), require('cext.net')
            local ok, err = pcall(function() {{call}} end)
            return ok, tostring(err)
            """);
        Assert.Equal(false, result[0]);
        // Like Lua's own library errors, the message starts at the calling line.
        Assert.Contains(":2: " + message, (string)result[1]!);
    }

    [Fact]
    public void Protobuf_messages_round_trip_with_nested_repeated_and_every_scalar()
    {
        // Values sit at the edges of their types. Lua integers are signed, so the uint64 with all
        // bits set is written and read as -1. 1.5 and -0.25 are exact in binary, so the float
        // fields can be compared without a tolerance.
        var result = _f.Env.DoString("""
            local pb = require('cext.pb')
            local Entry = { {1, 'name', 'string'}, {2, 'score', 'int64'} }
            local Msg = {
              {1, 'i32', 'int32'}, {2, 'i64', 'int64'}, {3, 'u32', 'uint32'}, {4, 'u64', 'uint64'},
              {5, 's32', 'sint32'}, {6, 's64', 'sint64'}, {7, 'flag', 'bool'}, {8, 'kind', 'enum'},
              {9, 'f32', 'fixed32'}, {10, 'f64', 'fixed64'}, {11, 'sf32', 'sfixed32'}, {12, 'sf64', 'sfixed64'},
              {13, 'fl', 'float'}, {14, 'db', 'double'}, {15, 'text', 'string'}, {16, 'raw', 'bytes'},
              {17, 'best', Entry}, {18, 'entries', Entry, 'repeated'}, {19, 'ids', 'sint32', 'repeated'},
            }
            local v = { i32 = -5, i64 = math.mininteger, u32 = 4294967295, u64 = -1, s32 = -3, s64 = math.maxinteger,
              flag = true, kind = 2, f32 = 7, f64 = 8, sf32 = -9, sf64 = -10, fl = 1.5, db = -0.25,
              text = 'héllo', raw = '\0\1\255', best = { name = 'a', score = 9 },
              entries = { { name = 'b', score = 1 }, { name = 'c' } }, ids = { -1, 0, 1 } }
            local bytes = pb.encode(Msg, v)
            local d = pb.decode(Msg, bytes)
            local same = true
            for k, x in pairs(v) do if type(x) ~= 'table' and d[k] ~= x then same = k end end
            return same, d.best.name, d.best.score, #d.entries, d.entries[2].name, d.entries[2].score,
              table.concat(d.ids, ','), pb.encode(Msg, d) == bytes
            """);
        // The first result is true, or the name of a scalar field that came back different. Entry
        // 'c' was written without a score and reads back as nil, not 0. The last result shows that
        // encoding the decoded table gives the same bytes.
        Assert.Equal(new object?[] { true, "a", 9L, 2L, "c", null, "-1,0,1", true }, result);
    }

    [Fact]
    public void Protobuf_reads_what_the_server_writes_and_skips_unknown_fields()
    {
        var w = new Wire.ProtoWriter();
        w.String(1, "bob");
        w.Varint(99, 5); // unknown to the schema
        w.Int(2, 80);
        w.Varint(3, 1); // repeated sint32, unpacked
        w.Varint(3, 2);
        // Hands the C# byte array to Lua as the global that decode reads.
        _f.Env.Global.Set("wire", w.ToArray());
        var result = _f.Env.DoString("""
            local d = require('cext.pb').decode({ {1, 'name', 'string'}, {2, 'score', 'int64'}, {3, 'ids', 'sint32', 'repeated'} }, wire)
            return d.name, d.score, d.ids[1], d.ids[2], d[99]
            """);
        // sint32 uses zigzag coding, so the raw varints 1 and 2 read as -1 and 1. Both carry field
        // number 3 and are gathered into one list, while field 99 leaves nothing in the table.
        Assert.Equal(new object?[] { "bob", 80L, -1L, 1L, null }, result);
    }

    [Fact]
    public void Key_agreement_in_lua_matches_the_peer_in_csharp()
    {
        var (serverPrivate, serverPublic) = Wire.KeyAgreement.CreateKeyPair();
        _f.Env.Global.Set("server_public", serverPublic);
        // The derived key and public key leave Lua as hex, so no binary passes through a C#
        // string; the private key never leaves the chunk.
        var result = _f.Env.DoString("""
            local net, cext = require('cext.net'), require('cext')
            local private, public = net.keypair()
            return cext.hex(net.derive(private, server_public, true)), cext.hex(public), net.public_key(private) == public
            """);
        var clientKey = Convert.FromHexString((string)result[0]!);
        var serverKey = Wire.KeyAgreement.DeriveSessionKey(serverPrivate, Convert.FromHexString((string)result[1]!), isClient: false);
        // Lua derived its key as the client, so its first half must equal the server's second.
        Assert.Equal(serverKey[32..], clientKey[..32]);
        Assert.Equal(true, result[2]);
    }
}
