namespace Velmor.UserData;

/// <summary>The visitor event's state, as the sprite lookup reads it, and the notice of a joined event; the event layer grows the service.</summary>
public static partial class VisitorEventService
{
    /// <summary>Raised after the player has joined an event, with the event's type.</summary>
    public static Action<int> OnEventStart;

    public enum EventState
    {
        NotHeld = 0,
        Held = 1,
        Aggregating = 2,
        Result = 3,
    }
}
