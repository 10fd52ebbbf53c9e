using System.Numerics;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// Owner of the player's core record: level, XP, coins, paid and free jewels, farm name, icon,
/// nickname, privacy and warehouse level. Every credit is clipped at the internal ceilings of
/// the settings master, jewels are spent paid first, and each change raises one event (new
/// total, change applied, optional screen position for the reward fly-in). Name, icon, nickname
/// and privacy change only once the server has answered.
/// </summary>
public static class CoreDataService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public CoreData record;
        public int jewelUpperLimit;
        public int coinUpperLimit;
        public int xpPoolUpperLimit;
        public CountChanged OnCoinCountChanged;
        public CountChanged OnJewelCountChanged;
        public CountChanged OnXpChanged;
        public Action<int> OnLevelChanged;
        public Action<int> OnIconChanged;
        public Action<int> OnNicknameChanged;
        public Action OnLoadTrainItemConflicted;
        public Action OnCoreAndItemsRefreshed;
        public Action<int> OnInsuficientJewel;
    }

    static Records Held => ClientRecords.Current.CoreDataService;

    /// <summary>A count changed: the new total, the change applied and where on screen it came from (none: no fly-in).</summary>
    public delegate void CountChanged(int newCount, int diff, Vector3? position);

    static CoreData record { get => Held.record; set => Held.record = value; }

    /// <summary>Ceiling of paid + free jewels for every credit (setting "jewel_internal_upper_limit").</summary>
    static int jewelUpperLimit { get => Held.jewelUpperLimit; set => Held.jewelUpperLimit = value; }

    /// <summary>Ceiling of coins for every credit (setting "coin_internal_upper_limit").</summary>
    static int coinUpperLimit { get => Held.coinUpperLimit; set => Held.coinUpperLimit = value; }

    /// <summary>
    /// The record. Setting it (at login, before any other wallet service gets its record) reads
    /// the three ceilings from the settings master.
    /// </summary>
    public static CoreData entity
    {
        get => record;
        set
        {
            record = value;
            jewelUpperLimit = MasterDataManager.Setting.GetIntValue("jewel_internal_upper_limit");
            coinUpperLimit = MasterDataManager.Setting.GetIntValue("coin_internal_upper_limit");
            xpPoolUpperLimit = MasterDataManager.Setting.GetIntValue("xp_pool_upper_limit");
        }
    }

    /// <summary>Ceiling of XP once the maximum level is reached (setting "xp_pool_upper_limit").</summary>
    public static int xpPoolUpperLimit { get => Held.xpPoolUpperLimit; private set => Held.xpPoolUpperLimit = value; }

    public static event CountChanged OnCoinCountChanged { add => Held.OnCoinCountChanged += value; remove => Held.OnCoinCountChanged -= value; }
    public static event CountChanged OnJewelCountChanged { add => Held.OnJewelCountChanged += value; remove => Held.OnJewelCountChanged -= value; }
    public static event CountChanged OnXpChanged { add => Held.OnXpChanged += value; remove => Held.OnXpChanged -= value; }
    public static event Action<int> OnLevelChanged { add => Held.OnLevelChanged += value; remove => Held.OnLevelChanged -= value; }
    public static event Action<int> OnIconChanged { add => Held.OnIconChanged += value; remove => Held.OnIconChanged -= value; }
    public static event Action<int> OnNicknameChanged { add => Held.OnNicknameChanged += value; remove => Held.OnNicknameChanged -= value; }
    public static event Action OnLoadTrainItemConflicted { add => Held.OnLoadTrainItemConflicted += value; remove => Held.OnLoadTrainItemConflicted -= value; }
    public static event Action OnCoreAndItemsRefreshed { add => Held.OnCoreAndItemsRefreshed += value; remove => Held.OnCoreAndItemsRefreshed -= value; }

    /// <summary>The user interface's notice that jewels are short, with the missing amount; set by the main scene.</summary>
    public static Action<int> OnInsuficientJewel { get => Held.OnInsuficientJewel; set => Held.OnInsuficientJewel = value; }

    // Before the first login there is no record; reads give zero values and changes go to an
    // empty record, so nothing fails.
    static CoreData Data => record ??= new CoreData();

    public static int coin => record?.coin ?? 0;
    public static int xp => record?.xp ?? 0;
    public static int level => record?.lv ?? 0;
    public static int jewelFree => record?.jewelFree ?? 0;
    public static int jewelPaid => record?.jewelPaid ?? 0;

    /// <summary>Free plus paid jewels.</summary>
    public static int jewel => jewelFree + jewelPaid;

    public static int icon => record?.icon ?? 0;
    public static int nickname => record?.nickname ?? 0;
    public static string name => record?.name;
    public static string nameLang => record?.nameLang;
    public static bool isFarmPrivate => record?.isFarmPrivate ?? false;

    // --- coins ---

    /// <summary>Credits at most the room below the coin ceiling; returns what was credited (0 or less: nothing).</summary>
    public static int AddCoin(int num, Vector3? position = null)
    {
        var data = Data;
        int credit = Velmor.Rules.Wallet.AddCoin(data, num, coinUpperLimit);
        if (credit > 0) Held.OnCoinCountChanged?.Invoke(data.coin, credit, position);
        return credit;
    }

    /// <summary>Subtracts without any test (the spending gate tests first).</summary>
    public static void UseCoin(int num)
    {
        var data = Data;
        data.coin -= num;
        Held.OnCoinCountChanged?.Invoke(data.coin, -num, null);
    }

    // --- jewels ---

    public static int AddFreeJewel(int num, Vector3? position = null) => AddJewel(num, position, paid: false);

    public static int AddPaidJewel(int num, Vector3? position = null) => AddJewel(num, position, paid: true);

    // free and paid jewels share one ceiling
    static int AddJewel(int num, Vector3? position, bool paid)
    {
        var data = Data;
        int credit = Velmor.Rules.Wallet.AddJewel(data, num, jewelUpperLimit, paid);
        if (credit > 0) Held.OnJewelCountChanged?.Invoke(jewel, credit, position);
        return credit;
    }

    /// <summary>
    /// Spends jewels, paid first and the rest from the free ones. When short, the shortage notice
    /// hears the missing amount, nothing changes and the answer is false.
    /// </summary>
    public static bool UseJewel(int num)
    {
        var data = Data;
        long missing = Velmor.Rules.Wallet.JewelShortage(data, num);
        if (missing >= 1)
        {
            if (OnInsuficientJewel != null) OnInsuficientJewel((int)Math.Min(int.MaxValue, missing));
            else Log.Warning(string.Format("Jewels short by {0}; no shortage notice installed", missing));
            return false;
        }
        if (!Velmor.Rules.Wallet.TryUseJewel(data, num)) return false;
        Held.OnJewelCountChanged?.Invoke(jewel, -num, null);
        return true;
    }

    /// <summary>Credits a bought jewel product: its paid jewels, then its bonus free jewels, both clipped.</summary>
    public static void PurchaseJewel(Jewel jewelRow, Vector3? position = null)
    {
        if (jewelRow == null) throw new ArgumentNullException(nameof(jewelRow));
        var data = Data;
        int paid = Math.Min(Room(jewelUpperLimit, (long)data.jewelPaid + data.jewelFree), jewelRow.jewel);
        if (paid > 0) data.jewelPaid += paid;
        int free = Math.Min(Room(jewelUpperLimit, (long)data.jewelPaid + data.jewelFree), jewelRow.exJewel);
        if (free > 0) data.jewelFree += free;
        if (paid > 0 || free > 0) Held.OnJewelCountChanged?.Invoke(jewel, Math.Max(0, paid) + Math.Max(0, free), position);
    }

    /// <summary>
    /// The limit test before a jewel-store purchase: the visible jewel limit ("jewel_upper_limit")
    /// and the internal coin ceiling; equal to a limit passes. A refusal calls the limit hook.
    /// </summary>
    public static bool CanPurchaseJewelCoin(int jewelCount, int coinCount)
    {
        int jewelLimit = MasterDataManager.Setting.GetIntValue("jewel_upper_limit");
        if ((long)jewelFree + jewelPaid + jewelCount > jewelLimit)
        {
            UiHandler.OnExceededLimit?.Invoke(PresentType.JEWEL_FREE, 0, UiHandler.AddType.JEWEL_SHOP);
            return false;
        }
        if ((long)coin + coinCount > coinUpperLimit)
        {
            UiHandler.OnExceededLimit?.Invoke(PresentType.COIN, 0, UiHandler.AddType.JEWEL_SHOP);
            return false;
        }
        return true;
    }

    // --- XP and level ---

    /// <summary>
    /// Adds XP (clipped at "xp_pool_upper_limit" only at the maximum level); returns what was
    /// added. Never levels up by itself: the player confirms a level-up.
    /// </summary>
    public static int AddXp(int num, Vector3? position = null)
    {
        var data = Data;
        num = Velmor.Rules.Wallet.AddXp(data, num, IsMaxLevel(), xpPoolUpperLimit);
        if (num > 0) Held.OnXpChanged?.Invoke(data.xp, num, position);
        Log.Info("XP: " + data.xp);
        return num;
    }

    /// <summary>True at or above the largest level of the "level" table.</summary>
    public static bool IsMaxLevel() => level >= MasterDataManager.Level.maxLevel;

    /// <summary>The row of the level above, or none at the maximum level.</summary>
    public static Level GetNextLevel() => IsMaxLevel() ? null : MasterDataManager.Level.FindById(level + 1);

    /// <summary>True while the XP reaches the next level's requirement.</summary>
    public static bool CanLevelUp() => Velmor.Rules.Levels.CanLevelUp(Data, GetNextLevel(), level + 1).IsOk;

    /// <summary>
    /// One confirmed level-up: the next level's XP is taken off (the rest carries over), the level
    /// rises by one, its jewels and nickname are given, and the level-up goes to the server. The
    /// callback (the popup's close) runs on the answer, before <see cref="OnLevelChanged"/>.
    /// Nothing happens when no level-up is due.
    /// </summary>
    public static void LevelUp(Vector3? jewelPosition, Vector3? nicknamePosition, Action callback)
    {
        if (callback == null) throw new ArgumentNullException(nameof(callback));
        var next = GetNextLevel();
        var data = Data;
        var can = Velmor.Rules.Levels.CanLevelUp(data, next, level + 1);
        if (!can.IsOk)
        {
            Log.Warning(string.Format("LevelUp at level {0} with XP {1}: {2}", level, xp, can.Reason));
            return;
        }

        Velmor.Rules.Levels.Apply(data, next);
        if (next.lvupJewel > 0) AddFreeJewel(next.lvupJewel, jewelPosition);

        bool newNickname = false;
        int nicknameId = 0;
        var levelNickname = Velmor.Rules.Levels.NicknameOf(MasterDataManager.Nickname.data?.Values, next.id);
        if (levelNickname != null)
        {
            nicknameId = levelNickname.id;
            newNickname = NicknameListService.AddNickname(nicknameId, nicknamePosition, null);
        }

        int newLevel = data.lv;
        var request = new LevelUpApi
        {
            newLv = newLevel,
            levelUpTime = DateTimeUtil.DeviceUnixTime,
            updatedStatusRaw = newNickname ? UpdatedStatus.CreateNicknames(new[] { nicknameId }) : UpdatedStatus.CreateDefault(),
        };
        ApiHandler.SendQueue<LevelUpApi, LevelUpApiResponse>(request, answer =>
        {
            AppsFlyerManager.SendAfLevelUpEvent(newLevel);
            AppsFlyerManager.SendLevelUpEvent(newLevel);
            callback();
            Held.OnLevelChanged?.Invoke(newLevel);
            if (answer == null) return;
            AllOrderService.AddNewOrders(answer.newOrders);
            AllQuestService.AddNewQuests(answer.newQuests);
        }, null, true);
    }

    // --- profile ---

    /// <summary>
    /// Renames the farm. On success the name and the language it was set in are stored and the
    /// rename quest advances; a refusal (code 400) calls <paramref name="onExcuted"/> with false
    /// without the network-error popup. The record changes only on success.
    /// </summary>
    public static void SetFarmName(string name, Action<bool> onExcuted = null)
    {
        var lang = LocalSaveDataService.lang.ToString();
        var request = new FarmRenameApi { name = name, lang = lang };
        ApiHandler.SendQueue(request, () =>
        {
            var data = Data;
            data.name = name;
            data.nameLang = lang;
            onExcuted?.Invoke(true);
            AllQuestService.Progress(NoItemOneTimeQuestType.CHANGE_NAME);
        }, code =>
        {
            if (code != ApiHandler.STATUS_BAD_REQUEST) return false;
            onExcuted?.Invoke(false);
            return true;
        }, true);
    }

    /// <summary>Selects a profile icon once the server has accepted it.</summary>
    public static void SetProfileIcon(int iconId, Action onExcuted = null) =>
        ApiHandler.SendQueue(new IconUpdateApi { iconId = iconId }, () =>
        {
            Data.icon = iconId;
            Held.OnIconChanged?.Invoke(iconId);
            onExcuted?.Invoke();
        }, null, true);

    /// <summary>Selects a nickname once the server has accepted it.</summary>
    public static void SetNickname(int nicknameId, Action onExcuted = null) =>
        ApiHandler.SendQueue(new NicknameUpdateApi { nicknameId = nicknameId }, () =>
        {
            Data.nickname = nicknameId;
            Held.OnNicknameChanged?.Invoke(nicknameId);
            onExcuted?.Invoke();
        }, null, true);

    /// <summary>Opens or closes the farm to visitors once the server has accepted it.</summary>
    public static void FarmPrivateSetting(bool enabled) =>
        ApiHandler.SendQueue(new FarmPrivateApi { isPrivate = enabled }, () => Data.isFarmPrivate = enabled, null, true);

    // --- conflict reload ---

    /// <summary>
    /// After a train load the server refused as conflicting: reloads XP, coins, jewels and every
    /// item count from the server. <see cref="OnLoadTrainItemConflicted"/> is raised at once,
    /// <see cref="OnCoreAndItemsRefreshed"/> once the values are replaced (no count events).
    /// </summary>
    public static void RefreshCoreAndItemsByTrainItemConflicted()
    {
        RefreshCoreAndItems(null);
        Held.OnLoadTrainItemConflicted?.Invoke();
    }

    /// <summary>
    /// Reloads XP, coins, jewels and every item count from the server (a purchase the server had
    /// credited before, delivered again, for one); <see cref="OnCoreAndItemsRefreshed"/> and then
    /// <paramref name="done"/> once the values are replaced.
    /// </summary>
    public static void RefreshCoreAndItems(Action done) =>
        ApiHandler.SendQueue<ItemsShowApi, ItemsShowApiResponse>(new ItemsShowApi(), answer =>
        {
            if (answer == null) return;
            if (answer.coreData != null)
            {
                var data = Data;
                data.xp = answer.coreData.xp;
                data.coin = answer.coreData.coin;
                data.jewelFree = answer.coreData.jewelFree;
                data.jewelPaid = answer.coreData.jewelPaid;
            }
            if (answer.items != null) ItemListService.UpdateData(answer.items);
            Held.OnCoreAndItemsRefreshed?.Invoke();
            done?.Invoke();
        }, null, true);

    // the room below a ceiling, never above int range
    static int Room(int ceiling, long current) => (int)Math.Clamp(ceiling - current, int.MinValue, int.MaxValue);
}
