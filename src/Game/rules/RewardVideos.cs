namespace Velmor.Rules;

/// <summary>
/// The cooldown of a reward video (order refresh, train load, farm and offer-wall commercials):
/// after a watch the next one opens its interval setting's seconds later; one never watched is open.
/// </summary>
public static class RewardVideos
{
    /// <summary>The earliest time (Unix ms) of the next video after one watched at <paramref name="lastWatch"/>; 0 (at once) when never watched.</summary>
    public static long UnlockTime(long lastWatch, int intervalSeconds) => lastWatch != 0 ? lastWatch + intervalSeconds * 1000L : 0;

    /// <summary>Whether a video may be watched at <paramref name="at"/> after the one at <paramref name="lastWatch"/> (0: never).</summary>
    public static bool IsOpen(long lastWatch, int intervalSeconds, long at) => at >= UnlockTime(lastWatch, intervalSeconds);
}
