using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// The decoration bonus: a timed campaign during which each listed decoration the player owns
/// takes a percentage off the production time of crops, animal products and factory products
/// started while it runs. Holds the campaign record (held back while the tutorial runs), tells
/// whether the campaign is active (both ends included), sums the owned decorations' ratios up to
/// "deco_bonus_max_ratio" and shortens a production time, never below
/// "deco_bonus_min_production_time_sec". The production services decide at their start time.
/// </summary>
public static class DecoBonusService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public DecoBonusData _entity;
        public Action pendingAfterTutorial;
    }

    static Records Held => ClientRecords.Current.DecoBonusService;

    static DecoBonusData _entity { get => Held._entity; set => Held._entity = value; }
    static Action pendingAfterTutorial { get => Held.pendingAfterTutorial; set => Held.pendingAfterTutorial = value; }

    /// <summary>
    /// Takes a campaign record (login hand-over, fetched record). While the tutorial runs none is in
    /// force, and the record is installed when the tutorial finishes.
    /// </summary>
    public static DecoBonusData entity
    {
        set
        {
            if (pendingAfterTutorial != null)
            {
                TutorialService.OnFinished -= pendingAfterTutorial;
                pendingAfterTutorial = null;
            }
            if (TutorialService.IsProcessing)
            {
                _entity = null;
                var held = value;
                pendingAfterTutorial = () =>
                {
                    TutorialService.OnFinished -= pendingAfterTutorial;
                    pendingAfterTutorial = null;
                    _entity = held;
                };
                TutorialService.OnFinished += pendingAfterTutorial;
                return;
            }
            _entity = value;
        }
    }

    static int HeldId => _entity?.decoBonusBase?.id ?? 0;

    /// <summary>The periodic sync's bonus entry: fetches the record when the server has another campaign.</summary>
    public static void SetSyncData(SyncLatestIdData syncData)
    {
        if (syncData == null) return;
        // no record held reads as campaign 0: a running campaign is fetched, none is not
        if (HeldId != syncData.latestId) GetDecoBonus();
    }

    /// <summary>Fetches the current campaign record (no blocker; a failure goes to the common error and keeps the old record).</summary>
    public static void GetDecoBonus() =>
        ApiHandler.SendQueue<DecoBonusShowApi, DecoBonusShowApiResponse>(
            new DecoBonusShowApi { getAt = DateTimeUtil.DeviceUnixTime },
            response =>
            {
                // held back by the tutorial: nothing was fetched
                if (response == null) return;
                entity = response.decoBonusData;
            },
            null,
            false);

    public static bool IsDecoBonusActive() => IsDecoBonusActive(DateTimeUtil.DeviceUnixTime);

    /// <summary>Whether a campaign (id not 0) runs at <paramref name="now"/> (Unix ms; start and end included).</summary>
    public static bool IsDecoBonusActive(long now) => Velmor.Rules.Production.DecoBonusActive(_entity, now);

    /// <summary>
    /// The percentage taken off production times now: the ratios of the listed decorations owned at
    /// least once (placed or stored; a decoration listed twice counts twice), at most
    /// "deco_bonus_max_ratio"; 0 without an active campaign.
    /// </summary>
    public static int GetTotalRatio()
    {
        // a negative server ratio never lengthens production
        return Velmor.Rules.Production.DecoBonusRatio(_entity, DateTimeUtil.DeviceUnixTime, DecoListService.CountDeco,
            MasterDataManager.Setting.GetIntValue("deco_bonus_max_ratio"));
    }

    /// <summary>A production time in seconds shortened by the ratio in force, never below "deco_bonus_min_production_time_sec".</summary>
    public static int GetProductionTime(int prodTime) =>
        Velmor.Rules.Production.BonusSeconds(prodTime, GetTotalRatio(), MasterDataManager.Setting.GetIntValue("deco_bonus_min_production_time_sec"));

    /// <summary>Milliseconds until the campaign ends; 0 after it or without a campaign.</summary>
    public static float GetRemainingTime()
    {
        var head = _entity?.decoBonusBase;
        if (head == null) return 0f;
        float left = head.endTime - DateTimeUtil.DeviceUnixTime;
        return left < 0f ? 0f : left;
    }

    /// <summary>The bonus decorations of the held record (the record's own list); an empty list without one.</summary>
    public static List<DecoBonusItem> GetBonusItems() => _entity?.items ?? new List<DecoBonusItem>();

}
