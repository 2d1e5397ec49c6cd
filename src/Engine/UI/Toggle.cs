namespace Engine;

/// <summary>
/// An on/off switch: a click flips <see cref="isOn"/>, shows or hides its <see cref="graphic"/> (the
/// check mark) and calls <see cref="onValueChanged"/> with the new state.
/// </summary>
public class Toggle : Behaviour, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn = true;

    /// <summary>Whether the toggle is on (true by default).</summary>
    public bool isOn
    {
        get => _isOn;
        set
        {
            if (value == _isOn) return;
            SetIsOnWithoutNotify(value);
            var count = onValueChanged.Count;
            for (var i = 0; i < count && i < onValueChanged.Count; i++) onValueChanged[i]?.Invoke(value);
        }
    }

    /// <summary>Whether clicks flip the toggle.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>The graphic shown while the toggle is on.</summary>
    public Graphic? graphic { get; set; }

    /// <summary>Called with the new state when it changes.</summary>
    public List<Action<bool>> onValueChanged { get; set; } = new();

    /// <summary>Adds <paramref name="action"/> to <see cref="onValueChanged"/>.</summary>
    public void AddListener(Action<bool> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        onValueChanged.Add(action);
    }

    /// <summary>Sets the state and shows it without calling <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowState();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) Flip();
    }

    public void OnSubmit(BaseEventData eventData) => Flip();

    protected override void OnEnable() => ShowState();

    private void Flip()
    {
        if (isActiveAndEnabled && interactable) isOn = !_isOn;
    }

    private void ShowState()
    {
        if (IsAlive(graphic)) graphic!.canvasRenderer.SetAlpha(_isOn ? 1f : 0f);
    }
}
