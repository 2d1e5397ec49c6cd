/*
 * Checks how a simulated device sets the engine's static Screen size and safe area, and what it
 * draws over the game. Applying a size or moving to the next profile changes Screen at once, so
 * the tests read it back directly.
 */
using Engine;

namespace GameHost.Startup.Tests;

[Collection(SerialGroups.EngineInThisProcess)]
public class DeviceScreenTests
{
    [Fact]
    public void A_resized_device_keeps_its_insets_and_the_next_one_comes_at_its_own_size()
    {
        _ = new EngineLoop(new NullRenderer());
        var device = new DeviceScreen(DeviceProfile.Find("tall-notch")!);
        Assert.Equal((1170, 2532), (Screen.width, Screen.height));

        device.Apply(device.Profile, 1600, 2000);
        Assert.Equal((1600, 2000), (Screen.width, Screen.height));
        // The rectangle starts at the bottom: 102 pixels for the home bar, 141 for the notch at
        // the top, and 1757 left between them.
        Assert.Equal(new Rect(0, 102, 1600, 2000 - 141 - 102), Screen.safeArea);

        var seen = new List<string> { device.Profile.Name };
        // As many steps as there are profiles, so the last one wraps round to the first.
        for (var i = 0; i < DeviceProfile.All.Count; i++) seen.Add(device.Next().Name);
        Assert.Equal(["tall-notch", "tall-punch-hole", "classic-16x9", "tablet-4x3", "foldable-square", "tall-notch"], seen);
        Assert.Equal((1170, 2532), (Screen.width, Screen.height));

        // Insets never take more than the screen has.
        device.Apply(device.Profile, 100, 100);
        // The insets add up to 243 pixels on a height of 100, so the bottom one is cut to 50 and
        // no height is left.
        Assert.Equal(new Rect(0, 50, 100, 0), Screen.safeArea);
    }

    [Fact]
    public void It_paints_the_notch_and_the_home_bar_over_the_game()
    {
        _ = new EngineLoop(new NullRenderer());
        IFrameSystem device = new DeviceScreen(DeviceProfile.Find("tall-notch")!);
        var frame = new DrawList();
        device.Draw(frame);

        var items = frame.Items.ToArray();
        Assert.Equal(2, items.Length);
        // Positions are centres: 585 is half of 1170, and 48 with a height of 96 puts the notch
        // against the top edge.
        Assert.Equal((new System.Numerics.Vector2(585, 48), new System.Numerics.Vector2(630, 96)), (items[0].Position, items[0].Size));
        Assert.Equal(2532 - 51, items[1].Position.Y);
    }
}
