namespace Engine;

/// <summary>What an animator reports about its current state.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    public string name { get; }
    /// <summary>Time in the state in clip lengths: 1.5 is half way through the second time round.</summary>
    public float normalizedTime { get; }
    public float length { get; }
    public float speed { get; }
    public bool loop { get; }

    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// Told when the animator enters and leaves a state that lists this type among its behaviours. Each animator
/// gets its own instance per state. A data-asset type: register it like any other.
/// </summary>
public abstract class StateMachineBehaviour : DataAsset
{
    /// <summary>The state became the current one.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo) { }

    /// <summary>The state was left (at the end of the transition out of it).</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo) { }
}

/// <summary>Components that want to know when an animator has written its animated values into their members.</summary>
public interface IAnimatedValuesReceiver
{
    void OnDidApplyAnimationProperties();
}
