using Velmor.LocalServer.State;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.LocalServer.Api;

/// <summary>The fetches the sync's ids start: the decoration bonus, the bonus campaign, a player's event history.</summary>
internal sealed class CampaignRoutes : IRouteModule
{
    public void Register(RouteTable routes)
    {
        routes.Add<DecoBonusShowApi, DecoBonusShowApiResponse>((call, req) =>
            new DecoBonusShowApiResponse { decoBonusData = call.Player.Two.decoBonusData ?? new DecoBonusData { decoBonusBase = new DecoBonusBase(), items = new List<DecoBonusItem>() } });
        routes.Add<BonusCampaignShowApi, BonusCampaignShowResponse>((call, req) =>
            new BonusCampaignShowResponse { bonusCampaign = call.Player.Two.bonusCampaign ?? new BonusCampaign() });
        routes.Add<EventHistoryShowApi, EventHistoryShowApiResponse>(History);
    }

    /// <summary>"event-history/show": the visitor-event results of the player named (the asking one, or any other that exists).</summary>
    static EventHistoryShowApiResponse History(ApiCall call, EventHistoryShowApi req)
    {
        int target = req.targetUserID == 0 ? call.UserId : req.targetUserID;
        UserData2 two;
        if (target == call.UserId) two = call.Player.Two;
        else
        {
            var text = call.Player.Work.ReadRecord(target, PlayerState.UserData2Record);
            Refuse.Unless(text != null, "no player " + target);
            two = JsonUtil.ToObject<UserData2>(text);
        }
        WorldSetup.EnsureTables(call);
        var list = WorldSetup.EventResults(call, target);
        // the record's latest entry leads when the results do not hold it (a record kept from elsewhere)
        var entry = two?.eventHistoryData?.eventHistory;
        if (entry != null && entry.eventId != 0 && !list.Any(h => h.eventId == entry.eventId && h.startTime == entry.startTime)) list.Insert(0, entry);
        return new EventHistoryShowApiResponse { eventHistoryList = list };
    }
}
