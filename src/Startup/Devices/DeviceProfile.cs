using System.Text;
using Engine;

namespace Startup;

/// <summary>What a phone's screen hides at its top: nothing, a notch, or a round camera hole.</summary>
public enum DeviceCutout
{
    None,
    Notch,
    PunchHole,
}

/// <summary>
/// The shape of a common phone or tablet screen (portrait pixels): its size, the insets the system
/// keeps out of the safe area at the top and bottom, what the top hides and whether a home bar is drawn.
/// Insets and cut-outs stay the same when the screen is resized; the safe area follows.
/// </summary>
public sealed record DeviceProfile(
    string Name,
    string Description,
    int Width,
    int Height,
    int TopInset,
    int BottomInset,
    DeviceCutout Cutout = DeviceCutout.None,
    int CutoutWidth = 0,
    int CutoutHeight = 0,
    int HomeBarWidth = 0)
{
    /// <summary>Height of the home bar, in pixels.</summary>
    public const int HomeBarHeight = 14;

    /// <summary>The profiles <c>--device</c> knows, in the order F2 goes through them.</summary>
    public static IReadOnlyList<DeviceProfile> All { get; } =
    [
        new("tall-notch", "tall phone, notch at the top, home bar", 1170, 2532, 141, 102, DeviceCutout.Notch, 630, 96, 420),
        new("tall-punch-hole", "tall phone, round camera hole at the top, gesture bar", 1080, 2400, 96, 63, DeviceCutout.PunchHole, 52, 52, 300),
        new("classic-16x9", "classic 16:9 phone, no cut-outs", 1080, 1920, 0, 0),
        new("tablet-4x3", "4:3 tablet, home bar", 1536, 2048, 0, 40, HomeBarWidth: 360),
        new("foldable-square", "square-ish foldable inner screen, camera hole", 1768, 2208, 104, 0, DeviceCutout.PunchHole, 56, 56),
    ];

    /// <summary>The profile called <paramref name="name"/> (letter case ignored), or none.</summary>
    public static DeviceProfile? Find(string name) =>
        All.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The table <c>--device list</c> prints.</summary>
    public static string Table()
    {
        var text = new StringBuilder();
        foreach (var p in All)
        {
            var safe = p.SafeArea(p.Width, p.Height);
            text.Append(System.Globalization.CultureInfo.InvariantCulture,
                $"{p.Name,-16} {p.Width,4}x{p.Height,-4}  safe area {safe.x},{safe.y},{safe.width},{safe.height,-6} {p.Description}\n");
        }
        return text.ToString();
    }

    /// <summary>The safe area of a <paramref name="width"/> × <paramref name="height"/> screen of this shape (origin bottom-left).</summary>
    public Rect SafeArea(int width, int height)
    {
        var top = Math.Min(TopInset, height / 2);
        var bottom = Math.Min(BottomInset, height / 2);
        return new Rect(0, bottom, width, Math.Max(0, height - top - bottom));
    }
}
