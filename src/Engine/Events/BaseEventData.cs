namespace Engine;

/// <summary>Data of an event delivered by the <see cref="EventSystem"/>; the base of every kind's data.</summary>
public class BaseEventData
{
    /// <summary>Creates event data for <paramref name="eventSystem"/> (may be none for events delivered by hand).</summary>
    public BaseEventData(EventSystem? eventSystem)
    {
        this.eventSystem = eventSystem;
    }

    /// <summary>The event system that delivers the event, if any.</summary>
    public EventSystem? eventSystem { get; }

    /// <summary>True once a handler called <see cref="Use"/>.</summary>
    public bool used { get; private set; }

    /// <summary>The event system's selected object, or none.</summary>
    public GameObject? selectedObject
    {
        get => eventSystem?.currentSelectedGameObject;
        set => eventSystem?.SetSelectedGameObject(value, this);
    }

    /// <summary>Marks the event as used.</summary>
    public void Use() => used = true;

    /// <summary>Clears <see cref="used"/> before the data is delivered again.</summary>
    public void Reset() => used = false;
}
