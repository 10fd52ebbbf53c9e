/*
 * Checks the quest list from progress to reward, cancelling, shortening, the video quest and the
 * tutorial. Master fills the settings and master rows, then each test sets AllQuestService.entity,
 * from which the quest services come. A claim pays and locks locally first, then sends a request,
 * and the answer brings the replacement quest or the next quest box; only then is OnRewardReceived
 * raised. Many tests therefore check twice, before and after Pump. Events and entities are static,
 * so listeners are removed in finally blocks.
 */
using System.Numerics;
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Services;

[Collection(SessionCollection.Name)]
public class QuestTests
{
    /// <summary>
    /// The type of the rows that are advanced by ProgressAcquireItem, through the item id of the
    /// quest.
    /// </summary>
    const int ItemType = 10;

    /// <summary>
    /// Rewards left out are 0, so a test names only what it expects to be paid.
    /// </summary>
    static Quest Row(int id, int type, bool oneTime = false, int coin = 0, int jewel = 0, int xp = 0, int point = 0, int box = 0) =>
        new() { id = id, enabled = true, type = type, oneTime = oneTime, rewardCoin = coin, rewardJewel = jewel, rewardXp = xp, rewardPoint = point, rewardBoxId = box };

    /// <summary>
    /// The tests call this before they set the quest entity, because a quest without a master row
    /// is dropped from the list.
    /// </summary>
    static void Master(params Quest[] rows)
    {
        // The settings are in seconds while lock times are in milliseconds, so 60 here appears as
        // 60_000 in the checks.
        SessionHarness.Settings(("quest_interval_sec", 60), ("reward_video_interval_sec_quest", 300), ("recipe_upper_limit", 10),
            ("recipe_normal_to_xp", 3), ("jewel_short_sec", 60));
        MasterDataManager.Quest.rows = rows;
        MasterDataManager.Recipe.rows = new[] { new Recipe { id = 7, enabled = true, rarity = 1 } };
        // Box 300 is filled at 10 quest points. Tests choose their points around this threshold.
        MasterDataManager.Box.rows = new[] { new Box { id = 300, questPoint = 10 } };
        CoreDataService.entity = new CoreData { lv = 2, jewelFree = 20 };
        // Nine copies with a limit of 10: one more fits, and each further copy becomes 3 XP by
        // recipe_normal_to_xp.
        RecipeListService.entity = new RecipeList { ownRecipes = new() { [7] = 9 } };
    }

    /// <summary>
    /// Looks the service up anew on each call, since an answer can replace it. Single throws when
    /// the id is missing or present twice, so the lookup is a check as well.
    /// </summary>
    static QuestService Quest(int id) => AllQuestService.GetCurrentServices().Single(q => q.data.id == id);

    [Fact]
    public void ProgressCountsByLockAndOneTimeAndStopsAtTheGoal()
    {
        using var h = new SessionHarness();
        long now = DateTimeUtil.DeviceUnixTime;
        Master(Row(1, ItemType), Row(2, ItemType), Row(3, ItemType, oneTime: true), Row(4, (int)NoItemOneTimeQuestType.MOVE_DECO),
            Row(5, (int)NoItemOneTimeQuestType.MOVE_DECO));
        AllQuestService.entity = new QuestList
        {
            quests = new()
            {
                new() { id = 1, itemId = 100, progress = 4, goal = 5 },
                new() { id = 2, itemId = 100, goal = 5, lockEndTime = now + 1 },     // locked: keeps its progress
                new() { id = 3, itemId = 100, goal = 5, lockEndTime = now + 1 },     // one-time: counts anyway
                new() { id = 4, goal = 1, lockEndTime = 1 },                         // counted with time 0: still locked
                new() { id = 5, goal = 1 },
            },
        };
        var cleared = new List<string>();
        // Removing cleared.Add later works because two delegates for the same method on the same
        // list are equal.
        AllQuestService.OnCleared += cleared.Add;
        try
        {
            // Quest 1 goes from 4 to 6, past its goal of 5, and the second call no longer counts
            // because it is already cleared. Quest 3 takes both calls and reaches 4.
            AllQuestService.ProgressAcquireItem(100, 2, now);
            AllQuestService.ProgressAcquireItem(100, 2, now);
            AllQuestService.Progress(NoItemOneTimeQuestType.MOVE_DECO);
            AllQuestService.ProgressAcquireItem(555, 1, now);                          // no quest: nothing
            Assert.Equal(new[] { 6, 0, 4, 0, 1 }, new[] { 1, 2, 3, 4, 5 }.Select(id => Quest(id).progress));
            // Quests 1 and 5 reached their goals, each announced once. The repeated call for quest
            // 1 raises nothing more.
            Assert.Equal(2, cleared.Count);
            Assert.True(AllQuestService.CanReceiveReward());
        }
        finally
        {
            AllQuestService.OnCleared -= cleared.Add;
        }
    }

