using System.Numerics;
using Velmor.Net.Api.ApiImpl;

namespace Velmor.UserData;

/// <summary>
/// The owned nicknames (titles under the player's name) and the ones not yet seen. Rewards and
/// level-ups add them; one already owned turns into XP. The chosen one lives in the core record.
/// </summary>
public static class NicknameListService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public NicknameList record = Fresh(null);
        public NicknameAdd OnNicknameAdded;
    }

    static Records Held => ClientRecords.Current.NicknameListService;

    public static readonly string TO_XP_KEY = Velmor.Rules.PresentKinds.OwnedToXpKey(Velmor.Rules.PresentGrant.Nickname);

    public delegate void NicknameAdd(int nicknameId, Vector3? screenPosition);

    static NicknameList record { get => Held.record; set => Held.record = value; }

    public static event NicknameAdd OnNicknameAdded { add => Held.OnNicknameAdded += value; remove => Held.OnNicknameAdded -= value; }

    /// <summary>The login record (lists in the order received).</summary>
    public static NicknameList entity
    {
        get => record;
        set => record = Fresh(value);
    }

    static NicknameList Fresh(NicknameList value)
    {
        value ??= new NicknameList();
        value.ownNicknames ??= new List<int>();
        value.newNicknames ??= new List<int>();
        return value;
    }

    public static List<int> ownNicknames => record.ownNicknames;
    public static List<int> newNicknames => record.newNicknames;

    public static bool HasNickname(int nicknameId) => record.ownNicknames.Contains(nicknameId);

    /// <summary>1 when owned, else 0 (the client-state digest).</summary>
    public static int CountNickname(int nicknameId) => HasNickname(nicknameId) ? 1 : 0;

    /// <summary>
    /// Gives a nickname: a new one joins the owned and the new list (true); one already owned
    /// gives the setting "nickname_to_xp" as XP and the callback hears (XP, 0, that value) (false).
    /// </summary>
    public static bool AddNickname(int nicknameId, Vector3? screenPosition = null,
        PresentDataService.OnReceivedPresentDataDelegate onConverted = null)
    {
        if (!Velmor.Rules.Collections.AddOnce(record.ownNicknames, record.newNicknames, nicknameId))
        {
            OwnedIds.TurnDuplicateIntoXp(true, TO_XP_KEY, screenPosition, onConverted);
            return false;
        }
        Held.OnNicknameAdded?.Invoke(nicknameId, screenPosition);
        return true;
    }

    /// <summary>Clears the new marks at once, tells the server, and clears them again when it has taken the check.</summary>
    public static void DeleteNewNickname(List<int> nicknameIds)
    {
        if (nicknameIds == null || nicknameIds.Count == 0) return;
        var ids = new List<int>(nicknameIds);
        record.newNicknames = OwnedIds.Without(record.newNicknames, ids);
        ApiHandler.SendQueue(new NicknameCheckApi { nicknameIds = ids },
            () => record.newNicknames = OwnedIds.Without(record.newNicknames, ids), null, false);
    }
}
