namespace Engine;

/// <summary>
/// The layout pass of one <see cref="EngineLoop"/>: after the late updates, every enabled content size
/// fitter and layout group runs, the deepest in the hierarchy first, so a parent measures children
/// already sized this frame. On one object the fitter runs before the group.
/// </summary>
internal sealed class UILayoutSystem : IFrameSystem
{
    private readonly List<Behaviour> _elements = new();
    private (Behaviour Element, int Order)[] _sorted = new (Behaviour, int)[16];

    public static UILayoutSystem? Current
    {
        get
        {
            var loop = EngineLoop.Current;
            if (loop is null) return null;
            return loop.LayoutSlot ?? loop.GetSystem<UILayoutSystem>();
        }
    }

    public static UILayoutSystem Of(GameObject go)
    {
        var loop = go.Loop;
        if (loop.LayoutSlot is { } known) return known;
        var system = loop.GetSystem<UILayoutSystem>();
        if (system is null)
        {
            system = new UILayoutSystem();
            loop.AddSystem(system);
        }
        return loop.LayoutSlot = system;
    }

    public void Add(Behaviour element)
    {
        if (!_elements.Contains(element)) _elements.Add(element);
    }

    public void Remove(Behaviour element) => _elements.Remove(element);

    public void PostLateUpdate()
    {
        var count = _elements.Count;
        if (_sorted.Length < count) Array.Resize(ref _sorted, Math.Max(count, _sorted.Length * 2));
        for (var i = 0; i < count; i++)
        {
            var e = _elements[i];
            var depth = 0;
            for (var t = e.transform.parent; t is not null; t = t.parent) depth++;
            // Deeper first; the fitter of an object before its group.
            _sorted[i] = (e, -depth * 2 + (e is ContentSizeFitter ? 0 : 1));
        }
        // Insertion sort: stable, no allocation, and the lists are short.
        for (var i = 1; i < count; i++)
        {
            var item = _sorted[i];
            var j = i - 1;
            while (j >= 0 && _sorted[j].Order > item.Order)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = item;
        }
        for (var i = 0; i < count; i++)
        {
            var e = _sorted[i].Element;
            _sorted[i] = default;
            if (!EngineObject.IsAlive(e) || !e.isActiveAndEnabled) continue;
            if (e is ContentSizeFitter fitter) fitter.SetLayout();
            else if (e is LayoutGroup group) group.Arrange();
        }
    }
}