    [Fact]
    public void TheListIsSplitIntoVideoQuestAndLookupsAndSortedClearedFirst()
    {
        using var h = new SessionHarness();
        Master(Row(1, ItemType), Row(2, (int)NoItemRandomQuestType.ORDER), Row(3, (int)NoItemOneTimeQuestType.CRAFT), Row(8, 0), Row(9, 0));
        AllQuestService.entity = new QuestList
        {
            quests = new()
            {
                new() { id = 1, kind = 0, index = 1, itemId = 100, goal = 5 },
                new() { id = 3, kind = 3, index = 0, goal = 1, progress = 1 },
                new() { id = 2, kind = 0, index = 0, goal = 5 },
                new() { id = 8, kind = 1 }, new() { id = 9, kind = 1 },               // only the first is the video quest
                new() { id = 77, goal = 1 },                                          // no master row: dropped
            },
        };
        // Ordered by index. At the shared index 0, quest 2 comes before quest 3 although it stands
        // later in the data. The video quests of kind 1 are not in this list.
        Assert.Equal(new[] { 2, 3, 1 }, AllQuestService.GetCurrentServices().Select(q => q.data.id));
        // Quest 3 has reached its goal and moves to the front, and the others keep their order.
        Assert.Equal(new[] { 3, 2, 1 }, AllQuestService.GetSortedQuests().Select(q => q.data.id));
        Assert.Equal(8, AllQuestService.videoQuestService.data.id);

        // The added quest must also be found by its item. Its id is 1 like that of an existing
        // quest, so the check selects it by itemId.
        AllQuestService.AddNewQuests(new[] { new QuestData { id = 1, itemId = 200, goal = 2 } });
        AllQuestService.ProgressAcquireItem(200, 1, 0);
        Assert.Equal(1, AllQuestService.GetCurrentServices().Single(q => q.itemId == 200).progress);
    }

    [Fact]
    public void ReceivingPaysEveryRewardLocksAndTakesTheReplacement()
    {
        using var h = new SessionHarness();
        long now = DateTimeUtil.DeviceUnixTime;
        Master(Row(1, ItemType, coin: 50, jewel: 2, xp: 7, point: 3), Row(2, ItemType));
        // 5 points plus the 3 of the reward make 8, below the threshold of 10, so this claim does
        // not open the quest box.
        AllQuestService.entity = new QuestList { questBoxId = 300, questPoint = 5, quests = new() { new() { id = 1, itemId = 100, progress = 5, goal = 5 } } };
        // Holding the answer makes it possible to see what the claim has done locally.
        h.Server.Hold();
        h.Server.Handler = c => FakeGameServer.Answer.Of(new QuestReceiveApiResponse { quest = new QuestData { id = 2, itemId = 101, goal = 3, lockEndTime = now + 9 } });
        var received = new List<(Quest, int, Vector3?, AllQuestService.RecievedQuestBox)>();
        AllQuestService.RewardReceived listener = (m, p, s, b) => received.Add((m, p, s, b));
        AllQuestService.OnRewardReceived += listener;
        try
        {
            var quest = Quest(1);
            // Expected at once: coins 0 + 50, jewels 20 + 2, XP 7 and quest points 5 + 3.
            AllQuestService.ReceiveAward(quest, new Vector3(1, 2, 0));
            // all three rewards at once, the place locked locally
            Assert.Equal((50, 22, 7, 8), (CoreDataService.coin, CoreDataService.jewelFree, CoreDataService.xp, AllQuestService.questPoint));
            Assert.Equal((0, now, now + 60_000), (quest.progress, quest.lockStartTime, quest.lockEndTime));
            h.Server.Release();
            h.Pump(() => received.Count == 1, "the answer");

            var body = h.Bodies("api/v1/quests/receive").Single();
            Assert.Equal((1, now), (body.GetProperty("questId").GetInt32(), body.GetProperty("receivedAt").GetInt64()));
            // The digest holds the totals after paying, for instance 22 jewels and not the 2 of
            // the reward.
            Assert.Equal(HashUtil.CreateMD5("xp=7|jewel=22|coin=50|items=|decos=|profileIcons=|recipes=|nicknames=|costumes="),
                body.GetProperty("updatedStatus").GetString());
            // The listener gets the master row of the claimed quest, the new point total (8, not
            // 3), the position of the claim, and null because no quest box was filled.
            Assert.Equal((1, 8, (Vector3?)new Vector3(1, 2, 0), true), (received[0].Item1.id, received[0].Item2, received[0].Item3, received[0].Item4 == null));
            Assert.Equal(2, Assert.Single(AllQuestService.GetCurrentServices()).data.id);
            AllQuestService.ProgressAcquireItem(101, 1, now);
            Assert.Equal(0, Quest(2).progress);                                       // the server's lock holds
        }
        finally
        {
            AllQuestService.OnRewardReceived -= listener;
        }
    }

