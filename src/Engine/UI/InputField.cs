using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// A single-line text field. A tap focuses it; while focused it takes typed characters and editing
/// keys (the frame's <see cref="InputState.FrameEvents"/>): a caret, a selection (shift with the caret keys, select all), cut,
/// copy and paste. What it accepts follows <see cref="contentType"/> and <see cref="characterLimit"/>.
/// Its <see cref="textComponent"/> shows the text (asterisks for a password), its
/// <see cref="placeholder"/> shows while the text is empty.
/// </summary>
public class InputField : Behaviour, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    private const float CaretWidth = 2f;

    private string _text = "";
    private int _caret;
    private int _anchor;
    private bool _focused;
    private Image? _caretImage;
    private Image? _selectionImage;
    private ContentType _contentType;

    /// <summary>The text entered; setting it keeps what the content type and limit accept.</summary>
    public string text
    {
        get => _text;
        set => Replace(Accepted(value ?? "", "", ""), notify: true);
    }

    /// <summary>The text component that shows the text.</summary>
    public Text? textComponent { get; set; }

    /// <summary>The graphic shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    /// <summary>The most characters the field takes; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    /// <summary>What the field accepts; changing it drops what the new kind does not accept.</summary>
    public ContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            Replace(Accepted(_text, "", ""), notify: true);
        }
    }

    /// <summary>Whether the field ignores input (it can still be focused and copied from).</summary>
    public bool readOnly { get; set; }

    /// <summary>The colour of the selection's highlight.</summary>
    public Color selectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>The colour of the caret.</summary>
    public Color caretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float caretBlinkRate { get; set; } = 1.7f;

    /// <summary>Whether the field takes input now.</summary>
    public bool isFocused => _focused;

    /// <summary>Where the caret is, in characters from the start.</summary>
    public int caretPosition
    {
        get => _caret;
        set => _caret = _anchor = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The other end of the selection (equal to <see cref="caretPosition"/> when nothing is selected).</summary>
    public int selectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Called with the text after each change.</summary>
    public List<Action<string>> onValueChanged { get; set; } = new();

    /// <summary>Called with the text when Enter submits it.</summary>
    public List<Action<string>> onSubmit { get; set; } = new();

    /// <summary>Called with the text when editing ends (submitted, cancelled or focus lost).</summary>
    public List<Action<string>> onEndEdit { get; set; } = new();

    /// <summary>Adds <paramref name="action"/> to <see cref="onValueChanged"/>.</summary>
    public void AddListener(Action<string> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        onValueChanged.Add(action);
    }

    /// <summary>Adds <paramref name="action"/> to <see cref="onSubmit"/>.</summary>
    public void AddSubmitListener(Action<string> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        onSubmit.Add(action);
    }

    /// <summary>Adds <paramref name="action"/> to <see cref="onEndEdit"/>.</summary>
    public void AddEndEditListener(Action<string> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        onEndEdit.Add(action);
    }

    /// <summary>Focuses the field (it becomes the event system's selection) with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled) return;
        if (EventSystem.current is { } events && !ReferenceEquals(events.currentSelectedGameObject, gameObject))
            events.SetSelectedGameObject(gameObject);
        Focus();
    }

    /// <summary>Ends editing: the field stops taking input and <see cref="onEndEdit"/> is called.</summary>
    public void DeactivateInputField()
    {
        if (!EndEdit()) return;
        if (EventSystem.current is { } events && ReferenceEquals(events.currentSelectedGameObject, gameObject))
            events.SetSelectedGameObject(null);
    }

    /// <summary>Stops taking input and reports the end of the edit; false when the field was not being edited.</summary>
    private bool EndEdit()
    {
        if (!_focused) return false;
        _focused = false;
        if (TextInputSystem.Current is { } input && ReferenceEquals(input.Focused, this)) input.Focused = null;
        _anchor = _caret;
        ShowState();
        Invoke(onEndEdit, _text);
        return true;
    }

    /// <summary>Selects the whole text.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) ActivateInputField();
    }

    public void OnSelect(BaseEventData eventData) => Focus();

    // The event system is already moving the selection away: only the edit ends here.
    public void OnDeselect(BaseEventData eventData) => EndEdit();

    protected override void OnEnable() => ShowState();

    protected override void OnDisable() => DeactivateInputField();

    // A destroyed field never calls again: let go of the listeners, which may be script callbacks.
    protected override void OnDestroy()
    {
        onValueChanged.Clear();
        onSubmit.Clear();
        onEndEdit.Clear();
    }

    protected override void LateUpdate()
    {
        if (_focused) PlaceCaretAndSelection();
    }

    /// <summary>Types <paramref name="codepoint"/> over the selection, if the field accepts it there.</summary>
    internal void TypeCharacter(int codepoint)
    {
        if (readOnly || codepoint < 32 || codepoint == 127 || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        Insert(char.ConvertFromUtf32(codepoint));
    }

    /// <summary>Acts on an editing key.</summary>
    internal void PressKey(TextEditKey key, bool shift)
    {
        var (start, end) = Selection;
        switch (key)
        {
            case TextEditKey.Left:
                MoveCaret(!shift && start != end ? start : Step(_caret, -1), shift);
                break;
            case TextEditKey.Right:
                MoveCaret(!shift && start != end ? end : Step(_caret, 1), shift);
                break;
            case TextEditKey.Home:
                MoveCaret(0, shift);
                break;
            case TextEditKey.End:
                MoveCaret(_text.Length, shift);
                break;
            case TextEditKey.Backspace when !readOnly:
                if (start == end) start = Step(start, -1);
                Delete(start, end);
                break;
            case TextEditKey.Delete when !readOnly:
                if (start == end) end = Step(end, 1);
                Delete(start, end);
                break;
            case TextEditKey.SelectAll:
                SelectAll();
                break;
            case TextEditKey.Copy when start != end && _contentType != ContentType.Password:
                Clipboard.text = _text[start..end];
                break;
            case TextEditKey.Cut when start != end && !readOnly && _contentType != ContentType.Password:
                Clipboard.text = _text[start..end];
                Delete(start, end);
                break;
            case TextEditKey.Paste when !readOnly:
                Insert(Clipboard.text);
                break;
            case TextEditKey.Submit:
                var submitted = _text;
                Invoke(onSubmit, submitted);
                DeactivateInputField();
                break;
            case TextEditKey.Cancel:
                DeactivateInputField();
                break;
        }
    }

    private (int Start, int End) Selection => (Math.Min(_caret, _anchor), Math.Max(_caret, _anchor));

    private void Focus()
    {
        if (_focused || !isActiveAndEnabled) return;
        _focused = true;
        TextInputSystem.Of(gameObject.Loop).Focused = this;
        _caret = _anchor = _text.Length;
        ShowState();
    }

    private void Insert(string typed)
    {
        var (start, end) = Selection;
        var before = _text[..start];
        var after = _text[end..];
        var accepted = Accepted(typed, before, after);
        if (accepted.Length == 0 && start == end) return;
        _caret = _anchor = start + accepted.Length;
        Replace(before + accepted + after, notify: true, keepCaret: true);
    }

    private void Delete(int start, int end)
    {
        if (start >= end) return;
        _caret = _anchor = start;
        Replace(_text[..start] + _text[end..], notify: true, keepCaret: true);
    }

    /// <summary>
    /// The part of <paramref name="typed"/> the field accepts between <paramref name="before"/> and
    /// <paramref name="after"/>: one character at a time, as if typed.
    /// </summary>
    private string Accepted(string typed, string before, string after)
    {
        var result = new StringBuilder();
        var room = characterLimit > 0 ? characterLimit - before.Length - after.Length : int.MaxValue;
        for (var i = 0; i < typed.Length && result.Length < room; i++)
        {
            var c = typed[i];
            // A pair stays whole or is left out whole.
            if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
            {
                if (_contentType is ContentType.Standard or ContentType.Password && result.Length + 2 <= room)
                    result.Append(c).Append(typed[i + 1]);
                i++;
                continue;
            }
            var previous = result.Length > 0 ? result[^1] : before.Length > 0 ? before[^1] : '\0';
            var position = before.Length + result.Length;
            var valid = Validate(c, position, previous, before, after, result);
            if (valid != '\0') result.Append(valid);
        }
        return result.ToString();
    }

    /// <summary>The character to insert for <paramref name="c"/> at <paramref name="position"/>, or '\0' to refuse it.</summary>
    private char Validate(char c, int position, char previous, string before, string after, StringBuilder typedSoFar)
    {
        if (char.IsControl(c) || char.IsSurrogate(c)) return '\0';
        bool Has(char wanted)
        {
            if (before.Contains(wanted) || after.Contains(wanted)) return true;
            for (var i = 0; i < typedSoFar.Length; i++)
                if (typedSoFar[i] == wanted) return true;
            return false;
        }
        switch (_contentType)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(c)) return c;
                return c == '-' && position == 0 && !Has('-') ? c : '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return c;
                if (c == '-' && position == 0 && !Has('-')) return c;
                return c == '.' && !Has('.') ? c : '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            case ContentType.Name:
                if (char.IsLetter(c)) return previous is '\0' or ' ' ? char.ToUpperInvariant(c) : c;
                if (c == ' ') return previous is '\0' or ' ' ? '\0' : c;
                return c == '\'' && previous is not ('\0' or ' ' or '\'') ? c : '\0';
            default:
                return c;
        }
    }

    private void Replace(string value, bool notify, bool keepCaret = false)
    {
        if (!keepCaret) _caret = _anchor = Math.Min(_caret, value.Length);
        if (value == _text)
        {
            ShowState();
            return;
        }
        _text = value;
        ShowState();
        if (notify) Invoke(onValueChanged, _text);
    }

    private int Step(int index, int direction)
    {
        var next = Math.Clamp(index + direction, 0, _text.Length);
        // Never stop between the halves of a pair.
        if (next > 0 && next < _text.Length && char.IsLowSurrogate(_text[next]) && char.IsHighSurrogate(_text[next - 1]))
            next = Math.Clamp(next + direction, 0, _text.Length);
        return next;
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = to;
        if (!extend) _anchor = to;
    }

    private void ShowState()
    {
        if (IsAlive(textComponent))
            textComponent!.text = _contentType == ContentType.Password ? new string('*', ShownIndex(_text.Length)) : _text;
        if (IsAlive(placeholder)) placeholder!.enabled = _text.Length == 0;
        if (!_focused)
        {
            if (IsAlive(_caretImage)) _caretImage!.enabled = false;
            if (IsAlive(_selectionImage)) _selectionImage!.enabled = false;
        }
    }

    private static void Invoke(List<Action<string>> actions, string value)
    {
        var count = actions.Count;
        for (var i = 0; i < count && i < actions.Count; i++) actions[i]?.Invoke(value);
    }

    /// <summary>Puts the caret and the selection's highlight over the text component, one line, by the font's advances.</summary>
    private void PlaceCaretAndSelection()
    {
        if (!IsAlive(textComponent) || textComponent!.transform is not RectTransform textRect) return;
        _selectionImage ??= MakeOverlay("Selection", textRect, first: true);
        _caretImage ??= MakeOverlay("Caret", textRect, first: false);
        var shown = textComponent.text;
        var size = textComponent.fontSize;
        var r = textRect.rect;
        var full = Width(shown, shown.Length, size);
        var column = (int)textComponent.alignment % 3;
        var row = (int)textComponent.alignment / 3;
        var left = r.x + (r.width - full) * column * 0.5f;
        var bottom = r.y + row switch { 0 => r.height - size, 1 => (r.height - size) * 0.5f, _ => 0f };
        var (start, end) = Selection;
        var caretX = left + Width(shown, ShownIndex(_caret), size);
        var blinkOn = caretBlinkRate <= 0f || (int)(Time.unscaledTime * caretBlinkRate * 2f) % 2 == 0;

        _caretImage.enabled = start == end && blinkOn && !readOnly;
        _caretImage.color = caretColor;
        Cover(_caretImage.rectTransform, textRect, caretX - CaretWidth * 0.5f, bottom, CaretWidth, size);

        _selectionImage.enabled = start != end;
        _selectionImage.color = selectionColor;
        var startX = left + Width(shown, ShownIndex(start), size);
        var endX = left + Width(shown, ShownIndex(end), size);
        Cover(_selectionImage.rectTransform, textRect, startX, bottom, endX - startX, size);
    }

    /// <summary>An index into the text as shown: a password shows one asterisk per character, a surrogate pair being one.</summary>
    private int ShownIndex(int index)
    {
        if (_contentType != ContentType.Password) return index;
        var shown = 0;
        for (var i = 0; i < index && i < _text.Length; i++)
            if (!char.IsLowSurrogate(_text[i])) shown++;
        return shown;
    }

    private static float Width(string shown, int length, float size)
    {
        var width = 0f;
        var metrics = TextLayout.Metrics;
        for (var i = 0; i < length && i < shown.Length;)
        {
            width += metrics.Advance(TextLayout.CodepointAt(shown, i, out var n), size);
            i += n;
        }
        return width;
    }

    private Image MakeOverlay(string name, RectTransform textRect, bool first)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(textRect.parent, false);
        var index = textRect.GetSiblingIndex();
        rt.SetSiblingIndex(first ? index : index + 1);
        var image = go.AddComponent<Image>();
        image.raycastTarget = false;
        return image;
    }

    /// <summary>Places <paramref name="overlay"/> over the part (x, y, w, h) of <paramref name="textRect"/>'s local rectangle.</summary>
    private static void Cover(RectTransform overlay, RectTransform textRect, float x, float y, float w, float h)
    {
        var worldMin = textRect.TransformPoint(new Vector3(x, y, 0f));
        var parent = overlay.parent;
        var local = parent is null ? worldMin : parent.InverseTransformPoint(worldMin);
        overlay.pivot = Vector2.Zero;
        overlay.sizeDelta = new Vector2(MathF.Max(0f, w), h);
        var p = overlay.localPosition;
        overlay.localPosition = new Vector3(local.X, local.Y, p.Z);
    }
}
