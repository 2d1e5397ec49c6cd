using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// What the world draws, gathered in one walk of the loaded scenes and put in drawing order: enabled
/// cameras by depth, sprites by sorting order then hierarchy order, root canvases by sorting order then
/// hierarchy order, each with its graphics in hierarchy order (parents before children). Arrays are
/// reused, so gathering allocates nothing once they are large enough.
/// </summary>
internal sealed class RenderQueue
{
    internal struct SpriteEntry
    {
        public SpriteRenderer Renderer;
        public int SortingOrder;
        public int HierarchyIndex;
    }

    internal struct CanvasEntry
    {
        public Canvas Canvas;
        public int SortingOrder;
        public int HierarchyIndex;
        /// <summary>Range of this canvas's graphics in <see cref="Graphics"/>.</summary>
        public int FirstGraphic;
        public int GraphicCount;
    }

    private Camera[] _cameras = new Camera[4];
    private SpriteEntry[] _sprites = new SpriteEntry[64];
    private CanvasEntry[] _canvases = new CanvasEntry[4];
    private Graphic[] _graphics = new Graphic[64];
    private System.Numerics.Vector4[] _graphicClips = new System.Numerics.Vector4[64];
    private Camera[] _cameraScratch = new Camera[4];
    private SpriteEntry[] _spriteScratch = new SpriteEntry[64];
    private CanvasEntry[] _canvasScratch = new CanvasEntry[4];
    private int _hierarchyIndex;

    public int CameraCount { get; private set; }
    public int SpriteCount { get; private set; }
    public int CanvasCount { get; private set; }
    public int GraphicCount { get; private set; }

    public ReadOnlySpan<Camera> Cameras => _cameras.AsSpan(0, CameraCount);
    public ReadOnlySpan<SpriteEntry> Sprites => _sprites.AsSpan(0, SpriteCount);
    public ReadOnlySpan<CanvasEntry> Canvases => _canvases.AsSpan(0, CanvasCount);
    public ReadOnlySpan<Graphic> Graphics => _graphics.AsSpan(0, GraphicCount);

    /// <summary>The clip rectangle of each graphic (top-left screen pixels; zero size for none), from the masks above it.</summary>
    public ReadOnlySpan<System.Numerics.Vector4> GraphicClips => _graphicClips.AsSpan(0, GraphicCount);

    /// <summary>Gathers and sorts everything drawable in <paramref name="loop"/>'s scenes.</summary>
    public void Gather(EngineLoop loop, List<Camera> enabledCameras)
    {
        Clear();
        for (var i = 0; i < enabledCameras.Count; i++)
        {
            var c = enabledCameras[i];
            if (c.isActiveAndEnabled) Append(ref _cameras, CameraCount++, c);
        }
        StableSort.Sort(_cameras, CameraCount, ref _cameraScratch, default(CameraOrder));

        _hierarchyIndex = 0;
        var scenes = loop.Scenes;
        for (var s = 0; s < scenes.sceneCount; s++) VisitRoots(scenes.GetSceneAt(s));
        VisitRoots(scenes.SurvivingScene);

        StableSort.Sort(_sprites, SpriteCount, ref _spriteScratch, default(SpriteOrder));
        StableSort.Sort(_canvases, CanvasCount, ref _canvasScratch, default(CanvasOrder));
    }

    /// <summary>Drops the references gathered last, so the queue keeps nothing alive between frames.</summary>
    public void Clear()
    {
        Array.Clear(_cameras, 0, CameraCount);
        Array.Clear(_sprites, 0, SpriteCount);
        Array.Clear(_canvases, 0, CanvasCount);
        Array.Clear(_graphics, 0, GraphicCount);
        CameraCount = SpriteCount = CanvasCount = GraphicCount = 0;
    }

    private void VisitRoots(Scene scene)
    {
        // Depth first with a stack of our own: a hierarchy may be deeper than the thread's stack.
        var roots = scene.RootTransforms;
        var pending = 0;
        for (var r = 0; r < roots.Count; r++)
        {
            Visit(roots[r], -1, default, ref pending);
            while (pending > 0)
            {
                var next = _pending[--pending];
                _pending[pending] = default;
                Visit(next.Transform, next.CanvasEntry, next.Clip, ref pending);
            }
        }
    }

    /// <summary>A transform still to visit, with the canvas and the clip its parent leaves in force.</summary>
    private readonly record struct PendingVisit(Transform Transform, int CanvasEntry, System.Numerics.Vector4 Clip);

    private PendingVisit[] _pending = new PendingVisit[64];