    /// <summary>
    /// A lockFor of 0 leaves the quest unlocked. Otherwise it is the remaining lock in
    /// milliseconds.
    /// </summary>
    [Theory]
    [InlineData(4, 0L)]              // not cleared
    [InlineData(5, 600_000L)]        // its place still locked
    public void AQuestTheServerWouldRefuseIsNeitherPaidNorSent(int progress, long lockFor)
    {
        using var h = new SessionHarness();
        long now = DateTimeUtil.DeviceUnixTime;
        Master(Row(1, ItemType, coin: 50, xp: 7, point: 3));
        AllQuestService.entity = new QuestList { questBoxId = 300, quests = new() { new() { id = 1, itemId = 100, progress = progress, goal = 5, lockEndTime = lockFor == 0 ? 0 : now + lockFor } } };
        AllQuestService.ReceiveAward(Quest(1), null);
        // Gives a request time to go out, so the empty list below really shows that none was sent.
        h.Step(30);
        Assert.Equal((0, 0, 0), (CoreDataService.coin, CoreDataService.xp, AllQuestService.questPoint));
        // The progress is kept, so a refused claim does not reset the quest as a paid one does.
        Assert.Equal(progress, Quest(1).progress);
        Assert.Empty(h.Bodies("api/v1/quests/receive"));
    }

