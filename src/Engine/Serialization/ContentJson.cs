/*
 * Gives the content file readers their shared steps: opening the bytes as a JSON object, refusing
 * unknown keys, checking the version and reading single members. Errors go through the caller's
 * ReadContext, which supplies the file name and path. The methods after Open need a JSON object;
 * Open ensures that for the root, and callers must check nested values first.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Shared checks of the content file formats.</summary>
internal static class ContentJson
{
    public static JsonDocument Open(ReadOnlySpan<byte> json, ReadContext context, JsonDocumentOptions options)
    {
        JsonDocument document;
        try
        {
            // Utf8JsonReader does not accept a byte order mark, so it is skipped first.
            var reader = new Utf8JsonReader(Utf8Bom.Skip(json), new JsonReaderOptions { AllowTrailingCommas = options.AllowTrailingCommas, CommentHandling = options.CommentHandling });
            document = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e)
        {
            throw context.Error($"not valid JSON: {e.Message}", e);
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            // The caller disposes a document it receives, but this one is never returned.
            document.Dispose();
            throw context.Error("expected a JSON object");
        }
        return document;
    }

    public static void CheckKeys(JsonElement obj, ReadContext context, params string[] allowed)
    {
        foreach (var property in obj.EnumerateObject())
        {
            // The match is exact, so "Name" is refused where "name" is allowed.
            if (Array.IndexOf(allowed, property.Name) >= 0) continue;
            context.Push(property.Name);
            throw context.Error($"unknown key (expected one of: {string.Join(", ", allowed)})");
        }
    }

    public static void CheckVersion(JsonElement root, ReadContext context, int supported)
    {
        if (!root.TryGetProperty("version", out _)) throw context.Error($"missing \"version\" (this engine reads version {supported})");
        var version = (int)Optional(root, "version", typeof(int), context)!;
        if (version == supported) return;
        context.Push("version");
        throw context.Error($"unsupported version {version} (this engine reads version {supported})");
    }

    /// <summary>The member <paramref name="key"/> read as <paramref name="type"/>, or null when absent.</summary>
    public static object? Optional(JsonElement obj, string key, Type type, ReadContext context)
    {
        if (!obj.TryGetProperty(key, out var value)) return null;
        context.Push(key);
        // If this throws, the key stays on the path; the Pop below runs only after a successful
        // read.
        var result = ValueReader.Read(value, type, context);
        context.Pop();
        return result;
    }
}
