using Velmor.Util.Ad;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.LocalServer.Api;

/// <summary>
/// The session's small reports: the ad log sent after each reward video watched to the end, and
/// the store-review mark.
/// </summary>
internal sealed class SessionRoutes : IRouteModule
{
    /// <summary>The only result the client reports: a video watched to the end.</summary>
    public const int WatchedToTheEnd = 2;

    /// <summary>The video kinds the client names, and its preset "shop".</summary>
    static readonly HashSet<string> VideoKinds = new(
        Enum.GetNames<AdUtil.Type>().Where(n => n != nameof(AdUtil.Type.INVALID)).Append("shop"), StringComparer.Ordinal);

    public void Register(RouteTable routes)
    {
        routes.Add<AdLogReqApi, SessionResponse>(AdLog);
        routes.Add<ReviewCheckApi, SessionResponse>(ReviewCheck);
    }

    static SessionResponse AdLog(ApiCall call, AdLogReqApi req)
    {
        Refuse.Unless(req.scenariaName != null && VideoKinds.Contains(req.scenariaName), "ad log of an unknown video kind");
        Refuse.Unless(req.result == WatchedToTheEnd, "ad log with a result other than watched to the end");
        return new SessionResponse();
    }

    static SessionResponse ReviewCheck(ApiCall call, ReviewCheckApi req)
    {
        var two = call.Player.Two;
        two.reviewData ??= new ReviewData();
        two.reviewData.isReviewed = true;
        return new SessionResponse();
    }
}
