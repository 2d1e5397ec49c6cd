/*
 * Checks that HostOverlay.WithSource reads the script named by an error from AssetStore.Current
 * and appends an excerpt, or returns the error unchanged when the file, the line or the position
 * cannot be found.
 */
using Desktop;
using Engine;

namespace GameHost.Desktop.Tests;

/// <summary>The error panel's text: the error, then the lines of the script it names around the failing one.</summary>
[Collection(nameof(AssetStoreCurrent))]
public class ErrorPanelTests
{
    [Theory]
    [InlineData("lua/a.lua:3: boom", "lua/a.lua\n     1  one\n     2  two\n>    3  three\n     4  four\n     5  five")]
    [InlineData("lua/a.lua:1: boom", "lua/a.lua\n>    1  one\n     2  two\n     3  three")]
    [InlineData("lua/a.lua:9: boom", null)]
    [InlineData("lua/gone.lua:1: boom", null)]
    [InlineData("no position here", null)]
    public void TheFailingLineIsShownWithTwoLinesAroundIt(string error, string? excerpt)
    {
        using var content = new TempFolder();
        content.Write("lua/a.lua", "one\ntwo\nthree\nfour\nfive\nsix");
        var store = new AssetStore(new FolderContentProvider(content.Path), new MainThreadQueue());
        AssetStore.Current = store;
        try
        {
            var shown = HostOverlay.WithSource(error);

            Assert.Equal(excerpt is null ? error : error + "\n\n" + excerpt, shown);
        }
        finally
        {
            // The store is static, so it is cleared even after a failed assertion; later tests
            // would otherwise read from a deleted folder.
            AssetStore.Current = null;
        }
    }
}

/// <summary>
/// Tests in this collection replace that static store, so they must not run beside others.
/// </summary>
[CollectionDefinition(nameof(AssetStoreCurrent), DisableParallelization = true)]
public sealed class AssetStoreCurrent;
