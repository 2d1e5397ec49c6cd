/*
 * Tests a text field from tap to submit by posting raw input events and stepping the world. The
 * helpers Tap, Type, Keys and Chord all end in Frame, which turns their events into one frame, so
 * a whole word or key combination arrives at once. The field must be tapped before it takes any
 * typing. The constructor builds the same field, shown text and placeholder for each test.
 */
using System.Numerics;
using Engine;

namespace GameHost.Engine.Tests.UI;

/// <summary>A text field fed by the world's input events, as the window posts them.</summary>
public class InputFieldTests : IDisposable
{
    private readonly UIScene _scene = new();
    private readonly InputField _field;
    private readonly Text _shown;
    private readonly Text _placeholder;

    public InputFieldTests()
    {
        var box = _scene.Box("field", 100, 100, 400, 60);
        _field = box.gameObject.AddComponent<InputField>();
        _shown = AddText("text", box.transform);
        _placeholder = AddText("placeholder", box.transform);
        _placeholder.text = "Your name";
        _field.textComponent = _shown;
        _field.placeholder = _placeholder;
        // The clipboard is static, so it is reset here to keep one test's copied text out of the
        // next.
        Clipboard.text = "";
    }

    public void Dispose() => _scene.Dispose();

    private Text AddText(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().SetParent(parent, false);
        var text = go.AddComponent<Text>();
        // The two texts lie inside the box, so they are taken out of hit testing to let a tap
        // reach the field.
        text.raycastTarget = false;
        return text;
    }

    private InputState Input => _scene.World.Loop.Input;

    /// <summary>Posts the events and runs one frame with them, the pointer resting at (x, y).</summary>
    private void Frame(params InputEvent[] events) => Frame(700, 1200, events);

    private void Frame(float x, float y, params InputEvent[] events)
    {
        // The move is posted first so that any button event finds the pointer in place, and
        // BeginFrame comes after all posts so that the step sees them.
        Input.Post(InputEvent.Move(new Vector2(x, y)));
        foreach (var e in events) Input.Post(e);
        Input.BeginFrame();
        _scene.World.Step();
    }

    private void Tap(float x, float y) => Frame(x, y, InputEvent.ButtonDown(0, new Vector2(x, y)), InputEvent.ButtonUp(0, new Vector2(x, y)));

    private void Type(string text) => Frame(text.Select(c => InputEvent.Character(c)).ToArray());

    private void Keys(params KeyCode[] keys) => Frame(keys.SelectMany(k => new[] { InputEvent.KeyDown(k), InputEvent.KeyUp(k) }).ToArray());

    /// <summary>
    /// The modifier goes down before the key and up after it, so it is held during the whole key
    /// press.
    /// </summary>
    private void Chord(KeyCode modifier, KeyCode key) =>
        Frame(InputEvent.KeyDown(modifier), InputEvent.KeyDown(key), InputEvent.KeyUp(key), InputEvent.KeyUp(modifier));

    [Fact]
    public void A_destroyed_field_lets_go_of_its_listeners()
    {
        _field.AddListener(_ => { });
        _field.AddSubmitListener(_ => { });
        _field.AddEndEditListener(_ => { });

        GameObject.Destroy(_field.gameObject);
        // The frame gives the destroy time to take effect before the listeners are counted.
        Frame();

        Assert.Equal((0, 0, 0), (_field.onValueChanged.Count, _field.onSubmit.Count, _field.onEndEdit.Count));
    }

    [Fact]
    public void ATapFocusesTheFieldAndTypingEditsItUntilEnterSubmits()
    {
        var changes = new List<string>();
        var submitted = new List<string>();
        var ended = new List<string>();
        _field.AddListener(changes.Add);
        _field.AddSubmitListener(submitted.Add);
        _field.AddEndEditListener(ended.Add);

        Type("ignored"); // not focused yet
        Assert.Equal("", _field.text);
        Tap(200, 130);
        Assert.True(_field.isFocused);
        Type("Anx");
        Keys(KeyCode.Backspace);
        Type("n");
        Assert.Equal("Ann", _field.text);
        Assert.Equal("Ann", _shown.text);
        Assert.False(_placeholder.enabled);
        // One change is reported per edit, not per frame: the three letters typed together give
        // three entries, and the backspace gives "An" again.
        Assert.Equal(["A", "An", "Anx", "An", "Ann"], changes);

        // From the end of "Ann" two steps left put the caret after the A, so Delete removes the
        // first n and leaves "An".
        Keys(KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.Delete);
        Keys(KeyCode.Home);
        Type("J");
        Assert.Equal("JAn", _field.text);
        // The z comes after Return in the same frame and must be dropped, because Return has
        // already ended the editing.
        Frame(InputEvent.KeyDown(KeyCode.Return), InputEvent.Character('z'), InputEvent.KeyUp(KeyCode.Return));
        Assert.Equal(["JAn"], submitted);
        Assert.Equal(["JAn"], ended);
        Assert.False(_field.isFocused);
        Assert.Equal("JAn", _field.text);
    }

