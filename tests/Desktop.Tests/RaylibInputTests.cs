/*
 * Holds RaylibInput.KeyMap to one entry per KeyCode but None.
 */
using Desktop;
using Engine;

namespace GameHost.Desktop.Tests;

public class RaylibInputTests
{
    [Fact]
    public void Every_engine_key_is_read_from_one_raylib_key()
    {
        var codes = RaylibInput.KeyMap.Select(m => m.Code).ToList();
        Assert.Equal(Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).Order(), codes.Order());
        // Two codes sharing a raylib key make the distinct count smaller.
        Assert.Equal(codes.Count, RaylibInput.KeyMap.Select(m => m.Key).Distinct().Count());
    }
}
