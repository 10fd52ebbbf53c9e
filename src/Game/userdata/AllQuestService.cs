using System.Numerics;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;

namespace Velmor.UserData;

/// <summary>
/// Owner of the quests: the quest objects in three lookups by what advances them (random no-item
/// quests and one-time quests by master type, item quests by item id), the video quest, the quest
/// points and the current quest box. Receiving a cleared quest pays its coins, jewels, XP and
/// points locally first; points that reach the box's threshold open the box (its recipes are
/// added at once and kept pending for the presentation). Every request's answer brings the quest
/// that takes the place.
/// </summary>
public static class AllQuestService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public readonly VideoQuestService videoQuestService = new();
        public ILookup<NoItemRandomQuestType, QuestService> noItemRandomQuests;
        public ILookup<NoItemOneTimeQuestType, QuestService> noItemOneTimeQuests;
        public ILookup<int, QuestService> itemQuests;
        public int questPoint;
        public int questBoxId;
        public List<RecipeCount> boxItems = new();
        public Action<string> OnCleared;
        public Action OnVideoUnlocked;
        public RewardReceived OnRewardReceived;
    }

    static Records Held => ClientRecords.Current.AllQuestService;

    /// <summary>A quest box just received: its recipes actually added and the XP for those over the limit.</summary>
    public class RecievedQuestBox
    {
        public int boxId;
        public long receivedAt;
        public IEnumerable<RecipeCount> addRecipes;
        public int addXp;

        public RecievedQuestBox(int boxId, IEnumerable<RecipeCount> addRecipes, int addXp, long receivedAt)
        {
            this.boxId = boxId;
            this.addRecipes = addRecipes;
            this.addXp = addXp;
            this.receivedAt = receivedAt;
        }
    }

    public delegate void RewardReceived(Quest master, int currentPoint, Vector3? screenPosition, RecievedQuestBox box);

    /// <summary>The <c>kind</c> of the video quest.</summary>
    public const int QUEST_KIND_VIDEO = 1;

    /// <summary>The one video quest object, reused across logins.</summary>
    public static VideoQuestService videoQuestService => Held.videoQuestService;

    static ILookup<NoItemRandomQuestType, QuestService> noItemRandomQuests { get => Held.noItemRandomQuests; set => Held.noItemRandomQuests = value; }
    static ILookup<NoItemOneTimeQuestType, QuestService> noItemOneTimeQuests { get => Held.noItemOneTimeQuests; set => Held.noItemOneTimeQuests = value; }
    static ILookup<int, QuestService> itemQuests { get => Held.itemQuests; set => Held.itemQuests = value; }

    /// <summary>Points toward the current box.</summary>
    public static int questPoint { get => Held.questPoint; private set => Held.questPoint = value; }

    /// <summary>Master box id of the current quest box.</summary>
    public static int questBoxId { get => Held.questBoxId; private set => Held.questBoxId = value; }

    /// <summary>Recipes of the current box.</summary>
    public static List<RecipeCount> boxItems { get => Held.boxItems; private set => Held.boxItems = value; }

    /// <summary>A progress step cleared a quest (its name).</summary>
    public static event Action<string> OnCleared { add => Held.OnCleared += value; remove => Held.OnCleared -= value; }

    /// <summary>The video quest has become available.</summary>
    public static event Action OnVideoUnlocked { add => Held.OnVideoUnlocked += value; remove => Held.OnVideoUnlocked -= value; }

    /// <summary>A receive answer was applied; the box is none unless the points filled it.</summary>
    public static event RewardReceived OnRewardReceived { add => Held.OnRewardReceived += value; remove => Held.OnRewardReceived -= value; }

    /// <summary>The threshold of the current box; 0 when the box table has no row for it.</summary>
    public static int boxQuestPoint => MasterDataManager.Box.FindById(questBoxId)?.questPoint ?? 0;

    // A box id the table does not know is never filled: points keep gathering until a login
    // brings a known box, rather than opening a box with no threshold on every receive.
    static bool IsBoxFilled()
    {
        var box = MasterDataManager.Box.FindById(questBoxId);
        if (box == null) Log.Warning(string.Format("Quest box {0} has no master row", questBoxId));
        return Velmor.Rules.QuestRewards.BoxEarned(box, questPoint);
    }

    /// <summary>The login record. While the tutorial runs its one quest stands in until the tutorial ends.</summary>
    public static QuestList entity
    {
        set
        {
            var list = value ?? new QuestList();
            questBoxId = list.questBoxId;
            questPoint = list.questPoint;
            boxItems = list.boxItems ?? new List<RecipeCount>();
            videoQuestService.Reset();
            noItemRandomQuests = null;
            noItemOneTimeQuests = null;
            itemQuests = null;
            var quests = list.quests ?? new List<QuestData>();
            if (!TutorialService.IsProcessing)
            {
                SetQuests(Enumerable.Empty<QuestService>(), quests);
                return;
            }
            SetQuests(Enumerable.Empty<QuestService>(), TutorialService.CreateTutorialQuests());
            TutorialService.OnFinished += () => SetQuests(Enumerable.Empty<QuestService>(), quests);
        }
    }

    static void SetQuests(IEnumerable<QuestService> current, IEnumerable<QuestData> newQuests)
    {
        var all = (newQuests ?? Enumerable.Empty<QuestData>()).Where(q => q != null).ToList();
        var video = all.FirstOrDefault(q => q.kind == QUEST_KIND_VIDEO);
        if (video != null) videoQuestService.SetData(video);
        var services = all.Where(q => q.kind != QUEST_KIND_VIDEO).Select(q => new QuestService(q));
        UpdateLookup(current.Concat(services).ToList());
    }

    static void UpdateLookup(List<QuestService> list)
    {
        var known = list.Where(s => s.master != null).ToList();
        noItemRandomQuests = known.Where(s => Velmor.Rules.Quests.GroupOf(s.master) == Velmor.Rules.Quests.Group.Random)
            .ToLookup(s => (NoItemRandomQuestType)s.master.type);
        noItemOneTimeQuests = known.Where(s => Velmor.Rules.Quests.GroupOf(s.master) == Velmor.Rules.Quests.Group.OneTime)
            .ToLookup(s => (NoItemOneTimeQuestType)s.master.type);
        itemQuests = known.Where(s => Velmor.Rules.Quests.GroupOf(s.master) == Velmor.Rules.Quests.Group.Item)
            .ToLookup(s => s.itemId);
    }

    /// <summary>Quests a level-up answer brought; joins the current ones once the quests have been set.</summary>
    public static void AddNewQuests(IEnumerable<QuestData> newQuests)
    {
        if (noItemRandomQuests == null || newQuests == null) return;
        var list = newQuests.ToList();
        if (list.Count == 0) return;
        SetQuests(GetCurrentServices(), list);
    }

    /// <summary>The random groups, then the one-time groups, then the item groups, each in lookup order.</summary>
    public static IEnumerable<QuestService> GetCurrentServices()
    {
        if (noItemRandomQuests == null) return Enumerable.Empty<QuestService>();
        return noItemRandomQuests.SelectMany(g => g)
            .Concat(noItemOneTimeQuests.SelectMany(g => g))
            .Concat(itemQuests.SelectMany(g => g))
            .ToList();
    }

    /// <summary>Cleared quests first, then by kind, then by index (stable).</summary>
    public static IEnumerable<QuestService> GetSortedQuests() =>
        GetCurrentServices().OrderBy(s => s.IsCleared() ? 0 : 1).ThenBy(s => s.kind).ThenBy(s => s.index).ToList();

    public static void Progress(NoItemOneTimeQuestType type) => ProgressCommon(noItemOneTimeQuests, type, 0, 1);

    public static void Progress(NoItemRandomQuestType type, long time, int count) => ProgressCommon(noItemRandomQuests, type, time, count);

    public static void ProgressAcquireItem(int itemId, int count, long time) => ProgressCommon(itemQuests, itemId, time, count);

    static void ProgressCommon<K>(ILookup<K, QuestService> lookup, K key, long time, int count)
    {
        if (lookup == null || !lookup.Contains(key)) return;
        foreach (var quest in lookup[key].ToList())
            if (quest.Progress(count, time)) Held.OnCleared?.Invoke(quest.QuestName);
    }

    /// <summary>The video quest is available, or a current quest is cleared.</summary>
    public static bool CanReceiveReward() => videoQuestService.IsAvailable || GetCurrentServices().Any(s => s.IsCleared());

    /// <summary>The per-frame tick: announces the video quest once it unlocks with a video watchable.</summary>
    public static void Update(long now)
    {
        if (videoQuestService.Update(now)) Held.OnVideoUnlocked?.Invoke();
    }

    static void UpdateService(QuestService service, QuestData data)
    {
        service.SetData(data);
        UpdateLookup(GetCurrentServices().ToList());
    }

    static int QuestId(BaseQuestService service) => service.master?.id ?? service.data?.id ?? 0;

    /// <summary>Gives up a quest: its place is locked and the server's replacement takes it.</summary>
    public static void Cancel(QuestService service)
    {
        if (service == null) throw new ArgumentNullException(nameof(service));
        long t = service.LockCommon();
        ApiHandler.SendQueue<QuestCancelApi, QuestCancelApiResponse>(
            new QuestCancelApi { questId = QuestId(service), canceledAt = t },
            res => UpdateService(service, res), null, true);
    }

    /// <summary>Receives a cleared quest: rewards and points now, the replacement from the answer.</summary>
    public static void ReceiveAward(QuestService service, Vector3? screenPosition)
    {
        if (service == null) throw new ArgumentNullException(nameof(service));
        var master = service.master;
        // what the server refuses is not paid here either
        var can = Velmor.Rules.Quests.CanReceive(service.data, master, Velmor.Util.DateTimeUtil.DeviceUnixTime);
        if (!can.IsOk)
        {
            Log.Warning("AllQuestService.ReceiveAward: " + can.Reason);
            return;
        }
        long t = service.LockCommon();
        var request = new QuestReceiveApi { questId = QuestId(service), receivedAt = t };
        ReceiveAwardCommon(master, request, r => request.updatedStatusRaw = r, t, screenPosition,
            quest => UpdateService(service, quest));
    }

    /// <summary>Receives the video quest after a video watched to the end at <paramref name="watchTime"/>.</summary>
    public static void ReceiveAward(VideoQuestService video, long watchTime, Vector3? screenPosition, Action onSucceeded)
    {
        if (video == null) throw new ArgumentNullException(nameof(video));
        var master = video.master;
        int questId = QuestId(video);
        video.Receive(watchTime);
        var request = new QuestVideoWatchApi { questId = questId, watchedAt = watchTime };
        ReceiveAwardCommon(master, request, r => request.updatedStatusRaw = r, watchTime, screenPosition, quest =>
        {
            video.SetData(quest);
            onSucceeded?.Invoke();
            if (quest != null) RewardVideosService._questDailyWatchCount = quest.remainingDailyWatchCount;
        });
    }

    static void ReceiveAwardCommon<REQ>(Quest master, REQ request, Action<UpdatedStatus> setStatus, long receivedAt,
        Vector3? screenPosition, Action<QuestData> onApiReceived) where REQ : AbstractUpdatedStatusApi
    {
        if (master != null)
        {
            var (coin, jewel, xp, point) = Velmor.Rules.QuestRewards.Payout(master);
            if (coin > 0) CoreDataService.AddCoin(coin, screenPosition);
            if (jewel > 0) CoreDataService.AddFreeJewel(jewel, screenPosition);
            if (xp > 0) CoreDataService.AddXp(xp, screenPosition);
            questPoint += point;
        }
        else
        {
            Log.Warning("Quest received without a master row: no reward");
        }

        RecievedQuestBox box = null;
        var boxRow = MasterDataManager.Box.FindById(questBoxId);
        if (!IsBoxFilled())
        {
            setStatus(UpdatedStatus.CreateDefault());
        }
        else
        {
            var (recipes, xp) = RecipeListService.AddRecipesFromQuestBox(boxItems, false);
            var added = recipes.ToList();
            box = new RecievedQuestBox(questBoxId, added, xp, receivedAt);
            setStatus(UpdatedStatus.Create(recipeIds: added.Select(r => r.recipeId).ToList()));
        }

        ApiHandler.SendQueue<REQ, QuestReceiveApiResponse>(request, res =>
        {
            if (TutorialService.IsProcessing || res == null) res = TutorialService.CreateQuestResponse();
            void Apply() => OnReceiveApiSucceeded(master, res, box, boxRow, screenPosition, onApiReceived);

            if (master == null || master.rewardBoxId < 1)
            {
                Apply();
                return;
            }
            var recipes = res.rewardBox?.recipes ?? new List<RecipeCount>();
            var hook = UiHandler.ReceiveBox;
            if (hook != null)
            {
                hook(master.rewardBoxId, recipes, receivedAt, Apply);
                return;
            }
            // without the box presentation the box's recipes are added here, so neither they nor
            // the quest's replacement are lost
            Log.Warning(string.Format("Quest reward box {0} received with no box presentation installed", master.rewardBoxId));
            var (fit, xp) = RecipeListService.ConvertAddRecipeAndXp(recipes);
            RecipeListService.AddRecipesAndXpFromBox(fit, xp, receivedAt);
            Apply();
        }, null, true);
    }

    static void OnReceiveApiSucceeded(Quest master, QuestReceiveApiResponse res, RecievedQuestBox box, Box boxRow,
        Vector3? screenPosition, Action<QuestData> onApiReceived)
    {
        if (box == null)
        {
            Held.OnRewardReceived?.Invoke(master, questPoint, screenPosition, null);
        }
        else
        {
            Held.OnRewardReceived?.Invoke(master, questPoint, screenPosition, box);
            questPoint = Velmor.Rules.QuestRewards.PointsAfterBox(boxRow, questPoint);
            questBoxId = res.questBoxId;
            boxItems = res.boxItems ?? new List<RecipeCount>();
        }
        onApiReceived(res.quest);
    }
}
