namespace Velmor.UserData;

/// <summary>The device-local save record's service (the request bases read the stored user id).</summary>
public static partial class LocalSaveDataService
{
    /// <summary>The player's server user id; 0 when none is stored.</summary>
    public static int userId { get; set; }
}
