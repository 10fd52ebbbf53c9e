using System.Globalization;
using Velmor.Engine;
using Velmor.Platform;
using Velmor.UserData;

namespace Velmor.Util;

/// <summary>
/// The game's door to the attribution service: the login, milestones (levels, facilities,
/// storage sizes, costumes) and jewel spending are reported here, and invites are shared with
/// their invite link. No event goes to any service: each is written to the log as a warning and
/// kept in <see cref="RecordedEvents"/> (per engine world). The attribution plug-in, when there
/// is one, lives on the scene object "AppsFlyerObject" and stores the invite link in
/// <see cref="inviteUrl"/>.
/// </summary>
public static class AppsFlyerManager
{
    public const string JewelShortenCropWaitEvent = "Jewel_shorten_crop_wait";
    public const string JewelShortenItemWaitEvent = "Jewel_shorten_item_wait";
    public const string JewelCompensateItemEvent = "Jewel_compensate_item";
    public const string JewelExpandGardenEvent = "Jewel_expandgarden";
    public const string JewelExpandStorageEvent = "Jewel_expandstorage";
    public const string JewelShopEvent = "Jewel_shop";
    public const string InviteEvent = "invited";
    public const string ShovelEvent = "shovel";
    public const string IdfaAuthorizedEvent = "af_idfa_authorized";
    public const string IdfaDeniedEvent = "af_idfa_denied";

    /// <summary>Parameter name of the jewel count of the jewel events.</summary>
    public const string JEWEL_COUNT_PARAM = "JewelCount";

    public const string LoginEvent = null;
    public const string TutorialEvent = null;
    public const string LevelUpEvent = null;
    public const string PurchaseEvent = null;

    static readonly Dictionary<int, string> levelupKeyDict = Named("level_", 2, 5, 7, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100);

    static readonly Dictionary<int, string> facilityBuildCompleteKeyDict = new()
    {
        [1040000] = "bakery", [1040010] = "sweetshop", [1040020] = "milkshop", [1040030] = "cafe",
        [1040040] = "sugarshop", [1040050] = "iceshop", [1040060] = "candyshop", [1040070] = "fruitshop",
    };

    static readonly Dictionary<int, string> animalFacilityBuildCompleteKeyDict = new() { [1030000] = "cawbarn2", [1030010] = "chickenCoop2" };

    static readonly Dictionary<int, string> ExpandStorageKeyDict = Named("expandstorage", 110, 200, 300, 405, 510, 600, 700, 800, 900, 1000);
    static readonly Dictionary<int, string> GetCostumeCountKeyDict = Named("costume", 1, 5, 10, 15, 20, 25);

    // read by no operation here: kept for replacement methods of downloaded code
    static readonly Dictionary<int, string> decoPlaceKeyDict = Named("deco_set", 5, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100);
    static readonly Dictionary<int, string> followCountKeyDict = Named("follow", 1, 3, 5, 10);
    static readonly Dictionary<int, string> followerCountKeyDict = Named("follower", 1, 3, 5, 10);

    static Dictionary<int, string> Named(string prefix, params int[] numbers) =>
        numbers.ToDictionary(n => n, n => prefix + n.ToString(CultureInfo.InvariantCulture));

    /// <summary>One reported event: its name (empty for a milestone value without one) and parameters.</summary>
    public sealed record Recorded(string Name, IReadOnlyDictionary<string, string> Parameters);

    sealed class State
    {
        public string inviteUrl;
        public bool initialized;
        public readonly List<Recorded> events = new();
    }

    static State S => PerWorld<State>.Current;

    /// <summary>The invite link; none until the plug-in stores one, cleared by <see cref="Init"/>.</summary>
    public static string inviteUrl
    {
        get => S.inviteUrl;
        set => S.inviteUrl = value;
    }

    public static bool initialized => S.initialized;

    /// <summary>The events reported so far in this world, in order.</summary>
    public static IReadOnlyList<Recorded> RecordedEvents => S.events;

    static readonly IReadOnlyDictionary<string, string> NoParameters = new Dictionary<string, string>();

    static void Send(string warning, string eventName, IReadOnlyDictionary<string, string> parameters = null)
    {
        Log.Warning(warning);
        S.events.Add(new Recorded(eventName ?? "", parameters ?? NoParameters));
    }

    static IReadOnlyDictionary<string, string> Jewels(int jewelCount) =>
        new Dictionary<string, string> { [JEWEL_COUNT_PARAM] = jewelCount.ToString(CultureInfo.InvariantCulture) };

    public static void Init()
    {
        Log.Info("AppsflyerManager#Init()");
        S.inviteUrl = null;
        S.initialized = true;
    }

    /// <summary>No effect: the attribution service is not told the user id.</summary>
    public static void SetUserId() { }

    public static void SetUserId(int userId) => SetUserId();

    public static void SendLoginEvent() => Send("AppsflyerManager#SendLoginEvent()", LoginEvent);
    public static void SendTutorialEvent() => Send("AppsflyerManager#SendTutorialEvent()", TutorialEvent);
    public static void SendAfLevelUpEvent(int newLevel) => Send("AppsflyerManager#SendLevelUpEvent()", LevelUpEvent);

    public static void SendPurchaseEvent(string contentId, string orderId, decimal revenue, string currency) =>
        Send("AppsflyerManager#SendPurchaseEvent()", PurchaseEvent);

    /// <summary>A level milestone: only the levels of the table are reported.</summary>
    public static void SendLevelUpEvent(int level)
    {
        if (levelupKeyDict.TryGetValue(level, out var name)) Send("AppsflyerManager#SendLevelUpEvent() " + name, name);
    }

