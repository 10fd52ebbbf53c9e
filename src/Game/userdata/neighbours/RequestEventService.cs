namespace Velmor.UserData;

// The least of the request event that the stories use: its record. The event layer replaces this
// file with the whole service and keeps the member.
public static partial class RequestEventService
{
    /// <summary>The request event record (second user record, or an event story's answer).</summary>
    public static RequestEventData entity { get; set; }
}
