namespace Velmor.UserData;

/// <summary>The visitor event's state, as the sprite lookup reads it; the event layer grows the service.</summary>
public static partial class VisitorEventService
{
    public enum EventState
    {
        NotHeld = 0,
        Held = 1,
        Aggregating = 2,
        Result = 3,
    }
}
