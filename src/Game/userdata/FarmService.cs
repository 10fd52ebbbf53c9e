using System.Numerics;
using Velmor.Engine;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Net.Api.ApiImpl;
using Velmor.Rules;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// The farm layout: the placed objects and the opened blocks of the login record. Placing pays
/// first (a facility not yet owned costs its price, a stored copy is free, any other decoration
/// costs its price); placing, moving and storing apply at once and queue farm batch actions;
/// placing a production facility and opening a block are direct calls. Nothing is placed or
/// moved where the shared rule says it may not stand (off the grid, on land not opened yet, on
/// another object), as the server refuses it too.
/// </summary>
public static class FarmService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public readonly Dictionary<int, int> counts = new();
        public FarmData record;
        public Action<int, Vector3> OnDecoRemoved;
    }

    static Records Held => ClientRecords.Current.FarmService;

    static FarmData record { get => Held.record; set => Held.record = value; }

    /// <summary>Placed copies by decoration id, counted from the farm's tiles.</summary>
    internal static Dictionary<int, int> counts => Held.counts;

    static readonly IReadOnlyList<TileData> noTiles = Array.Empty<TileData>();
    static readonly IReadOnlyList<int> noBlocks = Array.Empty<int>();

    /// <summary>Raised with the decoration id and the screen point it flies from when a decoration goes into storage.</summary>
    public static event Action<int, Vector3> OnDecoRemoved { add => Held.OnDecoRemoved += value; remove => Held.OnDecoRemoved -= value; }

    /// <summary>The login record; setting it recounts the placed decorations.</summary>
    public static FarmData entity
    {
        get => record;
        set
        {
            record = value;
            counts.Clear();
            if (value?.tiles == null) return;
            foreach (var tile in value.tiles)
                if (tile != null) UserGameDataService.UpdateIdCount(counts, tile.decoId, 1);
        }
    }

    /// <summary>The player's placed tiles, in placement order.</summary>
    public static IReadOnlyList<TileData> tileData => (IReadOnlyList<TileData>)record?.tiles ?? noTiles;

    /// <summary>The ids of the opened blocks, in the order they were opened.</summary>
    public static IReadOnlyList<int> expansionData => (IReadOnlyList<int>)record?.expansion ?? noBlocks;

    /// <summary>Copies of the decoration placed on the farm, 0 when none.</summary>
    public static int CountFarmDeco(int decoId) => counts.TryGetValue(decoId, out var n) ? n : 0;

    /// <summary>Whether the id is in the opened list.</summary>
    public static bool IsExpanded(int expansionId) => record?.expansion?.Contains(expansionId) ?? false;

    /// <summary>The cost row of the next block (opened count + 1), or none after the last.</summary>
    public static ExpansionCost GetCurrentExpansion() => MasterDataManager.ExpansionCost.GetCurrentExpansion(expansionData.Count);

    /// <summary>The master blocks not yet opened, in master order.</summary>
    public static IEnumerable<Expansion> GetUnexpandedList() =>
        (MasterDataManager.Expansion.data?.Values ?? Enumerable.Empty<Expansion>()).Where(e => e != null && !IsExpanded(e.id));

    /// <summary>The characters the opened blocks brought.</summary>
    public static HashSet<int> GetUnlockedCharaList() => new(MasterDataManager.Expansion.GetUnlockedCharaId(record?.expansion));

    /// <summary>
    /// Why an object of <paramref name="deco"/> may not stand with its anchor at (x, y) on the
    /// player's farm, or ok (the shared rule: inside the grid, on open land, on no other object;
    /// <paramref name="ignore"/> is the tile being moved).
    /// </summary>
    public static RuleResult MayStand(Deco deco, int x, int y, TileData ignore = null) =>
        FarmTiles.MayStand(record?.tiles, MasterDataManager.Deco.FindById, deco, x, y, expansionData.Contains, MasterDataManager.Expansion.ContainsId, ignore);

    static void UpdateDecoCount(TileData tile, int diff) => UserGameDataService.UpdateIdCount(counts, tile.decoId, diff);

    static TileData FindTile(int x, int y) => record?.tiles?.FirstOrDefault(t => t != null && t.x == x && t.y == y);

    /// <summary>
    /// What placing one more <paramref name="decoId"/> costs now (the shared placement rule): an
    /// unplaced owned facility at the facility's price, a copy waiting in the warehouse for nothing,
    /// else a new copy at the decoration's price (refused, <c>overLimit</c>, once the owned count
    /// reached "deco_upper_limit"; an unknown decoration counts as refused so too). Any other
    /// refusal of the rule answers no price and not <c>overLimit</c>.
    /// </summary>
    public static (int jewels, int coins, bool fromWarehouse, bool overLimit) PlacementPrice(int decoId)
    {
        var deco = MasterDataManager.Deco.FindById(decoId);
        if (deco == null) return (0, 0, false, true);
        var p = PlacementOf(deco, DecoPopupService.GetUnusedFacility(decoId));
        return (p.Jewels, p.Coins, p.Source == PlacementSource.Stored, p.AtLimit);
    }

    static Placement PlacementOf(Deco deco, Facility facility) =>
        DecoPlacement.Of(deco, facility, DecoListService.CountDeco(deco.id), CountFarmDeco(deco.id), DecoListService.GetUpperLimit(),
            CoreDataService.level, RecipeListService.CountRecipe(deco.recipeId));

    /// <summary>
    /// Places an object. False only when the decoration limit refuses it (nothing happens); true
    /// otherwise, also when the payment is then refused or waits for the player, and when the
    /// placement rule refuses it for another reason (logged; nothing happens, as the server would
    /// refuse it too). <paramref name="onExecuted"/> gets the new tile and, for a facility, its
    /// record once the placement is done.
    /// </summary>
    public static bool Add(int x, int y, int decoId, bool decoFlip, Action<TileData, FacilityData> onExecuted)
    {
        var deco = MasterDataManager.Deco.FindById(decoId);
        if (deco == null)
        {
            Log.Warning("FarmService.Add: unknown decoration " + decoId);
            return false;
        }
        var facility = DecoPopupService.GetUnusedFacility(decoId);
        var tile = new TileData { x = x, y = y, decoId = decoId, flip = decoFlip, facilityId = facility?.id ?? 0 };
        var price = PlacementOf(deco, facility);
        if (price.AtLimit) return false;
        if (!price.IsOk)
        {
            Log.Warning("FarmService.Add: " + price.Result.Reason);
            return true;
        }
        var spot = MayStand(deco, x, y);
        if (!spot.IsOk)
        {
            Log.Warning("FarmService.Add: " + spot.Reason);
            return true;
        }
        bool fromWarehouse = price.Source == PlacementSource.Stored;
        UserGameDataService.UseJewelOrCoin(price.Jewels, price.Coins, UiHandler.ItemUseType.NONE, () => Place(tile, facility, fromWarehouse, onExecuted));
        return true;
    }

    static void Place(TileData tile, Facility facility, bool fromWarehouse, Action<TileData, FacilityData> onExecuted)
    {
        if (record == null) entity = new FarmData { tiles = new List<TileData>(), expansion = new List<int>() };
        record.tiles ??= new List<TileData>();
        record.tiles.Add(tile);
        UpdateDecoCount(tile, 1);
        Log.Info("Added tileData: " + JsonUtil.ToJson(tile));
        if (!fromWarehouse) DecoListService.AddDecoOnFarm(tile.decoId);
        if (facility == null)
        {
            PlaceDecoAction(tile, fromWarehouse);
            onExecuted?.Invoke(tile, null);
        }
        else if (FacilityService.GetFacilityType(facility.id) == FacilityService.TYPE_FIELD) PlaceFieldAction(tile, facility, onExecuted);
        else PlaceFacilityAction(tile, facility, onExecuted);
        AppsFlyerManager.SendDecoPlaceCountEvent(record.tiles.Count);
    }

    static void PlaceDecoAction(TileData tile, bool fromWarehouse)
    {
        var digest = UpdatedStatus.CreateDecos(new[] { tile.decoId });
        if (fromWarehouse)
        {
            ApiHandler.BatchUpdate(new DecoPutAction { decoId = tile.decoId, flip = tile.flip, x = tile.x, y = tile.y, updatedStatusRaw = digest });
            return;
        }
        ApiHandler.BatchUpdate(new DecoCreatePutAction { decoId = tile.decoId, flip = tile.flip, x = tile.x, y = tile.y, updatedStatusRaw = digest });
        AllQuestService.Progress(NoItemOneTimeQuestType.CRAFT);
    }

    static void PlaceFieldAction(TileData tile, Facility facility, Action<TileData, FacilityData> onExecuted)
    {
        var fd = FacilityService.PutField(facility);
        ApiHandler.BatchUpdate(new FieldPutAction
        {
            x = tile.x, y = tile.y, flip = tile.flip, facilityId = facility.id, putAt = DateTimeUtil.DeviceUnixTime,
            updatedStatusRaw = UpdatedStatus.CreateDecos(new[] { tile.decoId }),
        });
        onExecuted?.Invoke(tile, fd);
    }

    static void PlaceFacilityAction(TileData tile, Facility facility, Action<TileData, FacilityData> onExecuted)
    {
        long t = DateTimeUtil.DeviceUnixTime;
        var api = new ProductionFacilityCreateApi
        {
            facilityId = facility.id, flip = tile.flip, x = tile.x, y = tile.y, createdAt = t,
            updatedStatusRaw = UpdatedStatus.CreateDecos(new[] { tile.decoId }),
        };
        ApiHandler.SendQueue(api, () =>
        {
            var fd = FacilityService.StartBuild(facility, t);
            Log.Info("Added facilityData: " + JsonUtil.ToJson(fd));
            onExecuted?.Invoke(tile, fd);
        }, null, true);
    }

    /// <summary>
    /// Moves the object anchored at (orgX, orgY) where it may stand; facility records are keyed by
    /// id and stay as they are. False (logged, nothing moves) when nothing is anchored there or the
    /// new spot is refused.
    /// </summary>
    public static bool Move(int orgX, int orgY, int newX, int newY, bool newFlip)
    {
        var tile = FindTile(orgX, orgY);
        if (tile == null)
        {
            Log.Warning($"FarmService.Move: nothing anchored at ({orgX}, {orgY})");
            return false;
        }
        var spot = MayStand(MasterDataManager.Deco.FindById(tile.decoId), newX, newY, tile);
        if (!spot.IsOk)
        {
            Log.Warning("FarmService.Move: " + spot.Reason);
            return false;
        }
        tile.x = newX;
        tile.y = newY;
        tile.flip = newFlip;
        ApiHandler.BatchUpdate(new DecoMoveAction { previousX = orgX, previousY = orgY, currentX = newX, currentY = newY, flip = newFlip });
        AllQuestService.Progress(NoItemOneTimeQuestType.MOVE_DECO);
        return true;
    }

    /// <summary>Puts the decoration anchored at (orgX, orgY) into storage; its owned count stays, so the stored count grows.</summary>
    public static void Remove(int orgX, int orgY, Vector3 screenPosition)
    {
        var tile = FindTile(orgX, orgY);
        if (tile == null)
        {
            Log.Warning($"FarmService.Remove: nothing anchored at ({orgX}, {orgY})");
            return;
        }
        record.tiles.Remove(tile);
        UpdateDecoCount(tile, -1);
        try { Held.OnDecoRemoved?.Invoke(tile.decoId, screenPosition); }
        catch (Exception e) { Log.Exception(e); }
        ApiHandler.BatchUpdate(new DecoStoreAction { x = orgX, y = orgY, updatedStatusRaw = UpdatedStatus.CreateDecos(new[] { tile.decoId }) });
    }

    /// <summary>
    /// Opens a block: pays the next expansion's coins (and its expansion items), then
    /// <paramref name="onExpand"/>, grants the block's character icon and asks the server; on its
    /// success the block is recorded and <paramref name="onApiExecuted"/> runs. The result is the
    /// spending gate's (false while it waits for the player, or when no expansion is priced).
    /// </summary>
    public static bool Expansion(int expansionId, Chara chara, Action onExpand, Action onApiExecuted)
    {
        var cost = GetCurrentExpansion();
        int coins = FarmUtil.GetExpansionCoin();
        if (cost == null || coins < 0)
        {
            // nothing left to buy: never charge a price that is not there
            Log.Warning("FarmService.Expansion: no further expansion is priced");
            return false;
        }
        // the server refuses a block its rule refuses: nothing is paid for it here either
        var can = Velmor.Rules.FarmTiles.CanOpenBlock(MasterDataManager.Expansion.FindById(expansionId), CoreDataService.level,
            expansionData.Contains, MasterDataManager.Expansion.ContainsId);
        if (!can.IsOk)
        {
            Log.Warning("FarmService.Expansion: " + can.Reason);
            return false;
        }
        int itemCount = cost.item;
        int itemId = MasterDataManager.Setting.GetIntValue("farm_expansion_item_id");
        var required = new UiHandler.AllItemCounts { coin = coins };
        if (itemCount > 0) required.items.Add(itemId, itemCount);
        return UiHandler.ExecuteUseItemAction(required, UiHandler.ItemUseType.EXPAND_GARDEN, () =>
        {
            onExpand?.Invoke();
            var itemIds = itemCount >= 1 ? new[] { itemId } : null;
            int[] iconIds = null;
            if (chara != null && chara.iconId > 0 && ProfileIconListService.AddIcon(chara.iconId, Vector3.Zero, null))
                iconIds = new[] { chara.iconId };
            var api = new FarmExpandApi(expansionId) { updatedStatusRaw = UpdatedStatus.Create(itemIds: itemIds, profileIconIds: iconIds) };
            ApiHandler.SendQueue(api, () =>
            {
                if (!IsExpanded(expansionId)) record?.expansion?.Add(expansionId);
                onApiExecuted?.Invoke();
                AllQuestService.Progress(NoItemOneTimeQuestType.EXPAND_FARM);
                var next = GetCurrentExpansion();
                if (next != null && next.item > 0 && itemCount == 0) AppsFlyerManager.SendShovelEvent();
            }, null, true);
        });
    }
}
