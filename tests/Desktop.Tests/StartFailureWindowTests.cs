/*
 * Runs the built program on a content folder it cannot start from, in a window on the test
 * display, then judges that one run three ways: exit code 1, the reason in its standard output,
 * and a screenshot whose pixels show a dark red panel with light text.
 */
namespace GameHost.Desktop.Tests;

/// <summary>A game that cannot start keeps its window open on the reason, in the error panel.</summary>
public class StartFailureWindowTests
{
    [WindowTheory]
    [InlineData("empty folder", "no scene to start")]
    [InlineData("broken scene", "cannot load the first scene")]
    [InlineData("missing image", "no asset at address \"images/missing.png\"")]
    public void TheErrorPanelShowsWhyTheGameDidNotStart(string kind, string logged)
    {
        using var content = new TempFolder();
        if (kind != "empty folder")
        {
            content.Write("content.json", "{ \"firstScene\": \"scenes/first.scene.json\" }");
            // The broken scene stops inside its objects array, so it cannot be parsed; the other
            // one parses but names an image that is never written to the folder.
            content.Write("scenes/first.scene.json", kind == "broken scene" ? "{ \"version\": 1, \"objects\": [ {" : """
                { "version": 1, "objects": [ { "id": 1, "name": "Ball",
                  "components": [ { "type": "SpriteRenderer", "fields": { "sprite": { "asset": "images/missing.png" } } } ] } ] }
                """);
        }
        else
        {
            content.Write("readme.txt", "nothing to run");
        }
        var shot = Path.Combine(content.Path, "failed.png");

        var run = DesktopProcess.Run([content.Path, "--frames", "5", "--screenshot", shot], TestDisplay.Display);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains(logged, run.Stdout);
        var image = PngImage.Load(shot);
        // This pixel lies right of the text area counted below (x under 700), so it reads plain
        // panel background.
        var (r, g, b, _) = image[710, 8];
        Assert.True(r > 50 && r > 4 * g && r > 4 * b, $"panel pixel ({r}, {g}, {b})");
        var light = 0;
        for (var y = 20; y < 60; y++)
            for (var x = 20; x < 700; x++)
                if (image[x, y].R > 200 && image[x, y].G > 160) light++;
        Assert.True(light > 200, $"{light} light pixels of text in the panel");
    }
}
