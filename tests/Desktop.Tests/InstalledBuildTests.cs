/*
 * Checks how InstalledBuild reads the record of a build and compares its time with the files of
 * the checkout it names. The tests set up a small checkout with chosen write times, so the answer
 * depends on those times and on which paths count as host sources.
 */
using Desktop;

namespace GameHost.Desktop.Tests;

/// <summary>The record of an installed gamehost, and whether its checkout's host has moved on since.</summary>
public class InstalledBuildTests
{
    /// <summary>
    /// The second value is the path that NewerSource must return, relative to the checkout, or null
    /// when nothing that matters has changed.
    /// </summary>
    [Theory]
    [InlineData("src/Host/host/LuaManager.cs", "src/Host/host/LuaManager.cs")]
    [InlineData("Directory.Packages.props", "Directory.Packages.props")]
    // Build output, editor folders, the sample game and the docs change without the host changing.
    [InlineData("src/Desktop/bin/Release/Desktop.dll", null)]
    [InlineData("src/Host/obj/project.assets.json", null)]
    [InlineData("game/lua/main.lua", null)]
    [InlineData("docs/api.md", null)]
    public void OnlyHostSourcesWrittenAfterTheBuildMakeItStale(string written, string? stale)
    {
        using var checkout = new TempFolder();
        var builtAt = DateTime.UtcNow.AddHours(-1);
        // These files are dated two hours back and the build one hour back, so none of them is
        // newer until the next write, which carries the present time.
        foreach (var old in new[] { "src/Host/host/LuaManager.cs", "src/Desktop/Program.cs", "Directory.Packages.props" })
            File.SetLastWriteTimeUtc(checkout.Write(old, "old"), builtAt.AddHours(-1));
        checkout.Write(written, "new");
        var record = checkout.Write("lib/" + InstalledBuild.FileName, $$"""{ "checkout": "{{checkout.Path}}", "builtAt": "{{builtAt:yyyy-MM-ddTHH:mm:ssZ}}" }""");

        var build = InstalledBuild.Read(record)!;

        Assert.Equal(checkout.Path, build.Checkout);
        Assert.Equal(stale, build.NewerSource());
    }

    /// <summary>
    /// An empty file, a missing time and a time that is no date must each give null and not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"checkout\": \"/x\" }")]
    [InlineData("{ \"checkout\": \"/x\", \"builtAt\": \"yesterday\" }")]
    public void ADamagedRecordIsNoRecord(string json)
    {
        using var folder = new TempFolder();
        Assert.Null(InstalledBuild.Read(folder.Write(InstalledBuild.FileName, json)));
    }
}
