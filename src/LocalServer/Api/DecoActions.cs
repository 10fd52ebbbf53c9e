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

    /// <summary>Appends a tile where it may stand (inside the farm, on no other object).</summary>
    internal static TileData PlaceTile(ApiCall call, int decoId, int x, int y, bool flip, int facilityId)
    {
        var deco = call.Master.Deco(decoId) ?? throw Refuse.Rule("unknown decoration " + decoId);
        var tiles = Records.Tiles(call.Player.One);
        var ok = FarmTiles.CanStand(tiles, call.Master.Deco, deco, x, y);
        if (!ok.IsOk) throw Refuse.Rule(ok.Reason);
        var tile = new TileData { x = x, y = y, decoId = decoId, flip = flip, facilityId = facilityId };
        tiles.Add(tile);
        return tile;
    }

    /// <summary>A plain decoration (one that is no facility), unlocked at the player's level.</summary>
    static Master.Deco PlainDeco(ApiCall call, int decoId)
    {
        var deco = call.Master.Deco(decoId) ?? throw Refuse.Rule("unknown decoration " + decoId);
        if (deco.facilityType != 0) throw Refuse.Rule("decoration " + decoId + " is a facility");
        return deco;
    }

    /// <summary>"deco-create-put": a new copy bought at its price (jewels, else coins) and placed; none may be in storage.</summary>
    static UpdatedStatus CreatePut(ApiCall call, DecoCreatePutAction a)
    {
        var deco = PlainDeco(call, a.decoId);
        var one = call.Player.One;
        var economy = new Economy(call);
        if (deco.unlockLv > economy.Core.lv) throw Refuse.Rule("decoration " + a.decoId + " is locked");
        var list = Records.Decos(one);
        int owned = FarmTiles.Owned(list, a.decoId);
        if (FarmTiles.Stored(list, Records.Tiles(one), a.decoId) > 0) throw Refuse.Rule("a copy of decoration " + a.decoId + " is in storage");
        if (owned >= call.Master.SettingInt("deco_upper_limit", int.MaxValue)) throw Refuse.Rule("decoration " + a.decoId + " is at its limit");
        PlaceTile(call, a.decoId, a.x, a.y, a.flip, 0);
        economy.PayJewelOrCoin(deco.priceJewel, deco.priceCoin, "decoration " + a.decoId);
        list.ownDecos[a.decoId] = owned + 1;
        QuestCounts.OneTime(call, Quests.CRAFT);
        return ServerDigest.Of(call.Player, decos: new[] { a.decoId });
    }

    /// <summary>"deco-put": a stored copy placed, free.</summary>
    static UpdatedStatus Put(ApiCall call, DecoPutAction a)
    {
        PlainDeco(call, a.decoId);
        var one = call.Player.One;
        if (FarmTiles.Stored(Records.Decos(one), Records.Tiles(one), a.decoId) < 1) throw Refuse.Rule("no copy of decoration " + a.decoId + " in storage");
        PlaceTile(call, a.decoId, a.x, a.y, a.flip, 0);
        return ServerDigest.Of(call.Player, decos: new[] { a.decoId });
    }

    /// <summary>"deco-move": the object anchored at the previous position moves (facilities too).</summary>
    static UpdatedStatus Move(ApiCall call, DecoMoveAction a)
    {
        var tiles = Records.Tiles(call.Player.One);
        var tile = FarmTiles.At(tiles, a.previousX, a.previousY) ?? throw Refuse.Rule("nothing stands at " + a.previousX + "," + a.previousY);
        var ok = FarmTiles.CanStand(tiles, call.Master.Deco, call.Master.Deco(tile.decoId), a.currentX, a.currentY, ignore: tile);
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
