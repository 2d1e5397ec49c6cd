using System.Collections;
using Engine;
using Scripting;

namespace Host;

/// <summary>
/// A UI graphic that draws nothing and passes colour on to its subtree: setting <see cref="color"/> sets
/// the colour of every UI graphic below it, and colour transitions (<see cref="CrossFadeColor"/>) fade the
/// canvas renderers of the whole subtree. Put it at the root of a composite element (a button made of
/// images and texts) and make it the element's colour target.
/// </summary>
[ScriptExport("Game")]
public sealed class UICascadeColor : Graphic
{
    private List<Graphic>? _cache_g;
    private List<CanvasRenderer>? _cache_cr;
    private Coroutine? _tween_co;

    /// <summary>The colour; setting it also sets the colour of every UI graphic below.</summary>
    public override Color color
    {
        get => base.color;
        set
        {
            base.color = value;
            ApplyColorToChildren(value);
        }
    }

    /// <summary>Sets the colour of every UI graphic of this object and its descendants (inactive ones included) but this one.</summary>
    public void ApplyColorToChildren(Color clr)
    {
        _cache_g ??= [];
        gameObject.GetComponentsInChildren(_cache_g, includeInactive: true);
        // Not a foreach: a nested cascade refills its own cache, never this one, but a setter may still add graphics.
        for (var i = 0; i < _cache_g.Count; i++)
        {
            var g = _cache_g[i];
            if (g != this && IsAlive(g)) g.color = clr;
        }
        _cache_g.Clear();
    }

    /// <summary>Sets the tint of the canvas renderers of this object and its descendants (inactive ones included).</summary>
    public void ApplyRendererColor(Color clr)
    {
        canvasRenderer.SetColor(clr);
        // A graphic that was never active has no renderer yet: made now, it shows this tint when it appears.
        _cache_g ??= [];
        gameObject.GetComponentsInChildren(_cache_g, includeInactive: true);
        for (var i = 0; i < _cache_g.Count; i++)
        {
            if (IsAlive(_cache_g[i])) _ = _cache_g[i].canvasRenderer;
        }
        _cache_g.Clear();
        _cache_cr ??= [];
        gameObject.GetComponentsInChildren(_cache_cr, includeInactive: true);
        for (var i = 0; i < _cache_cr.Count; i++) _cache_cr[i].SetColor(clr);
        _cache_cr.Clear();
    }

    /// <summary>
    /// Fades the subtree's canvas renderers from this object's renderer colour to <paramref name="targetColor"/>
    /// over <paramref name="duration"/> seconds (real time with <paramref name="ignoreTimeScale"/>). Alpha always
    /// moves to the target; red, green and blue only with <paramref name="useRGB"/>. A fade in progress is stopped
    /// first; an inactive object takes the colour at once.
    /// </summary>
    public override void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        if (!useAlpha && !useRGB) return;
        // Made when missing: a button tints its target as it is enabled, maybe before the target has woken.
        var renderer = canvasRenderer;
        _TweenStop();
        var current = renderer.GetColor();
        if (SameChannels(current, targetColor)) return;
        // A disabled component cannot run a stepped task; it takes the colour at once like an inactive object.
        if (isActiveAndEnabled)
        {
            _tween_co = StartCoroutine(_CoStart(current, targetColor, duration, ignoreTimeScale, useAlpha, useRGB));
            return;
        }
        ApplyRendererColor(new Color(
            useRGB ? targetColor.r : current.r,
            useRGB ? targetColor.g : current.g,
            useRGB ? targetColor.b : current.b,
            targetColor.a));
    }

    /// <summary>Draws nothing of its own.</summary>
    protected override void UpdateGeometry()
    {
    }

    private void _TweenStop()
    {
        if (_tween_co is null) return;
        StopCoroutine(_tween_co);
        _tween_co = null;
    }

    private static Color _TrimValue(Color clrold, Color n, bool use_alpha, bool use_rgb) => new(
        use_rgb ? n.r : clrold.r,
        use_rgb ? n.g : clrold.g,
        use_rgb ? n.b : clrold.b,
        use_alpha || use_rgb ? n.a : clrold.a);

    private IEnumerator _CoStart(Color begin, Color end, float duration, bool ignoreTimeScale, bool use_alpha, bool use_rgb)
    {
        var elapsed = 0f;
        while (true)
        {
            if (elapsed >= duration)
            {
                ApplyRendererColor(_TrimValue(begin, end, use_alpha, use_rgb));
                _tween_co = null;
                yield break;
            }
            elapsed += ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            ApplyRendererColor(new Color(
                use_rgb ? begin.r + (end.r - begin.r) * t : begin.r,
                use_rgb ? begin.g + (end.g - begin.g) * t : begin.g,
                use_rgb ? begin.b + (end.b - begin.b) * t : begin.b,
                begin.a + (end.a - begin.a) * t));
            yield return null;
        }
    }

    private static bool SameChannels(Color x, Color y) =>
        Same(x.r, y.r) && Same(x.g, y.g) && Same(x.b, y.b) && Same(x.a, y.a);

    private static bool Same(float x, float y) => x == y || (float.IsNaN(x) && float.IsNaN(y));
}
