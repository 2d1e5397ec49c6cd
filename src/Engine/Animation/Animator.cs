/*
 * Runs a state machine whose states play clips on one object and its children. Bind prepares
 * everything for the assigned controller, and the public calls that need a state or parameter go
 * through it first, so no separate setup call is needed. Each frame AnimationSystem calls Advance,
 * which moves the clocks, finishes or starts a transition, writes the values through Apply and
 * then fires the events passed. Enter, FinishTransition and Exit share the pair _current and
 * _previous: _previous is set only while a blend runs, so at most two states play at once.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: the current state's clip writes its keyed
/// values each frame (blended with the previous state's during a transition), its events call methods by
/// name on the object's components, and transitions follow the parameters scripts set. Advanced after the
/// late updates.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Shared by all animators, hence the lock in FindMethod; a null entry records that the type
    /// has no fitting method.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> _eventMethods = new();

    /// <summary>
    /// Parameters of all types are held as floats: bools and triggers as 1 or 0, integers exactly
    /// up to 16,777,216.
    /// </summary>
    private readonly Dictionary<string, float> _values = new();
    /// <summary>
    /// Maps an object path and property to an index in _bindings, so clips that key the same value
    /// share one slot and can be blended there.
    /// </summary>
    private readonly Dictionary<(string, string), int> _bindingIndex = new();
    private readonly List<AnimatedBinding> _bindings = [];
    private readonly List<Component> _receivers = [];
    /// <summary>
    /// For each clip, the binding index of each of its curves, in curve order.
    /// </summary>
    private readonly Dictionary<AnimationClip, int[]> _clipBindings = new();
    private readonly Dictionary<AnimatorState, StateMachineBehaviour[]> _behaviours = new();
    private float[] _blend = [];
    private bool[] _blendSet = [];
    private AnimatorController? _bound;
    private AnimatorState? _current;
    private AnimatorState? _previous;
    /// <summary>
    /// Seconds in the current state, not wrapped at the clip's end: a looping clip keeps counting
    /// up, which exit times and event laps rely on. ClipTime does the wrapping for sampling.
    /// </summary>
    private float _time;
    private float _lastTime;
    private bool _entered;
    private float _previousTime;
    private float _transitionTime;
    private float _transitionDuration;

    /// <summary>The controller played; changing it starts over at its default state.</summary>
    public AnimatorController? runtimeAnimatorController;

    /// <summary>Multiplies the time every state advances by.</summary>
    public float speed = 1f;

    /// <summary>The name of the current state; empty without a controller.</summary>
    public string currentStateName => Bind() ? _current?.name ?? "" : "";

    public bool IsInTransition(int layerIndex = 0) => _previous is not null;

    /// <summary>
    /// The normalized time passes 1 once a clip has run its length: 2.5 s into a 2 s clip gives
    /// 1.25. Without a clip, or with one of no length, it is 0.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        if (!Bind() || _current is null) return default;
        var length = _current.clip?.Duration ?? 0f;
        return new AnimatorStateInfo(_current.name, length > 0f ? _time / length : 0f, length, _current.speed, _current.clip?.loop ?? false);
    }

    public void SetFloat(string name, float value) => SetParameter(name, value, AnimatorParameterType.Float);
    public void SetInteger(string name, int value) => SetParameter(name, value, AnimatorParameterType.Int);
    public void SetBool(string name, bool value) => SetParameter(name, value ? 1f : 0f, AnimatorParameterType.Bool);
    public void SetTrigger(string name) => SetParameter(name, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => SetParameter(name, 0f, AnimatorParameterType.Trigger);
    public float GetFloat(string name) => GetParameter(name);
    public int GetInteger(string name) => (int)GetParameter(name);
    public bool GetBool(string name) => GetParameter(name) != 0f;

    /// <summary>Switches to state <paramref name="stateName"/> at once, at <paramref name="normalizedTime"/> of its clip.</summary>
    /// <exception cref="ArgumentException">The controller has no such state.</exception>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!Bind()) return;
        var state = _bound!.FindState(stateName) ?? throw new ArgumentException($"animator state not found: {stateName}", nameof(stateName));
        Enter(state, 0f);
        // Set after Enter, which resets the time to 0; behaviours hearing OnStateEnter therefore
        // still see time 0.
        _time = normalizedTime * (state.clip?.Duration ?? 0f);
    }

    /// <summary>Blends into state <paramref name="stateName"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration)
    {
        // A duration of 0 or less switches at once, as Play does.
        if (!Bind()) return;
        Enter(_bound!.FindState(stateName) ?? throw new ArgumentException($"animator state not found: {stateName}", nameof(stateName)), duration);
    }

    protected override void OnEnable() => AnimationSystem.Of(gameObject).Animators.Add(this);

    protected override void OnDisable() => AnimationSystem.Of(gameObject).Animators.Remove(this);

    /// <summary>Advances the state machine by <paramref name="dt"/> seconds: transitions, values, events.</summary>
    internal void Advance(float dt)
    {
        if (!Bind() || _current is null) return;
        // The animator's speed scales both clips and the blend, a state's own speed its clip only.
        // With dt 0.1, speed 2 and state speed 0.5, the clip moves 0.1 s and the blend 0.2 s.
        var step = dt * speed;
        // A state just entered also fires its events at time 0.
        _lastTime = _entered ? -1e-6f : _time;
        _entered = false;
        _time += step * _current.speed;
        // Transitions are looked for only when no blend was running at the start of this advance,
        // so a finished blend is followed by a new one in the next advance at the earliest.
        if (_previous is not null)
        {
            _previousTime += step * _previous.speed;
            _transitionTime += step;
            if (_transitionTime >= _transitionDuration) FinishTransition();
        }
        else if (FindTransition() is { } transition)
        {
            Enter(_bound!.FindState(transition.to)!, transition.duration);
        }
        // Values are written before events fire, so event handlers see the object posed for this
        // frame.
        Apply();
        // A state entered by a transition just now fires its events from the next advance on, time 0 included.
        if (!_entered) FireEvents();
    }

    private bool Bind()
    {
        if (!IsAlive(runtimeAnimatorController))
        {
            // Forgetting the controller makes a later assignment of the same one start over at its
            // default state.
            _bound = null;
            return false;
        }
        if (_bound == runtimeAnimatorController) return true;
        var controller = runtimeAnimatorController!;
        // Must be set before Enter below: it asks for the state info, which calls Bind again, and
        // only the early return above stops that from recursing.
        _bound = controller;
        _values.Clear();
        foreach (var p in controller.parameters)
            _values[p.name] = p.type switch { AnimatorParameterType.Float => p.defaultFloat, AnimatorParameterType.Int => p.defaultInt, AnimatorParameterType.Bool => p.defaultBool ? 1f : 0f, _ => 0f };
        _bindings.Clear();
        _bindingIndex.Clear();
        _clipBindings.Clear();
        _receivers.Clear();
        _behaviours.Clear();
        foreach (var state in controller.states)
        {
            _behaviours[state] = MakeBehaviours(state);
            // States sharing a clip share its map.
            if (state.clip is not { } clip || _clipBindings.ContainsKey(clip)) continue;
            var map = new int[clip.curves.Count];
            for (var i = 0; i < map.Length; i++)
            {
                var key = (clip.curves[i].path, clip.curves[i].property);
                if (!_bindingIndex.TryGetValue(key, out var index))
                {
                    index = _bindings.Count;
                    var binding = AnimatedBinding.Resolve(gameObject, key.path, key.property);
                    _bindings.Add(binding);
                    _bindingIndex[key] = index;
                    // A component with several animated members is listed once, so it is notified
                    // once per frame.
                    if (binding.Receiver is IAnimatedValuesReceiver && !_receivers.Contains(binding.Receiver)) _receivers.Add(binding.Receiver);
                }
                map[i] = index;
            }
            _clipBindings[clip] = map;
        }
        _blend = new float[_bindings.Count];
        _blendSet = new bool[_bindings.Count];
        // Behaviours of the former controller's states are already dropped, so Enter must not find
        // an old state to exit. Those states get no OnStateExit.
        _current = _previous = null;
        var first = controller.FindState(controller.defaultState) ?? (controller.states.Count > 0 ? controller.states[0] : null);
        if (first is not null) Enter(first, 0f);
        return true;
    }

    /// <summary>
    /// Creates the state's behaviours anew for this animator, so their fields are not shared with
    /// other animators playing the same controller. A type name that does not resolve to a
    /// behaviour is logged and skipped.
    /// </summary>
    private StateMachineBehaviour[] MakeBehaviours(AnimatorState state)
    {
        var list = new List<StateMachineBehaviour>();
        foreach (var typeName in state.behaviours)
        {
            var type = SerializedTypes.Resolve(typeName);
            if (type is null || !typeof(StateMachineBehaviour).IsAssignableFrom(type))
            {
                EngineLog.Error($"state machine behaviour not found: {typeName} (state {state.name})");
                continue;
            }
            list.Add((StateMachineBehaviour)DataAsset.CreateInstance(type));
        }
        return [.. list];
    }

    private void Enter(AnimatorState state, float duration)
    {
        // A running blend is cut short first: its older state exits now, and the state it led to
        // becomes the one being left.
        if (_previous is not null) FinishTransition();
        var left = _current;
        var leftTime = _time;
        _current = state;
        _time = 0f;
        _entered = true;
        if (left is not null && duration > 0f)
        {
            _previous = left;
            _previousTime = leftTime;
            _transitionTime = 0f;
            _transitionDuration = duration;
        }
        // On an immediate switch the new state's enter calls come before the old state's exit
        // calls; with a blend the exit waits for FinishTransition.
        foreach (var b in _behaviours[state]) b.OnStateEnter(this, GetCurrentAnimatorStateInfo());
        if (left is not null && _previous is null) Exit(left, leftTime);
    }

    private void FinishTransition()
    {
        var left = _previous!;
        // Cleared before the exit calls, so behaviours no longer see a transition, and one that
        // switches states does not finish this one twice.
        _previous = null;
        Exit(left, _previousTime);
    }

    private void Exit(AnimatorState state, float time)
    {
        var length = state.clip?.Duration ?? 0f;
        // Built by hand because _current already names another state here.
        var info = new AnimatorStateInfo(state.name, length > 0f ? time / length : 0f, length, state.speed, state.clip?.loop ?? false);
        foreach (var b in _behaviours[state]) b.OnStateExit(this, info);
    }

    /// <summary>
    /// Gives the first transition in list order that may start now, using up its triggers; null
    /// when none may.
    /// </summary>
    private AnimatorTransition? FindTransition()
    {
        foreach (var t in _bound!.transitions)
        {
            // An empty source means any state. Such a transition is skipped while its target is
            // current, or a condition that stays true would restart the state again and again.
            if (t.from.Length > 0 ? t.from != _current!.name : t.to == _current!.name) continue;
            if (t.conditions.Count == 0 && !t.hasExitTime) continue;
            if (t.hasExitTime)
            {
                // Exit time is a fraction of the clip: 0.75 of a 2 s clip opens the transition
                // from 1.5 s on, in later loops too. A state without a clip or length counts as
                // finished.
                var length = _current.clip?.Duration ?? 0f;
                if ((length > 0f ? _time / length : 1f) < t.exitTime) continue;
            }
            if (!AllHold(t.conditions)) continue;
            if (_bound.FindState(t.to) is null)
            {
                EngineLog.Error($"animator transition to a missing state: {t.to}");
                continue;
            }
            // Only the chosen transition's triggers are reset; others stay set until a transition
            // uses them or ResetTrigger is called.
            foreach (var c in t.conditions)
                if (Kind(c.parameter) == AnimatorParameterType.Trigger) _values[c.parameter] = 0f;
            return t;
        }
        return null;
    }

    private bool AllHold(List<AnimatorCondition> conditions)
    {
        for (var i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        // An unknown parameter fails every mode, IfNot included.
        if (!_values.TryGetValue(c.parameter, out var v)) return false;
        return c.mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.threshold,
            AnimatorConditionMode.Less => v < c.threshold,
            AnimatorConditionMode.Equals => v == c.threshold,
            _ => v != c.threshold,
        };
    }

    private void Apply()
    {
        // Clearing the flags is enough: the first sample of a slot overwrites the stale number in
        // _blend.
        Array.Clear(_blendSet);
        if (_previous?.clip is { } from) Sample(from, _previousTime, 1f);
        // The current clip is mixed over the previous one: 0.1 s into a 0.4 s blend the weight is
        // 0.25, so 10 and 20 give 12.5. A value keyed by only one of the clips is written in full.
        if (_current!.clip is { } clip) Sample(clip, _time, _previous is null ? 1f : MathF.Min(1f, _transitionTime / _transitionDuration));
        // Values neither clip keys are left alone and keep what was last written to them.
        for (var i = 0; i < _bindings.Count; i++)
            if (_blendSet[i]) _bindings[i].Set(_blend[i]);
        for (var i = 0; i < _receivers.Count; i++)
            if (IsAlive(_receivers[i])) ((IAnimatedValuesReceiver)_receivers[i]).OnDidApplyAnimationProperties();
    }

    private void Sample(AnimationClip clip, float time, float weight)
    {
        var map = _clipBindings[clip];
        var t = ClipTime(clip, time);
        for (var i = 0; i < map.Length; i++)
        {
            var value = clip.curves[i].curve.Evaluate(t);
            var b = map[i];
            _blend[b] = _blendSet[b] ? _blend[b] + (value - _blend[b]) * weight : value;
            _blendSet[b] = true;
        }
    }

    private static float ClipTime(AnimationClip clip, float time)
    {
        var d = clip.Duration;
        // A clip without length is sampled at 0, which also avoids a remainder by zero.
        if (d <= 0f) return 0f;
        return clip.loop ? time % d : MathF.Min(time, d);
    }

    private void FireEvents()
    {
        if (_current?.clip is not { events.Count: > 0 } clip) return;
        var d = clip.Duration;
        var last = _lastTime;
        var now = _time;
        var state = _current;
        // The window runs from just after last up to and including now, so an event fires once per
        // pass. With a 2 s loop, last 1.9 and now 2.1, laps 0 and 1 are checked and an event at
        // 0.05 fires at 2.05. Clamping last to 0 keeps a fresh state out of lap -1, where an event
        // at 2 would fall on 0 and fire at the start.
        var firstLap = d > 0f ? (int)MathF.Floor(MathF.Max(last, 0f) / d) : 0;
        var lastLap = clip.loop && d > 0f ? (int)MathF.Floor(now / d) : 0;
        for (var lap = firstLap; lap <= lastLap; lap++)
            foreach (var e in clip.events)
            {
                var t = lap * d + e.time;
                if (t > last && t <= now) Fire(e);
                // An event handler may switch states: the old clip's later events no longer fire.
                if (_current != state) return;
            }
    }

    /// <summary>Calls the event's method on every component of the object that has one.</summary>
    private void Fire(AnimationClipEvent e)
    {
        var components = gameObject.GetComponents<Component>();
        foreach (var c in components)
        {
            // A handler called earlier in this loop may have destroyed the component.
            if (!IsAlive(c)) continue;
            var method = FindMethod(c.GetType(), e.functionName);
            if (method is null) continue;
            var parameters = method.GetParameters();
            // FindMethod accepts at most one parameter, of four types, so what is not a string,
            // int or float takes the event itself.
            object?[] args = parameters.Length == 0 ? [] : [parameters[0].ParameterType switch
            {
                var p when p == typeof(string) => e.stringParameter,
                var p when p == typeof(int) => e.intParameter,
                var p when p == typeof(float) => e.floatParameter,
                _ => e,
            }];
            try
            {
                method.Invoke(c, args);
            }
            catch (TargetInvocationException x) when (x.InnerException is not null)
            {
                // Rethrows the handler's own exception with its stack trace, so AnimationSystem
                // logs the script error and not the reflection wrapper. The event's remaining
                // components, and the frame's later events, are then skipped.
                ExceptionDispatchInfo.Throw(x.InnerException);
            }
        }
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        lock (_eventMethods)
        {
            if (_eventMethods.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            // With several fitting overloads, the first one reflection lists is taken.
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(int)
                    || ps[0].ParameterType == typeof(float) || ps[0].ParameterType == typeof(AnimationClipEvent)))
                {
                    found = m;
                    break;
                }
            }
            _eventMethods[(type, name)] = found;
            return found;
        }
    }

    private void SetParameter(string name, float value, AnimatorParameterType type)
    {
        if (!Bind()) return;
        // The type must match as well as the name: SetFloat on an Int parameter only warns and
        // changes nothing. Reading through GetParameter checks no type and gives 0 for an unknown
        // name.
        if (Kind(name) != type)
        {
            EngineLog.Warning($"animator parameter not found: {name} ({type}) on '{OwnerName}'");
            return;
        }
        _values[name] = value;
    }

    private float GetParameter(string name) => Bind() && _values.TryGetValue(name, out var v) ? v : 0f;

    private AnimatorParameterType? Kind(string name) => _bound?.parameters.Find(p => p.name == name)?.type;
}
