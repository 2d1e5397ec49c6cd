/*
 * Tests how UICascadeColor passes colours on to the graphics below it. Two colours are involved:
 * Graphic.color, set directly, and the CanvasRenderer's colour, which CrossFadeColor and button
 * tints change. Most tests build a small hierarchy in code, start a fade on its root and step
 * frames of known length, reading the renderers in between. The last two load scenes, to cover
 * tints that come from a Button. A HostWorld has to exist before any object is created.
 */
using Engine;
using Host;
using GameHost.Host.Tests.HostCore;

namespace GameHost.Host.Tests.Presentation;

[Collection(EngineStatics.Name)]
public class CascadeColorTests
{
    /// <summary>
    /// The starting colour of the fades below, and the value a graphic's own color keeps while its
    /// renderer is tinted.
    /// </summary>
    private static readonly Color White = new(1, 1, 1, 1);

    /// <summary>A button: a cascade root over an image and a label, the label under an inactive child.</summary>
    private static (UICascadeColor Root, Image Image, Text Label) Button()
    {
        var root = new GameObject("Button").AddComponent<UICascadeColor>();
        var image = new GameObject("Image").AddComponent<Image>();
        image.transform.SetParent(root.transform);
        var holder = new GameObject("Holder");
        holder.AddComponent<RectTransform>();
        holder.transform.SetParent(root.transform);
        var label = new GameObject("Label").AddComponent<Text>();
        label.transform.SetParent(holder.transform);
        // Deactivated last, so the label was created and attached while everything was still
        // active. Graphics that have never been active are covered by the last test.
        holder.SetActive(false);
        return (root, image, label);
    }

    /// <summary>
    /// Reads the renderer's tint, not Graphic.color: a fade changes the first and leaves the second
    /// alone.
    /// </summary>
    private static Color RendererColor(Graphic g) => g.GetComponent<CanvasRenderer>()!.GetColor();

    [Fact]
    public void Colour_cascades_through_a_nested_cascade_and_inactive_children()
    {
        using var world = new HostWorld();
        var (root, image, label) = Button();
        var inner = new GameObject("Inner").AddComponent<UICascadeColor>();
        inner.transform.SetParent(image.transform);
        var icon = new GameObject("Icon").AddComponent<Image>();
        icon.transform.SetParent(inner.transform);
        var red = new Color(1, 0, 0, 1);

        // One assignment has to reach the image, the second cascade below it, that cascade's icon,
        // and the label under the inactive holder.
        root.color = red;

        Assert.All(new Graphic[] { root, image, label, inner, icon }, g => Assert.Equal(red, g.color));
        world.Step();
        // The cascade is a Graphic itself but must draw nothing, which is checked once a frame has
        // run.
        Assert.Equal(CanvasGeometryKind.None, root.canvasRenderer.geometry.Kind);
    }

