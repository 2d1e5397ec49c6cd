/*
 * Tests ScreenFitSO, which fits a design area (720 units wide and 1280 to 1640 high by default) to
 * the screen, and what relies on the result: camera framing, safe-area anchors and the host's
 * current fit. Tests set the static Screen values, read an asset from JSON and call EnsureUpdate.
 * That call does the calculation, and until it has run the safe-area methods return false and
 * change nothing. The last tests cover which asset the host holds as assets are loaded, replaced
 * and destroyed.
 */
using System.Numerics;
using System.Text;
using Engine;
using Host;
using GameHost.Host.Tests.HostCore;

namespace GameHost.Host.Tests.Presentation;

[Collection(EngineStatics.Name)]
public class ScreenFitTests
{
    /// <summary>A screen-fit asset read from its file, as a game authors it.</summary>
    internal static ScreenFitSO Fit(HostWorld world, string fields = "")
    {
        // The fields string is pasted in as JSON members, so an empty string leaves each setting
        // at its default.
        var json = $$"""{ "version": 1, "type": "ScreenFitSO", "fields": { {{fields}} } }""";
        return (ScreenFitSO)DataAssetFile.Read("settings/screen_fit.asset.json", Encoding.UTF8.GetBytes(json), world.Store);
    }

    /// <summary>
    /// Without a safe area the whole screen counts as safe. Screen is static, and tests of one
    /// xUnit collection do not run in parallel, so they cannot overwrite each other's sizes.
    /// </summary>
    private static void SetScreen(int w, int h, Rect? safe = null)
    {
        Screen.width = w;
        Screen.height = h;
        Screen.safeArea = safe ?? new Rect(0, 0, w, h);
    }

    /// <summary>
    /// One screen and its expected fit. A null Safe means the whole screen, a null UseSafe means
    /// the same rectangle as Used, and a null Viewport skips the camera checks.
    /// </summary>
    public sealed record Case(
        string Name, int Sw, int Sh, Rect? Safe, string Settings,
        Rect Used, Vector2 Unit, bool Full, Rect? UseSafe = null,
        Rect? Viewport = null, float HalfHeight = 0, Vector2 CameraAt = default);

