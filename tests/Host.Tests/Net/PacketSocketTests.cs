/*
 * Tests PacketSocket through Lua and directly from C#: its scratch buffer, constructor checks, the
 * calls each state refuses, delivery of a decoded packet and a refused connection. Direct tests
 * call _EnsureBuffer and _OnMessage without any network. The refused connection is real, so that
 * test steps frames through the fixture until the events have reached the script.
 */
using System.Net;
using System.Net.Sockets;
using Host;

namespace GameHost.Host.Tests.Net;

[Collection(EngineStatics.Name)]
public class PacketSocketTests : IDisposable
{
    private readonly NetScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. Once the probe stops, its listener is gone, so
        // a connection to that port should be refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    [Fact]
    public void Scratch_buffer_grows_in_whole_blocks_and_never_shrinks()
    {
        var socket = new PacketSocket(null);
        var sizes = new[] { 0, 8192, 8193, 100, -5, 20000 }.Select(n => socket._EnsureBuffer(n).Length);
        // Blocks are 8192 bytes: 8193 needs two (16384) and 20000 needs three (24576), while 0
        // still gets one and 100 or -5 leave the larger buffer in place. Select is lazy, so the
        // calls run here, in order, on the one socket.
        Assert.Equal([8192, 8192, 16384, 16384, 16384, 24576], sizes);
        // The buffer has 24576 bytes by now, so both a request for 1 and one for exactly 24576
        // must return the same array.
        var kept = socket._EnsureBuffer(1);
        Assert.Same(kept, socket._EnsureBuffer(24576));
    }

    [Theory]
    [InlineData("Host.Game.PacketSocket(5)")]
    [InlineData("Host.Game.PacketSocket('f')")]
    [InlineData("Host.Game.PacketSocket({})")]
    [InlineData("Host.Game.PacketSocket()")]
    [InlineData("Host.Game.PacketSocket(nil, 1)")]
    public void Constructor_takes_a_function_or_nil(string call)
    {
        var result = _f.Env.DoString($"local ok, e = pcall(function() return {call} end) return ok, tostring(e)");
        Assert.Equal(false, result[0]);
        Assert.Contains("invalid arguments to Game.PacketSocket constructor!", (string)result[1]!);
    }

    [Fact]
    public void Constants_and_calls_in_the_wrong_state()
    {
        // fails gives true when the call raises an error. The order matters: the same
        // EncryptActive call fails without a key, works once a 64-character key is set, and fails
        // again after Dispose. Disposing twice must raise nothing, or the whole chunk would fail.
        var result = _f.Env.DoString($$"""
            local PS = Host.Game.PacketSocket
            local function fails(f) return (pcall(f)) == false end
            local s = PS(nil)
            local out = { PS.ON_OPEN, PS.ON_CLOSE, PS.ON_ERROR, PS.ON_MESSAGE,
              fails(function() s:Send(1, 2, 3, 4, 5, 'x') end),   -- never connected
              fails(function() s:Close() end),
              fails(function() s:EncryptActive() end),            -- no key yet
              fails(function() s:EncryptSetKey('short') end),
              fails(function() s:EncryptCustom(true, 'x') end) }
            s:EncryptSetKey(string.rep('k', 64))                  -- keys before connecting are fine
            s:EncryptActive()
            out[#out + 1] = #s:EncryptCustom(true, 'abc')
            s:Connect('127.0.0.1', {{ClosedPort()}})
            out[#out + 1] = fails(function() s:Connect('127.0.0.1', 1) end)
            s:Dispose()
            s:Dispose()
            out[#out + 1] = fails(function() s:Connect('127.0.0.1', 1) end)
            out[#out + 1] = fails(function() s:Send(1, 2, 3, 4, 5, nil) end)
            out[#out + 1] = fails(function() s:Close() end)
            out[#out + 1] = fails(function() s:EncryptActive() end)
            return table.unpack(out)
            """);
        // The four event constants come first, then five refused calls, the length of the
        // encrypted 'abc' (3, same as the input), and five more refusals.
        Assert.Equal(new object?[] { 1L, 2L, 3L, 4L, true, true, true, true, true, 3L, true, true, true, true, true }, result);
    }

    [Fact]
    public unsafe void A_received_packet_reaches_the_event_function_allocating_only_its_payload()
    {
        var func = (Scripting.ScriptFunction)_f.Eval("""
            return function(evt, seq, ack, code, flags, ec, reqid, payload)
              last = evt .. '|' .. seq .. '|' .. ack .. '|' .. code .. '|' .. flags .. '|' .. ec .. '|' .. reqid .. '|' .. tostring(payload)
            end
            """)!;
        var socket = new PacketSocket(func);
        // Builds one packet with a freshly reset encoder state, so both packets carry the same
        // header values. The result is cut to the length the encoder reports.
        static byte[] Encode(byte[]? payload)
        {
            var state = new byte[Wire.PacketLib.pstate_size()];
            var output = new byte[Wire.PacketLib.packet_extra_size() + (payload?.Length ?? 0)];
            fixed (byte* s = state)
            fixed (byte* p = payload)
            fixed (byte* o = output)
            {
                Wire.PacketLib.pstate_reset(s);
                int n = Wire.PacketLib.packet_encode_ec(s, 1, 2, 3, 4, 5, -6, payload is null ? null : p, payload?.Length ?? 0, o);
                return output[..n];
            }
        }
        byte[] withPayload = Encode("hi"u8.ToArray()), without = Encode(null);
        // Both packets go through once before measuring, so that first-call allocations stay out
        // of the counts.
        socket._OnMessage(withPayload);
        socket._OnMessage(without);

        long start = GC.GetAllocatedBytesForCurrentThread();
        socket._OnMessage(without);
        long afterEmpty = GC.GetAllocatedBytesForCurrentThread();
        // The encoder takes 5 before -6, but the function receives -6 as ec before 5 as reqid. The
        // leading 4 is ON_MESSAGE. This Eval allocates too, so the counter is read again after it.
        Assert.Equal("4|1|2|3|4|-6|5|nil", _f.Eval("return last"));
        long beforePayload = GC.GetAllocatedBytesForCurrentThread();
        socket._OnMessage(withPayload);
        long afterPayload = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, afterEmpty - start);
        // On a 64-bit runtime a two-byte array takes 32 bytes: 24 of overhead plus 2, rounded up
        // to a multiple of 8. The limit leaves room for one object of that size.
        Assert.InRange(afterPayload - beforePayload, 1, 32);
        Assert.Equal("4|1|2|3|4|-6|5|hi", _f.Eval("return last"));
        socket.Dispose();
    }

    [Fact]
    public void Refused_connection_reports_error_then_close_and_a_second_connect_fails()
    {
        _f.Env.DoString($$"""
            events = {}
            sock = Host.Game.PacketSocket(function(...) events[#events + 1] = table.concat({...}, '|') end)
            sock:Connect('127.0.0.1', {{ClosedPort()}})
            """);
        _f.StepUntil("#events >= 2");
        // pcall stands last, so its success flag lands in result[3]. It must be false: a socket
        // whose connection failed cannot be connected again.
        var result = _f.Env.DoString("return events[1], events[2], #events, pcall(function() sock:Connect('127.0.0.1', 1) end)");
        // Event 3 is ON_ERROR and event 2 is ON_CLOSE. Only the start of the error event is
        // checked, while the close event must match in full, including its empty last field.
        Assert.StartsWith("3|", (string)result[0]!);
        Assert.Equal("2|1006|", result[1]);
        Assert.Equal(2L, result[2]);
        Assert.Equal(false, result[3]);
    }
}
