namespace Velmor.UserData;

/// <summary>The farm visit's profile, as the farm-change blocker reads it (the social layer grows this class into the service).</summary>
public static partial class SocialService
{
    /// <summary>The profile of the farm being visited, or none.</summary>
    public static SocialShowProfile CurrentProfile { get; set; }
}
