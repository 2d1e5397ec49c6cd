using System.Numerics;

namespace Engine;

/// <summary>
/// A vertical scroll view: dragging on the object moves its <see cref="content"/> (a child taller than
/// the view) up and down. Let go, the content glides on and slows down (<see cref="inertia"/>); pulled
/// past an end, it springs back. Put a <see cref="RectMask"/> on the same object to hide what is outside.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private bool _dragging;
    private float _pressPointerY;
    private float _pressContentY;
    private float _velocity;
    private float _lastContentY;
    private float _lastNormalized = float.NaN;

    /// <summary>The moving child, anchored to the view's top.</summary>
    public RectTransform? content { get; set; }

    /// <summary>The scroll bar that shows (and sets) where the view is.</summary>
    public Scrollbar? verticalScrollbar { get; set; }

    /// <summary>Whether the content glides on after a drag (true by default).</summary>
    public bool inertia { get; set; } = true;

    /// <summary>The part of the gliding speed kept after one second (0.135 by default).</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>About how many seconds the content takes to spring back from past an end.</summary>
    public float elasticity { get; set; } = 0.1f;

    /// <summary>Pixels moved per step of the mouse wheel.</summary>
    public float scrollSensitivity { get; set; } = 40f;

    /// <summary>Speed of the content in pixels per second (up is positive).</summary>
    public Vector2 velocity
    {
        get => new(0f, _velocity);
        set => _velocity = value.Y;
    }

    /// <summary>Called with <see cref="verticalNormalizedPosition"/> whenever it changes.</summary>
    public List<Action<float>> onValueChanged { get; set; } = new();

    /// <summary>Adds <paramref name="action"/> to <see cref="onValueChanged"/>.</summary>
    public void AddListener(Action<float> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        onValueChanged.Add(action);
    }

    /// <summary>Where the view is: 1 at the top of the content, 0 at its bottom.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (!TryMeasure(out var top, out var scrollable)) return 1f;
            return scrollable <= 0f ? 1f : 1f - Math.Clamp((ContentTopOffset(top)) / scrollable, 0f, 1f);
        }
        set
        {
            if (!TryMeasure(out var top, out var scrollable) || content is null) return;
            var offset = (1f - Math.Clamp(value, 0f, 1f)) * MathF.Max(0f, scrollable);
            MoveContent(ViewTop + offset - top);
            _velocity = 0f;
        }
    }

    private RectTransform View => rectTransformOf(this);

    private float ViewTop
    {
        get
        {
            var r = View.rect;
            return r.y + r.height;
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = 0f;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsAlive(content)) return;
        _dragging = true;
        _pressPointerY = ToViewY(eventData.position);
        _pressContentY = content!.localPosition.Y;
        _lastContentY = _pressContentY;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsAlive(content)) return;
        var target = _pressContentY + ToViewY(eventData.position) - _pressPointerY;
        MoveContent(target - content!.localPosition.Y);
        // Past an end, the content follows the finger less and less.
        var over = Overshoot();
        if (over != 0f)
        {
            var viewHeight = View.rect.height;
            var rubber = (1f - 1f / (MathF.Abs(over) * 0.55f / viewHeight + 1f)) * viewHeight * MathF.Sign(over);
            MoveContent(over - rubber);
        }
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsAlive(content)) return;
        MoveContent(-eventData.scrollDelta.Y * scrollSensitivity);
        var over = Overshoot();
        if (over != 0f) MoveContent(over);
        _velocity = 0f;
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = 0f;
    }

    protected override void LateUpdate()
    {
        if (!IsAlive(content)) return;
        var dt = Time.unscaledDeltaTime;
        var y = content!.localPosition.Y;
        if (_dragging)
        {
            if (dt > 0f) _velocity = Mathf.Lerp(_velocity, (y - _lastContentY) / dt, dt * 10f);
        }
        else
        {
            var over = Overshoot();
            if (over != 0f)
            {
                // Spring back: most of the way in about `elasticity` seconds, then snap.
                var keep = MathF.Exp(-dt * 3f / MathF.Max(elasticity, 1e-3f));
                var step = MathF.Abs(over * keep) < 0.5f ? over : over * (1f - keep);
                MoveContent(step);
                _velocity = 0f;
            }
            else if (inertia && _velocity != 0f)
            {
                _velocity *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
                if (MathF.Abs(_velocity) < 1f) _velocity = 0f;
                MoveContent(_velocity * dt);
            }
            else _velocity = 0f;
        }
        _lastContentY = content.localPosition.Y;
        UpdateScrollbarAndNotify();
    }

    private void UpdateScrollbarAndNotify()
    {
        if (!TryMeasure(out _, out var scrollable)) return;
        var normalized = verticalNormalizedPosition;
        if (IsAlive(verticalScrollbar))
        {
            var contentHeight = content!.rect.height;
            verticalScrollbar!.size = contentHeight <= 0f ? 1f : Math.Clamp(View.rect.height / contentHeight, 0f, 1f);
            verticalScrollbar.Owner = this;
            verticalScrollbar.SetValueWithoutNotify(scrollable <= 0f ? 1f : normalized);
        }
        if (normalized == _lastNormalized) return;
        _lastNormalized = normalized;
        var count = onValueChanged.Count;
        for (var i = 0; i < count && i < onValueChanged.Count; i++) onValueChanged[i]?.Invoke(normalized);
    }

    /// <summary>The content's top in view space and how far it can scroll (content height minus view height).</summary>
    private bool TryMeasure(out float contentTop, out float scrollable)
    {
        contentTop = scrollable = 0f;
        if (!IsAlive(content) || transform is not RectTransform) return false;
        var r = content!.rect;
        contentTop = content.localPosition.Y + r.y + r.height;
        scrollable = r.height - View.rect.height;
        return true;
    }

    private float ContentTopOffset(float contentTop) => contentTop - ViewTop;

    /// <summary>How far the content must move (up positive) to be back within its range; 0 inside it.</summary>
    private float Overshoot()
    {
        if (!TryMeasure(out var top, out var scrollable)) return 0f;
        var offset = ContentTopOffset(top);
        var max = MathF.Max(0f, scrollable);
        return offset < 0f ? -offset : offset > max ? max - offset : 0f;
    }

    private void MoveContent(float dy)
    {
        if (dy == 0f) return;
        var p = content!.localPosition;
        content.localPosition = new Vector3(p.X, p.Y + dy, p.Z);
    }

    private float ToViewY(Vector2 screenPoint) => View.InverseTransformPoint(new Vector3(screenPoint, 0f)).Y;

    private static RectTransform rectTransformOf(Component c) => c.transform as RectTransform ?? throw new InvalidOperationException(
        $"ScrollRect on '{c.gameObject.name}' needs a RectTransform");
}
