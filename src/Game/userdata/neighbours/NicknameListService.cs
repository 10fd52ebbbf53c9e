using System.Numerics;
using Velmor.Master;

namespace Velmor.UserData;

// The owned nicknames as the client-state digest, the login hand-over and the level-up use
// them; the collection layer completes the service (marks, checks, events).
public static partial class NicknameListService
{
    static NicknameList record;

    /// <summary>Counts by id (1 for each owned nickname), kept with the owned list.</summary>
    internal static readonly Dictionary<int, int> counts = new();

    /// <summary>The login record; setting it refills the owned counts.</summary>
    public static NicknameList entity
    {
        get => record;
        set
        {
            record = value;
            StandInCounts.Fill(counts, value?.ownNicknames);
        }
    }

    /// <summary>1 when the player owns the nickname, else 0.</summary>
    public static int CountNickname(int nicknameId) => counts.TryGetValue(nicknameId, out var n) ? n : 0;

    public static bool HasNickname(int nicknameId) => CountNickname(nicknameId) > 0;

    /// <summary>
    /// Gives a nickname. One already owned turns into the setting "nickname_to_xp" as XP (the
    /// callback, when given, hears (XP, 0, that value)) and the answer is false; a new one joins
    /// the owned and the new list and the answer is true.
    /// </summary>
    public static bool AddNickname(int nicknameId, Vector3? screenPosition = null,
        PresentDataService.OnReceivedPresentDataDelegate onReceived = null)
    {
        if (HasNickname(nicknameId))
        {
            int xp = MasterDataManager.Setting.GetIntValue("nickname_to_xp");
            CoreDataService.AddXp(xp, screenPosition);
            onReceived?.Invoke(PresentType.XP, 0, xp);
            return false;
        }

        record ??= new NicknameList();
        (record.newNicknames ??= new List<int>()).Add(nicknameId);
        (record.ownNicknames ??= new List<int>()).Add(nicknameId);
        counts[nicknameId] = 1;
        return true;
    }
}