    [Fact]
    public void SelectionCutCopyAndPasteWorkWithTheClipboard()
    {
        Tap(200, 130);
        Type("hello world");
        // Two key-downs without a key-up between them act as a repeated arrow key. The caret moves
        // from 11 to 9 while the anchor stays at 11, which selects "ld".
        Frame(InputEvent.KeyDown(KeyCode.LeftShift), InputEvent.KeyDown(KeyCode.LeftArrow), InputEvent.KeyDown(KeyCode.LeftArrow),
            InputEvent.KeyUp(KeyCode.LeftArrow), InputEvent.KeyUp(KeyCode.LeftShift));
        Assert.Equal((9, 11), (_field.caretPosition, _field.selectionAnchorPosition));
        Chord(KeyCode.LeftControl, KeyCode.X);
        Assert.Equal(("hello wor", "ld"), (_field.text, Clipboard.text));
        Keys(KeyCode.Home);
        Chord(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("ldhello wor", _field.text);
        Chord(KeyCode.LeftControl, KeyCode.A);
        Chord(KeyCode.LeftControl, KeyCode.C);
        // Typing over a full selection replaces it, while the clipboard keeps what was copied.
        Type("x");
        Assert.Equal(("x", "ldhello wor"), (_field.text, Clipboard.text));
        _scene.World.Step(2);
        var caret = GameObject.Find("Caret");
        Assert.NotNull(caret);
    }

    [Theory]
    [InlineData(ContentType.Standard, 0, "a b\tc!", "a bc!")]
    [InlineData(ContentType.IntegerNumber, 0, "-1-2.3a", "-123")]
    [InlineData(ContentType.DecimalNumber, 0, "-1.2.3-", "-1.23")]
    [InlineData(ContentType.Alphanumeric, 0, "a1_ é-Z", "a1Z")]
    [InlineData(ContentType.Name, 0, " ann  o'neil''x", "Ann O'neil'x")]
    [InlineData(ContentType.Standard, 4, "abcdef", "abcd")]
    public void WhatIsTypedFollowsTheContentKindAndTheLimit(ContentType kind, int limit, string typed, string expected)
    {
        _field.contentType = kind;
        _field.characterLimit = limit;
        Tap(200, 130);
        Type(typed);
        Assert.Equal(expected, _field.text);
        Chord(KeyCode.LeftControl, KeyCode.A);
        Keys(KeyCode.Backspace);
        Clipboard.text = typed;
        Chord(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal(expected, _field.text);
    }

    [Fact]
    public void APasswordShowsAsterisksAndIsNotCopied()
    {
        _field.contentType = ContentType.Password;
        Tap(200, 130);
        Type("s3cr3t");
        Chord(KeyCode.LeftControl, KeyCode.A);
        Chord(KeyCode.LeftControl, KeyCode.C);
        // The field keeps the real text and shows one asterisk for each character; the copy must
        // leave the clipboard as the constructor set it.
        Assert.Equal(("s3cr3t", "******", ""), (_field.text, _shown.text, Clipboard.text));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATapElsewhereOrOnAButtonEndsEditingOnce(bool onButton)
    {
        var ended = new List<string>();
        var clicks = 0;
        _field.AddEndEditListener(ended.Add);
        var button = _scene.Box("button", 500, 850, 200, 100).gameObject.AddComponent<Button>();
        button.AddListener(() => clicks++);
        Tap(200, 130);
        Type("hi");
        // The button spans 500 to 700 across and 850 to 950 up, so x = 600 hits it and x = 100
        // hits nothing. The tap that ends the editing must still click the button.
        Tap(onButton ? 600 : 100, 900);
        Assert.False(_field.isFocused);
        Assert.Equal(["hi"], ended);
        Assert.Equal(onButton ? 1 : 0, clicks);
        Assert.Empty(_scene.World.Errors);
        Type("more");
        Assert.Equal("hi", _field.text);
    }
}
