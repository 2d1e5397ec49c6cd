using System.Buffers.Binary;
using System.IO.Compression;
using Desktop;

namespace GameHost.Desktop.Tests;

/// <summary>
/// <c>export</c> for Windows, from Linux: the archive's executable is a GUI-subsystem PE with the game's
/// icon, and under Wine the player runs headless (its native script gate interrupting a loop) and in a window.
/// </summary>
public class WindowsExportTests
{
    private const string Target = "win-x64";

    [Fact]
    public void TheExecutableIsAGuiProgramWithTheGamesIconAndTheNativesBesideIt()
    {
        using var zip = ZipFile.OpenRead(ExportedGames.Sample(Target));
        var names = zip.Entries.Select(e => e.FullName).ToList();
        byte[] exe;
        using (var stream = new MemoryStream())
        {
            using (var entry = zip.GetEntry("LaneHopper/LaneHopper.exe")!.Open()) entry.CopyTo(stream);
            exe = stream.ToArray();
        }

        Assert.True(PeIcon.IsGui(exe), $"subsystem {PeIcon.Subsystem(exe)}");
        var sides = PeIcon.IconImages(exe).Select(png =>
        {
            Assert.True(png.AsSpan().StartsWith((byte[])[0x89, (byte)'P', (byte)'N', (byte)'G']), "an icon image is not a PNG");
            return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        });
        Assert.Equal([(16, 16), (32, 32), (48, 48), (256, 256)], sides);
        // A second icon replaces the first, and the resources written before read back.
        byte[] other = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];
        var again = PeIcon.Embed(exe, [(16, other)]);
        Assert.Equal([other], PeIcon.IconImages(again));
        Assert.True(PeIcon.IsGui(again));
        foreach (var native in (string[])["lua54.dll", "raylib.dll", "scriptgate.dll", "coreclr.dll"])
            Assert.Contains("LaneHopper/" + native, names);
        Assert.Contains("LaneHopper/LaneHopper.pak", names);
        Assert.DoesNotContain(names, n => n.EndsWith(".pdb", StringComparison.Ordinal) || n.EndsWith("/Desktop.exe", StringComparison.Ordinal)
            || n.EndsWith("/Player.exe", StringComparison.Ordinal));
    }

    [WineFact]
    public void UnderWineThePlayerRunsHeadlessAndItsNativeGateInterruptsALoop()
    {
        using var content = new TempFolder();
        using var output = new TempFolder();
        using var unpacked = new TempFolder();
        content.Write("content.json", """{ "name": "Looper", "version": "1.0", "luaTimeoutSeconds": 0.5 }""");
        content.Write("lua/main.lua", """
            local host = Host.Game.GameBehavior.sInst
            local frame = 0
            host.updateFunc = function()
              frame = frame + 1
              print('frame ' .. frame)
              if frame == 3 then while true do end end
            end
            """);
        ExportedGames.Unpack(ExportedGames.Export(content.Path, Target, output.Path), unpacked.Path);

        var run = Wine.Run(Path.Combine(unpacked.Path, "Looper", "Looper.exe"), ["--headless", "--frames", "6"]);

        var log = Wine.Log("Looper");
        Assert.True(run.ExitCode == 1, run + "\n--- log\n" + log);
        Assert.Contains("[info] Looper 1.0 on WindowsPlayer", log);
        Assert.Contains("the script call ran longer than the time limit of 0.5 s", log);
        Assert.Contains("LUA: frame 3", log);
        Assert.DoesNotContain("native script gate not used", log);
    }

    [WineFact]
    public void UnderWineThePlayerShowsTheSampleInAWindow()
    {
        using var unpacked = new TempFolder();
        ExportedGames.Unpack(ExportedGames.Sample(Target), unpacked.Path);
        var shot = Path.Combine(unpacked.Path, "shot.png");

        var run = Wine.Run(Path.Combine(unpacked.Path, "LaneHopper", "LaneHopper.exe"), ["--frames", "30", "--screenshot", Wine.WindowsPath(shot)],
            TestDisplay.Display);

        // Wine's cryptography has no elliptic-curve key agreement, which the sample's online scores start
        // with: its script stops there, while the scene it booted is drawn.
        Assert.True(run.ExitCode is 0 or 1, run + "\n--- log\n" + Wine.Log("LaneHopper"));
        var image = PngImage.Load(shot);
        Assert.Equal((720, 1280), (image.Width, image.Height));
        // The hero's orange body in its lane.
        var (r, g, b, _) = image[335, 1040];
        Assert.True(r > 200 && g is > 100 and < 220 && b < 120, $"({r}, {g}, {b}) is not the hero");
    }
}
