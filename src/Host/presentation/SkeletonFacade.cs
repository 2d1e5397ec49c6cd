using Engine;
using Scripting;

namespace Host;

/// <summary>
/// A light facade for an object that carries only a skeleton (world-space or UI): scripts play one
/// animation at a time on track 0 with their own callback, which gets (event name, string value) for each
/// keyed event of that play and, for a play that does not loop, one call without arguments at its
/// completion. It also tints the skeleton (<see cref="tineColor"/>). See docs/components.md.
/// </summary>
[ScriptExport("Game.Util")]
public sealed class SkeletonFacade : Behaviour, IAnimatedValuesReceiver
{
    /// <summary>Callback shape of a keyed event: its name and string value.</summary>
    public delegate void EventCallback(string name, string value);

    /// <summary>Callback shape of a completion.</summary>
    public delegate void CompleteCallback();

    /// <summary>The world-space skeleton, preferred when both are set.</summary>
    [ScriptHidden]
    public SkeletonAnimation? skel_ani;

    /// <summary>The UI skeleton, used when there is no world-space one.</summary>
    [ScriptHidden]
    public SkeletonGraphic? skel_graph;

    /// <summary>The skeleton's tint (animatable).</summary>
    [ScriptHidden]
    public Color tine_color = Color.white;

    private ScriptFunction? _lua_evt_func;
    private bool _is_destroyed;
    private TrackEntry? _entry;
    private EventCallback? _event_cb;
    private CompleteCallback? _complete_cb;
    private readonly TrackEntryEventDelegate _on_event;
    private readonly TrackEntryDelegate _on_complete;

    public SkeletonFacade()
    {
        _on_event = (_, e) => _event_cb?.Invoke(e.Data.Name, e.String);
        _on_complete = _ => _complete_cb?.Invoke();
    }

    /// <summary>The tint; setting it applies it at once.</summary>
    public Color tineColor
    {
        get => tine_color;
        set
        {
            tine_color = value;
            _ApplyTineColor();
        }
    }

    /// <summary>
    /// Plays <paramref name="name"/> on track 0 and makes <paramref name="func_cb"/> (none: no callback) the
    /// callback of this play; the callback of the previous play is released.
    /// </summary>
    /// <exception cref="Exception">"no skeleton component": no skeleton, or one without an animation state.</exception>
    public void Play(string name, bool is_loop, ScriptFunction? func_cb)
    {
        if (_is_destroyed)
        {
            EngineLog.Error("skeleton facade play but is destroyed");
            return;
        }
        var state = _Target()?.AnimationState ?? throw new Exception("no skeleton component");
        var entry = state.SetAnimation(0, name, is_loop);
        _ReleaseCallback();
        if (func_cb is null) return;
        _lua_evt_func = func_cb;
        _entry = entry;
        _event_cb = func_cb.Cast<EventCallback>();
        entry.Event += _on_event;
        if (is_loop) return;
        _complete_cb = func_cb.Cast<CompleteCallback>();
        entry.Complete += _on_complete;
    }

    /// <summary>The world-space skeleton's animation name, or the UI skeleton's starting animation; none when empty or without a skeleton.</summary>
    public string? GetPresetAnimation()
    {
        var name = IsAlive(skel_ani) ? skel_ani!.AnimationName : IsAlive(skel_graph) ? skel_graph!.startingAnimation : null;
        return string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>Sets the skeleton's time scale and returns the previous one; 0 without a skeleton.</summary>
    public float SkeletonSetTimeScale(float time_scale)
    {
        if (_Target() is not { } target) return 0f;
        var previous = target.timeScale;
        target.timeScale = time_scale;
        return previous;
    }

    /// <summary>Applies <see cref="tine_color"/> again after the animator wrote it.</summary>
    [ScriptHidden]
    public void OnDidApplyAnimationProperties() => _ApplyTineColor();

    protected override void Awake()
    {
        _lua_evt_func = null;
        _is_destroyed = false;
        if (!IsAlive(skel_ani) && !IsAlive(skel_graph))
        {
            skel_ani = GetComponent<SkeletonAnimation>();
            if (skel_ani is null) skel_graph = GetComponent<SkeletonGraphic>();
        }
        _ApplyTineColor();
    }

    protected override void OnDestroy()
    {
        _is_destroyed = true;
        _ReleaseCallback();
    }

    private SkeletonBehaviour? _Target() => IsAlive(skel_ani) ? skel_ani : IsAlive(skel_graph) ? skel_graph : null;

    private void _ApplyTineColor()
    {
        if (_Target()?.Skeleton is { } skeleton) skeleton.Color = tine_color;
    }

    /// <summary>Releases the held callback and unsubscribes it from its play's track entry, so that entry can no longer call it.</summary>
    private void _ReleaseCallback()
    {
        if (_entry is { } entry)
        {
            entry.Event -= _on_event;
            entry.Complete -= _on_complete;
            _entry = null;
        }
        _event_cb = null;
        _complete_cb = null;
        _lua_evt_func?.Dispose();
        _lua_evt_func = null;
    }
}
