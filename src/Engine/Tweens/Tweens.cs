using System.Numerics;

namespace Engine;

/// <summary>
/// Makes tweens, which start playing at once (see <see cref="Tween"/>). The shortcuts tween a property of
/// an object and are bound to it: destroying the object kills them. Settings are chained on the tween
/// (<see cref="TweenSettings"/>): <c>Tweens.Move(t, to, 0.5):SetEase(Ease.OutBack):OnComplete(done)</c>.
/// </summary>
public static class Tweens
{
    /// <summary>Factor on the time of every tween of the current world (1 by default).</summary>
    public static float timeScale
    {
        get => TweenSystem.Current.timeScale;
        set => TweenSystem.Current.timeScale = value;
    }

    /// <summary>Tweens being played in the current world.</summary>
    public static int playingCount => TweenSystem.Current.Count;

    /// <summary>Moves <paramref name="t"/> to the world position <paramref name="to"/>.</summary>
    public static Vector3Tweener Move(Transform t, Vector3 to, float duration) =>
        Bound(new Vector3Tweener(() => t.position, v => t.position = v, to, duration), t);

    /// <summary>Moves <paramref name="t"/> to the local position <paramref name="to"/>.</summary>
    public static Vector3Tweener LocalMove(Transform t, Vector3 to, float duration) =>
        Bound(new Vector3Tweener(() => t.localPosition, v => t.localPosition = v, to, duration), t);

    /// <summary>Scales <paramref name="t"/> to the local scale <paramref name="to"/>.</summary>
    public static Vector3Tweener Scale(Transform t, Vector3 to, float duration) =>
        Bound(new Vector3Tweener(() => t.localScale, v => t.localScale = v, to, duration), t);

    /// <summary>Turns <paramref name="t"/> to the world Euler angles <paramref name="toDegrees"/> (z, then x, then y), through every angle between.</summary>
    public static Vector3Tweener Rotate(Transform t, Vector3 toDegrees, float duration) =>
        Bound(new Vector3Tweener(() => t.eulerAngles, v => t.eulerAngles = v, toDegrees, duration), t);

    /// <summary>Turns <paramref name="t"/> to the local Euler angles <paramref name="toDegrees"/>.</summary>
    public static Vector3Tweener LocalRotate(Transform t, Vector3 toDegrees, float duration) =>
        Bound(new Vector3Tweener(() => t.localEulerAngles, v => t.localEulerAngles = v, toDegrees, duration), t);

    /// <summary>Moves a UI rectangle to the anchored position <paramref name="to"/>.</summary>
    public static Vector2Tweener AnchorPos(RectTransform rt, Vector2 to, float duration) =>
        Bound(new Vector2Tweener(() => rt.anchoredPosition, v => rt.anchoredPosition = v, to, duration), rt);

    /// <summary>Resizes a UI rectangle to the size delta <paramref name="to"/>.</summary>
    public static Vector2Tweener Size(RectTransform rt, Vector2 to, float duration) =>
        Bound(new Vector2Tweener(() => rt.sizeDelta, v => rt.sizeDelta = v, to, duration), rt);

    /// <summary>Fades a UI graphic's colour alpha to <paramref name="alpha"/> (a cascading graphic passes it to its subtree).</summary>
    public static ColorTweener Fade(Graphic g, float alpha, float duration) =>
        Bound(new ColorTweener(() => g.color, c => g.color = c, new Color(0, 0, 0, alpha), duration) { _alphaOnly = true }, g);

    /// <summary>Fades a sprite's colour alpha to <paramref name="alpha"/>.</summary>
    public static ColorTweener Fade(SpriteRenderer r, float alpha, float duration) =>
        Bound(new ColorTweener(() => r.color, c => r.color = c, new Color(0, 0, 0, alpha), duration) { _alphaOnly = true }, r);

    /// <summary>Tints a UI graphic to <paramref name="to"/> (a cascading graphic passes it to its subtree).</summary>
    public static ColorTweener Tint(Graphic g, Color to, float duration) =>
        Bound(new ColorTweener(() => g.color, c => g.color = c, to, duration), g);

    /// <summary>Tints a sprite to <paramref name="to"/>.</summary>
    public static ColorTweener Tint(SpriteRenderer r, Color to, float duration) =>
        Bound(new ColorTweener(() => r.color, c => r.color = c, to, duration), r);

    /// <summary>Tweens any number through <paramref name="get"/> and <paramref name="set"/> to <paramref name="to"/>.</summary>
    public static FloatTweener FloatTo(FloatTweener.Getter get, FloatTweener.Setter set, float to, float duration) =>
        TweenSystem.Current.Add(new FloatTweener(get, set, to, duration));

    /// <summary>Tweens any two-component vector through <paramref name="get"/> and <paramref name="set"/> to <paramref name="to"/>.</summary>
    public static Vector2Tweener Vector2To(Vector2Tweener.Getter get, Vector2Tweener.Setter set, Vector2 to, float duration) =>
        TweenSystem.Current.Add(new Vector2Tweener(get, set, to, duration));

    /// <summary>Tweens any three-component vector through <paramref name="get"/> and <paramref name="set"/> to <paramref name="to"/>.</summary>
    public static Vector3Tweener Vector3To(Vector3Tweener.Getter get, Vector3Tweener.Setter set, Vector3 to, float duration) =>
        TweenSystem.Current.Add(new Vector3Tweener(get, set, to, duration));

    /// <summary>Tweens any colour through <paramref name="get"/> and <paramref name="set"/> to <paramref name="to"/>.</summary>
    public static ColorTweener ColorTo(ColorTweener.Getter get, ColorTweener.Setter set, Color to, float duration) =>
        TweenSystem.Current.Add(new ColorTweener(get, set, to, duration));

    /// <summary>An empty sequence, playing from this frame: add its tweens before the frame's tweens are played.</summary>
    public static TweenSequence Sequence() => TweenSystem.Current.Add(new TweenSequence());

    /// <summary>Kills the tweens bound to <paramref name="target"/> or, for an object, to its components (completing them first when <paramref name="complete"/>); returns how many.</summary>
    public static int Kill(EngineObject? target, bool complete = false) => TweenSystem.Current.Kill(target, complete);

    /// <summary>Kills every tween of the current world.</summary>
    public static void KillAll() => TweenSystem.Current.KillAll();

    private static T Bound<T>(T tween, EngineObject target) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(target);
        tween._boundTo = target;
        return TweenSystem.Current.Add(tween);
    }
}
