using Velmor.LocalServer.State;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.LocalServer.Api;

/// <summary>The decorations' batch actions: buying and placing, placing from storage, moving, storing, marking as seen.</summary>
internal sealed class DecoActions : IBatchModule
{
    public void Register(BatchTable appliers)
    {
        appliers.Add<DecoCreatePutAction>(DecoCreatePutAction.TYPE, CreatePut);
        appliers.Add<DecoPutAction>(DecoPutAction.TYPE, Put);
        appliers.Add<DecoMoveAction>(DecoMoveAction.TYPE, Move);
        appliers.Add<DecoStoreAction>(DecoStoreAction.TYPE, Store);
        appliers.Add<DecoCheckAction>(DecoCheckAction.TYPE, Check);
    }

    /// <summary>The player's open land: the blocks opened, and the blocks of the expansion table (for sale).</summary>
    internal static (Func<int, bool> opened, Func<int, bool> forSale) Land(ApiCall call)
    {
        var opened = new HashSet<int>(call.Player.One.farmData?.expansion ?? new List<int>());
        return (opened.Contains, call.Master.BlocksForSale.Contains);
    }

    /// <summary>Appends a tile where it may stand (inside the farm, on open land, on no other object).</summary>
    internal static TileData PlaceTile(ApiCall call, int decoId, int x, int y, bool flip, int facilityId)
    {
        var deco = call.Master.Deco(decoId) ?? throw Refuse.Rule("unknown decoration " + decoId);
        var tiles = Records.Tiles(call.Player.One);
        var (opened, forSale) = Land(call);
        var ok = FarmTiles.MayStand(tiles, call.Master.Deco, deco, x, y, opened, forSale);
        if (!ok.IsOk) throw Refuse.Rule(ok.Reason);
        var tile = new TileData { x = x, y = y, decoId = decoId, flip = flip, facilityId = facilityId };
        tiles.Add(tile);
        return tile;
    }

    /// <summary>
    /// What placing one more copy of the decoration costs by the shared placement rule, with the
    /// facility <paramref name="unbuilt"/> the placement builds (none for a plain decoration).
    /// </summary>
    internal static Placement PlacementOf(ApiCall call, Master.Deco deco, Master.Facility unbuilt = null)
    {
        var one = call.Player.One;
        return DecoPlacement.Of(deco, unbuilt, FarmTiles.Owned(one.decoList, deco.id), FarmTiles.Placed(one.farmData?.tiles, deco.id),
            call.Master.SettingInt(DecoPlacement.LimitKey), Records.Core(one).lv, Records.Count(one.recipeList?.ownRecipes, deco.recipeId));
    }

    /// <summary>"deco-create-put": a new copy bought at its price (jewels, else coins) and placed; none may be in storage.</summary>
    static UpdatedStatus CreatePut(ApiCall call, DecoCreatePutAction a)
    {
        var deco = call.Master.Deco(a.decoId) ?? throw Refuse.Rule("unknown decoration " + a.decoId);
        var placement = PlacementOf(call, deco);
        if (!placement.IsOk) throw Refuse.Rule(placement.Result.Reason);
        if (placement.Source != PlacementSource.NewCopy) throw Refuse.Rule("a copy of decoration " + a.decoId + " is in storage");
        var list = Records.Decos(call.Player.One);
        int owned = FarmTiles.Owned(list, a.decoId);
        PlaceTile(call, a.decoId, a.x, a.y, a.flip, 0);
        new Economy(call).PayJewelOrCoin(placement.Jewels, placement.Coins, "decoration " + a.decoId);
        list.ownDecos[a.decoId] = owned + 1;
        QuestCounts.OneTime(call, Quests.CRAFT);
        return ServerDigest.Of(call.Player, decos: new[] { a.decoId });
    }

    /// <summary>"deco-put": a stored copy placed, free.</summary>
    static UpdatedStatus Put(ApiCall call, DecoPutAction a)
    {
        var deco = call.Master.Deco(a.decoId) ?? throw Refuse.Rule("unknown decoration " + a.decoId);
        var placement = PlacementOf(call, deco);
        // a facility is only built (the rule says why); anything else needs a stored copy
        if (placement.Source != PlacementSource.Stored)
            throw Refuse.Rule(deco.facilityType != 0 ? placement.Result.Reason : "no copy of decoration " + a.decoId + " in storage");
        PlaceTile(call, a.decoId, a.x, a.y, a.flip, 0);
        return ServerDigest.Of(call.Player, decos: new[] { a.decoId });
    }

    /// <summary>"deco-move": the object anchored at the previous position moves (facilities too) where it may stand.</summary>
    static UpdatedStatus Move(ApiCall call, DecoMoveAction a)
    {
        var tiles = Records.Tiles(call.Player.One);
        var tile = FarmTiles.At(tiles, a.previousX, a.previousY) ?? throw Refuse.Rule("nothing stands at " + a.previousX + "," + a.previousY);
        var (opened, forSale) = Land(call);
        var ok = FarmTiles.MayStand(tiles, call.Master.Deco, call.Master.Deco(tile.decoId), a.currentX, a.currentY, opened, forSale, ignore: tile);
        if (!ok.IsOk) throw Refuse.Rule(ok.Reason);
        tile.x = a.currentX;
        tile.y = a.currentY;
        tile.flip = a.flip;
        QuestCounts.OneTime(call, Quests.MOVE_DECO);
        return null;
    }

    /// <summary>"deco-store": a placed plain decoration that may be boxed goes back into storage.</summary>
    static UpdatedStatus Store(ApiCall call, DecoStoreAction a)
    {
        var tiles = Records.Tiles(call.Player.One);
        var tile = FarmTiles.At(tiles, a.x, a.y) ?? throw Refuse.Rule("nothing stands at " + a.x + "," + a.y);
        if (tile.facilityId != 0) throw Refuse.Rule("facility " + tile.facilityId + " cannot be stored");
        var deco = call.Master.Deco(tile.decoId);
        if (deco == null || !deco.boxFlag) throw Refuse.Rule("decoration " + tile.decoId + " cannot be stored");
        tiles.Remove(tile);
        return ServerDigest.Of(call.Player, decos: new[] { tile.decoId });
    }

    /// <summary>"deco-check": the decorations are marked as seen (known decorations only; seeing one twice changes nothing).</summary>
    static UpdatedStatus Check(ApiCall call, DecoCheckAction action)
    {
        Refuse.Unless(action.decoIds is { Count: > 0 }, "no decoration named");
        var list = Records.Decos(call.Player.One);
        foreach (var id in action.decoIds)
        {
            Refuse.Unless(call.Master.Deco(id) != null, "unknown decoration " + id);
            if (!list.checkedDecos.Contains(id)) list.checkedDecos.Add(id);
        }
        return null;
    }
}
