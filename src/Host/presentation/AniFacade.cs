using System.Numerics;
using Engine;
using Scripting;

namespace Host;

/// <summary>
/// The one component through which scripts drive and observe what is animated on a scene object: its
/// animator, an optional skeleton, indexed particle entries (<see cref="ParticleSysHelp"/>) and anchor
/// points read as (x, ground y, height). Everything that happens there is reported to
/// <see cref="luaEventFunc"/> as a call whose first argument names the event: "OnAnimatorEvent" (string,
/// integer, float), "OnAnimatorStateExit", "OnSkeletonStart" / "OnSkeletonComplete" / "OnSkeletonInterrupt"
/// / "OnSkeletonEnd" (track, animation), "OnSkeletonEvent" (track, animation, event name, string value),
/// "OnParticleStopped" (index). See docs/components.md.
/// </summary>
[ScriptExport("Game.Util")]
public sealed class AniFacade : Behaviour, IAnimatedValuesReceiver
{
    /// <summary>Event function shape of "OnAnimatorEvent": the name, the clip event's string, integer and float.</summary>
    public delegate void AnimatorEventFunc(string evt, string s, int i, float f);

    /// <summary>Event function shape of events without arguments ("OnAnimatorStateExit").</summary>
    public delegate void PlainEventFunc(string evt);

    /// <summary>Event function shape of track notifications: the name, the track index, the animation name.</summary>
    public delegate void TrackEventFunc(string evt, int trackIndex, string animation);

    /// <summary>Event function shape of "OnSkeletonEvent": the name, the track, the animation, the event's name and string value.</summary>
    public delegate void SkeletonEventFunc(string evt, int trackIndex, string animation, string name, string value);

    /// <summary>Event function shape of "OnParticleStopped": the name and the entry's index.</summary>
    public delegate void ParticleEventFunc(string evt, int index);

    /// <summary>The animator on the same object, found at creation.</summary>
    [ScriptHidden]
    [NonSerialized]
    public Animator? animator;

    /// <summary>The skeleton to drive, or none.</summary>
    [ScriptHidden]
    public SkeletonAnimation? skel_ani;

    /// <summary>Particle entries, addressed by index from 0.</summary>
    [ScriptHidden]
    public ParticleSysHelp?[]? psys_list;

    private int _psys_curr;

    /// <summary>Tint applied to the skeleton each time the animator has written its values (animatable).</summary>
    [ScriptHidden]
    public Color skeleton_tint_color = Color.white;

    /// <summary>Anchor points, addressed by index from 0.</summary>
    [ScriptHidden]
    public Transform?[]? pos_anchors;

    /// <summary>The data asset scripts reach through <see cref="resso"/>.</summary>
    [ScriptHidden]
    public LuaSO? lua_so;

    [NonSerialized]
    private int _userdata;

    private ScriptFunction? _lua_evt_func;
    private bool _is_destroyed;

    private AnimatorEventFunc? _animator_cb;
    private PlainEventFunc? _plain_cb;
    private TrackEventFunc? _track_cb;
    private SkeletonEventFunc? _skeleton_cb;
    private ParticleEventFunc? _particle_cb;
    private readonly TrackEntryDelegate _on_start;
    private readonly TrackEntryDelegate _on_complete;
    private readonly TrackEntryDelegate _on_interrupt;
    private readonly TrackEntryDelegate _on_end;
    private readonly TrackEntryEventDelegate _on_event;
    private AnimationState? _subscribed;

    public AniFacade()
    {
        _on_start = e => _ReportTrack("OnSkeletonStart", e);
        _on_complete = e => _ReportTrack("OnSkeletonComplete", e);
        _on_interrupt = e => _ReportTrack("OnSkeletonInterrupt", e);
        _on_end = e => _ReportTrack("OnSkeletonEnd", e);
        _on_event = _ReportSkeletonEvent;
    }

    /// <summary>The data asset authored with the facade.</summary>
    public LuaSO? resso => lua_so;

    /// <summary>A free value for scripts; 0 at creation.</summary>
    public int userdata
    {
        get => _userdata;
        set => _userdata = value;
    }