    /// <summary>
    /// Worked cases: at 1536x2048 the 1280 units of height take 1.6 pixels each, so the width is
    /// 720 * 1.6 = 1152 with bars of (1536 - 1152) / 2 = 192. At 1080x2640 a unit is 1.5 pixels and
    /// the height stops at 1640 * 1.5 = 2460, leaving bars of 90. In the last case 1640 * 1000 /
    /// 720 = 2277.8 is cut to 2277 whole pixels, with bars of 261.5.
    /// </summary>
    public static TheoryData<Case> Screens => new()
    {
        new("whole screen safe", 1080, 1920, null, "", new Rect(0, 0, 1080, 1920), new(720, 1280), true,
            Viewport: new Rect(0, 0, 1, 1), HalfHeight: 640, CameraAt: new(360, 640)),
        new("wide", 1536, 2048, null, "", new Rect(192, 0, 1152, 2048), new(720, 1280), false,
            Viewport: new Rect(0.125f, 0, 0.75f, 1), HalfHeight: 640, CameraAt: new(360, 640)),
        new("very tall", 1080, 2640, null, "", new Rect(0, 90, 1080, 2460), new(720, 1640), false,
            Viewport: new Rect(0, 90f / 2640, 1, 2460f / 2640), HalfHeight: 820, CameraAt: new(360, 820)),
        new("tall with a home bar", 1080, 2340, new Rect(0, 0, 1080, 2200), "", new Rect(0, 0, 1080, 2340), new(720, 1560), true,
            UseSafe: new Rect(0, 0, 1080, 2200)),
        new("unit height not truncated", 1000, 1999, null, "", new Rect(0, 0, 1000, 1999), new(720, 1439.28f), true),
        new("exactly 9:16", 900, 1600, null, "", new Rect(0, 0, 900, 1600), new(720, 1280), true),
        new("100 pixels per unit", 1080, 2400, null, "\"pixelPerUnit\": 100", new Rect(0, 0, 1080, 2400), new(7.2f, 16), true),
        new("100 pixels per unit, wide", 1536, 2048, null, "\"pixelPerUnit\": 100", new Rect(192, 0, 1152, 2048), new(7.2f, 12.8f), false),
        new("100 pixels per unit, very tall", 1080, 2640, null, "\"pixelPerUnit\": 100", new Rect(0, 90, 1080, 2460), new(7.2f, 16.4f), false),
        new("height above the default maximum", 1000, 2800, null, "\"height\": 2000, \"heightMax\": 0",
            new Rect(0, 261.5f, 1000, 2277), new(720, 1640), false),
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Screens_are_fitted_and_cameras_framed(Case c)
    {
        using var world = new HostWorld();
        SetScreen(c.Sw, c.Sh, c.Safe);
        var fit = Fit(world, c.Settings);

        Assert.True(fit.EnsureUpdate(), c.Name);
        Assert.Equal(new Vector2(c.Sw, c.Sh), fit.sizeCalc);
        Assert.Equal(c.Used, fit.useRectPixel);
        Assert.Equal(c.Unit, fit.useAreaUnit);
        Assert.Equal(c.Full, fit.IsUseFull());
        Assert.Equal(c.UseSafe ?? c.Used, fit.useRectSafe);
        // The calculation remembers the screen size it used, so nothing counts as changed until
        // the size differs.
        Assert.False(fit.IsScreenChange());

        if (c.Viewport is not { } viewport) return;
        var filler = new GameObject("Bars");
        var cameraObject = new GameObject("Camera");
        cameraObject.transform.position = new Vector3(0, 0, -10);
        // No Camera is added by hand; adding the sizer has to bring one, as it is fetched from the
        // same object below.
        var sizer = cameraObject.AddComponent<CameraSizerBehavior>();
        sizer.fullFiller = filler;
        // No frame runs before the checks, so the assignment itself has to frame the camera. The
        // filler is set first so that it is already known by then.
        sizer.screenFitSO = fit;
        var camera = cameraObject.GetComponent<Camera>()!;

        Assert.True(camera.orthographic);
        // An orthographic size is half the visible height: 1280 units give 640. The camera sits at
        // the middle of the area, whose lower left corner is the origin.
        Assert.Equal(c.HalfHeight, camera.orthographicSize);
        AssertNear(viewport, camera.rect);
        Assert.Equal(c.CameraAt.X, cameraObject.transform.position.X, 3);
        Assert.Equal(c.CameraAt.Y, cameraObject.transform.position.Y, 3);
        // Only x and y are moved; the depth set above has to stay.
        Assert.Equal(-10f, cameraObject.transform.position.Z);
        // The filler shows exactly when part of the screen is left unused.
        Assert.Equal(!c.Full, filler.activeSelf);
    }

    [Fact]
    public void Safe_fractions_and_screen_changes()
    {
        using var world = new HostWorld();
        SetScreen(1080, 2340, new Rect(0, 0, 1080, 2200));
        var fit = Fit(world);
        // Nothing is calculated on load: the safe fractions are unavailable and the screen counts
        // as changed until EnsureUpdate runs.
        Assert.False(fit._SafeRtCalc(out _));
        Assert.True(fit.IsScreenChange());

        fit.EnsureUpdate();
        Assert.True(fit._SafeRtCalc(out var r));
        Assert.Equal(new ScreenFitSO.SafeFractions(0, 0, 1, 2200f / 2340), r);

        // A new safe area alone, at the same size, is not noticed; a rotation is.
        Screen.safeArea = new Rect(0, 100, 1080, 2000);
        Assert.False(fit.IsScreenChange());
        SetScreen(2340, 1080);
        Assert.True(fit.IsScreenChange());
        fit.EnsureUpdate();
        // In landscape the height decides: 1080 / 1280 = 0.84375 pixels per unit, so 720 units
        // take 607.5, cut to 607, and the bars are (2340 - 607) / 2 = 866.5.
        Assert.Equal(new Rect(866.5f, 0, 607, 1080), fit.useRectPixel);
    }

    [Fact]
    public void Unusable_settings_are_repaired_when_loaded()
    {
        using var world = new HostWorld();
        var fit = Fit(world, "\"width\": -3, \"height\": 0, \"heightMax\": 1000, \"pixelPerUnit\": 0");
        // Width, height and pixelPerUnit go back to their defaults because they are not positive.
        // A heightMax of 1000 lies below the height, so it is raised to 1280.
        Assert.Equal((720, 1280, 1280, 1), (fit.width, fit.height, fit.heightMax, fit.pixelPerUnit));
        var repaired = Fit(world, "\"width\": 640, \"height\": 960, \"heightMax\": 1200, \"pixelPerUnit\": 2");
        // Usable values pass through untouched, even where they differ from the defaults.
        Assert.Equal((640, 960, 1200, 2), (repaired.width, repaired.height, repaired.heightMax, repaired.pixelPerUnit));
    }

    [Fact]
    public void A_fit_a_script_makes_starts_from_the_defaults()
    {
        using var world = new HostWorld(("lua/main.lua", ""));
        SetScreen(1536, 2048);
        var env = world.Preloaded().luaEnv!;

        var results = env.DoString("""
            local fit = Host.Game.ScreenFitSO()
            local u = fit:EnsureUpdate() and fit.useAreaUnit
            return u.x, u.y, fit.useRectPixel.x
            """);

        // The same screen as the "wide" case, so a fit built by a script's constructor call must
        // match one read from an asset with no fields.
        Assert.Equal(new object?[] { 720.0, 1280.0, 192.0 }, results);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Both anchors and offsets get distinct non-zero values, so a test can tell which edge was
    /// moved and which was left alone.
    /// </summary>
    private static RectTransform Rect(string name)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0.2f, 0.3f);
        rt.anchorMax = new Vector2(0.8f, 0.7f);
        rt.offsetMin = new Vector2(5, 6);
        rt.offsetMax = new Vector2(-7, -8);
        return rt;
    }

