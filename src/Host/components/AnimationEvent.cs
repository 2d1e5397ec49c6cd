using Engine;

namespace Host;

/// <summary>
/// Forwards animation-clip events that name <see cref="triggerEvent"/> to the nearest
/// <see cref="LuaBehaviour"/> on this object or an active ancestor: its script's "AnimationEvent" gets
/// (inst, "event", the clip event's text).
/// </summary>
public sealed class AnimationEvent : Behaviour
{
    [NonSerialized]
    private LuaBehaviour? luaComp;

    /// <summary>Called by the animation with the clip event's text parameter.</summary>
    public void triggerEvent(string stringParam)
    {
        if (!IsAlive(luaComp)) luaComp = GetComponentInParent<LuaBehaviour>();
        luaComp?.triggerAnimationEvent("event", stringParam);
    }
}
