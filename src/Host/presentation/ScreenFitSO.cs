using System.Numerics;
using Engine;
using Scripting;

namespace Host;

/// <summary>
/// The screen-fit settings of a game: a portrait design of <c>width</c> × <c>height</c> pixels that may
/// grow to <c>heightMax</c> on tall screens, and the results computed from the current screen: the used
/// area (centred, with bars on wide or very tall screens), its size in world units and the part of it
/// inside the safe area. Call <see cref="EnsureUpdate"/> when the screen may have changed; every other
/// member reads the cached results. When enabled it registers itself as the host's current screen fit
/// (<see cref="GameBehavior.screenFit"/>), also when the host is created after it.
/// </summary>
[ScriptExport("Game")]
public sealed class ScreenFitSO : DataAsset
{
    [ScriptHidden] public const int WIDTH = 720;
    [ScriptHidden] public const int HEIGHT = 1280;
    [ScriptHidden] public const int HEIGHT_MAX = 1640;
    [ScriptHidden] public const int PPU = 1;

    // An asset enabled before the host exists waits here for the host of the same world; data assets
    // wake on the thread of their game, as the host does.
    [ThreadStatic]
    private static ScreenFitSO? _sWaiting;
    [ThreadStatic]
    private static EngineLoop? _sWaitingLoop;

    [SerializeField] internal int width;
    [SerializeField] internal int height;
    [SerializeField] internal int heightMax;
    [SerializeField] internal int pixelPerUnit;

    private Vector2 _size_calc;
    private Rect _use_pixel = new(0, 0, WIDTH, HEIGHT_MAX);
    private Rect _use_safe = new(0, 0, WIDTH, HEIGHT_MAX);
    private Vector2 _use_unit = new(WIDTH, HEIGHT_MAX);
    private readonly List<EngineObject?> _list_scratch = [];
    private readonly List<int> _bits_scratch = [];

    /// <summary>Screen width and height in pixels at the last calculation; (0, 0) until the first.</summary>
    public Vector2 sizeCalc => _size_calc;

    /// <summary>Size of the used area in world units.</summary>
    public Vector2 useAreaUnit => _use_unit;

    /// <summary>The used area on the screen in pixels, origin at the lower-left corner.</summary>
    public Rect useRectPixel => _use_pixel;

    /// <summary>The part of the used area inside the safe area, in screen pixels (not clamped: negative when they do not overlap).</summary>
    public Rect useRectSafe => _use_safe;

    /// <summary>True when the screen's size differs from the one of the last calculation.</summary>
    public bool IsScreenChange()
    {
        if ((float)Screen.width != _size_calc.X) return true;
        return (float)Screen.height != _size_calc.Y;
    }

    /// <summary>Recalculates when the screen changed; true when any calculation has succeeded.</summary>
    public bool EnsureUpdate()
    {
        if (IsScreenChange()) _calc();
        return _size_calc.X > 0;
    }

    /// <summary>True when the used area covers the whole screen (no bars), from the cached results.</summary>
    public bool IsUseFull() => _use_pixel.width >= _size_calc.X && _use_pixel.height >= _size_calc.Y;

    /// <summary>
    /// Anchors <paramref name="rt"/> (whose parent spans the used area) to the safe part of the used area.
    /// <paramref name="dbits"/> leaves edges alone: 1 top, 2 right, 4 bottom, 8 left. False before any calculation.
    /// </summary>
    public bool FixSafeRectTransform(RectTransform rt, int dbits)
    {
        if (!_SafeRtCalc(out var r)) return false;
        if (!IsAlive(rt)) throw new NullReferenceException("FixSafeRectTransform: no rect transform");
        _SafeRtApply(rt, dbits, r);
        return true;
    }

    /// <summary>
    /// Fits every UI rectangle of <paramref name="rt_list"/> as <see cref="FixSafeRectTransform"/> does, entry i
    /// with entry i of <paramref name="disable_bits"/> (or 0 for all when it is absent or empty). Entries that
    /// are not UI rectangles are skipped. False (and nothing changed) on a count mismatch or before any calculation.
    /// </summary>
    [ScriptHidden]
    public bool FixSafeRectTransformList(IReadOnlyList<EngineObject?>? rt_list, IReadOnlyList<int>? disable_bits)
    {
        if (rt_list is null || rt_list.Count == 0) return true;
        var useBits = disable_bits is { Count: > 0 };
        if (useBits && disable_bits!.Count != rt_list.Count)
        {
            EngineLog.Error(string.Format("list count:{0} != bits count:{1}", rt_list.Count, disable_bits.Count));
            return false;
        }
        if (!_SafeRtCalc(out var r)) return false;
        for (var i = 0; i < rt_list.Count; i++)
        {
            if (rt_list[i] is not RectTransform rt || !IsAlive(rt)) continue;
            _SafeRtApply(rt, useBits ? disable_bits![i] : 0, r);
        }
        return true;
    }

