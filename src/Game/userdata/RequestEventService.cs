using System.Collections;
using System.Numerics;
using Velmor.Engine;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Rules;
using Velmor.Util;
using Velmor.Util.Language;

namespace Velmor.UserData;

/// <summary>
/// The request event: event characters ask for items, each delivery earns points, the points
/// climb a ladder of rewards and the server replaces the delivered request. Answers the event
/// screens' questions, does the point and reward side of a delivery (the screen has already
/// taken the items and added the XP), refetches the event when the sync reports another one and
/// loads the event's three pictures.
/// </summary>
public static class RequestEventService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public RequestEventData _entity;
        public Action OnSyncStart;
        public Action OnSyncEnd;
    }

    static Records Held => ClientRecords.Current.RequestEventService;

    /// <summary>What a delivery reports at once.</summary>
    public sealed class DeliverResult
    {
        public long deliveredAt;

        /// <summary>The rewards received, as the present receiver collected them.</summary>
        public List<PresentData> presentList;

        /// <summary>Some reward was turned into XP.</summary>
        public bool isAnyChangedToXP;
    }

    /// <summary>The event's pictures; each null when it could not be loaded.</summary>
    public readonly record struct EventTextures(Texture2D buttonTexture, Texture2D talkTexture, Texture2D bgTexture);

    static RequestEventData _entity { get => Held._entity; set => Held._entity = value; }

    /// <summary>Raised before a refetch that a sync started; the event button listens.</summary>
    public static Action OnSyncStart { get => Held.OnSyncStart; set => Held.OnSyncStart = value; }

    /// <summary>Raised after that refetch.</summary>
    public static Action OnSyncEnd { get => Held.OnSyncEnd; set => Held.OnSyncEnd = value; }

    /// <summary>Replaced whole by the login record, a refetch or an event-story answer.</summary>
    public static RequestEventData entity
    {
        set => _entity = value;
    }

    /// <summary>The held event, or null when none is held.</summary>
    public static RequestEvent GetEventData() => _entity?.requestEvent;

    public static List<RequestEventOrder> Orders => GetEventData()?.orders ?? new List<RequestEventOrder>();

    public static RequestEventOrder GetOrder(int index) => Orders.FirstOrDefault(o => o != null && o.index == index);

    static IEnumerable<RequestEventReward> Rewards => GetEventData()?.rewards?.Where(r => r != null) ?? Enumerable.Empty<RequestEventReward>();

    static RequestEventStatus Status
    {
        get
        {
            var ev = GetEventData();
            if (ev == null) return new RequestEventStatus();
            return ev.status ??= new RequestEventStatus();
        }
    }

    public static RequestEventReward GetReward(int index) => Rewards.FirstOrDefault(r => r.index == index);

    public static RequestEventReward GetNextReward() => GetReward(Status.rewardReceiveCount);

    /// <summary>The rewards with beforePoint &lt; point &lt;= afterPoint, in list order.</summary>
    public static List<RequestEventReward> GetRewards(int beforePoint, int afterPoint) =>
        Velmor.Rules.RequestEventRules.RewardsReached(Rewards, beforePoint, afterPoint - beforePoint);

    public static string GetTitle() => GetEventData()?.name;

    public static int GetCurrentPoint() => Status.point;

    /// <summary>Progress within the current step of the ladder: (points since the last reward, points between it and the next).</summary>
    public static (int current, int need) GetCurrentNeedPoint()
    {
        var status = Status;
        int prev = GetReward(status.rewardReceiveCount - 1)?.point ?? 0;
        int next = GetNextReward()?.point ?? prev;
        return (status.point - prev, next - prev);
    }

    public static bool IsRewardComplete() => GetNextReward() == null;

    /// <summary>
    /// The point and reward side of a delivery: every reward the points pass is received at once,
    /// the points and the received count rise, and the delivery is sent. On the answer the
    /// server's orders and status replace the held ones and <paramref name="onExcuted"/> gets the
    /// reward boxes it drew.
    /// </summary>
    public static DeliverResult RequestDeliver(RequestEventOrder order, int getPoint, Vector3? screenPosition, Action<List<BoxData>> onExcuted)
    {
        if (order == null) throw new ArgumentNullException(nameof(order));
        var status = Status;
        int before = status.point;
        long deliveredAt = DateTimeUtil.DeviceUnixTime;
        var receiver = new PresentDataReceiver();
        var presents = new List<PresentDataService>();
        var reached = Velmor.Rules.RequestEventRules.RewardsReached(Rewards, before, getPoint);
        foreach (var reward in reached)
        {
            var present = PresentDataService.Create((PresentType)reward.presentType, reward.targetId, reward.amount,
                PresentDataService.ReceiveType.NO_ITEM_LIMIT, receiver.ReceivedPresentData);
            present.Receive(deliveredAt, screenPosition);
            presents.Add(present);
        }
        status.point += getPoint;
        status.rewardReceiveCount += reached.Count;

        var api = new RequestEventDeliverApi
        {
            index = order.index,
            point = getPoint,
            deliveredAt = deliveredAt,
            updatedStatusRaw = UpdatedStatus.Create(itemIds: new[] { order.itemId }, services: presents),
        };
        ApiHandler.SendQueue<RequestEventDeliverApi, RequestEventDeliverApiResponse>(api, res =>
        {
            var ev = GetEventData();
            if (res != null && ev != null)
            {
                ev.orders = res.orders;
                ev.status = res.status;
            }
            onExcuted?.Invoke(res?.boxDataList ?? new List<BoxData>());
        }, null, false);

        return new DeliverResult
        {
            deliveredAt = deliveredAt,
            presentList = receiver.list,
            isAnyChangedToXP = presents.Any(p => p.IsChangedToXP),
        };
    }

    /// <summary>Refetches the event; the answer replaces the record whole.</summary>
    public static void ShowRequestEvent(Action onExcuted) =>
        ApiHandler.SendQueue<RequestEventShowApi, RequestEventShowApiResponse>(
            new RequestEventShowApi { getAt = DateTimeUtil.DeviceUnixTime },
            res =>
            {
                if (res != null) _entity = res.requestEventData;
                onExcuted?.Invoke();
            }, null, false);

    /// <summary>
    /// From the periodic sync: the server names its current event (0 for none); a different id
    /// refetches, between <see cref="OnSyncStart"/> and <see cref="OnSyncEnd"/>. A named event
    /// while none is held is fetched too.
    /// </summary>
    public static void SetSyncData(SyncLatestIdData syncData)
    {
        if (syncData == null || syncData.latestId == 0) return;
        if (GetEventData()?.id == syncData.latestId) return;
        OnSyncStart?.Invoke();
        ShowRequestEvent(() => OnSyncEnd?.Invoke());
    }

    /// <summary>Loads the three pictures of the held event (three nulls at once without one).</summary>
    public static void LoadTexture(Action<EventTextures> onExcuted)
    {
        var ev = GetEventData();
        if (ev == null)
        {
            onExcuted?.Invoke(default);
            return;
        }
        CoroutineHandler.StartStaticCoroutine(LoadTextureCor(ev, onExcuted));
    }

    static IEnumerator LoadTextureCor(RequestEvent ev, Action<EventTextures> onExcuted)
    {
        var wait = new WaitForGetRequestEventTexture(ev);
        yield return wait;
        onExcuted?.Invoke(wait.eventTextures);
    }

}

