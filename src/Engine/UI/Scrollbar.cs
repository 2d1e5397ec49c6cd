namespace Engine;

/// <summary>
/// A vertical scroll bar: its <see cref="handleRect"/> (a child of the bar) shows <see cref="size"/> of
/// the track at <see cref="value"/> (1 top, 0 bottom). Dragging the handle or pressing the track sets
/// the value; a <see cref="ScrollRect"/> it belongs to follows.
/// </summary>
public class Scrollbar : Behaviour, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _value = 1f;
    private float _size = 0.2f;

    /// <summary>The scroll view that last showed its position on this bar.</summary>
    internal ScrollRect? Owner { get; set; }

    /// <summary>The handle moved along the bar; its anchors are set by the bar.</summary>
    public RectTransform? handleRect { get; set; }

    /// <summary>The position, 0 (bottom) to 1 (top).</summary>
    public float value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (v == _value) return;
            SetValueWithoutNotify(v);
            var count = onValueChanged.Count;
            for (var i = 0; i < count && i < onValueChanged.Count; i++) onValueChanged[i]?.Invoke(v);
        }
    }

    /// <summary>The handle's share of the track, 0 to 1.</summary>
    public float size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            PlaceHandle();
        }
    }

    /// <summary>Called with the new value when the player moves the bar (or a script sets <see cref="value"/>).</summary>
    public List<Action<float>> onValueChanged { get; set; } = new();

    /// <summary>Adds <paramref name="action"/> to <see cref="onValueChanged"/>.</summary>
    public void AddListener(Action<float> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        onValueChanged.Add(action);
    }

    /// <summary>Sets the value and moves the handle without calling <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue)
    {
        _value = Math.Clamp(float.IsFinite(newValue) ? newValue : 0f, 0f, 1f);
        PlaceHandle();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData);

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    protected override void OnEnable() => PlaceHandle();

    private void SetFromPointer(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || transform is not RectTransform rt) return;
        var local = rt.InverseTransformPoint(new System.Numerics.Vector3(eventData.position, 0f));
        var r = rt.rect;
        var travel = r.height * (1f - _size);
        if (travel <= 0f) return;
        // The handle's centre follows the pointer.
        value = (local.Y - r.y - r.height * _size * 0.5f) / travel;
        if (IsAlive(Owner) && ReferenceEquals(Owner!.verticalScrollbar, this)) Owner.verticalNormalizedPosition = _value;
    }

    private void PlaceHandle()
    {
        if (!IsAlive(handleRect)) return;
        var bottom = _value * (1f - _size);
        handleRect!.anchorMin = new System.Numerics.Vector2(0f, bottom);
        handleRect.anchorMax = new System.Numerics.Vector2(1f, bottom + _size);
        handleRect.sizeDelta = System.Numerics.Vector2.Zero;
        handleRect.anchoredPosition = System.Numerics.Vector2.Zero;
    }
}
