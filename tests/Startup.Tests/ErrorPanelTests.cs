/*
 * Tests the on-screen error display in two ways. One passes error texts to WithSource and compares
 * the source excerpt added to them, using a temporary content folder as the current asset store.
 * The other steps an engine loop with the error panel and the statistics overlay and checks the
 * bounds of everything drawn. Both change static state, so each undoes it in a finally block.
 */
using Engine;

namespace GameHost.Startup.Tests;

/// <summary>The error panel's text: the error, then the lines of the script it names around the failing one.</summary>
[Collection(SerialGroups.EngineInThisProcess)]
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
        var loop = new EngineLoop(new NullRenderer());
        var store = new AssetStore(new FolderContentProvider(content.Path), loop.MainThread);
        AssetStore.Current = store;
        try
        {
            var shown = HostOverlay.WithSource(error);

            Assert.Equal(excerpt is null ? error : error + "\n\n" + excerpt, shown);
        }
        finally
        {
            AssetStore.Current = null;
        }
    }

    [Fact]
    public void TheErrorPanelAndTheStatsStayInsideTheSafeArea()
    {
        using var stats = FrameStats.Open(null);
        var loop = new EngineLoop(new NullRenderer());
        Screen.width = 1170;
        Screen.height = 2532;
        // A notch of 141 pixels at the top, a home bar of 102 at the bottom, 30 kept free at the left.
        Screen.safeArea = new Rect(30, 102, 1140, 2532 - 141 - 102);
        // Attached before the error is logged, so that the panel receives it.
        var panel = HostOverlay.Attach();
        loop.AddSystem(panel);
        loop.AddSystem(new StatsOverlay(stats));
        stats.OverlayShown = true;
        try
        {
            // Forty repeats are far wider than the 1140 pixels available, so the text stays inside
            // only if it is wrapped.
            EngineLog.Error(string.Join(" ", Enumerable.Repeat("a long error that wraps", 40)));
            loop.Step(1f / 60);

            var drawn = loop.Frame.Items.ToArray();
            // Shows that the panel was really drawn, since Assert.All also passes on an empty
            // list.
            Assert.Contains(drawn, c => c.Kind == DrawKind.Text && c.Text!.Contains(HostOverlay.KeysHint, StringComparison.Ordinal));
            Assert.All(drawn, c =>
            {
                // Text is placed by its top left corner and other items by their centre, so half
                // the size is taken off those.
                var (left, top) = c.Kind == DrawKind.Text ? (c.Position.X, c.Position.Y) : (c.Position.X - c.Size.X / 2, c.Position.Y - c.Size.Y / 2);
                Assert.InRange(left, 30f, 1170f);
                // Drawing counts down from the top, unlike safeArea, so the notch gives the lower
                // limit of 141 and the home bar the upper one of 2430.
                Assert.InRange(top, 141f, 2532f - 102f);
                Assert.InRange(left + c.Size.X, 30f, 1170f);
                Assert.InRange(top + c.Size.Y, 141f, 2532f - 102f);
            });
        }
        finally
        {
            // The panel belongs to the whole process, so the error would otherwise still be
            // showing in later tests.
            panel.Dismiss();
            loop.Shutdown();
        }
    }
}
