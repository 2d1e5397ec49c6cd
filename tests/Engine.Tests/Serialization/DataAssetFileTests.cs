/*
 * Checks how a JSON data-asset file becomes a DataAsset object, and how type names map to types.
 * Tests hand bytes to DataAssetFile.Read with a Resolver for asset references, or to PeekType,
 * which needs none; the Settings hooks write to the static Calls list, so the order of filling and
 * waking can be compared. The constructor clears that list and registers Settings under two names
 * before each test, and the tests rely on both. Destruction needs the TestWorld, since it
 * completes only when a frame is stepped.
 */
using System.Text;
using Engine;

namespace GameHost.Engine.Tests.Serialization;

public sealed class DataAssetFileTests : IDisposable
{
    private readonly TestWorld _world = new();
    private static readonly List<string> Calls = [];

    public DataAssetFileTests()
    {
        Calls.Clear();
        SerializedTypes.Register(typeof(Settings));
        // A second name for the same type: files may say "Settings" or "GameSettings". The
        // registration test below relies on this name being taken.
        SerializedTypes.Register(typeof(Settings), "GameSettings");
    }

    public void Dispose() => _world.Dispose();

    public sealed class Settings : DataAsset
    {
        public int lives;
        public List<string> names = [];
        public Texture2D? icon;
        public Settings? fallback;
        /// <summary>
        /// A string field that holds JSON as text. The file may give it as a JSON object or as a
        /// string, but an array is refused, as a BadFiles row shows.
        /// </summary>
        [JsonText] public string rules = "";
        [JsonText] public string moreRules = "";

        /// <summary>
        /// Writes the value of lives, so "Awake lives=3" proves the fields were filled first; a
        /// hook that ran too early would log lives=0.
        /// </summary>
        protected override void Awake() => Calls.Add($"Awake lives={lives}");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    private sealed class Resolver : IAssetResolver
    {
        public readonly Texture2D Icon = new(1, 1, []);
        public object Resolve(string address, Type expectedType) => address == "icons/a.png" ? Icon : throw new KeyNotFoundException($"no asset '{address}'");
    }

    private static byte[] Bytes(string json) => Encoding.UTF8.GetBytes(json);

    [Fact]
    public void A_data_asset_file_gets_its_fields_before_its_lifecycle_hooks()
    {
        var resolver = new Resolver();
        var asset = (Settings)DataAssetFile.Read("data/rules.asset.json", Bytes("""
            { "version": 1, "type": "GameSettings", "fields": { "lives": 3, "names": ["a", "b"], "icon": { "asset": "icons/a.png" },
              "rules": { "rows": ["#.#", ".#."] }, "moreRules": "{\"rows\": []}" } }
            """), resolver);
        // The name comes from the path with folder and ".asset.json" removed, as the file itself
        // gives none.
        Assert.Equal("rules", asset.name);
        Assert.Equal(3, asset.lives);
        Assert.Equal(["a", "b"], asset.names);
        Assert.Same(resolver.Icon, asset.icon);
        // JSON text comes as the object itself or as a string of it.
        Assert.Equal("""{ "rows": ["#.#", ".#."] }""", asset.rules);
        // Each text keeps the spacing it had in the file, as the differing spaces in the two
        // expected strings show, so it is carried over and not written anew.
        Assert.Equal("""{"rows": []}""", asset.moreRules);
        Assert.Equal(["Awake lives=3", "OnEnable"], Calls);

        GameObject.Destroy(asset);
        // Destroy only marks the asset; it stays alive until the next frame, and OnDisable and
        // OnDestroy are in the list once that frame has run.
        Assert.True(EngineObject.IsAlive(asset));
        _world.Step();
        Assert.False(EngineObject.IsAlive(asset));
        Assert.Equal(["Awake lives=3", "OnEnable", "OnDisable", "OnDestroy"], Calls);
    }

    [Fact]
    public void The_type_can_be_peeked_without_reading()
    {
        Assert.Equal(typeof(Settings), DataAssetFile.PeekType(Bytes("""{ "version": 1, "type": "Settings" }""")));
        // Peeking answers null where Read would throw: for an unknown name, for text that is not
        // JSON, and for Transform, which is a known type but not a data asset.
        Assert.Null(DataAssetFile.PeekType(Bytes("""{ "version": 1, "type": "Unknown" }""")));
        Assert.Null(DataAssetFile.PeekType(Bytes("garbage")));
        Assert.Null(DataAssetFile.PeekType(Bytes("""{ "version": 1, "type": "Transform" }""")));
    }

    /// <summary>
    /// Rows are file text, expected Field path and message fragment. The path starts at the file's
    /// root, so the number in ["a", 2] is reported as "fields.names[1]"; it is empty when the file
    /// as a whole is wrong or lacks its type. A "ref" is refused here because there are no scene
    /// objects for it to point to.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { """{ "version": 1, "type": "Nope" }""", "type", "unknown data-asset type 'Nope'" },
        { """{ "version": 1, "type": "Transform" }""", "type", "not a data-asset type" },
        { """{ "version": 1 }""", "", "missing \"type\"" },
        { """{ "version": 1, "type": "Settings", "fields": { "lives": "many" } }""", "fields.lives", "expected a number" },
        { """{ "version": 1, "type": "Settings", "fields": { "names": ["a", 2] } }""", "fields.names[1]", "expected a string" },
        { """{ "version": 1, "type": "Settings", "fields": { "icon": { "asset": "icons/missing.png" } } }""", "fields.icon", "no asset 'icons/missing.png'" },
        { """{ "version": 1, "type": "Settings", "fields": { "fallback": { "ref": 1 } } }""", "fields.fallback", "only allowed in scene files" },
        { """[1, 2]""", "", "expected a JSON object" },
        { """{ "version": 1, "type": "Settings", "fields": { "rules": [1] } }""", "fields.rules", "expected JSON text (a string, or the JSON object itself)" },
        { """{ "version": 1, "type": "Settings", "fields": { "names": { "a": 1 } } }""", "fields.names", "expected an array" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_data_asset_names_the_file_and_the_field(string json, string field, string problem)
    {
        var e = Assert.Throws<ContentFormatException>(() => DataAssetFile.Read("data/bad.asset.json", Bytes(json), new Resolver()));
        Assert.StartsWith("data/bad.asset.json: ", e.Message);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
        // No hook may run for a file that fails, even when the error lies in a field and the type
        // was found.
        Assert.Empty(Calls);
    }

    [Fact]
    public void Registering_a_name_twice_for_different_types_is_refused()
    {
        // The constructor bound this name to Settings. Binding it again to the same type is
        // accepted for each test; only a different type is refused.
        var e = Assert.Throws<ArgumentException>(() => SerializedTypes.Register(typeof(DataAssetFileTests), "GameSettings"));
        Assert.Contains("register", e.Message);
        // Transform is never registered by this class, yet it resolves by its short name and by
        // its name with the namespace.
        Assert.Same(typeof(Transform), SerializedTypes.Resolve("Transform"));
        Assert.Same(typeof(Transform), SerializedTypes.Resolve("Engine.Transform"));
    }
}
