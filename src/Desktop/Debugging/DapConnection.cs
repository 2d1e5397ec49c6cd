using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Desktop;

/// <summary>
/// One end of a Debug Adapter Protocol stream: messages are JSON objects, each after a header of
/// <c>Content-Length: N</c> and a blank line (CRLF line ends). Reading is for one thread, sending is
/// safe from any; <see cref="Send"/> numbers the messages.
/// </summary>
public sealed class DapConnection : IDisposable
{
    /// <summary>The largest message accepted: a bigger one is a broken or hostile peer.</summary>
    public const int MaxMessageBytes = 16 * 1024 * 1024;

    private readonly Stream _input;
    private readonly Stream _output;
    private readonly object _sendLock = new();
    private readonly byte[] _one = new byte[1];
    private int _seq;
    private volatile bool _closed;

    public DapConnection(Stream input, Stream output)
    {
        _input = input;
        _output = output;
    }

    /// <summary>Whether the connection was closed or a send failed.</summary>
    public bool IsClosed => _closed;

    /// <summary>
    /// The next message, or null at the end of the stream. A message that is not a JSON object is
    /// reported as <see cref="DapMessageException"/> with the stream still in step; a broken header
    /// throws <see cref="InvalidDataException"/>, after which the stream cannot be read on.
    /// </summary>
    public JsonObject? Read()
    {
        int? length = null;
        for (bool first = true; ; first = false)
        {
            string? line = ReadHeaderLine();
            if (line is null)
            {
                if (first) return null;
                throw new InvalidDataException("the stream ended inside a message header");
            }
            if (line.Length == 0)
            {
                if (length is null) throw new InvalidDataException("a message header without Content-Length");
                break;
            }
            int colon = line.IndexOf(':');
            if (colon <= 0) throw new InvalidDataException($"not a header line: \"{Shorten(line)}\"");
            if (!line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
            if (!int.TryParse(line[(colon + 1)..].Trim(), out int n) || n < 0 || n > MaxMessageBytes)
                throw new InvalidDataException($"a bad Content-Length: \"{Shorten(line)}\"");
            length = n;
        }
        var body = new byte[length.Value];
        _input.ReadExactly(body);
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(body);
        }
        catch (JsonException e)
        {
            throw new DapMessageException($"the message is not JSON: {e.Message}");
        }
        return node as JsonObject ?? throw new DapMessageException("the message is not a JSON object");
    }

    private string? ReadHeaderLine()
    {
        var bytes = new List<byte>(32);
        while (true)
        {
            int n = _input.Read(_one, 0, 1);
            if (n == 0)
            {
                if (bytes.Count == 0) return null;
                throw new InvalidDataException("the stream ended inside a message header");
            }
            byte b = _one[0];
            if (b == (byte)'\n')
            {
                if (bytes.Count > 0 && bytes[^1] == (byte)'\r') bytes.RemoveAt(bytes.Count - 1);
                return Encoding.ASCII.GetString(bytes.ToArray());
            }
            if (bytes.Count >= 1024) throw new InvalidDataException("a message header line longer than 1024 bytes");
            bytes.Add(b);
        }
    }

    /// <summary>Sends <paramref name="message"/> with the next sequence number; false when the peer is gone.</summary>
    public bool Send(JsonObject message) => Write(message, renumber: true);

    /// <summary>Passes on a message from another connection as it is, its sequence number kept (answers refer to it).</summary>
    public bool Forward(JsonObject message) => Write(message, renumber: false);

    private bool Write(JsonObject message, bool renumber)
    {
        lock (_sendLock)
        {
            if (_closed) return false;
            if (renumber) message["seq"] = ++_seq;
            byte[] body = Encoding.UTF8.GetBytes(message.ToJsonString());
            byte[] header = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
            try
            {
                _output.Write(header);
                _output.Write(body);
                _output.Flush();
                return true;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                _closed = true;
                return false;
            }
        }
    }

    /// <summary>Sends an event.</summary>
    public bool SendEvent(string name, JsonObject? body = null) =>
        Send(new JsonObject { ["type"] = "event", ["event"] = name, ["body"] = body ?? new JsonObject() });

    /// <summary>Answers <paramref name="request"/>: with <paramref name="body"/>, or as failed with <paramref name="error"/>.</summary>
    public bool Respond(JsonObject request, JsonObject? body = null, string? error = null)
    {
        var response = new JsonObject
        {
            ["type"] = "response",
            ["request_seq"] = request["seq"]?.DeepClone() ?? 0,
            ["success"] = error is null,
            ["command"] = request["command"]?.DeepClone() ?? "",
        };
        if (error is not null)
        {
            response["message"] = error;
            body ??= new JsonObject { ["error"] = new JsonObject { ["id"] = 1, ["format"] = error, ["showUser"] = true } };
        }
        if (body is not null) response["body"] = body;
        return Send(response);
    }

    /// <summary>The <c>command</c> of a request, or null when the message has none that is text.</summary>
    public static string? CommandOf(JsonObject message) =>
        message["command"] is JsonValue v && v.TryGetValue(out string? command) ? command : null;

    /// <summary>The <c>event</c> of an event, or null when the message has none that is text.</summary>
    public static string? EventOf(JsonObject message) =>
        message["event"] is JsonValue v && v.TryGetValue(out string? name) ? name : null;

    private static string Shorten(string s) => s.Length > 60 ? s[..60] + "…" : s;

    public void Dispose()
    {
        _closed = true;
        _input.Dispose();
        if (!ReferenceEquals(_input, _output)) _output.Dispose();
    }
}
