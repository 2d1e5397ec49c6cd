namespace Engine;

/// <summary>What a parameter of an animator holds.</summary>
public enum AnimatorParameterType : byte { Float, Int, Bool, Trigger }

/// <summary>How a transition's condition tests its parameter.</summary>
public enum AnimatorConditionMode : byte
{
    /// <summary>A bool is true, or a trigger is set (the transition then consumes it).</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

[Serializable]
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

/// <summary>A state: the clip it plays, its speed and the state-machine behaviours (data-asset type names) told of its enter and exit.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
    public List<string> behaviours = [];
}

[Serializable]
public sealed class AnimatorCondition
{
    public string parameter = "";
    public AnimatorConditionMode mode;
    public float threshold;
}

/// <summary>
/// A way from one state (empty: from any state) to another, taken when all its conditions hold and, with
/// <see cref="hasExitTime"/>, once the state played <see cref="exitTime"/> of its clip (1 is one full length);
/// the clips are blended over <see cref="duration"/> seconds.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string from = "";
    public string to = "";
    public List<AnimatorCondition> conditions = [];
    public bool hasExitTime;
    public float exitTime = 1f;
    public float duration;
}

/// <summary>An animator's states, parameters and transitions (an <c>*.asset.json</c> file); the first state, or <see cref="defaultState"/>, plays first.</summary>
public sealed class AnimatorController : DataAsset
{
    public string defaultState = "";
    public List<AnimatorParameter> parameters = [];
    public List<AnimatorState> states = [];
    public List<AnimatorTransition> transitions = [];

    public AnimatorState? FindState(string stateName) => states.Find(s => s.name == stateName);
}
