/*
 * Tests loading of .asset.json files, whose JSON names a DataAsset type and the values of its
 * fields. MakeContent registers the settings type and writes one good file, one with a misspelt
 * field and one with an unknown type. The tests follow these through a load, a location query and
 * a failed load, where the message must lead back to the file.
 */
using Engine;

namespace GameHost.Engine.Tests.Assets;

public class DataAssetLoadTests
{
    /// <summary>
    /// The class name is what the "type" entry in the JSON refers to, and the field names must
    /// match the keys under "fields", so renaming either breaks the test files.
    /// </summary>
    private sealed class AssetStoreTestSettings : DataAsset
    {
        public int level = 0;
        public Texture2D? icon = null;
    }

    private static ContentFixture MakeContent()
    {
        // Registered before any load, so that the type name in a file can be turned into this
        // class.
        SerializedTypes.Register(typeof(AssetStoreTestSettings));
        var content = new ContentFixture(
            ("data/good.asset.json", """{ "version": 1, "type": "AssetStoreTestSettings", "fields": { "level": 3, "icon": { "asset": "images/icon.png" } } }"""),
            ("data/typo.asset.json", """{ "version": 1, "type": "AssetStoreTestSettings", "fields": { "levle": 3 } }"""),
            ("data/unknown.asset.json", """{ "version": 1, "type": "NoSuchType", "fields": {} }"""));
        content.Write("images/icon.png", ContentFixture.Png(2, 2));
        return content;
    }

    [Fact]
    public void A_data_asset_loads_with_its_fields_and_its_asset_references_counted()
    {
        using var content = MakeContent();
        var store = content.Store;

        var load = store.LoadAssetAsync<AssetStoreTestSettings>("data/good.asset.json");
        var settings = load.WaitForCompletion();

        Assert.Equal(3, settings.level);
        Assert.Equal(2, settings.icon!.width);
        // The icon was never loaded by the test; its single count belongs to the settings asset
        // that refers to it.
        Assert.Equal(1, store.ReferenceCount("images/icon.png"));
        store.Release(load);
        // The settings asset and the texture it held make 2.
        Assert.Equal(2, store.UnloadUnusedAssetsAsync().WaitForCompletion());
    }

    [Fact]
    public void Locations_of_data_assets_carry_the_type_their_file_names()
    {
        using var content = MakeContent();

        var all = content.Store.LoadResourceLocationsAsync(["data/good.asset.json", "data/unknown.asset.json"], MergeMode.Union, null).WaitForCompletion();
        var typed = content.Store.LoadResourceLocationsAsync(["data/good.asset.json", "data/unknown.asset.json"], MergeMode.Union, typeof(AssetStoreTestSettings)).WaitForCompletion();

        // An unknown type name does not fail the query: that location falls back to plain
        // DataAsset, and so drops out of the typed query below.
        Assert.Equal([typeof(AssetStoreTestSettings), typeof(DataAsset)], all.Select(l => l.ResourceType));
        Assert.Equal(["data/good.asset.json"], typed.Select(l => l.PrimaryKey));
        // No file x.asset.json exists; the type comes from the bytes passed in, with the address
        // giving only the file kind.
        Assert.Equal(typeof(AssetStoreTestSettings), content.Store.AssetTypeOf("x.asset.json", File.ReadAllBytes(Path.Combine(content.Root, "data/good.asset.json"))));
    }

    [Theory]
    [InlineData("data/typo.asset.json", "levle")]
    [InlineData("data/unknown.asset.json", "NoSuchType")]
    public void A_bad_data_asset_fails_its_load_with_a_message_naming_the_file(string address, string named)
    {
        using var content = MakeContent();

        var load = content.Store.LoadAssetAsync<DataAsset>(address);
        load.WaitForCompletion();

        Assert.Equal(AssetOperationStatus.Failed, load.Status);
        Assert.Contains(address, load.OperationException!.Message);
        Assert.Contains(named, load.OperationException.Message);
    }
}
