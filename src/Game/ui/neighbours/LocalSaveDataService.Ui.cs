namespace Velmor.UserData;

// The volumes and the account uuid of the local save record, as the sound manager and the
// support-form button read them. The player-state layer keeps them in the stored record.
public static partial class LocalSaveDataService
{
    /// <summary>Music volume 0..1 (1 on a fresh record).</summary>
    public static float BgmVolume { get; set; } = 1f;

    /// <summary>Effect volume 0..1 (1 on a fresh record).</summary>
    public static float SeVolume { get; set; } = 1f;

    /// <summary>The account uuid issued by the server; none before the first login.</summary>
    public static string uuid { get; set; }
}
