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
        UserData2 two;
        if (req.targetUserID == call.UserId || req.targetUserID == 0)
        {
            two = call.Player.Two;
        }
        else
        {
            var text = call.Player.Work.ReadRecord(req.targetUserID, PlayerState.UserData2Record);
            Refuse.Unless(text != null, "no player " + req.targetUserID);
            two = JsonUtil.ToObject<UserData2>(text);
        }
        var list = new List<EventHistory>();
        var entry = two?.eventHistoryData?.eventHistory;
        if (entry != null && entry.eventId != 0) list.Add(entry);
        return new EventHistoryShowApiResponse { eventHistoryList = list };
    }
}
