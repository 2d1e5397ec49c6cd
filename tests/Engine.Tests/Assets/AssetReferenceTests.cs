/*
 * Tests AssetReference, which names an asset by its address and loads it through the static
 * AssetStore.Current. One reference holds at most one load at a time, so LoadAssetAsync and
 * ReleaseAsset must alternate. Because the store is static state, a test that loads must assign it
 * first, and ContentFixture.Dispose sets it back to null.
 */
using Engine;

namespace GameHost.Engine.Tests.Assets;

public class AssetReferenceTests
{
    [Theory]
    [InlineData("images/a.png", true)]
    [InlineData("a", true)]
    [InlineData("", false)]
    [InlineData("/images/a.png", false)]
    [InlineData("images//a.png", false)]
    [InlineData("images/", false)]
    [InlineData("../a.png", false)]
    [InlineData("images\\a.png", false)]
    public void The_key_is_valid_when_it_is_a_well_formed_address(string key, bool valid) =>
        Assert.Equal(valid, new AssetReference(key).RuntimeKeyIsValid());

    [Fact]
    public void A_reference_loads_through_the_current_store_and_holds_one_load_until_released()
    {
        using var world = new TestWorld();
        using var content = new ContentFixture(("a.txt", "a"));
        AssetStore.Current = content.Store;
        var reference = new AssetReference { RuntimeKey = "a.txt" };

        var handle = reference.LoadAssetAsync<TextAsset>();
        Assert.Equal("a", handle.WaitForCompletion().text);
        // A second load while the first is held throws instead of adding a count that one release
        // could not undo.
        Assert.Throws<InvalidOperationException>(() => reference.LoadAssetAsync<TextAsset>());

        reference.ReleaseAsset();
        Assert.False(handle.IsValid);
        // Zero, not -1: releasing drops the count but leaves the asset in the store until an
        // unload.
        Assert.Equal(0, content.Store.ReferenceCount("a.txt"));
        Assert.True(reference.LoadAssetAsync<TextAsset>().IsValid);
        reference.ReleaseAsset();
        // Nothing is held by now, so this extra release must do nothing.
        reference.ReleaseAsset();
    }

    [Serializable]
    public class Holder
    {
        public AssetReference icon = new();
    }

    [Fact]
    public void A_reference_is_a_serialized_field_holding_its_address()
    {
        var holder = JsonUtility.FromJson<Holder>("""{ "icon": { "RuntimeKey": "images/a.png" } }""");

        Assert.Equal("images/a.png", holder.icon.RuntimeKey);
        Assert.Equal("images/a.png", JsonUtility.FromJson<Holder>(JsonUtility.ToJson(holder)).icon.RuntimeKey);
    }

    [Fact]
    public void Loading_without_a_current_store_fails_clearly()
    {
        // No store is assigned here, so the test needs AssetStore.Current to be null.
        using var world = new TestWorld();

        var error = Assert.Throws<InvalidOperationException>(() => new AssetReference("a.txt").LoadAssetAsync<object>());

        Assert.Contains("no asset store", error.Message);
    }
}
