namespace Engine;

/// <summary>
/// A clickable UI element: a click on its object (press and release over it, primary button) calls
/// every <see cref="onClick"/> action in order while the button is <see cref="interactable"/>. Its
/// <see cref="targetGraphic"/> (by default the graphic on the same object) is tinted by
/// <see cref="colors"/> as the pointer hovers, presses and leaves.
/// </summary>
public class Button : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerEnterHandler, IPointerExitHandler, ISubmitHandler
{
    private bool _interactable = true;
    private bool _hovered;
    private bool _pressed;

    /// <summary>Called in order on each click.</summary>
    public List<Action> onClick { get; set; } = new();

    /// <summary>Adds <paramref name="action"/> to the end of <see cref="onClick"/>; scripts use this to handle clicks.</summary>
    public void AddListener(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        onClick.Add(action);
    }

    /// <summary>Removes the first occurrence of <paramref name="action"/> from <see cref="onClick"/>; false when it was not there.</summary>
    public bool RemoveListener(Action action) => onClick.Remove(action);

    /// <summary>Whether the button reacts to the pointer. A button that is not interactable shows the disabled tint.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            ApplyTint(false);
        }
    }

    /// <summary>The graphic that shows the button's state; when none is set, the graphic on the button's object.</summary>
    public Graphic? targetGraphic { get; set; }

    /// <summary>The tints of the button's states.</summary>
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    /// <summary>Calls the click actions as a click would, if the button is active and interactable.</summary>
    public void Press()
    {
        if (!isActiveAndEnabled || !_interactable) return;
        // Read once: an action added by an action runs from the next click on.
        var count = onClick.Count;
        for (var i = 0; i < count && i < onClick.Count; i++) onClick[i]?.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _pressed = true;
        ApplyTint(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _pressed = false;
        ApplyTint(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        ApplyTint(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        ApplyTint(false);
    }

    protected override void OnEnable() => ApplyTint(true);

    // A destroyed button is never clicked again: let go of the actions, which may be script callbacks.
    protected override void OnDestroy() => onClick.Clear();

    protected override void OnDisable()
    {
        _hovered = false;
        _pressed = false;
        ApplyTint(true);
    }

    private void ApplyTint(bool instant)
    {
        if (!IsAttached) return;
        // Looked up late: the graphic is often added after the button.
        var graphic = targetGraphic ??= GetComponent<Graphic>();
        if (!IsAlive(graphic)) return;
        var block = colors;
        var tint = !_interactable ? block.disabledColor
            : _pressed ? block.pressedColor
            : _hovered ? block.highlightedColor
            : block.normalColor;
        graphic!.CrossFadeColor(tint * block.colorMultiplier, instant ? 0f : block.fadeDuration, true, true, true);
    }
}