    // No user code runs during the walk, so reading the live child and component lists is safe.
    private void Visit(Transform t, int canvasEntry, System.Numerics.Vector4 clip, ref int pending)
    {
        if (t.IsDestroyed) return;
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var index = _hierarchyIndex++;
        var components = go.Components;
        if (canvasEntry < 0)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i].Role != DrawRole.Canvas) continue;
                var canvas = Unsafe.As<Canvas>(components[i]);
                if (!canvas.isActiveAndEnabled) continue;
                canvasEntry = CanvasCount;
                Append(ref _canvases, CanvasCount++, new CanvasEntry
                {
                    Canvas = canvas, SortingOrder = canvas.sortingOrder, HierarchyIndex = index, FirstGraphic = GraphicCount,
                });
                break;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            switch (component.Role)
            {
                case DrawRole.Sprite:
                    var sr = Unsafe.As<SpriteRenderer>(component);
                    if (sr.isActiveAndEnabled && EngineObject.IsAlive(sr.sprite))
                        Append(ref _sprites, SpriteCount++, new SpriteEntry { Renderer = sr, SortingOrder = sr.sortingOrder, HierarchyIndex = index });
                    break;
                case DrawRole.Graphic when canvasEntry >= 0:
                    var g = Unsafe.As<Graphic>(component);
                    if (!g.isActiveAndEnabled) break;
                    Append(ref _graphicClips, GraphicCount, clip);
                    Append(ref _graphics, GraphicCount++, g);
                    _canvases[canvasEntry].GraphicCount++;
                    break;
            }
        }
        if (canvasEntry >= 0 && t is RectTransform rt && go.GetComponent<RectMask>() is { isActiveAndEnabled: true }) clip = MaskClip(rt, clip);
        var children = t.Children;
        for (var i = children.Count - 1; i >= 0; i--) Append(ref _pending, pending++, new PendingVisit(children[i], canvasEntry, clip));
    }

    private readonly System.Numerics.Vector3[] _maskCorners = new System.Numerics.Vector3[4];

    /// <summary>The mask's screen-aligned bounds in top-left screen pixels, inside the clip already in force.</summary>
    private System.Numerics.Vector4 MaskClip(RectTransform mask, System.Numerics.Vector4 outer)
    {
        mask.GetWorldCorners(_maskCorners);
        float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
        foreach (var c in _maskCorners)
        {
            left = MathF.Min(left, c.X);
            right = MathF.Max(right, c.X);
            bottom = MathF.Min(bottom, c.Y);
            top = MathF.Max(top, c.Y);
        }
        var height = Screen.height;
        float x0 = left, y0 = height - top, x1 = right, y1 = height - bottom;
        if (outer.Z > 0f || outer.W > 0f)
        {
            x0 = MathF.Max(x0, outer.X);
            y0 = MathF.Max(y0, outer.Y);
            x1 = MathF.Min(x1, outer.X + outer.Z);
            y1 = MathF.Min(y1, outer.Y + outer.W);
        }
        // Nothing left visible: a tiny clip far off screen, so zero size keeps meaning "no clip".
        if (x1 <= x0 || y1 <= y0) return new System.Numerics.Vector4(-10f, -10f, 1e-3f, 1e-3f);
        return new System.Numerics.Vector4(x0, y0, x1 - x0, y1 - y0);
    }

    private static void Append<T>(ref T[] items, int index, T item)
    {
        if (index == items.Length) Array.Resize(ref items, items.Length * 2);
        items[index] = item;
    }

    private readonly struct CameraOrder : IComparer<Camera>
    {
        public int Compare(Camera? a, Camera? b)
        {
            var byDepth = a!.depth.CompareTo(b!.depth);
            return byDepth != 0 ? byDepth : a.InstanceId.CompareTo(b.InstanceId);
        }
    }

    private readonly struct SpriteOrder : IComparer<SpriteEntry>
    {
        public int Compare(SpriteEntry a, SpriteEntry b)
        {
            var bySorting = a.SortingOrder.CompareTo(b.SortingOrder);
            if (bySorting != 0) return bySorting;
            var byHierarchy = a.HierarchyIndex.CompareTo(b.HierarchyIndex);
            return byHierarchy != 0 ? byHierarchy : a.Renderer.InstanceId.CompareTo(b.Renderer.InstanceId);
        }
    }

    private readonly struct CanvasOrder : IComparer<CanvasEntry>
    {
        public int Compare(CanvasEntry a, CanvasEntry b)
        {
            var bySorting = a.SortingOrder.CompareTo(b.SortingOrder);
            return bySorting != 0 ? bySorting : a.HierarchyIndex.CompareTo(b.HierarchyIndex);
        }
    }
}