    private static (Vector2, Vector2, Vector2, Vector2) Layout(RectTransform rt) => (rt.anchorMin, rt.anchorMax, rt.offsetMin, rt.offsetMax);

    /// <summary>
    /// The safe area covers y from 200 to 1800 of 2000, so a fitted edge goes to anchor 0.1 or 0.9
    /// vertically and 0 or 1 horizontally, with its offset set to 0. The bits add up: 5 is 1 + 4,
    /// which keeps the top (0.7, -8) and the bottom (0.3, 6) and fits only left and right.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0.1f, 1f, 0.9f, 0f, 0f, 0f, 0f)]
    // One edge left alone at a time: 1 top, 2 right, 4 bottom, 8 left.
    [InlineData(1, 0f, 0.1f, 1f, 0.7f, 0f, 0f, 0f, -8f)]
    [InlineData(2, 0f, 0.1f, 0.8f, 0.9f, 0f, 0f, -7f, 0f)]
    [InlineData(4, 0f, 0.3f, 1f, 0.9f, 0f, 6f, 0f, 0f)]
    [InlineData(8, 0.2f, 0.1f, 1f, 0.9f, 5f, 0f, 0f, 0f)]
    // Top and bottom left alone: only the horizontal anchors and offsets change.
    [InlineData(5, 0f, 0.3f, 1f, 0.7f, 0f, 6f, 0f, -8f)]
    [InlineData(10, 0.2f, 0.1f, 0.8f, 0.9f, 5f, 0f, -7f, 0f)]
    [InlineData(15, 0.2f, 0.3f, 0.8f, 0.7f, 5f, 6f, -7f, -8f)]
    public void Edge_bits_leave_their_edges_alone(int dbits, float minX, float minY, float maxX, float maxY, float offMinX, float offMinY, float offMaxX, float offMaxY)
    {
        using var world = new HostWorld();
        SetScreen(1000, 2000, new Rect(0, 200, 1000, 1600));
        var fit = Fit(world);
        var rt = Rect("Panel");
        var before = Layout(rt);
        // Before the first EnsureUpdate the call must refuse and leave the rectangle as it was.
        Assert.False(fit.FixSafeRectTransform(rt, dbits));
        Assert.Equal(before, Layout(rt));

        fit.EnsureUpdate();
        Assert.True(fit.FixSafeRectTransform(rt, dbits));

        var (aMin, aMax, oMin, oMax) = Layout(rt);
        AssertNear(new Vector2(minX, minY), aMin);
        AssertNear(new Vector2(maxX, maxY), aMax);
        AssertNear(new Vector2(offMinX, offMinY), oMin);
        AssertNear(new Vector2(offMaxX, offMaxY), oMax);
    }

