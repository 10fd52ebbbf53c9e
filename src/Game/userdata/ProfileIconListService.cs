using System.Numerics;
using Velmor.Master;
using Velmor.Net.Api.ApiImpl;

namespace Velmor.UserData;

/// <summary>
/// The owned profile icons and the ones not yet seen (new marks). A reward adds an icon; one
/// already owned turns into XP. The chosen icon lives in the core record.
/// </summary>
public static class ProfileIconListService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public IconList record = Fresh(null);
        public ProfileIconAdd OnIconAdded;
    }

    static Records Held => ClientRecords.Current.ProfileIconListService;

    public static readonly string TO_XP_KEY = Velmor.Rules.PresentKinds.OwnedToXpKey(Velmor.Rules.PresentGrant.Icon);

    public delegate void ProfileIconAdd(int iconId, Vector3? screenPosition);

    static IconList record { get => Held.record; set => Held.record = value; }

    public static event ProfileIconAdd OnIconAdded { add => Held.OnIconAdded += value; remove => Held.OnIconAdded -= value; }

    /// <summary>The login record (lists in the order received).</summary>
    public static IconList entity
    {
        get => record;
        set => record = Fresh(value);
    }

    static IconList Fresh(IconList value)
    {
        value ??= new IconList();
        value.ownIcons ??= new List<int>();
        value.newIcons ??= new List<int>();
        return value;
    }

    public static List<int> ownIcons => record.ownIcons;
    public static List<int> newIcons => record.newIcons;

    public static bool HasIcon(int iconId) => record.ownIcons.Contains(iconId);

    /// <summary>1 when owned, else 0 (the client-state digest).</summary>
    public static int CountIcon(int iconId) => HasIcon(iconId) ? 1 : 0;

    /// <summary>
    /// Gives an icon: a new one joins the owned and the new list (true); one already owned gives
    /// the setting "profile_icon_to_xp" as XP and the callback hears (XP, 0, that value) (false).
    /// </summary>
    public static bool AddIcon(int iconId, Vector3? screenPosition, PresentDataService.OnReceivedPresentDataDelegate onConverted)
    {
        if (!Velmor.Rules.Collections.AddOnce(record.ownIcons, record.newIcons, iconId))
        {
            OwnedIds.TurnDuplicateIntoXp(true, TO_XP_KEY, screenPosition, onConverted);
            return false;
        }
        Held.OnIconAdded?.Invoke(iconId, screenPosition);
        return true;
    }

    /// <summary>Clears the new marks of the icons once the server has taken the check.</summary>
    public static void DeleteNewIcon(int[] iconIds)
    {
        if (iconIds == null || iconIds.Length == 0) return;
        var ids = (int[])iconIds.Clone();
        ApiHandler.SendQueue(new IconCheckApi { iconIds = ids },
            () => record.newIcons = OwnedIds.Without(record.newIcons, ids), null, false);
    }
}

/// <summary>What the three owned-id collections share.</summary>
internal static class OwnedIds
{
    /// <summary>For an owned id: the setting's XP is given and reported; true. Otherwise false.</summary>
    public static bool TurnDuplicateIntoXp(bool owned, string xpKey, Vector3? screenPosition,
        PresentDataService.OnReceivedPresentDataDelegate onConverted)
    {
        if (!owned) return false;
        int xp = MasterDataManager.Setting.GetIntValue(xpKey);
        CoreDataService.AddXp(xp, screenPosition);
        onConverted?.Invoke(PresentType.XP, 0, xp);
        return true;
    }

    /// <summary>A new list of the ids not in <paramref name="removed"/>, order kept.</summary>
    public static List<int> Without(List<int> list, IEnumerable<int> removed)
    {
        var drop = new HashSet<int>(removed);
        return (list ?? new List<int>()).Where(id => !drop.Contains(id)).ToList();
    }
}
