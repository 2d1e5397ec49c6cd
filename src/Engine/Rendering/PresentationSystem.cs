namespace Engine;

/// <summary>
/// The frame system of cameras, sprites, canvases and pointer events for one <see cref="EngineLoop"/>.
/// In PreUpdate it lays root canvases out to the screen and lets the current <see cref="EventSystem"/>
/// deliver pointer events; in PostLateUpdate it advances colour fades; in Draw it fills the frame's draw
/// list. A canvas is laid out again, before the hit test or the drawing, only once its screen, scale or
/// transform changed. It joins its loop the first time a
/// camera, canvas, sprite or event system needs it (<see cref="Of(EngineLoop)"/>).
/// </summary>
public sealed class PresentationSystem : IFrameSystem
{
    private readonly EngineLoop _loop;
    private readonly RenderQueue _queue = new();
    private readonly DrawListBuilder _builder = new();

    private PresentationSystem(EngineLoop loop)
    {
        _loop = loop;
    }

    /// <summary>The system of the current loop, or none when no camera, canvas, sprite or event system made one yet.</summary>
    public static PresentationSystem? Current
    {
        get
        {
            var loop = EngineLoop.Current;
            if (loop is null) return null;
            return loop.PresentationSlot ??= loop.GetSystem<PresentationSystem>();
        }
    }

    /// <summary>The system of <paramref name="loop"/>, added to the loop when it has none.</summary>
    public static PresentationSystem Of(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (loop.PresentationSlot is { } known) return known;
        var system = loop.GetSystem<PresentationSystem>();
        if (system is null)
        {
            system = new PresentationSystem(loop);
            loop.AddSystem(system);
        }
        return loop.PresentationSlot = system;
    }

    internal static PresentationSystem Of(GameObject go) => Of(go.Loop);

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    internal List<Camera> Cameras { get; } = new();

    /// <summary>Enabled event systems; the first is the current one.</summary>
    internal List<EventSystem> EventSystems { get; } = new();

    // Colour fades run here rather than as stepped tasks so that a button's tint changes allocate nothing.
    private readonly List<Graphic> _fades = new();

    internal void StartFade(Graphic graphic)
    {
        if (!_fades.Contains(graphic)) _fades.Add(graphic);
    }

    void IFrameSystem.PreUpdate()
    {
        var events = EventSystems.Count > 0 ? EventSystems[0] : null;
        if (events is null) return;
        _queue.Gather(_loop, Cameras);
        LayOutCanvases();
        try
        {
            events.Process(_loop.Pointer, _queue);
        }
        finally
        {
            _queue.Clear();
        }
    }

    void IFrameSystem.PostLateUpdate()
    {
        for (var i = _fades.Count - 1; i >= 0; i--)
        {
            if (_fades[i].AdvanceFade()) continue;
            _fades[i] = _fades[^1];
            _fades.RemoveAt(_fades.Count - 1);
        }
    }

    /// <summary>
    /// Draws what lives in the world but is not a sprite (skeletons, particles) after the sprites and
    /// before the canvases, so screen-space UI stays on top of it.
    /// </summary>
    internal Action<DrawList>? WorldLayer { get; set; }

    void IFrameSystem.Draw(DrawList frame)
    {
        _queue.Gather(_loop, Cameras);
        try
        {
            LayOutCanvases();
            var graphics = _queue.Graphics;
            for (var i = 0; i < graphics.Length; i++)
            {
                // A rebuild runs the graphic's own code, which may throw; the others still draw.
                try
                {
                    graphics[i].RebuildIfDirty();
                }
                catch (Exception e)
                {
                    EngineLog.Failure($"rebuilding {graphics[i].GetType().Name} on '{graphics[i].name}'", e);
                }
            }
            _builder.Build(frame, _queue, Camera.main, WorldLayer);
        }
        finally
        {
            _queue.Clear();
        }
    }

    /// <summary>How many times a root canvas was laid out to the screen: once after each change it depends on, not every frame.</summary>
    internal int CanvasLayouts { get; private set; }

    // Run before the hit test and before drawing; a canvas whose placement still holds is left as it is.
    private void LayOutCanvases()
    {
        var canvases = _queue.Canvases;
        for (var i = 0; i < canvases.Length; i++)
        {
            if (canvases[i].Canvas.LayOutToScreen()) CanvasLayouts++;
        }
    }
}
