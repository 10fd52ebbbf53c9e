using Qz.tool;
using Velmor.Engine;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// The player's store-review record from the login (whether the game has been reviewed in the app
/// store) and the switch that allows a review prompt. The record is replaced at every login; the
/// switch keeps its value for the run.
/// </summary>
public static class ReviewService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public ReviewData _entity;
        public bool IsReviewEnable;
    }

    static Records Held => ClientRecords.Current.ReviewService;

    /// <summary>The server setting that names the game's page in the app store.</summary>
    public const string ANDROID_STORE_URL = "AndroidUrl";

    static ReviewData _entity { get => Held._entity; set => Held._entity = value; }

    /// <summary>Whether a review prompt may be offered.</summary>
    public static bool IsReviewEnable { get => Held.IsReviewEnable; set => Held.IsReviewEnable = value; }

    /// <summary>The login's review record (second user record).</summary>
    public static ReviewData entity
    {
        set => _entity = value;
    }

    /// <summary>Whether the player has already reviewed the game; false before the first login.</summary>
    public static bool IsReviewed => _entity?.isReviewed ?? false;

    /// <summary>The address of the game's store page from the server settings; empty when none is given.</summary>
    public static string StoreUrl => ServerRedirect.Get(ANDROID_STORE_URL) ?? "";

    /// <summary>
    /// The player chose to review the game: the store's page opens, the record is marked reviewed
    /// at once and the server is told (without a blocker), so the prompt is not offered again.
    /// </summary>
    public static void Review()
    {
        var url = StoreUrl;
        if (!string.IsNullOrEmpty(url)) Application.OpenURL(url);
        (_entity ??= new ReviewData()).isReviewed = true;
        ApiHandler.SendQueue(new ReviewCheckApi(), () => Log.Info("review recorded"), null, false);
    }

}

/// <summary>Reports each reward video watched to the end to the server.</summary>
public static class AdLogService
{
    /// <summary>Reports one video of the kind <paramref name="scene"/> (an ad kind name such as "REFRESH_ORDER") with its result (2: watched to the end).</summary>
    public static void AdLog(string scene, int resultInt)
    {
        var api = new AdLogReqApi { scenariaName = scene, result = resultInt };
        ApiHandler.SendQueue(api, () => Log.Info("success adlog"), null, true);
    }
}