    public static void SendJewelShortenCropWaitEvent(int jewelCount) =>
        Send("AppsflyerManager#SendJewelShortenCropWaitEvent() " + JewelShortenCropWaitEvent, JewelShortenCropWaitEvent, Jewels(jewelCount));

    public static void SendJewelShortenItemWaitEvent(int jewelCount) =>
        Send("AppsflyerManager#SendJewelShortenItemWaitEvent() " + JewelShortenItemWaitEvent, JewelShortenItemWaitEvent, Jewels(jewelCount));

    public static void SendJewelCompensateItemEvent(int jewelCount) =>
        Send("AppsflyerManager#SendJwelCompensateItemEvent() " + JewelCompensateItemEvent, JewelCompensateItemEvent, Jewels(jewelCount));

    public static void SendJewelExpandGardenEvent(int jewelCount) =>
        Send("AppsflyerManager#SendJewelExpandGardenEvent() " + JewelExpandGardenEvent, JewelExpandGardenEvent, Jewels(jewelCount));

    public static void SendJewelExpandStorageEvent(int jewelCount) =>
        Send("AppsflyerManager#SendJewelExpandStorageEvent() " + JewelExpandStorageEvent, JewelExpandStorageEvent, Jewels(jewelCount));

    public static void SendJewelShopEvent(int jewelCount) =>
        Send("AppsflyerManager#SendJewelShopEvent() " + JewelShopEvent, JewelShopEvent, Jewels(jewelCount));

    /// <summary>A facility built: a shop's first, or an animal facility's second and later.</summary>
    public static void SendFacilityBuildCompleteEvent(int decoId, int decoCount)
    {
        Log.Warning("AppsflyerManager#SendFacilityBuildCompleteEvent() decoId:" + decoId.ToString(CultureInfo.InvariantCulture)
            + " decoCount:" + decoCount.ToString(CultureInfo.InvariantCulture));
        if (decoCount == 1)
        {
            if (facilityBuildCompleteKeyDict.TryGetValue(decoId, out var shop)) Send(shop, shop);
        }
        else if (animalFacilityBuildCompleteKeyDict.TryGetValue(decoId, out var animal))
        {
            Send("AppsflyerManager#SendFacilityBuildCompleteEvent2() " + animal, animal);
        }
    }

    /// <summary>A storage-size milestone; the name is empty for a size without one.</summary>
    public static void SendExpandStoragEvent(int count)
    {
        var name = ExpandStorageKeyDict.TryGetValue(count, out var n) ? n : "";
        Send("AppsflyerManager#SendExpandStoragEvent() " + name, name);
    }

    /// <summary>A costume-count milestone; the name is empty for a count without one.</summary>
    public static void SendGetCostumeCountEvent(int count)
    {
        var name = GetCostumeCountKeyDict.TryGetValue(count, out var n) ? n : "";
        Send("AppsflyerManager#SendGetCostumeCountEvent() " + name, name);
    }

    public static void SendInviteEvent() => Send("AppsflyerManager#SendInviteEvent() " + InviteEvent, InviteEvent);
    public static void SendShovelEvent() => Send("AppsflyerManager#SendShovelEvent() " + ShovelEvent, ShovelEvent);
    public static void SendIdfaAuthorizedEvent() => Send("AppsflyerManager#SendIdfaAuthorizedEvent() " + IdfaAuthorizedEvent, IdfaAuthorizedEvent);
    public static void SendIdfaDeniedEvent() => Send("AppsflyerManager#SendIdfaDeniedEvent() " + IdfaDeniedEvent, IdfaDeniedEvent);

    // counted by downloaded code only
    public static void SendDecoPlaceCountEvent(int placedCount) { }
    public static void SendFollowCountEvent(int followCount) { }
    public static void SendFollowerCountEvent(int followerCount) { }

    /// <summary>Asks the attribution plug-in (the object "AppsFlyerObject") for an invite link; nothing without it.</summary>
    public static void GenerateInviteLink()
    {
        var plugin = OndraObject.Find("AppsFlyerObject");
        if (plugin != null) plugin.SendMessage("GenerateInviteLink", null, SendMessageOptions.DontRequireReceiver);
    }

    /// <summary>Shares the invite text: {0} the player's id as "000-000-000", {1} the invite link. Nothing without a link.</summary>
    public static void Invite(string text)
    {
        Log.Warning("招待開始\n" + text);
        var url = inviteUrl;
        if (string.IsNullOrEmpty(url)) return;
        var id = LocalSaveDataService.userId.ToString("000-000-000", CultureInfo.InvariantCulture);
        InviteAndroidImpl((text ?? "").Replace("{0}", id).Replace("{1}", url));
        SendInviteEvent();
    }

    /// <summary>Shares a text through the Android send intent.</summary>
    public static void InviteAndroidImpl(string textToSend)
    {
        Log.Warning("招待 Android実装\n" + textToSend);
        using var intent = JavaInterop.NewObject("android.content.Intent");
        intent.Call("setAction", "android.intent.action.SEND");
        intent.Call("putExtra", "android.intent.extra.TEXT", textToSend);
        intent.Call("setType", "text/plain");
        using var activity = JavaInterop.GetCurrentActivity();
        activity.Call("startActivity", intent.GetRawObject());
    }
}

/// <summary>Receives the offer-wall service's connection notices and records whether it connected.</summary>
public class TapjoyReceiver : OndraBehaviour
{
    public bool isConnected;

    protected override void Awake() => Init();

    void Init() { }

    protected override void OnDisable() => Log.Info("TapjoyReceiver: removing the offer wall listeners");

    public void HandleConnectSuccess()
    {
        Log.Info("TapjoyReceiver: the offer wall connected");
        isConnected = true;
    }

    public void HandleConnectFailure() => Log.Info("TapjoyReceiver: the offer wall could not connect");
}
