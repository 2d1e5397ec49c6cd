using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// A key-value store kept in one JSON file. Each key holds one value of one kind (integer, float or
/// string); setting a key replaces whatever it held. Changes stay in memory until <see cref="Save"/>,
/// which writes a temporary file and renames it over the old one, so a crash mid-write leaves the
/// previous file whole. Use from the main thread.
/// </summary>
public sealed partial class SettingsStore
{
    private const int FormatVersion = 1;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>Opens the store kept in <paramref name="filePath"/>; a missing file is an empty store.</summary>
    public SettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The file the store is kept in.</summary>
    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(CheckKey(key), out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(CheckKey(key), out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(CheckKey(key), out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        DeleteKey(key);
        _ints[key] = value;
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        DeleteKey(key);
        _floats[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        DeleteKey(key);
        _strings[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) =>
        _ints.ContainsKey(CheckKey(key)) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_ints.Remove(CheckKey(key)) | _floats.Remove(key) | _strings.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_ints.Count + _floats.Count + _strings.Count == 0) return;
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        _dirty = true;
    }

    /// <summary>Writes the changes made since the last save. Does nothing when there are none.</summary>
    public void Save()
    {
        if (!_dirty) return;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var temp = FilePath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, new SettingsFile(FormatVersion, _ints, _floats, _strings), SettingsJson.Default.SettingsFile);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
        _dirty = false;
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        SettingsFile? file;
        try
        {
            using var stream = File.OpenRead(FilePath);
            file = JsonSerializer.Deserialize(stream, SettingsJson.Default.SettingsFile);
            if (file is null || file.version != FormatVersion)
                throw new JsonException($"unknown settings format version {file?.version}");
        }
        catch (JsonException e)
        {
            // Keep the unreadable file aside instead of overwriting it at the next save.
            var aside = FilePath + ".bad";
            File.Move(FilePath, aside, overwrite: true);
            EngineLog.Error($"settings file {FilePath} unreadable ({e.Message}); kept as {aside}, starting empty");
            return;
        }
        Copy(file.ints, _ints);
        Copy(file.floats, _floats);
        Copy(file.strings, _strings);
    }

    private static void Copy<T>(Dictionary<string, T>? from, Dictionary<string, T> to)
    {
        if (from is null) return;
        foreach (var (k, v) in from)
            if (v is not null) to[k] = v;
    }

    private static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private sealed record SettingsFile(
        int version,
        Dictionary<string, int>? ints,
        Dictionary<string, float>? floats,
        Dictionary<string, string>? strings);

    // Compiled ahead: the first read of the settings costs no reflection over these types, and needs no code made at run time.
    [JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals, WriteIndented = true)]
    [JsonSerializable(typeof(SettingsFile))]
    private sealed partial class SettingsJson : JsonSerializerContext;
}