    /// <summary>The script event function; setting it releases the previous one. A destroyed facade keeps none.</summary>
    public ScriptFunction? luaEventFunc
    {
        get => _lua_evt_func;
        set
        {
            if (_is_destroyed)
            {
                EngineLog.Error("set luaEventFunc but is destroyed");
                return;
            }
            _ReleaseEventFunc();
            _lua_evt_func = value;
        }
    }

    /// <summary>Places <paramref name="tf"/> at world (x, y + h, 0).</summary>
    public void SetPosition(Transform tf, float x, float y, float h) => tf.position = new Vector3(x, y + h, 0f);

    /// <summary>
    /// The anchor's position as (x, y, h): with <paramref name="rel"/>, y is its world y and h the anchor's height
    /// above it. False, with <paramref name="rel"/>'s x and y (or zeros), when there is no such anchor.
    /// </summary>
    public bool GetAnchorPosition(int index, Transform? rel, out float x, out float y, out float h)
    {
        var anchors = pos_anchors ?? [];
        if (index >= 0 && index < anchors.Length && IsAlive(anchors[index]))
        {
            _GetRelPosition(true, anchors[index]!.position, rel, out x, out y, out h);
            return true;
        }
        _GetRelPosition(false, default, rel, out x, out y, out h);
        return false;
    }

    /// <summary>The bone's world position as (x, y, h), like <see cref="GetAnchorPosition"/>; false without the skeleton or the bone.</summary>
    public bool SkeletonGetBonePosition(string name, Transform? rel, out float x, out float y, out float h)
    {
        if (IsAlive(skel_ani) && skel_ani!.TryGetBoneWorldPosition(name, out var p))
        {
            _GetRelPosition(true, p, rel, out x, out y, out h);
            return true;
        }
        _GetRelPosition(false, default, rel, out x, out y, out h);
        return false;
    }

