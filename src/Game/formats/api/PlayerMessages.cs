using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api.ApiImpl;

// Level-up, the reload of wallet and items, timed boost items, the warehouse, the profile
// (icon, nickname, costumes, farm name and privacy) with the checks that clear new marks, and
// the stories read. Times are device Unix milliseconds. Only StoriesInit's constructor sets
// anything.
//
// Icons and nicknames travel as one id in an update and as a list in a check; costumes travel
// as a list in both, so the two costume requests differ only in their path.

/// <summary>
/// "api/v1/items/show" (compressed and encrypted); answered as <see cref="ItemsShowApiResponse"/>.
/// Reloads wallet and item counts after a train load was refused; only the base keys.
/// </summary>
[ApiPath("api/v1/items/show", true, true)]
[Bound]
public class ItemsShowApi : AbstractUserIdApi
{
}

/// <summary>Answer of <see cref="ItemsShowApi"/>.</summary>
[Bound]
public class ItemsShowApiResponse : SessionResponse
{
    /// <summary>The core record as the server holds it; the wallet and XP are taken from it.</summary>
    public CoreData coreData;

    /// <summary>Item id to count, for all items; replaces the held counts whole.</summary>
    public Dictionary<int, int> items;
}

/// <summary>"api/v1/lvup" (compressed and encrypted); answered as <see cref="LevelUpApiResponse"/>.</summary>
[ApiPath("api/v1/lvup", true, true)]
[Bound]
public class LevelUpApi : AbstractUpdatedStatusApi
{
    /// <summary>When the request was built.</summary>
    public long levelUpTime;

    /// <summary>The level after the level-up.</summary>
    public int newLv;
}

/// <summary>Answer of <see cref="LevelUpApi"/>: what the new level brings.</summary>
[Bound]
public class LevelUpApiResponse : SessionResponse
{
    /// <summary>Each goes to the order slot of its orderId.</summary>
    public List<OrderData> newOrders;

    public List<QuestData> newQuests;
}

/// <summary>
/// "api/v1/farm/rename" (compressed and encrypted); answered as <see cref="SessionResponse"/>.
/// A failure with code 400 means the name was refused.
/// </summary>
[ApiPath("api/v1/farm/rename", true, true)]
[Bound]
public class FarmRenameApi : AbstractUserIdApi
{
    /// <summary>The device's display language as the name of its <see cref="Lang"/> member ("JA", "EN", "ZH_TW").</summary>
    public string lang;

    /// <summary>The new farm name as typed.</summary>
    public string name;
}

/// <summary>"api/v1/farm/private" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/farm/private", true, true)]
[Bound]
public class FarmPrivateApi : AbstractUserIdApi
{
    /// <summary>The farm is to be closed to visitors.</summary>
    public bool isPrivate;
}

/// <summary>"api/v1/icon/update" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/icon/update", true, true)]
[Bound]
public class IconUpdateApi : AbstractUserIdApi
{
    /// <summary>The chosen profile icon (master id).</summary>
    public int iconId;
}

/// <summary>"api/v1/icon/check" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/icon/check", true, true)]
[Bound]
public class IconCheckApi : AbstractUserIdApi
{
    /// <summary>Profile icons whose new mark is cleared.</summary>
    public int[] iconIds;
}

/// <summary>"api/v1/nickname/update" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/nickname/update", true, true)]
[Bound]
public class NicknameUpdateApi : AbstractUserIdApi
{
    /// <summary>The chosen nickname (master id).</summary>
    public int nicknameId;
}

/// <summary>"api/v1/nickname/check" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/nickname/check", true, true)]
[Bound]
public class NicknameCheckApi : AbstractUserIdApi
{
    /// <summary>Nicknames whose new mark is cleared.</summary>
    public List<int> nicknameIds;
}

/// <summary>"api/v1/costume/update" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/costume/update", true, true)]
[Bound]
public class CostumeUpdateApi : AbstractUserIdApi
{
    /// <summary>Everything one character wears from now on (never empty; the ids tell the character).</summary>
    public List<int> costumeIds;
}

/// <summary>"api/v1/costume/check" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/costume/check", true, true)]
[Bound]
public class CostumeCheckApi : AbstractUserIdApi
{
    /// <summary>Costumes whose new mark is cleared.</summary>
    public List<int> costumeIds;
}

/// <summary>
/// "api/v1/items/warehouse/expand" (compressed and encrypted); answered as
/// <see cref="WarehouseExpandApiResponse"/>. Sent once the expansion is paid; only the base keys.
/// </summary>
[ApiPath("api/v1/items/warehouse/expand", true, true)]
[Bound]
public class WarehouseExpandApi : AbstractUpdatedStatusApi
{
}

/// <summary>Answer of <see cref="WarehouseExpandApi"/>.</summary>
[Bound]
public class WarehouseExpandApiResponse : SessionResponse
{
    /// <summary>Master warehouse row now reached.</summary>
    public int expandedWarehouseLevel;
}

/// <summary>"api/v1/items/special/use" (compressed and encrypted); answered as <see cref="SpecialItemUseApiResponse"/>.</summary>
[ApiPath("api/v1/items/special/use", true, true)]
[Bound]
public class SpecialItemUseApi : AbstractUpdatedStatusApi
{
    /// <summary>The boost item used.</summary>
    public int itemId;

    /// <summary>When the request was built.</summary>
    public long usedAt;
}

/// <summary>Answer of <see cref="SpecialItemUseApi"/>.</summary>
[Bound]
public class SpecialItemUseApiResponse : SessionResponse
{
    /// <summary>The item's active period as the server set it.</summary>
    public SpecialItemStatus specialItemStatus;

    /// <summary>Facility id to facility record; read only for the item that refreshes production slots.</summary>
    public Dictionary<int, FacilityData> facilities;
}

/// <summary>"api/v1/stories/init" (compressed and encrypted); answered as <see cref="SessionResponse"/>. Sent by the tutorial as it ends.</summary>
[ApiPath("api/v1/stories/init", true, true)]
[Bound]
public class StoriesInit : AbstractUserIdApi
{
    /// <summary>Device time when the message was made; stamped by the constructor (so also when read without it).</summary>
    public long initAt;

    public StoriesInit()
    {
        initAt = DateTimeUtil.DeviceUnixTime;
    }
}

/// <summary>"api/v1/stories/general/complete" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/stories/general/complete", true, true)]
[Bound]
public class GeneralStoryCompleApi : AbstractUserIdApi
{
    /// <summary>Read ids of the character talks and help pages just read.</summary>
    public int[] readIds;
}
