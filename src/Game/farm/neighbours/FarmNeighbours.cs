using System.Collections;
using Velmor.Engine;
using Velmor.Master;
using Velmor.UserData;

// The least of later layers that the farm calls: the farm characters, the visited farm's records,
// the visited station and the catalogue's facility lookup. The layers that build them replace
// these members and keep them.

namespace Velmor.Main.Farm
{
    /// <summary>The farm characters of one farm; this stand-in only remembers which characters were asked for.</summary>
    public partial class CharacterManager : OndraBehaviour
    {
        /// <summary>Characters of decorations loaded with the farm, in load order (0 entries dropped).</summary>
        public readonly List<int> initCharacters = new();
        /// <summary>Characters made for newly placed decorations and not removed since.</summary>
        public readonly List<int> decoCharacters = new();

        public IEnumerator Init()
        {
            yield break;
        }

        public void AddInitCreateCharacterList(int charaId)
        {
            if (charaId > 0) initCharacters.Add(charaId);
        }

        public void CreateDecoCharacter(int charaId)
        {
            if (charaId > 0) decoCharacters.Add(charaId);
        }

        public void RemoveDecoCharacter(int decoId, int charaId) => decoCharacters.Remove(charaId);

        /// <summary>A character walks to the field to water it.</summary>
        public void AddWateringCrop(CropDeco crop)
        {
        }

        /// <summary>The character that came with an opened block stands on it.</summary>
        public void ShowUnlockedCharacter(int charaId, GridPos grid)
        {
        }
    }
}

namespace Velmor.UserData
{
    /// <summary>One catalogue entry being placed: the decoration, stored copies still to place, the facility to build with it.</summary>
    public class PlacingDeco
    {
        public Deco deco;
        public int unusedNum;
        public Facility facility;
    }

    public static partial class DecoPopupService
    {
        /// <summary>The first facility of the decoration that is unlocked at the player's level and not owned, or none.</summary>
        public static Facility GetUnusedFacility(int decoId) =>
            MasterDataManager.Facility.data?.Values
                .Where(f => f != null && f.decoId == decoId && f.unlockLv <= CoreDataService.level && !FacilityService.Contains(f.id))
                .OrderBy(f => f.id)
                .FirstOrDefault();
    }

    public static partial class SocialService
    {
        /// <summary>The visited farm's placed tiles.</summary>
        public static IReadOnlyList<TileData> tileData => (IReadOnlyList<TileData>)CurrentFarmData?.farmData?.tiles ?? Array.Empty<TileData>();

        /// <summary>The master blocks the visited player has not opened, in master order.</summary>
        public static IEnumerable<Expansion> GetUnexpandedList() =>
            (MasterDataManager.Expansion.data?.Values ?? Enumerable.Empty<Expansion>()).Where(e => e != null && !IsExpanded(e.id));

        /// <summary>The visited player's facility record, or none.</summary>
        public static FacilityData GetFacility(int facilityId) =>
            CurrentFarmData?.facilityList?.facilities != null && CurrentFarmData.facilityList.facilities.TryGetValue(facilityId, out var f) ? f : null;

        /// <summary>The visited farm needs a newer client.</summary>
        public static bool IsOtherUserFarmHigherVersion { get; set; }

        /// <summary>Loads the visited player's profile and farm; none until the social layer lands (the records are set directly).</summary>
        public static IEnumerator WaitForLoadOtherFarmData(int targetId, SocialShowProfile profile) => null;
    }

    /// <summary>The visited player's station.</summary>
    public static partial class SocialStationService
    {
        public static void Clear()
        {
        }
    }
}

namespace Velmor.Util
{
    public static partial class AppsFlyerManager
    {
        public static void SendFacilityBuildCompleteEvent(int decoId, int count) =>
            Log.Warning("AppsflyerManager#SendFacilityBuildCompleteEvent() " + decoId + " " + count);

        public static void SendDecoPlaceCountEvent(int count) => Log.Warning("AppsflyerManager#SendDecoPlaceCountEvent() " + count);

        public static void SendShovelEvent() => Log.Warning("AppsflyerManager#SendShovelEvent()");
    }
}
