using System.Text.Json;
using Engine;

namespace Desktop;

/// <summary>
/// <c>player.json</c> beside the player, written by <c>export</c>: the game's name and version, the
/// archive it plays, the key that archive is sealed with, and whether this is a debug build.
/// </summary>
public sealed record PlayerSettings(string Name, string Version, string Archive, ArchiveSeal SealKey, bool DebugBuild)
{
    public const string FileName = "player.json";

    /// <summary>The settings as the file holds them.</summary>
    public byte[] ToJson()
    {
        var bytes = new MemoryStream();
        using (var json = new Utf8JsonWriter(bytes, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("name", Name);
            json.WriteString("version", Version);
            json.WriteString("archive", Archive);
            json.WriteString("sealKey", SealKey.ToHex());
            json.WriteBoolean("debugBuild", DebugBuild);
            json.WriteEndObject();
        }
        return bytes.ToArray();
    }

    /// <summary>Reads the settings file at <paramref name="path"/>.</summary>
    /// <exception cref="InvalidDataException">The file is missing, damaged or incomplete; the message names it.</exception>
    public static PlayerSettings Read(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            string Text(string name) => root.GetProperty(name).GetString() ?? throw new InvalidDataException($"{name} is null");
            return new PlayerSettings(Text("name"), Text("version"), Text("archive"), ArchiveSeal.Parse(Text("sealKey")),
                root.GetProperty("debugBuild").GetBoolean());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException
                                      or InvalidOperationException or FormatException or InvalidDataException)
        {
            throw new InvalidDataException($"the player's settings {path} cannot be read: {e.Message}", e);
        }
    }
}
