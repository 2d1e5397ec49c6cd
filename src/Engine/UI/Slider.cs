using System.Numerics;

namespace Engine;

/// <summary>
/// A horizontal slider from <see cref="minValue"/> (left) to <see cref="maxValue"/> (right): pressing or
/// dragging on it sets <see cref="value"/> from the pointer; its <see cref="fillRect"/> grows from the
/// left to the value and its <see cref="handleRect"/> sits at it.
/// </summary>
public class Slider : Behaviour, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;

    public float minValue
    {
        get => _min;
        set
        {
            _min = value;
            SetValueWithoutNotify(_value);
        }
    }

    public float maxValue
    {
        get => _max;
        set
        {
            _max = value;
            SetValueWithoutNotify(_value);
        }
    }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            SetValueWithoutNotify(_value);
        }
    }

    /// <summary>The value, kept between <see cref="minValue"/> and <see cref="maxValue"/>.</summary>
    public float value
    {
        get => _value;
        set
        {
            var before = _value;
            SetValueWithoutNotify(value);
            if (_value == before) return;
            var count = onValueChanged.Count;
            for (var i = 0; i < count && i < onValueChanged.Count; i++) onValueChanged[i]?.Invoke(_value);
        }
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float normalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => this.value = _min + Math.Clamp(value, 0f, 1f) * (_max - _min);
    }

    /// <summary>Whether the pointer moves the slider.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>The bar grown from the left to the value; its anchors are set by the slider.</summary>
    public RectTransform? fillRect { get; set; }

    /// <summary>The knob placed at the value; its anchors are set by the slider.</summary>
    public RectTransform? handleRect { get; set; }

    /// <summary>Called with the new value when it changes.</summary>
    public List<Action<float>> onValueChanged { get; set; } = new();

    /// <summary>Adds <paramref name="action"/> to <see cref="onValueChanged"/>.</summary>
    public void AddListener(Action<float> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        onValueChanged.Add(action);
    }

    /// <summary>Sets the value and moves the fill and handle without calling <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue)
    {
        var low = MathF.Min(_min, _max);
        var high = MathF.Max(_min, _max);
        var v = Math.Clamp(float.IsFinite(newValue) ? newValue : low, low, high);
        _value = _wholeNumbers ? MathF.Round(v) : v;
        Place();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData);

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    protected override void OnEnable() => Place();

    private void SetFromPointer(PointerEventData eventData)
    {
        if (!interactable || eventData.button != PointerEventData.InputButton.Left || transform is not RectTransform rt) return;
        var r = rt.rect;
        if (r.width <= 0f) return;
        var local = rt.InverseTransformPoint(new Vector3(eventData.position, 0f));
        normalizedValue = (local.X - r.x) / r.width;
    }

    private void Place()
    {
        var t = Math.Clamp(normalizedValue, 0f, 1f);
        if (IsAlive(fillRect))
        {
            fillRect!.anchorMin = Vector2.Zero;
            fillRect.anchorMax = new Vector2(t, 1f);
            fillRect.sizeDelta = Vector2.Zero;
            fillRect.anchoredPosition = Vector2.Zero;
        }
        if (IsAlive(handleRect))
        {
            handleRect!.anchorMin = new Vector2(t, 0f);
            handleRect.anchorMax = new Vector2(t, 1f);
            handleRect.anchoredPosition = Vector2.Zero;
        }
    }
}
