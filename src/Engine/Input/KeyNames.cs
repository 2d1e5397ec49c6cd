namespace Engine;

/// <summary>
/// The names scripts give keys: "a" … "z", "0" … "9", "space", "return" (or "enter"), "escape",
/// "backspace", "tab", "delete", "insert", "home", "end", "page up", "page down", "left", "right",
/// "up", "down", "left shift", "right shift", "left ctrl", "right ctrl", "left alt", "right alt",
/// "f1" … "f12", and the punctuation keys by their character ("-", "=", ",", ".", "/", ";", "'",
/// "[", "]", "\", "`"). Upper and lower case are the same.
/// </summary>
public static class KeyNames
{
    private static readonly Dictionary<string, KeyCode> _byName = Build();
    private static readonly Dictionary<KeyCode, string> _names = _byName.GroupBy(p => p.Value).ToDictionary(g => g.Key, g => g.First().Key);

    /// <summary>The key called <paramref name="name"/>.</summary>
    /// <exception cref="ArgumentException">No key has that name.</exception>
    public static KeyCode Parse(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _byName.TryGetValue(name, out var key) ? key : throw new ArgumentException($"unknown key name '{name}'", nameof(name));
    }

    /// <summary>The name of <paramref name="key"/> that <see cref="Parse"/> reads back; null for a key without one.</summary>
    public static string? NameOf(KeyCode key) => _names.GetValueOrDefault(key);

    private static Dictionary<string, KeyCode> Build()
    {
        var map = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase);
        for (var c = 'a'; c <= 'z'; c++) map[c.ToString()] = KeyCode.A + (c - 'a');
        for (var d = 0; d <= 9; d++) map[d.ToString()] = KeyCode.Alpha0 + d;
        for (var f = 1; f <= 12; f++) map["f" + f] = KeyCode.F1 + (f - 1);
        (string, KeyCode)[] named =
        [
            ("space", KeyCode.Space), ("return", KeyCode.Return), ("enter", KeyCode.Return), ("escape", KeyCode.Escape),
            ("backspace", KeyCode.Backspace), ("tab", KeyCode.Tab), ("delete", KeyCode.Delete), ("insert", KeyCode.Insert),
            ("home", KeyCode.Home), ("end", KeyCode.End), ("page up", KeyCode.PageUp), ("page down", KeyCode.PageDown),
            ("left", KeyCode.LeftArrow), ("right", KeyCode.RightArrow), ("up", KeyCode.UpArrow), ("down", KeyCode.DownArrow),
            ("left shift", KeyCode.LeftShift), ("right shift", KeyCode.RightShift), ("left ctrl", KeyCode.LeftControl),
            ("right ctrl", KeyCode.RightControl), ("left alt", KeyCode.LeftAlt), ("right alt", KeyCode.RightAlt),
            ("-", KeyCode.Minus), ("=", KeyCode.Equals), (",", KeyCode.Comma), (".", KeyCode.Period), ("/", KeyCode.Slash),
            (";", KeyCode.Semicolon), ("'", KeyCode.Quote), ("[", KeyCode.LeftBracket), ("]", KeyCode.RightBracket),
            ("\\", KeyCode.Backslash), ("`", KeyCode.BackQuote),
        ];
        foreach (var (name, key) in named) map[name] = key;
        return map;
    }
}
