namespace Engine;

/// <summary>
/// An event of a clip: at <see cref="time"/> the animator calls the public method <see cref="functionName"/>
/// on every component of its object that has one, taking nothing, this event, or one of its parameters
/// (a string, an integer or a float).
/// </summary>
[Serializable]
public sealed class AnimationClipEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public int intParameter;
    public float floatParameter;
}