public partial class RequestEventOrder
{
    /// <summary>
    /// The points that delivering this request earns now: the first place is worth the most and
    /// every place grows with the costumes the player owns for the asking character.
    /// </summary>
    public int GetCurrentCharaPoint() =>
        RequestEventRules.CharaPoint(index, RequestEventRules.OwnedCostumes(Velmor.Master.MasterDataManager.Costume.data?.Values, charaId, CostumeListService.HasCostume));
}

/// <summary>
/// Loads a request event's talk, background and button pictures one after the other through the
/// web-image cache, from the misc address; a picture that fails stays null and loading goes on.
/// </summary>
public sealed class WaitForGetRequestEventTexture : CustomYieldInstruction
{
    public const string TALK_IMAGE_PATH = "event/talk/{0}.png";
    public const string BG_IMAGE_PATH = "event/bg/{0}.png";
    public const string BUTTON_IMAGE_PATH_JA = "event/button/{0}_ja.png";
    public const string BUTTON_IMAGE_PATH_EN = "event/button/{0}_en.png";
    public const string BUTTON_IMAGE_PATH_ZH = "event/button/{0}_zh.png";

    public bool isCompleted;
    public RequestEventService.EventTextures eventTextures;
    public readonly RequestEvent data;

    public WaitForGetRequestEventTexture(RequestEvent data)
    {
        this.data = data;
        CoroutineHandler.StartStaticCoroutine(Load());
    }

    /// <summary>The button picture's path in the display language.</summary>
    public static string ButtonImagePath(int buttonImg) => string.Format(LanguageManager.CurrentLang?.lang switch
    {
        Lang.ZH_TW => BUTTON_IMAGE_PATH_ZH,
        Lang.EN => BUTTON_IMAGE_PATH_EN,
        _ => BUTTON_IMAGE_PATH_JA,
    }, buttonImg);

    IEnumerator Load()
    {
        string baseUrl = UrlListManager.GetMiscUrl();
        Texture2D talk = null, bg = null, button = null;
        if (RequestEventService.GetEventData() != null)
            yield return WebImageTextureManager.GetTexture(baseUrl + string.Format(TALK_IMAGE_PATH, data.talkImg), t => talk = t, null);
        yield return WebImageTextureManager.GetTexture(baseUrl + string.Format(BG_IMAGE_PATH, data.bgImg), t => bg = t, null);
        yield return WebImageTextureManager.GetTexture(baseUrl + ButtonImagePath(data.buttonImg), t => button = t, null);
        eventTextures = new RequestEventService.EventTextures(button, talk, bg);
        isCompleted = true;
    }

    public override bool keepWaiting => !isCompleted;
}
