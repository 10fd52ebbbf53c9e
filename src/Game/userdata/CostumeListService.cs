using System.Numerics;
using Velmor.Master;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// The owned costumes of the farm characters, the ones not yet seen, and what every character
/// wears (<see cref="selectedCostumes"/>, all characters together, kept ascending). A costume
/// received again turns into XP; what a character wears changes on the server's answer.
/// </summary>
public static class CostumeListService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public CostumeList record = Fresh(null);
        public CostumeAdd OnCostumeAdded;
    }

    static Records Held => ClientRecords.Current.CostumeListService;

    public static readonly string TO_XP_KEY = Velmor.Rules.PresentKinds.OwnedToXpKey(Velmor.Rules.PresentGrant.Costume);

    /// <summary>The costume set of a character's default costumes.</summary>
    public const int DEFAULT_GROUP_ID = 1;

    public delegate void CostumeAdd(int costumeId, Vector3? screenPosition);

    static CostumeList record { get => Held.record; set => Held.record = value; }

    public static event CostumeAdd OnCostumeAdded { add => Held.OnCostumeAdded += value; remove => Held.OnCostumeAdded -= value; }

    /// <summary>The login record (lists in the order received).</summary>
    public static CostumeList entity
    {
        get => record;
        set => record = Fresh(value);
    }

    static CostumeList Fresh(CostumeList value)
    {
        value ??= new CostumeList();
        value.ownCostumes ??= new List<int>();
        value.newCostumes ??= new List<int>();
        value.selectedCostumes ??= new List<int>();
        return value;
    }

    public static List<int> ownCostumes => record.ownCostumes;
    public static List<int> newCostumes => record.newCostumes;
    public static List<int> selectedCostumes => record.selectedCostumes;

    public static bool HasCostume(int costumeId) => record.ownCostumes.Contains(costumeId);

    /// <summary>1 when owned, else 0 (the client-state digest).</summary>
    public static int CountCostume(int costumeId) => HasCostume(costumeId) ? 1 : 0;

    /// <summary>
    /// Gives a costume: a new one joins the owned and the new list and the costume count is sent
    /// to attribution (true); one already owned gives the setting "costume_to_xp" as XP and the
    /// callback hears (XP, 0, that value) (false).
    /// </summary>
    public static bool AddCostume(int costumeId, Vector3? screenPosition, PresentDataService.OnReceivedPresentDataDelegate onConverted)
    {
        if (!Velmor.Rules.Collections.AddOnce(record.ownCostumes, record.newCostumes, costumeId))
        {
            OwnedIds.TurnDuplicateIntoXp(true, TO_XP_KEY, screenPosition, onConverted);
            return false;
        }
        Held.OnCostumeAdded?.Invoke(costumeId, screenPosition);
        AppsFlyerManager.SendGetCostumeCountEvent(CountAdditionalAll());
        return true;
    }

    /// <summary>Clears the new marks of the costumes once the server has taken the check.</summary>
    public static void DeleteNewIcon(List<int> costumeIds)
    {
        if (costumeIds == null || costumeIds.Count == 0) return;
        var ids = new List<int>(costumeIds);
        ApiHandler.SendQueue(new CostumeCheckApi { costumeIds = ids },
            () => record.newCostumes = OwnedIds.Without(record.newCostumes, ids), null, false);
    }

    static List<Costume> CharacterCostumes(int characterId) => MasterDataManager.Costume.GetCostumeByCharaId(characterId);

    /// <summary>The character's owned costumes, table order.</summary>
    public static List<Costume> GetOwnCharacterCostume(int characterId) =>
        CharacterCostumes(characterId).Where(c => HasCostume(c.id)).ToList();

    /// <summary>What the character wears, table order.</summary>
    public static List<Costume> GetSelectedCharacterCostume(int characterId) =>
        CharacterCostumes(characterId).Where(c => record.selectedCostumes.Contains(c.id)).ToList();

    /// <summary>The character's default costumes.</summary>
    public static List<Costume> GetDefaultCharacterCostume(int characterId) =>
        CharacterCostumes(characterId).Where(c => c.groupId == DEFAULT_GROUP_ID).ToList();

    /// <summary>The character that wears the costume; 0 when the master data has no such costume.</summary>
    public static int GetCharacterIdByCostumeId(int costumeId) => MasterDataManager.Costume.FindById(costumeId)?.charaId ?? 0;

    /// <summary>Owned costumes that are not default ones (an id the master data lacks counts as additional).</summary>
    public static int CountAdditionalAll() =>
        record.ownCostumes.Distinct().Count(id => MasterDataManager.Costume.FindById(id)?.groupId != DEFAULT_GROUP_ID);

    /// <summary>
    /// Changes what one character wears to <paramref name="costumeIds"/>; once the server accepts,
    /// the character's earlier costumes leave the worn list, the new ones join, the list is sorted
    /// and <paramref name="onExcuted"/> (may be empty) runs.
    /// </summary>
    public static void SetCostume(int characterId, List<int> costumeIds, Action onExcuted)
    {
        var ids = new List<int>(costumeIds ?? new List<int>());
        ApiHandler.SendQueue(new CostumeUpdateApi { costumeIds = ids }, () =>
        {
            var worn = new HashSet<int>(CharacterCostumes(characterId).Select(c => c.id));
            var selected = record.selectedCostumes.Where(id => !worn.Contains(id)).ToList();
            selected.AddRange(ids);
            selected.Sort();
            record.selectedCostumes = selected;
            onExcuted?.Invoke();
        }, null, true);
    }
}
