using System.Text.Json;

namespace Engine;

/// <summary>
/// The desktop window a game asks for in its manifest: a title, a size in window pixels, and whether
/// Escape closes the window (the window's close button always does).
/// </summary>
public sealed record WindowSettings(string? Title, int? Width, int? Height, bool EscapeQuits = true)
{
    /// <summary>Largest window side accepted, in pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>Reads the manifest's "window" object; throws <see cref="InvalidDataException"/> naming a bad field.</summary>
    public static WindowSettings Parse(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new InvalidDataException("window must be an object");
        string? title = null;
        int? width = null, height = null;
        var escapeQuits = true;
        foreach (var field in element.EnumerateObject())
        {
            switch (field.Name)
            {
                case "title":
                    title = field.Value.ValueKind == JsonValueKind.String ? field.Value.GetString() : throw new InvalidDataException("window title must be text");
                    break;
                case "width":
                    width = Side(field);
                    break;
                case "height":
                    height = Side(field);
                    break;
                case "escapeQuits":
                    escapeQuits = field.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw new InvalidDataException("window escapeQuits must be true or false"),
                    };
                    break;
                default:
                    throw new InvalidDataException($"window has no field \"{field.Name}\" (title, width, height, escapeQuits)");
            }
        }
        return new WindowSettings(title, width, height, escapeQuits);
    }

    private static int Side(JsonProperty field) =>
        field.Value.ValueKind == JsonValueKind.Number && field.Value.TryGetInt32(out var side) && side is >= 1 and <= MaxSide
            ? side
            : throw new InvalidDataException($"window {field.Name} must be a whole number of pixels from 1 to {MaxSide}");
}
