using Velmor.Util.Ad;
using Velmor.Master;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>The random quests that no item advances, keyed by their master type.</summary>
public enum NoItemRandomQuestType
{
    ORDER = Velmor.Rules.Quests.ORDER,
    DAIRY_SHOP = Velmor.Rules.Quests.DAILY_SHOP,
    TRAIN = Velmor.Rules.Quests.TRAIN,
    GET_RECEIPE = Velmor.Rules.Quests.GET_RECIPE,
}

/// <summary>The one-time quests that no item advances.</summary>
public enum NoItemOneTimeQuestType
{
    CHANGE_NAME = Velmor.Rules.Quests.CHANGE_NAME,
    MOVE_DECO = Velmor.Rules.Quests.MOVE_DECO,
    CRAFT = Velmor.Rules.Quests.CRAFT,
    SELL_ITEM = Velmor.Rules.Quests.SELL_ITEM,
    SHOW_MODEL_CHANGE = Velmor.Rules.Quests.SHOW_MODEL_CHANGE,
    EXPAND_FARM = Velmor.Rules.Quests.EXPAND_FARM,
    EXPAND_WAREHOUSE = Velmor.Rules.Quests.EXPAND_WAREHOUSE,
}

/// <summary>One quest's record with its master row.</summary>
public abstract class BaseQuestService
{
    public QuestData data { get; private set; }

    /// <summary>The master row of <see cref="data"/>; none without data, for id 0 or an id the table lacks.</summary>
    public Quest master { get; private set; }

    public void SetData(QuestData data)
    {
        this.data = data;
        master = data == null || data.id == 0 ? null : MasterDataManager.Quest.FindById(data.id);
    }

    public string QuestName => master == null ? string.Empty : MasterDataManager.Localize.GetQuestName(master.id, data.itemId);
}

/// <summary>
/// One ordinary quest. It counts while its place is not locked (a one-time quest always), is
/// cleared once its progress reaches the goal, and is locked locally when received or cancelled
/// until the server's replacement arrives.
/// </summary>
public class QuestService : BaseQuestService
{
    public event Action<int> OnProgressChanged;

    public QuestService(QuestData data) => SetData(data);

    public int progress
    {
        get => data.progress;
        set
        {
            data.progress = value;
            OnProgressChanged?.Invoke(value);
        }
    }

    public int kind => data.kind;
    public int index => data.index;
    public int itemId => data.itemId;
    public int goal => data.goal;
    public long lockStartTime => data.lockStartTime;
    public long lockEndTime => data.lockEndTime;

    public bool IsCleared() => Velmor.Rules.Quests.IsCleared(data);

    /// <summary>Adds <paramref name="count"/>; true when this step cleared the quest.</summary>
    public bool Progress(int count, long now)
    {
        int before = data.progress;
        bool cleared = Velmor.Rules.Quests.Advance(data, master, count, now);
        if (data.progress != before) OnProgressChanged?.Invoke(data.progress);
        return cleared;
    }

    /// <summary>Locks the quest's place from now (progress back to 0, no event); returns the lock start.</summary>
    public long LockCommon()
    {
        data.progress = 0;
        data.lockStartTime = DateTimeUtil.DeviceUnixTime;
        data.lockEndTime = Velmor.Rules.Quests.LockEnd(data.lockStartTime, MasterDataManager.Setting.GetIntValue(Velmor.Rules.Quests.LockSecondsKey(video: false)));
        return data.lockStartTime;
    }

    /// <summary>Ends the lock now for jewels; false when the lock had ended or the jewels were not paid.</summary>
    public bool Shorten()
    {
        long t = UserGameDataService.ShortenCommon(lockEndTime);
        if (t == 0) return false;
        data.lockEndTime = t;
        ApiHandler.SendQueue(new QuestShortenLock { questId = master?.id ?? data.id, shortenedAt = t }, null, null, true);
        return true;
    }
}

/// <summary>
/// The video quest: received by watching a reward video, locked for a set interval afterwards and
/// limited by the daily count the server reports.
/// </summary>
public class VideoQuestService : BaseQuestService
{
    public static readonly AdUtil.Type AdType = AdUtil.Type.REWARD_QUEST;

    public bool unlocked { get; private set; }

    /// <summary>Unlocked, videos can be watched, and today's count lasts.</summary>
    public bool IsAvailable =>
        unlocked && RewardVideosService.CanWatchVideo() && RewardVideosService._questDailyWatchCount > 0;

    /// <summary>Tests the lock once it is over; true on the tick it unlocks and a video can be watched.</summary>
    public bool Update(long now)
    {
        if (unlocked || data == null) return false;
        unlocked = now >= data.lockEndTime;
        return IsAvailable;
    }

    /// <summary>A video was watched at <paramref name="watchTime"/>: locked for the video interval.</summary>
    public void Receive(long watchTime)
    {
        if (data != null)
        {
            data.lockStartTime = watchTime;
            data.lockEndTime = Velmor.Rules.Quests.LockEnd(watchTime, MasterDataManager.Setting.GetIntValue(Velmor.Rules.Quests.LockSecondsKey(video: true)));
        }
        unlocked = false;
    }

    /// <summary>No data, not unlocked.</summary>
    public void Reset()
    {
        SetData(null);
        unlocked = false;
    }
}