    /// <summary>
    /// The box starts with 3 points: 3 + 7 = 10 fills it and leaves 0, 3 + 9 = 12 leaves 2 for the
    /// next box.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]     // exactly the threshold
    [InlineData(9, 2)]
    public void FillingTheQuestBoxAddsItsRecipesAndKeepsTheExcess(int points, int left)
    {
        using var h = new SessionHarness();
        Master(Row(1, ItemType, point: points));
        AllQuestService.entity = new QuestList
        {
            questBoxId = 300, questPoint = 3,
            boxItems = new() { new RecipeCount { recipeId = 7, amount = 2 } },
            quests = new() { new() { id = 1, itemId = 100, progress = 1, goal = 1 } },
        };
        // The answer names the following box and its contents, which replace the current ones.
        h.Server.Handler = c => FakeGameServer.Answer.Of(new QuestReceiveApiResponse
        {
            questBoxId = 301, boxItems = new() { new RecipeCount { recipeId = 8, amount = 1 } },
        });
        var boxes = new List<AllQuestService.RecievedQuestBox>();
        AllQuestService.RewardReceived listener = (m, p, s, b) => boxes.Add(b);
        AllQuestService.OnRewardReceived += listener;
        try
        {
            // The contents are credited by the claim itself. CountRecipe already gives 10 while
            // CountInArrival still gives the old 9.
            AllQuestService.ReceiveAward(Quest(1), null);
            // one copy fits below the limit of 10, the other is XP; both counted before the answer
            Assert.Equal((10, 9, 3), (RecipeListService.CountRecipe(7), RecipeListService.CountInArrival(7), CoreDataService.xp));
            h.Pump(() => boxes.Count == 1, "the answer");

            var box = Assert.Single(boxes);
            // The listener gets the box that was filled, not its successor. Of the two copies it
            // reports one as a recipe and the other as 3 XP.
            Assert.Equal((300, 3), (box.boxId, box.addXp));
            Assert.Equal((7, 1), (box.addRecipes.Single().recipeId, box.addRecipes.Single().amount));
            Assert.Equal((left, 301, 8), (AllQuestService.questPoint, AllQuestService.questBoxId, AllQuestService.boxItems.Single().recipeId));
            // Recipe 7 is in the digest with its new total, because the box contents were added
            // before the request was built.
            Assert.Equal(HashUtil.CreateMD5("xp=3|jewel=20|coin=0|items=|decos=|profileIcons=|recipes=7:10|nicknames=|costumes="),
                h.Bodies("api/v1/quests/receive").Single().GetProperty("updatedStatus").GetString());
        }
        finally
        {
            AllQuestService.OnRewardReceived -= listener;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AQuestsOwnRewardBoxGoesThroughThePresentation(bool hookInstalled)
    {
        using var h = new SessionHarness();
        Master(Row(1, ItemType, box: 900), Row(2, ItemType));
        AllQuestService.entity = new QuestList { questBoxId = 300, quests = new() { new() { id = 1, itemId = 100, progress = 1, goal = 1 } } };
        h.Server.Handler = c => FakeGameServer.Answer.Of(new QuestReceiveApiResponse
        {
            quest = new QuestData { id = 2, itemId = 100, goal = 1 },
            rewardBox = new QuestRewardBox { recipes = new() { new RecipeCount { recipeId = 7, amount = 1 } } },
        });
        Action continuation = null;
        // Keeps the continuation without running it, as a presentation that is still playing
        // would.
        if (hookInstalled) UiHandler.ReceiveBox = (id, recipes, at, done) => continuation = done;
        int received = 0;
        AllQuestService.RewardReceived listener = (m, p, s, b) => received++;
        AllQuestService.OnRewardReceived += listener;
        try
        {
            AllQuestService.ReceiveAward(Quest(1), null);
            if (hookInstalled)
            {
                h.Pump(() => continuation != null, "the presentation");
                // Until the presentation is done, the old quest stays in place and no listener is
                // told.
                Assert.Equal((0, 1), (received, AllQuestService.GetCurrentServices().Single().data.id));
                continuation();
            }
            else
            {
                h.Pump(() => received == 1, "the answer");
                Assert.Equal(10, RecipeListService.CountRecipe(7));                   // the box's recipe is not lost
            }
            // With or without the hook, the claim is announced exactly once and quest 2 takes the
            // place.
            Assert.Equal(1, received);
            Assert.Equal(2, AllQuestService.GetCurrentServices().Single().data.id);
        }
        finally
        {
            AllQuestService.OnRewardReceived -= listener;
        }
    }

    [Fact]
    public void CancelAndShortenLockThePlaceAndEndTheLock()
    {
        using var h = new SessionHarness();
        long now = DateTimeUtil.DeviceUnixTime;
        Master(Row(1, ItemType), Row(2, ItemType));
        AllQuestService.entity = new QuestList { quests = new() { new() { id = 1, itemId = 100, progress = 2, goal = 5 } } };
        h.Server.Handler = c => c.Path == "api/v1/quests/cancel"
            ? FakeGameServer.Answer.Of(new QuestCancelApiResponse { id = 2, itemId = 100, goal = 4, lockStartTime = now, lockEndTime = now + 120_000 })
            : null;

        var quest = Quest(1);
        // Cancelling drops the progress from 2 to 0 and locks the place for 60 seconds at once,
        // before the server answers.
        AllQuestService.Cancel(quest);
        Assert.Equal((0, now + 60_000), (quest.progress, quest.lockEndTime));
        // The same service object takes over the data of the replacement, so quest can still be
        // used below.
        h.Pump(() => quest.data.id == 2, "the replacement");
        Assert.Equal(now, h.Bodies("api/v1/quests/cancel").Single().GetProperty("canceledAt").GetInt64());

        // under 120 s left at one jewel per started 60 s
        long later = DateTimeUtil.DeviceUnixTime;
        // With a little less than 120 seconds left, two periods of 60 seconds have been started.
        // That costs 2 of the 20 jewels and ends the lock at the current time.
        Assert.True(quest.Shorten());
        Assert.Equal((later, 18), (quest.lockEndTime, CoreDataService.jewelFree));
        Assert.False(quest.Shorten());                                             // already over: nothing paid
        h.Pump(() => h.Bodies("api/v1/quests/shorten").Length == 1, "the shortening");
        Assert.Equal((2, later), (h.Bodies("api/v1/quests/shorten")[0].GetProperty("questId").GetInt32(),
            h.Bodies("api/v1/quests/shorten")[0].GetProperty("shortenedAt").GetInt64()));
        // Checked again after the request, to show that the refused second call cost nothing and
        // the answer did not charge again.
        Assert.Equal(18, CoreDataService.jewelFree);
    }

    [Fact]
    public void TheVideoQuestUnlocksOnceAndTakesTheDailyCountFromItsAnswer()
    {
        using var h = new SessionHarness();
        long now = DateTimeUtil.DeviceUnixTime;
        Master(Row(8, 0, xp: 4));
        RewardVideosService.entity = new RewardVideosData { enabled = true, remainingQuestDailyWatchCount = 0 };
        // The lock has already ended when the quest is loaded, so at first only the daily count
        // keeps it unavailable.
        AllQuestService.entity = new QuestList { questBoxId = 300, quests = new() { new() { id = 8, kind = 1, lockEndTime = now - 1 } } };
        int unlocked = 0;
        Action listener = () => unlocked++;
        AllQuestService.OnVideoUnlocked += listener;
        try
        {
            AllQuestService.Update(now);                                            // unlocked, but no video left today
            Assert.False(AllQuestService.videoQuestService.IsAvailable);
            RewardVideosService._questDailyWatchCount = 2;
            AllQuestService.Update(now);
            // Neither update raises the event, because no lock has run out since the quest was
            // loaded.
            Assert.Equal(0, unlocked);
            Assert.True(AllQuestService.CanReceiveReward());

            h.Server.Handler = c => FakeGameServer.Answer.Of(new QuestReceiveApiResponse
            {
                quest = new QuestData { id = 8, kind = 1, lockStartTime = now, lockEndTime = now + 300_000, remainingDailyWatchCount = 1 },
            });
            int succeeded = 0;
            // The 4 XP are paid and the quest becomes unavailable within the call. Only the
            // success callback waits for the answer.
            AllQuestService.ReceiveAward(AllQuestService.videoQuestService, now, null, () => succeeded++);
            Assert.Equal((false, 4), (AllQuestService.videoQuestService.IsAvailable, CoreDataService.xp));
            h.Pump(() => succeeded == 1, "the answer");
            // The remaining count is taken from the answer, 1.
            Assert.Equal(1, RewardVideosService._questDailyWatchCount);
            Assert.Equal(now, h.Bodies("api/v1/quests/reward-videos/watch").Single().GetProperty("watchedAt").GetInt64());

            // The three updates lie one millisecond before the end of the new lock, on it, and one
            // after it. Together they may raise only one event.
            AllQuestService.Update(now + 299_999);
            AllQuestService.Update(now + 300_000);
            AllQuestService.Update(now + 300_001);
            Assert.Equal(1, unlocked);
        }
        finally
        {
            AllQuestService.OnVideoUnlocked -= listener;
        }
    }

    [Fact]
    public void DuringTheTutorialItsQuestStandsAndTheFixedAnswerIsUsed()
    {
        using var h = new SessionHarness();
        Master(Row(1000, ItemType, box: 0), Row(5, ItemType));
        TutorialService.Init(1);
        try
        {
            // Quest 5 is set while the tutorial runs. It must not show yet, but it must not be
            // lost either.
            AllQuestService.entity = new QuestList { quests = new() { new() { id = 5, goal = 1 } } };
            var quest = Assert.Single(AllQuestService.GetCurrentServices());
            Assert.Equal(1000, quest.data.id);
            AllQuestService.ProgressAcquireItem(0, 1, 0);
            AllQuestService.ReceiveAward(quest, null);
            h.Step(2);
            Assert.Empty(AllQuestService.GetCurrentServices());                    // the fixed answer brings no quest
            // The claim was answered from the fixed data, so no call reached the server.
            Assert.Empty(h.Server.Calls);

            // the end of the tutorial puts the login's quests in place
            Velmor.Util.Ab.AssetBundleManager.useLocalFile = true;
            h.Run(TutorialService.Finish(h.Manager, _ => { }, () => null), "the finish");
            Assert.Equal(5, Assert.Single(AllQuestService.GetCurrentServices()).data.id);
        }
        finally
        {
            // The tutorial state is static. Without this step later tests would get the tutorial
            // quest instead of their own.
            TutorialService.Init(2);
        }
    }
}
