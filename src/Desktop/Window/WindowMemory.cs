using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Desktop;

/// <summary>
/// The window's last position and size, kept in the game's data folder so the next run opens where the
/// developer left it, and the game screen it showed. A damaged or foreign file is ignored: the window
/// then opens at its default place.
/// </summary>
public sealed partial record WindowMemory(int X, int Y, int Width, int Height, int ScreenWidth = 0, int ScreenHeight = 0)
{
    /// <summary>
    /// The remembered window size when it framed a game screen of this size; otherwise none, and the
    /// window keeps the shape of the screen it shows now (a phone shape of <c>--device</c> or
    /// <c>--size</c> would letterbox the next plain run).
    /// </summary>
    public (int Width, int Height)? SizeFor(int screenWidth, int screenHeight) =>
        ScreenWidth == screenWidth && ScreenHeight == screenHeight ? (Width, Height) : null;

    public const string FileName = "window.json";

    private static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>The remembered window of this game, or none.</summary>
    public static WindowMemory? Load()
    {
        try
        {
            var memory = JsonSerializer.Deserialize(File.ReadAllBytes(FilePath), WindowJson.Default.WindowMemory);
            return memory is { Width: >= 1 and <= WindowSettings.MaxSide, Height: >= 1 and <= WindowSettings.MaxSide } ? memory : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Remembers this window for the next run; a failure is only a warning, the game itself is unharmed.</summary>
    public void Save()
    {
        try
        {
            Directory.CreateDirectory(Application.persistentDataPath);
            var temp = $"{FilePath}.{Guid.NewGuid():N}.tmp";
            File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(this, WindowJson.Default.WindowMemory));
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"cannot remember the window: {e.Message}");
        }
    }

    // Compiled ahead, so that the window's place is read with no code made at run time.
    [JsonSerializable(typeof(WindowMemory))]
    private sealed partial class WindowJson : JsonSerializerContext;
}
