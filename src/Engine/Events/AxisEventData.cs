using System.Numerics;

namespace Engine;

/// <summary>Data of a navigation move (<see cref="EventTriggerType.Move"/>).</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    /// <summary>The raw move input, each component from -1 to 1.</summary>
    public Vector2 moveVector { get; set; }

    /// <summary>The move's dominant direction.</summary>
    public MoveDirection moveDir { get; set; } = MoveDirection.None;
}