    /// <summary>The list form for scripts: <paramref name="rt_list"/> a table of objects, <paramref name="disable_bits"/> a table of integers or nil.</summary>
    public bool FixSafeRectTransformList(ScriptTable? rt_list, ScriptTable? disable_bits)
    {
        _list_scratch.Clear();
        _bits_scratch.Clear();
        try
        {
            if (rt_list is not null)
            {
                for (int i = 1, n = rt_list.Length; i <= n; i++) _list_scratch.Add(rt_list.Get<object>(i) as EngineObject);
            }
            if (disable_bits is not null)
            {
                for (int i = 1, n = disable_bits.Length; i <= n; i++) _bits_scratch.Add(Convert.ToInt32(disable_bits.Get<object>(i) ?? 0));
            }
            return FixSafeRectTransformList(_list_scratch, _bits_scratch);
        }
        finally
        {
            _list_scratch.Clear();
        }
    }

    protected override void Awake() => _fix();

    protected override void OnEnable()
    {
        // A host destroyed without its teardown (a failed world) no longer counts.
        if (GameBehavior.sInst is { } host && IsAlive(host))
        {
            host.ScreenFitSOSet(this);
            return;
        }
        _sWaiting = this;
        _sWaitingLoop = EngineLoop.Current;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(_sWaiting, this)) _sWaiting = null;
        GameBehavior.sInst?.ScreenFitSOClear(this);
    }

    /// <summary>The asset enabled in the current world before any host existed, taken once.</summary>
    internal static ScreenFitSO? _sTakeWaiting()
    {
        var waiting = _sWaiting;
        var loop = _sWaitingLoop;
        _sWaiting = null;
        _sWaitingLoop = null;
        return IsAlive(waiting) && ReferenceEquals(loop, EngineLoop.Current) ? waiting : null;
    }

    private void _fix()
    {
        if (pixelPerUnit <= 0) pixelPerUnit = PPU;
        if (width <= 0) width = WIDTH;
        if (height <= 0) height = HEIGHT;
        if (heightMax <= 0) heightMax = HEIGHT_MAX;
        else if (heightMax < height) heightMax = height;
    }

    private void _calc()
    {
        int sw = Screen.width, sh = Screen.height;
        if (sw < 1 || sh < 1) return;
        // A fit a script constructs never ran Awake: its settings are still zero until repaired here.
        if (pixelPerUnit <= 0 || width <= 0 || height <= 0 || heightMax <= 0) _fix();
        int w = width, h = height, hmax = heightMax, p = pixelPerUnit;
        int usedW, usedH;
        double unitH;
        // The used pixels are whole pixels (stored layouts rely on them); the world units are not
        // rounded, so the camera always sees the design's width.
        unchecked
        {
            if (w * sh < h * sw)
            {
                usedW = w * sh / h;
                usedH = sh;
                unitH = h;
            }
            else if (w * sh > hmax * sw)
            {
                usedW = sw;
                usedH = hmax * sw / w;
                unitH = hmax;
            }
            else
            {
                usedW = sw;
                usedH = sh;
                unitH = (double)w * sh / sw;
            }
        }
        var unit = new Vector2((float)((double)w / p), (float)(unitH / p));
        var used = new Rect(((float)sw - usedW) * 0.5f, ((float)sh - usedH) * 0.5f, usedW, usedH);
        var safe = Screen.safeArea;
        var left = MathF.Max(used.x, safe.x);
        var right = MathF.Min(used.x + used.width, safe.x + safe.width);
        var bottom = MathF.Max(used.y, safe.y);
        var top = MathF.Min(used.y + used.height, safe.y + safe.height);
        _size_calc = new Vector2(sw, sh);
        _use_pixel = used;
        _use_unit = unit;
        _use_safe = new Rect(left, bottom, right - left, top - bottom);
    }

    /// <summary>The safe part of the used area as fractions of the used area.</summary>
    internal bool _SafeRtCalc(out SafeFractions r)
    {
        r = default;
        if (_size_calc.X <= 0) return false;
        var u = _use_pixel;
        var s = _use_safe;
        r = new SafeFractions(
            (s.x - u.x) / u.width,
            (s.y - u.y) / u.height,
            (s.x + s.width - u.x) / u.width,
            (s.y + s.height - u.y) / u.height);
        return true;
    }

    private static void _SafeRtApply(RectTransform rt, int dbits, SafeFractions r)
    {
        var anchorMin = rt.anchorMin;
        var offsetMin = rt.offsetMin;
        if ((dbits & 8) == 0) { anchorMin.X = r.Left; offsetMin.X = 0; }
        if ((dbits & 4) == 0) { anchorMin.Y = r.Bottom; offsetMin.Y = 0; }
        rt.anchorMin = anchorMin;
        rt.offsetMin = offsetMin;
        var anchorMax = rt.anchorMax;
        var offsetMax = rt.offsetMax;
        if ((dbits & 2) == 0) { anchorMax.X = r.Right; offsetMax.X = 0; }
        if ((dbits & 1) == 0) { anchorMax.Y = r.Top; offsetMax.Y = 0; }
        rt.anchorMax = anchorMax;
        rt.offsetMax = offsetMax;
    }

    /// <summary>Edges of a rectangle as fractions of the used area.</summary>
    internal readonly record struct SafeFractions(float Left, float Bottom, float Right, float Top);
}
