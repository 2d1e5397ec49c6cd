using System.Numerics;

namespace Engine;

/// <summary>
/// Settings chained on a tween; each returns the tween. Scripts call them as members:
/// <c>tween:SetEase(Ease.InOutSine):SetLoops(-1, LoopType.Yoyo)</c>.
/// </summary>
public static class TweenSettings
{
    /// <summary>Follows the named ease (OutQuad by default).</summary>
    public static Tween SetEase(this Tween t, Ease ease)
    {
        t._ease = ease;
        t._easeFunction = null;
        return t;
    }

    /// <summary>Follows <paramref name="ease"/>, which maps progress 0..1 to eased progress.</summary>
    public static Tween SetEase(this Tween t, Tween.EaseFunction ease)
    {
        t._easeFunction = ease ?? throw new ArgumentNullException(nameof(ease));
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> loops (-1: endless) of the given kind.</summary>
    public static Tween SetLoops(this Tween t, int loops, LoopType loopType = LoopType.Restart)
    {
        if (t._parent is not null || t.HasStarted) throw new InvalidOperationException("set the loops before the tween starts and before it joins a sequence");
        t.ConfigureLoops(loops, loopType);
        return t;
    }

    /// <summary>Waits <paramref name="seconds"/> before the first loop.</summary>
    public static Tween SetDelay(this Tween t, float seconds)
    {
        if (t._parent is not null) throw new InvalidOperationException("set the delay before the tween joins a sequence");
        t.ConfigureDelay(seconds);
        return t;
    }

    /// <summary>Plays by real time, unaffected by <see cref="Time.timeScale"/>.</summary>
    public static Tween SetUnscaledTime(this Tween t, bool unscaled = true)
    {
        t._unscaled = unscaled;
        return t;
    }

    /// <summary>Sets the factor on this tween's time.</summary>
    public static Tween SetSpeed(this Tween t, float timeScale)
    {
        t.timeScale = timeScale;
        return t;
    }

    /// <summary>Kills the tween once it completes (true by default); false keeps it for <see cref="Tween.Restart"/>.</summary>
    public static Tween SetAutoKill(this Tween t, bool autoKill)
    {
        t._autoKill = autoKill;
        return t;
    }

    /// <summary>Kills the tween when <paramref name="target"/> is destroyed.</summary>
    public static Tween BindTo(this Tween t, EngineObject? target)
    {
        t._boundTo = target;
        return t;
    }

    /// <summary>Takes the target as a change from the start value rather than an end value.</summary>
    public static Tween SetRelative(this Tween t, bool relative = true)
    {
        if (t is Tweener tweener) tweener._relative = relative;
        return t;
    }

    /// <summary>Called when the tween first plays, after its delay.</summary>
    public static Tween OnStart(this Tween t, Tween.Callback? callback)
    {
        t._onStart = callback;
        return t;
    }

    /// <summary>Called every frame the tween moves.</summary>
    public static Tween OnUpdate(this Tween t, Tween.Callback? callback)
    {
        t._onUpdate = callback;
        return t;
    }

    /// <summary>
    /// Called in each frame in which one or more loops end, once however many ended (read
    /// <see cref="Tween.completedLoops"/> for the count).
    /// </summary>
    public static Tween OnStepComplete(this Tween t, Tween.Callback? callback)
    {
        t._onStepComplete = callback;
        return t;
    }

    /// <summary>Called once every loop has played.</summary>
    public static Tween OnComplete(this Tween t, Tween.Callback? callback)
    {
        t._onComplete = callback;
        return t;
    }

    /// <summary>Called when the tween is killed (also after it completes, unless auto-kill is off).</summary>
    public static Tween OnKill(this Tween t, Tween.Callback? callback)
    {
        t._onKill = callback;
        return t;
    }

    /// <summary>Starts from <paramref name="from"/> and goes to the target.</summary>
    public static Tween From(this FloatTweener t, float from)
    {
        t.SetFrom(new Vector4(from, 0, 0, 0));
        return t;
    }

    /// <summary>Rounds the value to whole numbers as it moves.</summary>
    public static Tween SetOptions(this FloatTweener t, bool snapping)
    {
        t._snapping = snapping;
        return t;
    }

    /// <summary>Starts from <paramref name="from"/> and goes to the target.</summary>
    public static Tween From(this Vector2Tweener t, Vector2 from)
    {
        t.SetFrom(new Vector4(from, 0, 0));
        return t;
    }

    /// <summary>Rounds the components to whole numbers as they move.</summary>
    public static Tween SetOptions(this Vector2Tweener t, bool snapping)
    {
        t._snapping = snapping;
        return t;
    }

    /// <summary>Starts from <paramref name="from"/> and goes to the target.</summary>
    public static Tween From(this Vector3Tweener t, Vector3 from)
    {
        t.SetFrom(new Vector4(from, 0));
        return t;
    }

    /// <summary>Rounds the components to whole numbers as they move.</summary>
    public static Tween SetOptions(this Vector3Tweener t, bool snapping)
    {
        t._snapping = snapping;
        return t;
    }

    /// <summary>Starts from <paramref name="from"/> and goes to the target.</summary>
    public static Tween From(this ColorTweener t, Color from)
    {
        t.SetFrom(from);
        return t;
    }

    /// <summary>Moves only the alpha when <paramref name="alphaOnly"/>.</summary>
    public static Tween SetOptions(this ColorTweener t, bool alphaOnly)
    {
        t._alphaOnly = alphaOnly;
        return t;
    }
}
