namespace Engine;

/// <summary>
/// The game's stored settings and small saves: values by key, kept in "settings.json" under
/// <see cref="Application.persistentDataPath"/>, one store per <see cref="EngineLoop"/> (the current
/// loop's). Changes are written by <see cref="Save"/>; call it after a group of changes (a crash before
/// then loses only the unsaved changes, never the saved file).
/// </summary>
/// <exception cref="InvalidOperationException">Any member used while there is no engine loop.</exception>
public static class PlayerPrefs
{
    /// <summary>The settings file's name inside the data folder.</summary>
    public const string FileName = "settings.json";

    private static SettingsStore Store =>
        (EngineLoop.Current ?? throw new InvalidOperationException("no engine loop: create an EngineLoop before using PlayerPrefs")).Settings;

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key holds none.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key holds none.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key holds none.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <summary>Stores an integer under <paramref name="key"/>, replacing any value the key held.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>Stores a float under <paramref name="key"/>, replacing any value the key held.</summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <summary>Stores a string under <paramref name="key"/>, replacing any value the key held.</summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>True when <paramref name="key"/> holds a value of any kind.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>Removes <paramref name="key"/> and its value.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the changes to disk.</summary>
    public static void Save() => Store.Save();
}
