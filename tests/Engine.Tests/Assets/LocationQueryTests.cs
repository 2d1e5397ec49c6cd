/*
 * Tests how the store finds assets by address or label, and how content.json is read and checked.
 * MakeContent builds a folder whose files almost match the label patterns, and the Queries table
 * lists the addresses each query must return. The later tests read manifests directly through
 * ContentManifest.Read, or expect the FolderContentProvider constructor to reject a bad one.
 */
using Engine;

namespace GameHost.Engine.Tests.Assets;

public class LocationQueryTests
{
    /// <summary>
    /// The "ui" pattern takes .png files at any depth below ui/, including directly in it. The
    /// "hero" label joins two patterns, and ui/hero/face.png falls under both labels, which the
    /// intersection cases rely on.
    /// </summary>
    private const string Manifest = """
        { "name": "Query", "version": "2.5", "firstScene": "scenes/b.scene.json",
          "labels": { "ui": ["ui/**/*.png"], "hero": ["ui/hero/*", "chars/hero.png"] } }
        """;

    private static ContentFixture MakeContent()
    {
        var content = new ContentFixture(
            ("content.json", Manifest),
            ("lua/main.lua", "return 1"),
            ("lua/ui/panel.lua", "return 2"),
            ("lua/notes.txt", "not a script"),
            ("ui/readme.txt", "not an image"),
            ("other/ui/x.png", ""),
            ("scenes/a.scene.json", "{}"),
            ("scenes/b.scene.json", "{}"));
        // Written before the store is first used below, since files added later might not be seen.
        // This also replaces the empty other/ui/x.png with a real image; it stays outside "ui"
        // because the pattern starts at the content root.
        foreach (var png in new[] { "ui/icon.png", "ui/hero/face.png", "chars/hero.png", "other/ui/x.png" })
            content.Write(png, ContentFixture.Png(1, 1));
        // Gives .lua files a type of their own, so a type filter can tell them from the .txt file
        // in the same folder.
        content.Store.RegisterLoader(".lua", typeof(FakeScript), (a, b) => new FakeScript());
        return content;
    }

