namespace Startup;

/// <summary>Screenshots of every <see cref="EveryFrames"/>th frame, written into <see cref="Folder"/> as frame-000001.png and on.</summary>
public sealed record ScreenshotSeries(int EveryFrames, string Folder)
{
    /// <summary>The file of the screenshot after <paramref name="frame"/> frames (counted from 1).</summary>
    public string PathOf(int frame) => Path.Combine(Folder, $"frame-{frame:D6}.png");
}