    [Fact]
    public void A_fade_of_0_2_seconds_in_0_1_second_frames()
    {
        using var world = new HostWorld();
        var (root, image, label) = Button();
        var grey = new Color(0.5f, 0.5f, 0.5f, 1);
        // Gives the world a last frame of 0.1 seconds before the fade starts; the halfway value
        // below depends on it.
        world.Loop.Step(0.1f);

        root.CrossFadeColor(grey, 0.2f, false, true, true);
        // No frame has run since the call, yet half the fade is done: the call itself advances it
        // by 0.1 of 0.2 seconds, so each channel is 1 + (0.5 - 1) * 0.5 = 0.75. The next frame
        // completes it.
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 1), RendererColor(label));
        world.Loop.Step(0.1f);
        Assert.Equal(grey, RendererColor(image));
        world.Loop.Step(0.1f);
        Assert.All(new Graphic[] { root, image, label }, g => Assert.Equal(grey, RendererColor(g)));
        // The fade is over: later frames change nothing.
        root.GetComponent<CanvasRenderer>()!.SetColor(White);
        world.Loop.Step(0.1f);
        // White was put on the renderer by hand. A fade still running would have overwritten it
        // with grey in this frame.
        Assert.Equal(White, RendererColor(root));
        // The fade went to the renderer only, so the graphic's own color never left white.
        Assert.Equal(White, root.color);
    }

    [Theory]
    // Alpha only: red, green and blue stay; alpha falls.
    [InlineData(true, false, 1f, 0.5f, 1f, 0f)]
    // RGB only: alpha still moves to the target's.
    [InlineData(false, true, 0.5f, 0.5f, 0f, 0f)]
    public void Alpha_only_and_rgb_only_fades(bool useAlpha, bool useRgb, float midRgb, float midAlpha, float endRgb, float endAlpha)
    {
        using var world = new HostWorld();
        var (root, image, _) = Button();
        world.Loop.Step(0.1f);

        root.CrossFadeColor(new Color(0, 0, 0, 0), 0.2f, false, useAlpha, useRgb);
        // As in the test above, the call alone brings the fade to its midpoint: a channel going
        // from 1 to 0 stands at 0.5, and one left out stays at 1.
        Assert.Equal(new Color(midRgb, midRgb, midRgb, midAlpha), RendererColor(image));
        world.Loop.Step(0.1f);
        world.Loop.Step(0.1f);
        Assert.Equal(new Color(endRgb, endRgb, endRgb, endAlpha), RendererColor(image));
    }

    [Fact]
    public void Zero_duration_fades_inactive_objects_and_fades_to_the_current_colour()
    {
        using var world = new HostWorld();
        var (root, image, _) = Button();
        var blue = new Color(0, 0, 1, 1);

        root.CrossFadeColor(blue, 0f, false, true, true);
        // A duration of 0 takes effect within the call, with no frame stepped.
        Assert.Equal(blue, RendererColor(image));

        // Fading to the colour the renderer already has stops a running fade where it is.
        root.CrossFadeColor(White, 1f, false, true, true);
        world.Loop.Step(0.5f);
        // Read back instead of calculated, because what matters is only that this colour then
        // stays put.
        var halfway = RendererColor(image);
        // The target equals the root's present renderer colour, so there is nothing to fade, but
        // the running fade to white must still end on the children as well.
        root.CrossFadeColor(RendererColor(root), 1f, false, true, true);
        world.Loop.Step(0.5f);
        Assert.Equal(halfway, RendererColor(image));

        // Neither alpha nor colour asked for: nothing happens.
        root.CrossFadeColor(blue, 0f, false, false, false);
        Assert.Equal(halfway, RendererColor(image));

        root.gameObject.SetActive(false);
        root.CrossFadeColor(new Color(0, 1, 0, 0.5f), 1f, false, true, false);
        // On an inactive object the one-second fade lands at once. With alpha only, the green
        // target is ignored: red, green and blue stay at halfway and alpha becomes 0.5.
        Assert.Equal(halfway with { a = 0.5f }, RendererColor(image));
    }

    [Fact]
    public void A_button_tints_its_whole_element_through_the_cascade()
    {
        using var world = new HostWorld();
        // The icon and label are not raycast targets, so the pointer has to hit the cascade, which
        // draws nothing. The button names no target graphic in the scene, yet its tint must arrive
        // at the cascade.
        world.Loop.Scenes.LoadScene("button.scene.json", System.Text.Encoding.UTF8.GetBytes("""
            { "version": 1, "objects": [
              { "id": 1, "name": "Events", "components": [ { "type": "EventSystemCustom" } ] },
              { "id": 2, "name": "Canvas", "rect": true, "components": [ { "type": "Canvas" } ] },
              { "id": 3, "name": "Button", "parent": 2, "rect": true, "components": [
                { "type": "RectTransform", "fields": { "sizeDelta": [200, 100] } }, { "type": "UICascadeColor" }, { "type": "Button" } ] },
              { "id": 4, "name": "Icon", "parent": 3, "rect": true, "components": [ { "type": "Image", "fields": { "raycastTarget": false } } ] },
              { "id": 5, "name": "Label", "parent": 3, "rect": true, "components": [ { "type": "Text", "fields": { "raycastTarget": false } } ] } ] }
            """));
        var icon = GameObject.Find("Canvas/Button/Icon")!.GetComponent<Image>()!;
        var label = GameObject.Find("Canvas/Button/Label")!.GetComponent<Text>()!;
        // The scene sets no colours, so this is the button's default pressed colour.
        var pressed = GameObject.Find("Canvas/Button")!.GetComponent<Button>()!.colors.pressedColor;

        world.Loop.Pointer = new PointerState { Position = new System.Numerics.Vector2(360, 640), Pressed = true, Present = true };
        // Holds the press for 30 * 0.05 = 1.5 seconds. The tint is compared exactly, so its fade
        // has to be over by then.
        for (var i = 0; i < 30; i++) world.Loop.Step(0.05f);

        Assert.Equal(pressed, RendererColor(icon));
        Assert.Equal(pressed, RendererColor(label));
    }

    [Fact]
    public void A_tint_written_before_a_graphic_first_activates_is_the_tint_it_shows()
    {
        using var world = new HostWorld();
        // The button tints its cascade when it is enabled, before the children below it have woken.
        world.Loop.Scenes.LoadScene("button.scene.json", System.Text.Encoding.UTF8.GetBytes("""
            { "version": 1, "objects": [
              { "id": 1, "name": "Button", "rect": true, "components": [ { "type": "UICascadeColor" }, { "type": "Button", "fields": {
                "targetGraphic": { "ref": 1, "component": "UICascadeColor" },
                "colors": { "normalColor": [0.5, 0.5, 0.5], "highlightedColor": [1, 1, 1], "pressedColor": [1, 1, 1],
                            "disabledColor": [1, 1, 1], "colorMultiplier": 1, "fadeDuration": 0.1 } } } ] },
              { "id": 2, "name": "Icon", "parent": 1, "rect": true, "components": [ { "type": "Image" } ] },
              { "id": 3, "name": "Hidden", "parent": 1, "active": false, "rect": true, "components": [ { "type": "Image" } ] } ] }
            """));
        // The scene's normalColor with a colorMultiplier of 1.
        var grey = new Color(0.5f, 0.5f, 0.5f, 1);
        var icon = GameObject.Find("Button/Icon")!.GetComponent<Image>()!;
        var hidden = GameObject.Find("Button")!.transform.Find("Hidden")!.gameObject;
        world.Step();
        Assert.Equal(grey, RendererColor(icon));

        var red = new Color(1, 0, 0, 1);
        var root = GameObject.Find("Button")!.GetComponent<UICascadeColor>()!;
        // Hidden has not been active yet. The red written now must survive its first activation,
        // which must not put the renderer back to its initial colour.
        root.CrossFadeColor(red, 0f, false, true, true);
        hidden.SetActive(true);
        Assert.Equal(red, RendererColor(hidden.GetComponent<Image>()!));
    }
}