    /// <summary>The skeleton's animation name; none without a skeleton or when it is empty.</summary>
    public string? SkeletonGetPresetAnimation()
    {
        if (!IsAlive(skel_ani)) return null;
        var name = skel_ani!.AnimationName;
        return string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>Switches the skeleton's skin.</summary>
    public void SkeletonSetSkin(string skin_name)
    {
        if (IsAlive(skel_ani)) skel_ani!.Skeleton?.SetSkin(skin_name);
    }

    /// <summary>Sets the skeleton's time scale and returns the previous one; 0 without a skeleton.</summary>
    public float SkeletonSetTimeScale(float time_scale)
    {
        if (!IsAlive(skel_ani)) return 0f;
        var previous = skel_ani!.timeScale;
        skel_ani.timeScale = time_scale;
        return previous;
    }

    /// <summary>Plays animation <paramref name="name"/> on track <paramref name="trackIndex"/> and sets the skeleton's time scale.</summary>
    public void SkeletonPlay(string name, bool is_loop, float time_scale, int trackIndex)
    {
        if (!IsAlive(skel_ani)) return;
        skel_ani!.AnimationState?.SetAnimation(trackIndex, name, is_loop);
        skel_ani.timeScale = time_scale;
    }

    /// <summary>Fires the animator trigger <paramref name="name"/>.</summary>
    public void AnimatorPlay(string name)
    {
        if (IsAlive(animator)) animator!.SetTrigger(name);
    }

    /// <summary>Stops the playing particle entry (if any) and plays entry <paramref name="index"/> at speed <paramref name="time_scale"/>.</summary>
    /// <exception cref="ArgumentException">"index: {0} invalid".</exception>
    public void ParticlePlay(int index, bool restart, float time_scale)
    {
        if (index < 0) throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "index: {0} invalid", index));
        var list = psys_list ?? throw new NullReferenceException("psys_list");
        if (index >= list.Length || !IsAlive(list[index]))
            throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "index: {0} invalid", index));
        if (_psys_curr >= 0) list[_psys_curr]?.Stop();
        _psys_curr = index;
        list[index]!.Play(restart);
        list[index]!.SetSpeed(time_scale);
    }

    /// <summary>Sets the simulation speed of the playing particle entry.</summary>
    public void ParticleSetTimeScale(float time_scale)
    {
        if (_psys_curr >= 0 && psys_list is { } list && _psys_curr < list.Length && IsAlive(list[_psys_curr])) list[_psys_curr]!.SetSpeed(time_scale);
    }

    /// <summary>Called by clip events named "OnAnimatorEvent".</summary>
    [ScriptHidden]
    public void OnAnimatorEvent(AnimationClipEvent e)
    {
        if (_lua_evt_func is { } f) (_animator_cb ??= f.Cast<AnimatorEventFunc>())("OnAnimatorEvent", e.stringParameter, e.intParameter, e.floatParameter);
    }

    /// <summary>Called by <see cref="AniCtrlSTMHelp"/> when its state is left.</summary>
    [ScriptHidden]
    public void OnAnimatorStateExit(AnimatorStateInfo state)
    {
        if (_lua_evt_func is { } f) (_plain_cb ??= f.Cast<PlainEventFunc>())("OnAnimatorStateExit");
    }

    /// <summary>Called by a particle entry whose system stopped.</summary>
    [ScriptHidden]
    public void OnPSysStopped(int index)
    {
        if (index != _psys_curr) return;
        _psys_curr = -1;
        if (_lua_evt_func is { } f) (_particle_cb ??= f.Cast<ParticleEventFunc>())("OnParticleStopped", index);
    }

    /// <summary>Tints the skeleton with <see cref="skeleton_tint_color"/> after the animator wrote it.</summary>
    [ScriptHidden]
    public void OnDidApplyAnimationProperties()
    {
        if (IsAlive(skel_ani) && skel_ani!.Skeleton is { } skeleton) skeleton.Color = skeleton_tint_color;
    }

    protected override void Awake()
    {
        _userdata = 0;
        _lua_evt_func = null;
        _is_destroyed = false;
        animator = GetComponent<Animator>();
        if (IsAlive(skel_ani) && skel_ani!.AnimationState is { } state)
        {
            state.Start += _on_start;
            state.Complete += _on_complete;
            state.Interrupt += _on_interrupt;
            state.End += _on_end;
            state.Event += _on_event;
            _subscribed = state;
        }
        _psys_curr = -1;
        if (psys_list is not { } list) return;
        for (var i = 0; i < list.Length; i++)
        {
            var entry = list[i] ?? throw new NullReferenceException($"psys_list[{i}] is empty");
            if (!entry.Setup(this, i)) list[i] = null;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed is { } state && IsAlive(skel_ani))
        {
            state.Start -= _on_start;
            state.Complete -= _on_complete;
            state.Interrupt -= _on_interrupt;
            state.End -= _on_end;
            state.Event -= _on_event;
        }
        _subscribed = null;
        _is_destroyed = true;
        _ReleaseEventFunc();
    }

    private void _ReleaseEventFunc()
    {
        _lua_evt_func?.Dispose();
        _lua_evt_func = null;
        _animator_cb = null;
        _plain_cb = null;
        _track_cb = null;
        _skeleton_cb = null;
        _particle_cb = null;
    }

    private void _ReportTrack(string evt, TrackEntry entry)
    {
        if (_lua_evt_func is { } f) (_track_cb ??= f.Cast<TrackEventFunc>())(evt, entry.TrackIndex, entry.Animation.Name);
    }

    private void _ReportSkeletonEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (_lua_evt_func is { } f)
            (_skeleton_cb ??= f.Cast<SkeletonEventFunc>())("OnSkeletonEvent", entry.TrackIndex, entry.Animation.Name, e.Data.Name, e.String);
    }

    private static void _GetRelPosition(bool has_v3a, Vector3 v3a, Transform? rel, out float x, out float y, out float h)
    {
        if (has_v3a)
        {
            x = v3a.X;
            if (IsAlive(rel))
            {
                y = rel!.position.Y;
                h = v3a.Y - y;
            }
            else
            {
                y = v3a.Y;
                h = 0f;
            }
            return;
        }
        if (IsAlive(rel))
        {
            var p = rel!.position;
            x = p.X;
            y = p.Y;
        }
        else
        {
            x = 0f;
            y = 0f;
        }
        h = 0f;
    }
}
