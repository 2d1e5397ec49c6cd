/*
 * Drives scroll views, scroll bars, toggles and sliders the way a user would, by feeding pointer
 * positions and presses to a UIScene one frame at a time. A press followed by a release in place
 * makes a click, and a press that moves makes a drag. The tests then read the control's value, the
 * rectangles it moves and what its listeners saw. The last test builds a larger scene with text,
 * an input field and sound, and checks that steady frames allocate no memory.
 */
using System.Numerics;
using Engine;

namespace GameHost.Engine.Tests.UI;

/// <summary>Scroll view, scroll bar, toggle and slider driven by pointer frames.</summary>
[Collection(SerialCollection.Name)]
public class ControlTests : IDisposable
{
    private readonly UIScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>A 400 x 400 view at (100, 100) over a 400 x 1200 content anchored to its top.</summary>
    private (ScrollRect Scroll, RectTransform Content) ScrollView()
    {
        var view = _scene.Box("view", 100, 100, 400, 400);
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = _scene.Box("content", 0, 0, 400, 1200, view.transform).rectTransform;
        // With anchor and pivot at the top, anchoredPosition.Y is the distance scrolled: 0 shows
        // the top, and 1200 - 400 = 800 shows the bottom.
        content.anchorMin = content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 1);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        return (scroll, content);
    }

    private void Drag(float x, float fromY, float toY, int frames)
    {
        _scene.Pointer(x, fromY, pressed: true);
        // The pointer moves in equal steps, for example 20 units a frame from 150 to 350 in 10
        // frames, and is let go where the last step left it.
        for (var i = 1; i <= frames; i++) _scene.Pointer(x, fromY + (toY - fromY) * i / frames, pressed: true);
        _scene.Pointer(x, toY);
    }

    private void Settle(int frames = 240)
    {
        // The pointer rests unpressed outside the view, so that only the content's own motion goes
        // on.
        for (var i = 0; i < frames; i++) _scene.Pointer(700, 1200);
    }

    [Fact]
    public void ADragMovesTheContentWhichGlidesOnThenSettlesInsideItsRange()
    {
        var (scroll, content) = ScrollView();
        var start = content.anchoredPosition.Y;

        Drag(300, 150, 350, 10);
        var released = content.anchoredPosition.Y - start;
        Assert.InRange(released, 190f, 210f);
        Assert.True(scroll.velocity.Y > 0f);

        Settle();
        var settled = content.anchoredPosition.Y - start;
        Assert.True(settled > released, $"glided from {released} to {settled}");
        Assert.True(settled <= 800f, $"{settled} is past the end");
        Assert.Equal(0f, scroll.velocity.Y);
        // The normalized position runs against the offset: 1 at the top, 0 at the bottom. After a
        // drag of 200 it can be at most 1 - 200 / 800 = 0.75, and gliding further lowers it.
        Assert.InRange(scroll.verticalNormalizedPosition, 0f, 1f - released / 800f);
        var y = content.anchoredPosition.Y;
        Settle(10);
        Assert.Equal(y, content.anchoredPosition.Y);
    }

    [Fact]
    public void PulledPastEitherEndTheContentSpringsBackToIt()
    {
        var (scroll, content) = ScrollView();

        Drag(300, 400, 150, 10); // down at the top: past the start
        Assert.True(content.anchoredPosition.Y < 0f);
        Settle();
        Assert.Equal(0f, content.anchoredPosition.Y, 1);

        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(800f, content.anchoredPosition.Y, 1);
        // The content already stands at its end, so pulling up by 300 goes past it, and the spring
        // must bring it back to 800.
        Drag(300, 150, 450, 10);
        Settle();
        Assert.Equal(800f, content.anchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void TheScrollBarShowsTheViewAndDraggingItScrolls()
    {
        var (scroll, content) = ScrollView();
        var bar = _scene.Box("bar", 500, 100, 20, 400).gameObject.AddComponent<Scrollbar>();
        var handle = _scene.Box("handle", 0, 0, 20, 20, bar.transform).rectTransform;
        bar.handleRect = handle;
        scroll.verticalScrollbar = bar;
        // The bar takes its size and value from the scroll view as frames pass. The handle's share
        // is the visible part, 400 / 1200.
        Settle(2);
        Assert.Equal(1f / 3f, bar.size, 3);
        Assert.Equal(1f, bar.value);

        _scene.Pointer(510, 105, pressed: true); // the track's bottom
        _scene.Pointer(510, 105);
        Assert.Equal(0f, bar.value);
        Assert.Equal(800f, content.anchoredPosition.Y, 1);
        Assert.Equal(0f, handle.anchorMin.Y);
    }

    [Fact]
    public void AToggleFlipsOnClickAndShowsItsCheckMark()
    {
        var box = _scene.Box("toggle", 100, 100, 50, 50);
        var check = _scene.Box("check", 10, 10, 30, 30, box.transform);
        // The check mark covers the point clicked below, so it is kept from being the pointer's
        // target itself.
        check.raycastTarget = false;
        var toggle = box.gameObject.AddComponent<Toggle>();
        toggle.graphic = check;
        var seen = new List<bool>();
        toggle.AddListener(seen.Add);

        // The toggle starts switched on, so the first click turns it off and hides the mark.
        _scene.Pointer(125, 125, pressed: true);
        _scene.Pointer(125, 125);
        Assert.False(toggle.isOn);
        Assert.Equal(0f, check.canvasRenderer.GetAlpha());
        _scene.Pointer(125, 125, pressed: true);
        _scene.Pointer(125, 125);
        // The value changes silently here, so the listener's list ends with the second click.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal([false, true], seen);
    }

    [Fact]
    public void ASliderTakesItsValueFromThePointerRoundedAndKeptInRange()
    {
        var slider = _scene.Box("slider", 100, 100, 400, 40).gameObject.AddComponent<Slider>();
        var fill = _scene.Box("fill", 0, 0, 10, 40, slider.transform).rectTransform;
        slider.fillRect = fill;
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var seen = new List<float>();
        slider.AddListener(seen.Add);

        _scene.Pointer(200, 120, pressed: true); // a quarter in: 2.5 rounds to 2
        Assert.Equal(2f, slider.value);
        _scene.Pointer(700, 120, pressed: true); // dragged past the right end
        // The release leaves the value at 10, so the listener is not called again. Setting -5
        // afterwards is held at the minimum and reported as 0.
        _scene.Pointer(700, 120);
        Assert.Equal(10f, slider.value);
        Assert.Equal(1f, fill.anchorMax.X);
        slider.value = -5;
        Assert.Equal([2f, 10f, 0f], seen);
    }

    [Fact]
    public void ASteadyFrameOfTheRicherUIAndSoundAllocatesNothing()
    {
        AudioSystem.Of(_scene.World.Loop).Device = new NullAudioDevice();
        var (scroll, content) = ScrollView();
        content.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 4;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentFitMode.PreferredSize;
        for (var i = 0; i < 10; i++) _scene.Box($"row{i}", 0, 0, 400, 100, content);
        var texture = UIScene.Texture(30, 30);
        var panel = _scene.Box("panel", 0, 600, 300, 100);
        panel.sprite = Sprite.Create(texture);
        panel.sprite.border = new Vector4(10, 10, 10, 10);
        panel.type = ImageType.Sliced;
        var timer = _scene.Box("timer", 0, 800, 100, 100);
        timer.type = ImageType.Filled;
        timer.fillMethod = FillMethod.Radial360;
        var label = _scene.Box("label", 0, 900, 300, 100).gameObject;
        // Destroying takes effect only as a frame is stepped, so the step must come before Text
        // takes the image's place on the object.
        GameObject.Destroy(label.GetComponent<Image>());
        _scene.World.Step();
        var text = label.AddComponent<Text>();
        text.text = "a <color=red>long</color> wrapped line";
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.resizeTextForBestFit = true;
        label.AddComponent<Outline>();
        var fieldBox = _scene.Box("field", 0, 1000, 300, 60);
        var field = fieldBox.gameObject.AddComponent<InputField>();
        var fieldText = new GameObject("field text");
        fieldText.AddComponent<RectTransform>().SetParent(fieldBox.transform, false);
        field.textComponent = fieldText.AddComponent<Text>();
        field.text = "name";
        var source = new GameObject("sound").AddComponent<AudioSource>();
        source.clip = AudioClip.FromFile(AudioClip.EncodeTone(0.1f), "tone.wav");
        source.loop = true;
        source.Play();
        var frame = 0;
        // Drags on the scroll view, then (a press elsewhere having ended editing) the field focused again, the pointer hovering.
        void Drive(int frames, bool drag)
        {
            for (var i = 0; i < frames; i++, frame++)
            {
                // frame runs on across calls, so the fill goes from 0 to 59/60 and starts over.
                // When dragging, 20 pressed frames alternate with 20 released ones, while y climbs
                // from 150 to 245 each time.
                timer.fillAmount = frame % 60 / 60f;
                _scene.Pointer(300, 150 + frame % 20 * 5, pressed: drag && frame % 40 < 20);
            }
        }
        // These frames are not measured: they let first-time work in dragging, and then in
        // editing, happen before the counter is read.
        Drive(80, drag: true);
        field.ActivateInputField();
        Drive(80, drag: false);

        // Editing ends with the first press elsewhere (an event, not a steady frame): measured apart from it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Drive(30, drag: false);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Focus is read now because the presses that follow end editing. It is asserted only after
        // measuring, so the check itself cannot add to the count.
        var focused = field.isFocused;
        Drive(80, drag: true);
        before = GC.GetAllocatedBytesForCurrentThread();
        Drive(80, drag: true);
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(focused);
        // Proves that the drags did reach the scroll view; otherwise the zero below could come
        // from frames in which nothing happened.
        Assert.NotEqual(Vector2.Zero, content.anchoredPosition);
        Assert.Equal(0, allocated);
    }
}
