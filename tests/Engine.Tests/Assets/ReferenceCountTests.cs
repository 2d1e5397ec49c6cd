/*
 * Tests how the store counts the loads of an asset and when it lets the asset go. Loads of one
 * address share one object; each handle holds one count, and Release gives it back. An asset at
 * zero stays in the store until UnloadUnusedAssetsAsync removes it, so ReferenceCount tells 0
 * (kept but unused) from -1 (not in the store). The remaining tests cover handles released at
 * awkward moments and the default, empty handle.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace GameHost.Engine.Tests.Assets;

public class ReferenceCountTests
{
    [Fact]
    public void Loads_of_one_address_share_the_asset_and_count_until_both_are_released_and_unloaded()
    {
        using var content = new ContentFixture();
        content.Write("images/a.png", ContentFixture.Png(4, 4));
        var store = content.Store;
        var first = store.LoadAssetAsync<Texture2D>("images/a.png");
        var second = store.LoadAssetAsync<Texture2D>("images/a.png");
        content.DrainUntil(() => first.IsDone && second.IsDone);
        Assert.Same(first.Result, second.Result);
        Assert.Equal(2, store.ReferenceCount("images/a.png"));

        store.Release(first);
        Assert.False(first.IsValid);
        // A released handle reads as done but with no status, so code that polls IsDone stops
        // waiting, while reading Result throws.
        Assert.Equal(AssetOperationStatus.None, first.Status);
        Assert.True(first.IsDone);
        Assert.Contains("released", Assert.Throws<InvalidOperationException>(() => first.Result).Message);
        Assert.True(second.IsValid);
        Assert.Equal(4, second.Result.width);

        // The second handle still holds one count, so there is nothing to unload.
        Assert.Equal(0, store.UnloadUnusedAssetsAsync().WaitForCompletion());
        Assert.Equal(1, store.ReferenceCount("images/a.png"));

        store.Release(second);
        // Releasing the same handle again must be harmless: its count was already given back.
        store.Release(second);
        var unload = store.UnloadUnusedAssetsAsync();
        // The unload finishes through the main-thread queue, so it cannot be done before a drain.
        Assert.False(unload.IsDone);
        content.DrainUntilDone(unload);
        Assert.Equal(1, unload.Result);
        Assert.Equal(-1, store.ReferenceCount("images/a.png"));

        var third = store.LoadAssetAsync<Texture2D>("images/a.png");
        Assert.NotSame(second.Untyped.Op!.Result, third.WaitForCompletion());
    }

    [Fact]
    public void A_load_of_an_asset_whose_count_dropped_to_zero_reuses_it_until_it_is_unloaded()
    {
        using var content = new ContentFixture(("a.txt", "a"));
        var first = content.Store.LoadAssetAsync<TextAsset>("a.txt");
        var asset = first.WaitForCompletion();
        content.Store.Release(first);

        var again = content.Store.LoadAssetAsync<TextAsset>("a.txt");
        // The new load raised the count from 0 to 1 before this unload was requested, so the asset
        // survives: the unload reports 0 and the same object is returned.
        var unload = content.Store.UnloadUnusedAssetsAsync();

        Assert.Same(asset, again.WaitForCompletion());
        Assert.Equal(0, unload.WaitForCompletion());
    }

    [Fact]
    public void A_load_released_before_it_completes_runs_no_handler_and_holds_no_count()
    {
        using var content = new ContentFixture(("a.txt", "a"));
        var gated = new GatedContent(new FolderContentProvider(content.Root));
        gated.Close("a.txt");
        content.Content = gated;
        var released = content.Store.LoadAssetAsync<TextAsset>("a.txt");
        var kept = content.Store.LoadAssetAsync<TextAsset>("a.txt");
        var calls = new List<string>();
        released.Completed += _ => calls.Add("released");
        kept.Completed += _ => calls.Add("kept");

        // Released while the gate still holds back the read, so the load is certain to be
        // incomplete at this point.
        content.Store.Release(released);
        gated.Open("a.txt");
        content.DrainUntil(() => kept.IsDone);

        Assert.Equal(["kept"], calls);
        // Both loads share one read, but only the kept handle still counts once it finishes.
        Assert.Equal(1, content.Store.ReferenceCount("a.txt"));
    }

    /// <summary>
    /// The three cases release the handle at different stages of a load, as each stage could leave
    /// a reference to the asset behind in the handle.
    /// </summary>
    [Theory]
    [InlineData("after it completed")]
    [InlineData("while the file was read")]
    [InlineData("before the loaded asset was handed to it")]
    public void A_released_handle_kept_by_its_owner_does_not_keep_the_asset_alive(string when)
    {
        using var content = new ContentFixture(("a.txt", "a"));

        var (asset, released) = LoadReleaseAndUnload(content, when);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.False(asset.IsAlive);
        // Keeps the released handle reachable through the collection above. Without it the handle
        // itself could be collected, and the test would pass even if the handle still held the
        // asset.
        GC.KeepAlive(released);
    }

    // Apart from the test, so no local of the test's own frame holds the asset.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Asset, AssetHandle Released) LoadReleaseAndUnload(ContentFixture content, string when)
    {
        var gated = new GatedContent(new FolderContentProvider(content.Root));
        content.Content = gated;
        var store = content.Store;
        AssetHandle<TextAsset> released;
        AssetHandle<TextAsset> keeper;
        switch (when)
        {
            // The keeper loads before the release, so the count never falls to zero and the asset
            // stays loaded until the common steps below.
            case "after it completed":
                released = store.LoadAssetAsync<TextAsset>("a.txt");
                released.WaitForCompletion();
                keeper = store.LoadAssetAsync<TextAsset>("a.txt");
                store.Release(released);
                break;
            // The closed gate makes sure the release happens before the bytes arrive.
            case "while the file was read":
                gated.Close("a.txt");
                released = store.LoadAssetAsync<TextAsset>("a.txt");
                keeper = store.LoadAssetAsync<TextAsset>("a.txt");
                store.Release(released);
                gated.Open("a.txt");
                break;
            // The keeper has already loaded the asset, so the second load needs no read; it is
            // released before any drain can hand it the asset.
            default:
                keeper = store.LoadAssetAsync<TextAsset>("a.txt");
                keeper.WaitForCompletion();
                released = store.LoadAssetAsync<TextAsset>("a.txt");
                store.Release(released);
                break;
        }
        // Looks at the operation behind the released handle, because the handle's own IsDone is
        // true as soon as it is released and would end the wait too early.
        content.DrainUntil(() => keeper.IsDone && released.Untyped.Op!.IsDone);
        // Taken while the keeper still holds the asset, since Result throws after the release. A
        // weak reference does not keep its target alive.
        var asset = new WeakReference(keeper.Result);
        store.Release(keeper);
        // Once the last count is gone, the unload makes the store drop the asset, so only a
        // leftover reference could keep it alive.
        store.UnloadUnusedAssetsAsync().WaitForCompletion();
        return (asset, released);
    }

    [Fact]
    public void An_empty_handle_reads_as_invalid_and_done()
    {
        // A default handle has no operation behind it, so reading its state must work without one,
        // and only Result and Completed throw.
        AssetHandle empty = default;
        using var content = new ContentFixture();

        Assert.False(empty.IsValid);
        Assert.True(empty.IsDone);
        Assert.Equal(AssetOperationStatus.None, empty.Status);
        Assert.Null(empty.OperationException);
        Assert.Null(empty.WaitForCompletion());
        Assert.Contains("empty", Assert.Throws<InvalidOperationException>(() => empty.Result).Message);
        Assert.Throws<InvalidOperationException>(() => empty.Completed += _ => { });
        // There is no assertion: the test passes if releasing an empty handle does not throw.
        content.Store.Release(empty);
    }
}