    [Fact]
    public void List_form_checks_counts_and_skips_what_is_not_a_rectangle()
    {
        using var world = new HostWorld();
        SetScreen(1000, 2000, new Rect(0, 200, 1000, 1600));
        var fit = Fit(world);
        var rts = new[] { Rect("A"), Rect("B"), Rect("C") };
        // ToList takes the snapshot now. A lazy query would read the layouts again at each
        // comparison and could not reveal a change.
        var before = rts.Select(Layout).ToList();

        // Three rectangles with two bit values: the mismatch is reported and none of them is
        // touched.
        Assert.False(fit.FixSafeRectTransformList(rts, [0, 0]));
        Assert.Equal("list count:3 != bits count:2", Assert.Single(world.Errors));
        // An empty bits list is not a count mismatch; this call fails only because nothing has
        // been calculated yet. With the same empty list the call after EnsureUpdate succeeds.
        Assert.False(fit.FixSafeRectTransformList(rts, []));
        Assert.Equal(before, rts.Select(Layout));
        // A null list has nothing to fit and succeeds even before the calculation. The cast
        // selects the overload.
        Assert.True(fit.FixSafeRectTransformList((EngineObject[]?)null, null));

        fit.EnsureUpdate();
        var plain = new GameObject("Plain");
        // Empty bits fit all edges of each rectangle. The object without a RectTransform and the
        // null entry are skipped, and the entries after them are still fitted.
        Assert.True(fit.FixSafeRectTransformList([rts[0], plain, null, rts[2]], []));
        Assert.Equal(before[1], Layout(rts[1]));
        foreach (var fitted in new[] { rts[0], rts[2] })
        {
            AssertNear(new Vector2(0, 0.1f), fitted.anchorMin);
            AssertNear(new Vector2(1, 0.9f), fitted.anchorMax);
            Assert.Equal(Vector2.Zero, fitted.offsetMin);
        }

        // Bits pair with rectangles by position: 15 keeps all four edges of the first, 0 fits the
        // second.
        Assert.True(fit.FixSafeRectTransformList([rts[1], rts[2]], [15, 0]));
        Assert.Equal(before[1], Layout(rts[1]));
        // Unlike the list form, the single form does not accept null.
        Assert.Throws<NullReferenceException>(() => fit.FixSafeRectTransform(null!, 0));
    }

    [Fact]
    public void Scripts_fit_tables_of_rectangles()
    {
        using var world = new HostWorld(("lua/main.lua", ""));
        SetScreen(1000, 2000, new Rect(0, 200, 1000, 1600));
        var fit = Fit(world);
        var rts = new[] { Rect("A"), Rect("B") };
        var env = world.Preloaded().luaEnv!;
        env.Global.Set("fit", fit);
        env.Global.Set("a", rts[0]);
        env.Global.Set("b", rts[1]);

        // The first call fails on its count, two rectangles against one bit value. The second runs
        // after EnsureUpdate and passes 0 for a and 15 for b.
        var results = env.DoString("""
            local before = fit:FixSafeRectTransformList({ a, b }, { 0 })
            local counted = fit:EnsureUpdate() and fit:FixSafeRectTransformList({ a, b }, { 0, 15 })
            return before, counted, fit.useRectSafe.y, fit.useAreaUnit.y
            """);

        // The safe area starts at y = 200, and 2000 pixels at 720 / 1000 units per pixel make 1440
        // units.
        Assert.Equal(new object?[] { false, true, 200.0, 1440.0 }, results);
        Assert.Equal("list count:2 != bits count:1", Assert.Single(world.Errors));
        AssertNear(new Vector2(0, 0.1f), rts[0].anchorMin);
        Assert.Equal(new Vector2(0.2f, 0.3f), rts[1].anchorMin);
    }

    [Fact]
    public void An_asset_enabled_before_the_host_becomes_its_screen_fit()
    {
        using var world = new HostWorld();
        // Read before the host exists, so the host has to pick it up while booting.
        var early = Fit(world);
        var host = world.Boot();
        Assert.Same(early, host.screenFit);

        var later = Fit(world);
        // The newest asset wins at once, without a frame, and the replacement is logged as a
        // warning.
        Assert.Same(later, host.screenFit);
        Assert.Contains("screenFitso set to already existed so, replace it", world.Log.Messages(LogLevel.Warning));

        GameObject.Destroy(early);
        world.Step();
        // Destroying the replaced asset must not clear the host's reference to the current one;
        // only destroying the current asset does.
        Assert.Same(later, host.screenFit);
        GameObject.Destroy(later);
        world.Step();
        Assert.Null(host.screenFit);
    }

    [Fact]
    public void The_host_does_not_take_an_asset_of_an_earlier_world()
    {
        ScreenFitSO stale;
        // The first world is disposed at the end of this statement, while its asset is still
        // referenced here.
        using (var first = new HostWorld()) stale = Fit(first);
        using var world = new HostWorld();
        Assert.Null(world.Boot().screenFit);
        // The asset is still alive, so the host's null cannot be put down to the asset having been
        // destroyed.
        Assert.True(EngineObject.IsAlive(stale));
    }

    /// <summary>
    /// Compares to four decimals, because fractions such as 90 / 2640 have no exact float value.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }

    private static void AssertNear(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 4);
        Assert.Equal(expected.y, actual.y, 4);
        Assert.Equal(expected.width, actual.width, 4);
        Assert.Equal(expected.height, actual.height, 4);
    }
}
