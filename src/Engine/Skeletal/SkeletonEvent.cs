namespace Engine;

/// <summary>One keyed event of an animation: when it fires and the values it carries.</summary>
public sealed class SkeletonEvent
{
    public SkeletonEvent(float time, SkeletonEventData data, int intValue, float floatValue, string stringValue)
    {
        Time = time;
        Data = data;
        Int = intValue;
        Float = floatValue;
        String = stringValue;
    }

    public float Time { get; }
    public SkeletonEventData Data { get; }
    public int Int { get; }
    public float Float { get; }
    public string String { get; }
}
