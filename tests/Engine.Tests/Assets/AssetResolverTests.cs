/*
 * Tests AssetStore.Resolve, which a loader calls to fetch another asset while its own file is
 * being read. MakeContent registers a loader for .holder files that resolves each line as an
 * address, so nested files build a chain of references. Each resolve counts against the referenced
 * asset on behalf of the referencing one, and a failure inside the chain fails the outer load.
 */
using Engine;

namespace GameHost.Engine.Tests.Assets;

public class AssetResolverTests
{
    /// <summary>A data-asset-like file: each line names an asset it references, resolved while it is read.</summary>
    private sealed class Holder : EngineObject
    {
        public List<object> References { get; } = [];
    }

    private static ContentFixture MakeContent(params (string, string)[] files)
    {
        var content = new ContentFixture(files);
        content.Write("images/a.png", ContentFixture.Png(1, 1));
        var store = content.Store;
        // The loader captures the store it is registered on, so a resolve made during a load goes
        // back into that same store. An empty file gives a holder with no references.
        store.RegisterLoader(".holder", typeof(Holder), (address, bytes) =>
        {
            var holder = new Holder { name = address };
            foreach (var line in System.Text.Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                holder.References.Add(store.Resolve(line, typeof(EngineObject)));
            return holder;
        });
        return content;
    }

    [Fact]
    public void References_resolved_while_reading_an_asset_are_released_when_it_is_unloaded()
    {
        using var content = MakeContent(("data/outer.holder", "data/inner.holder\nimages/a.png"), ("data/inner.holder", "images/a.png"));
        var store = content.Store;
        var outer = store.LoadAssetAsync<Holder>("data/outer.holder");

        content.DrainUntilDone(outer);
        var inner = Assert.IsType<Holder>(outer.Result.References[0]);
        Assert.Same(inner.References[0], outer.Result.References[1]);
        // One count comes from outer.holder and one from inner.holder, though both got the same
        // texture object.
        Assert.Equal(2, store.ReferenceCount("images/a.png"));

        store.Release(outer);
        // Only outer was released by hand. Unloading it frees inner, and both together free the
        // image: 3 assets in one call.
        Assert.Equal(3, store.UnloadUnusedAssetsAsync().WaitForCompletion());
    }

    [Fact]
    public void A_reference_that_cannot_be_resolved_fails_the_referencing_load_naming_it()
    {
        using var content = MakeContent(("data/bad.holder", "images/none.png"));

        var load = content.Store.LoadAssetAsync<Holder>("data/bad.holder");
        load.WaitForCompletion();

        Assert.Contains("images/none.png", load.OperationException!.Message);
        // -1 means the store has no entry, so a failed load leaves nothing behind to release.
        Assert.Equal(-1, content.Store.ReferenceCount("data/bad.holder"));
    }

    [Fact]
    public void A_circular_reference_fails_with_the_chain_instead_of_hanging()
    {
        using var content = MakeContent(("data/a.holder", "data/b.holder"), ("data/b.holder", "data/a.holder"));

        var load = content.Store.LoadAssetAsync<Holder>("data/a.holder");
        load.WaitForCompletion();

        Assert.Contains("circular asset reference: data/a.holder -> data/b.holder -> data/a.holder", load.OperationException!.Message);
    }

    [Fact]
    public void Resolve_checks_the_expected_type()
    {
        using var content = MakeContent();

        // The .png file loads as a Texture2D, which is not a TextAsset, so Resolve throws.
        var error = Assert.Throws<InvalidDataException>(() => content.Store.Resolve("images/a.png", typeof(TextAsset)));

        Assert.Contains("images/a.png", error.Message);
    }
}