    /// <summary>
    /// Each row is keys, merge mode, type filter and expected addresses. Results come sorted by
    /// address, not in key order: "hero" then "lua/main.lua" gives chars/, lua/, ui/. An unknown
    /// key matches nothing: it empties an intersection, but a union or an empty key list also
    /// succeeds with no results. Keys are case-sensitive, so "LUA" finds nothing. "lua" is not in
    /// the manifest yet covers its folder, while "ui", which the manifest defines, leaves out
    /// ui/readme.txt.
    /// </summary>
    public static TheoryData<string[], MergeMode, Type?, string[]> Queries => new()
    {
        { ["ui"], MergeMode.Union, null, ["ui/hero/face.png", "ui/icon.png"] },
        { ["hero", "lua/main.lua"], MergeMode.Union, null, ["chars/hero.png", "lua/main.lua", "ui/hero/face.png"] },
        { ["ui", "hero"], MergeMode.Intersection, null, ["ui/hero/face.png"] },
        { ["ui", "nothing"], MergeMode.Intersection, null, [] },
        { ["nothing"], MergeMode.Union, null, [] },
        { [], MergeMode.Union, null, [] },
        // The "lua" label is on every file under lua/, but only scripts have the script type.
        { ["lua"], MergeMode.Union, typeof(FakeScript), ["lua/main.lua", "lua/ui/panel.lua"] },
        { ["lua"], MergeMode.Union, typeof(TextAsset), ["lua/notes.txt"] },
        { ["lua"], MergeMode.Union, typeof(object), ["lua/main.lua", "lua/notes.txt", "lua/ui/panel.lua"] },
        { ["ui", "hero"], MergeMode.Union, typeof(EngineObject), ["chars/hero.png", "ui/hero/face.png", "ui/icon.png"] },
        { ["LUA"], MergeMode.Union, null, [] },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Keys_are_addresses_or_labels_merged_by_mode_and_filtered_by_assignable_type(
        string[] keys, MergeMode mode, Type? type, string[] expected)
    {
        using var content = MakeContent();
        var handle = content.Store.LoadResourceLocationsAsync(keys, mode, type);
        content.DrainUntilDone(handle);

        Assert.Equal(AssetOperationStatus.Succeeded, handle.Status);
        // Compares order as well as content, so a change in sorting fails here.
        Assert.Equal(expected, handle.Result.Select(l => l.PrimaryKey));
    }

    [Fact]
    public void Locations_carry_type_and_labels_and_load_by_location()
    {
        using var content = MakeContent();
        var locations = content.Store.LoadResourceLocationsAsync(["hero"], MergeMode.Union, null).WaitForCompletion();

        var face = locations.Single(l => l.PrimaryKey == "ui/hero/face.png");
        Assert.Equal(typeof(Texture2D), face.ResourceType);
        Assert.Equal(["ui", "hero"], face.Labels);
        // Asking for object still gives a Texture2D, since the file kind decides what is built and
        // the requested type only has to accept it.
        Assert.IsType<Texture2D>(content.Store.LoadAssetAsync<object>(face).WaitForCompletion());
    }

    [Fact]
    public void The_manifest_names_the_game_and_the_first_scene_or_defaults_to_the_first_scene_file()
    {
        using var content = MakeContent();
        var manifest = ContentManifest.Read(content.Store.Content);
        // scenes/a.scene.json sorts first, so getting b shows that the manifest's choice wins over
        // the default.
        Assert.Equal(("scenes/b.scene.json", "Query", "2.5"), (manifest.FirstScene, manifest.Name, manifest.Version));

        using var bare = new ContentFixture(("scenes/z.scene.json", "{}"), ("scenes/m.scene.json", "{}"));
        // z was written first, but m comes first by name, so the default does not depend on the
        // order of creation.
        Assert.Equal("scenes/m.scene.json", ContentManifest.Read(new FolderContentProvider(bare.Root)).FirstScene);

        using var empty = new ContentFixture(("a.txt", ""));
        var none = ContentManifest.Read(new FolderContentProvider(empty.Root));
        // With neither a manifest nor a scene file, reading succeeds and leaves the values null.
        Assert.Equal((null, null, null), (none.FirstScene, none.Name, none.Version));
    }

    [Fact]
    public void The_manifest_gives_the_window_title_size_and_frame_rate()
    {
        using var content = new ContentFixture(("content.json",
            "{ \"window\": { \"title\": \"Hop\", \"width\": 450, \"height\": 800, \"escapeQuits\": false }, \"targetFrameRate\": 30 }"));

        var manifest = ContentManifest.Read(new FolderContentProvider(content.Root));

        Assert.Equal(new WindowSettings("Hop", 450, 800, EscapeQuits: false), manifest.Window);
        Assert.Equal(30, manifest.TargetFrameRate);
    }

    /// <summary>
    /// Values are not converted or clamped: 0 is a whole number but too small for a width, 1.5 is
    /// not rounded, and 0 does not stand for false. An unknown field is an error too, so a misspelt
    /// name cannot go unnoticed.
    /// </summary>
    [Theory]
    [InlineData("{ \"window\": { \"width\": 0 } }", "window width must be a whole number")]
    [InlineData("{ \"window\": { \"height\": 1.5 } }", "window height must be a whole number")]
    [InlineData("{ \"window\": { \"colour\": 1 } }", "window has no field \"colour\"")]
    [InlineData("{ \"window\": 3 }", "window must be an object")]
    [InlineData("{ \"targetFrameRate\": 0 }", "targetFrameRate must be a whole number from 1 to 1000")]
    [InlineData("{ \"targetFrameRate\": \"fast\" }", "targetFrameRate must be a whole number from 1 to 1000")]
    [InlineData("{ \"window\": { \"title\": 5 } }", "window title must be text")]
    [InlineData("{ \"window\": { \"escapeQuits\": 0 } }", "window escapeQuits must be true or false")]
    [InlineData("{ \"window\": { \"width\": \"wide\" } }", "window width must be a whole number")]
    public void A_bad_window_or_frame_rate_fails_with_a_message_naming_it(string manifest, string message)
    {
        using var content = new ContentFixture(("content.json", manifest));

        // The manifest is checked as the provider is constructed, so bad content fails before any
        // store or load exists.
        var error = Assert.Throws<InvalidDataException>(() => new FolderContentProvider(content.Root));

        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// The first text lacks its closing brace, so it is not valid JSON and only the file can be
    /// named. The second parses, but its scene is not in the folder, so the message names the
    /// scene.
    /// </summary>
    [Theory]
    [InlineData("{ \"labels\": [1] ", "content.json")]
    [InlineData("{ \"firstScene\": \"scenes/gone.scene.json\" }", "scenes/gone.scene.json")]
    public void A_bad_manifest_fails_with_a_message_naming_it(string manifest, string named)
    {
        using var content = new ContentFixture(("content.json", manifest));

        var error = Assert.Throws<InvalidDataException>(() => new FolderContentProvider(content.Root));

        Assert.Contains(named, error.Message);
    }

    private sealed class FakeScript : EngineObject;
}
