using Velmor.Engine;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>The effect of a bonus campaign type on delivered orders.</summary>
public sealed class BonusTypeValue
{
    /// <summary>Orders pay a bonus.</summary>
    public bool isOrderBonus;

    /// <summary>Fraction of an order's XP added on top.</summary>
    public float orderXpBonus;

    /// <summary>Fraction of an order's coins added on top.</summary>
    public float orderCoinBonus;

    /// <summary>The value of a campaign type 0 (no bonus) to 6; an unknown type is reported and gives none (null).</summary>
    public static BonusTypeValue Create(int type)
    {
        switch (type)
        {
            case 0: return new BonusTypeValue();
            case 1: return new BonusTypeValue { isOrderBonus = true, orderXpBonus = 0.5f };
            case 2: return new BonusTypeValue { isOrderBonus = true, orderCoinBonus = 0.5f };
            case 3: return new BonusTypeValue { isOrderBonus = true, orderXpBonus = 1f };
            case 4: return new BonusTypeValue { isOrderBonus = true, orderCoinBonus = 1f };
            case 5: return new BonusTypeValue { isOrderBonus = true, orderXpBonus = 0.5f, orderCoinBonus = 0.5f };
            case 6: return new BonusTypeValue { isOrderBonus = true, orderXpBonus = 1f, orderCoinBonus = 1f };
            default:
                Log.Error(string.Format("Invalid bonus campaign type {0}", type));
                return null;
        }
    }

    internal static bool IsKnown(int type) => type >= 0 && type <= 6;
}

/// <summary>
/// The order bonus campaign: holds the server's campaign record, follows the clock to the type in
/// force (the window includes its start and excludes its end), raises <see cref="OnChanged"/>
/// when that type changes and fetches the record again when the periodic sync reports another
/// campaign. Order delivery reads <see cref="GetBonusTypeValue"/> at its delivery time.
/// A record whose type is unknown is reported once when it arrives and puts no campaign in force.
/// </summary>
public static class BonusCampaignService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public Action<int> OnChanged;
        public BonusCampaign _entity;
        public int _currentBonusType;
        public BonusTypeValue bonusTypeValue = BonusTypeValue.Create(0);
        public Action pendingAfterTutorial;
        public bool request;
    }

    static Records Held => ClientRecords.Current.BonusCampaignService;

    /// <summary>Raised with the new type when the type in force changes.</summary>
    public static event Action<int> OnChanged { add => Held.OnChanged += value; remove => Held.OnChanged -= value; }

    static BonusCampaign _entity { get => Held._entity; set => Held._entity = value; }
    static int _currentBonusType { get => Held._currentBonusType; set => Held._currentBonusType = value; }
    static BonusTypeValue bonusTypeValue { get => Held.bonusTypeValue; set => Held.bonusTypeValue = value; }
    static Action pendingAfterTutorial { get => Held.pendingAfterTutorial; set => Held.pendingAfterTutorial = value; }

    /// <summary>A fetch of the campaign record is running (or failed this login: no further fetch starts).</summary>
    internal static bool request { get => Held.request; set => Held.request = value; }

    /// <summary>
    /// The held record. Setting it (login hand-over, fetched record) applies it in the same frame;
    /// while the tutorial runs the record is held back until the tutorial has finished, and no
    /// campaign is in force meanwhile. A login also lets the sync fetch again after a failed fetch.
    /// </summary>
    public static BonusCampaign entity
    {
        get => _entity;
        set
        {
            if (value != null && !BonusTypeValue.IsKnown(value.type)) BonusTypeValue.Create(value.type);
            if (pendingAfterTutorial != null)
            {
                TutorialService.OnFinished -= pendingAfterTutorial;
                pendingAfterTutorial = null;
            }
            if (TutorialService.IsProcessing)
            {
                _entity = null;
                Update(DateTimeUtil.DeviceUnixTime);
                var held = value;
                pendingAfterTutorial = () =>
                {
                    pendingAfterTutorial = null;
                    _entity = held;
                    Update(DateTimeUtil.DeviceUnixTime);
                };
                TutorialService.OnFinished += pendingAfterTutorial;
                return;
            }
            _entity = value;
            Update(DateTimeUtil.DeviceUnixTime);
        }
    }

    /// <summary>The login hand-over: the record, and a fresh start for the sync's fetch.</summary>
    internal static void SetLoginRecord(BonusCampaign record)
    {
        request = false;
        entity = record;
    }

    /// <summary>Per-frame tick of the main scene with the device time (Unix ms).</summary>
    public static void Update(long now) => CurrentBonusType = GetBonusType(now);

    /// <summary>The type in force at <paramref name="now"/> (Unix ms): 0 without a record, outside its window or for an unknown type.</summary>
    public static int GetBonusType(long now) => Velmor.Rules.Orders.CampaignTypeAt(_entity, now);

    /// <summary>A new value of the type in force at <paramref name="now"/>; never null.</summary>
    public static BonusTypeValue GetBonusTypeValue(long now) => BonusTypeValue.Create(GetBonusType(now));

    /// <summary>The type in force. Setting another value replaces <see cref="BonusTypeValue"/> and raises <see cref="OnChanged"/>.</summary>
    public static int CurrentBonusType
    {
        get => _currentBonusType;
        set
        {
            if (value == _currentBonusType) return;
            // only known types reach here from the clock; an unknown one set from outside counts as none
            var created = BonusTypeValue.Create(value);
            if (created == null)
            {
                value = 0;
                if (value == _currentBonusType) return;
                created = BonusTypeValue.Create(0);
            }
            _currentBonusType = value;
            bonusTypeValue = created;
            Held.OnChanged?.Invoke(value);
        }
    }

    /// <summary>The value of the type in force; never null.</summary>
    public static BonusTypeValue BonusTypeValue => bonusTypeValue;

    /// <summary>A campaign is in force and its announcement has not been seen.</summary>
    public static bool IsNew => _currentBonusType >= 1 && _entity != null && !_entity.campaignSeen;

    /// <summary>The held record's end (Unix ms); 0 without a record.</summary>
    public static long EndTime => _entity?.endTime ?? 0;

    /// <summary>
    /// Sync hook: when the sync's latest campaign id differs from the held record's, the record is
    /// fetched (without blocker; a failure goes to the common error handling) and replaces it.
    /// </summary>
    public static void SetSyncData(SyncLatestIdData syncData)
    {
        if (syncData == null || request) return;
        if (_entity != null && _entity.id == syncData.latestId) return;
        request = true;
        ApiHandler.SendQueue<BonusCampaignShowApi, BonusCampaignShowResponse>(
            new BonusCampaignShowApi { getAt = DateTimeUtil.DeviceUnixTime },
            response =>
            {
                request = false;
                // held back by the tutorial: nothing was fetched, the next sync asks again
                if (response == null) return;
                entity = response.bonusCampaign;
            },
            null, false);
    }

}
