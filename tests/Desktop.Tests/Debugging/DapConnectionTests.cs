/*
 * Checks DapConnection over in-memory streams, with no socket and no game process. One test writes
 * through one connection and reads the bytes back through a second; the others feed hand-written
 * wire text to Read. Besides a message, Read has these outcomes here: null at a clean end,
 * DapMessageException for a bad body, and InvalidDataException or EndOfStreamException when the
 * header or the body's length cannot be relied on.
 */
using System.Text;
using System.Text.Json.Nodes;
using Desktop;

namespace GameHost.Desktop.Tests;

/// <summary>The protocol's framing: Content-Length headers, JSON bodies, and what a broken peer sends.</summary>
public class DapConnectionTests
{
    private static DapConnection Reading(string wire) => new(new MemoryStream(Encoding.UTF8.GetBytes(wire)), Stream.Null);

    [Fact]
    public void Messages_go_out_numbered_and_come_back_as_they_were_sent()
    {
        var wire = new MemoryStream();
        var writer = new DapConnection(Stream.Null, wire);
        writer.SendEvent("output", new JsonObject { ["output"] = "ünïcode\n" });
        writer.Respond(new JsonObject { ["seq"] = 7, ["command"] = "threads" }, error: "the game is not stopped");
        // A second stream over the written bytes starts at position 0, while wire itself now
        // stands at its end.
        var reader = new DapConnection(new MemoryStream(wire.ToArray()), Stream.Null);
        var first = reader.Read()!;
        Assert.Equal((1, "output", "ünïcode\n"), (first["seq"]!.GetValue<int>(), first["event"]!.GetValue<string>(), first["body"]!["output"]!.GetValue<string>()));
        var second = reader.Read()!;
        // Events and responses share one counter, so the response is 2; request_seq echoes the
        // request's 7, and passing an error makes success false.
        Assert.Equal((2, 7, false, "the game is not stopped"), (second["seq"]!.GetValue<int>(), second["request_seq"]!.GetValue<int>(),
            second["success"]!.GetValue<bool>(), second["message"]!.GetValue<string>()));
        Assert.Null(reader.Read());
    }

    [Theory]
    // Other headers are allowed, the name is case-insensitive, a bare LF ends a line too.
    [InlineData("Content-Type: application/json\r\ncontent-length: 2\r\n\r\n{}", "{}")]
    [InlineData("Content-Length: 2\n\n{}", "{}")]
    public void Headers_are_read_as_the_protocol_writes_them(string wire, string body)
    {
        Assert.Equal(body, Reading(wire).Read()!.ToJsonString());
    }

    [Theory]
    // A body that is not a JSON object: reported, and the stream is still in step for the next message.
    [InlineData("Content-Length: 5\r\n\r\n{nope", "the message is not JSON")]
    [InlineData("Content-Length: 2\r\n\r\n[]", "the message is not a JSON object")]
    public void A_bad_body_is_reported_and_the_next_message_is_read(string wire, string message)
    {
        // The stated length covers the bad body exactly (5 bytes for "{nope"), so the next header
        // starts right after it.
        var connection = Reading(wire + "Content-Length: 2\r\n\r\n{}");
        Assert.Contains(message, Assert.Throws<DapMessageException>(() => connection.Read()).Message);
        Assert.Equal("{}", connection.Read()!.ToJsonString());
    }

    [Theory]
    [InlineData("Hello there\r\n\r\n", "not a header line")]
    [InlineData("X-Other: 1\r\n\r\n{}", "a message header without Content-Length")]
    [InlineData("Content-Length: -4\r\n\r\n", "a bad Content-Length")]
    [InlineData("Content-Length: 99999999999\r\n\r\n", "a bad Content-Length")]
    [InlineData("Content-Length: 16777217\r\n\r\n", "a bad Content-Length")]
    [InlineData("Content-Length: 2\r\n", "the stream ended inside a message header")]
    public void A_broken_header_ends_the_stream_with_the_reason(string wire, string message)
    {
        // Assert.Throws wants the exact type, so a DapMessageException would fail here even if
        // derived from this one. Of the lengths, 99999999999 overflows an int and 16777217 is 16
        // MiB plus one byte.
        Assert.Contains(message, Assert.Throws<InvalidDataException>(() => Reading(wire).Read()).Message);
    }

    [Fact]
    public void A_stream_that_ends_inside_a_body_is_an_error_and_a_long_header_line_is_refused()
    {
        // Only 8 of the promised 40 bytes arrive.
        Assert.Throws<EndOfStreamException>(() => Reading("Content-Length: 40\r\n\r\n{\"seq\":1").Read());
        Assert.Contains("longer than 1024 bytes", Assert.Throws<InvalidDataException>(() => Reading(new string('x', 5000)).Read()).Message);
    }
}
