using Velmor.Master;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.Game.Tests.Rules;

public class QuestRuleTests
{
    [Theory]
    // progress, goal, lock end, one-time, count, now → progress after, cleared by this step
    [InlineData(0, 3, 0, false, 1, 10, 1, false)]
    [InlineData(2, 3, 0, false, 1, 10, 3, true)]
    [InlineData(2, 3, 0, false, 5, 10, 7, true)]        // a big gain passes the goal
    [InlineData(3, 3, 0, false, 1, 10, 3, false)]       // at the goal nothing more is counted
    [InlineData(0, 3, 100, false, 1, 99, 0, false)]     // the place is still locked
    [InlineData(0, 3, 100, false, 1, 100, 1, false)]    // the lock ends at its end time
    [InlineData(0, 1, 100, true, 1, 0, 1, true)]        // one-time quests are never locked
    [InlineData(0, 3, 0, false, 0, 10, 0, false)]
    [InlineData(0, 3, 0, false, -2, 10, 0, false)]
    [InlineData(int.MaxValue - 1, int.MaxValue, 0, false, 5, 10, int.MaxValue, true)]
    public void AdvanceCountsOnlyOutsideTheLockAndUpToTheGoal(int progress, int goal, long lockEnd, bool oneTime, int count, long now, int after, bool cleared)
    {
        var quest = new QuestData { progress = progress, goal = goal, lockEndTime = lockEnd };
        Assert.Equal(cleared, Quests.Advance(quest, new Quest { oneTime = oneTime }, count, now));
        Assert.Equal(after, quest.progress);
    }

    [Theory]
    [InlineData(201, 0, Quests.ORDER, 0, true)]
    [InlineData(201, 0, Quests.TRAIN, 0, false)]
    [InlineData(802, 0, Quests.MOVE_DECO, 0, true)]
    [InlineData(101, 100000, -1, 100000, true)]         // an item quest counts its own item
    [InlineData(101, 100000, -1, 100010, false)]
    [InlineData(102, 300000, Quests.ORDER, 0, false)]   // an item quest counts no deed
    [InlineData(201, 0, -1, 100000, false)]             // a deed quest counts no item
    public void EachQuestCountsItsOwnDeedOrItem(int type, int questItem, int deed, int item, bool counts)
    {
        var row = new Quest { type = type };
        var quest = new QuestData { itemId = questItem };
        Assert.Equal(counts, deed > 0 ? Quests.CountsDeed(row, quest, deed) : Quests.CountsItem(row, quest, item));
        // the video quest counts nothing
        quest.kind = Quests.VIDEO_KIND;
        Assert.False(deed > 0 ? Quests.CountsDeed(row, quest, deed) : Quests.CountsItem(row, quest, item));
    }

    [Theory]
    // a watched video locks the place for the video's interval, a receipt or a cancel for the quests'
    [InlineData(true, "reward_video_interval_sec_quest")]
    [InlineData(false, "quest_interval_sec")]
    public void APlaceIsLockedForItsOwnInterval(bool video, string key)
    {
        Assert.Equal(key, Quests.LockSecondsKey(video));
        Assert.Equal(5_000 + 3_000_000_000L, Quests.LockEnd(5_000, 3_000_000));
    }
}
