using Desktop;
using Engine;

namespace GameHost.Desktop.Tests;

/// <summary>The window's place kept between runs, and the screen shape its size belongs to.</summary>
[Collection(SerialGroups.EngineInThisProcess)]
public class WindowMemoryTests
{
    [Fact]
    public void TheRememberedSizeReturnsOnlyForTheSameGameScreenThePlaceAlways()
    {
        var folder = PrivateData.NewFolder();
        Application.Configure("WindowMemoryTest", "1.0", folder);
        // A run on a tall phone's screen (--device) closes with a tall window there.
        new WindowMemory(40, 50, 443, 960, 1080, 2340).Save();
        var memory = WindowMemory.Load()!;

        Assert.Equal((40, 50), (memory.X, memory.Y));
        Assert.Equal((443, 960), memory.SizeFor(1080, 2340));
        Assert.Null(memory.SizeFor(720, 1280));                  // a plain run keeps its own shape, no letterbox

        // A file of an older host knows no screen: only its place is used.
        File.WriteAllText(Path.Combine(folder, WindowMemory.FileName), """{ "X": 1, "Y": 2, "Width": 300, "Height": 500 }""");
        Assert.Null(WindowMemory.Load()!.SizeFor(720, 1280));
    }
}
