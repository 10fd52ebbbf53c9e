using Velmor.Engine;
using Velmor.Master;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// The spending gate every farm operation pays its coin and item cost through. When everything is
/// owned it pays at once; a shortfall is priced in jewels and offered to the player through
/// <see cref="ConfirmToUseJewel"/>, and paid on confirmation. It also holds the user interface's
/// hooks for a received reward box and an exceeded holding limit, which the services call without
/// knowing the screens. The main scene sets the hooks when it starts and clears them when it ends.
/// </summary>
public static class UiHandler
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public ConfirmUseJewelAction ConfirmToUseJewel;
        public BoxReceivedAction ReceiveBox;
        public ExceededLimit OnExceededLimit;
    }

    static Records Held => ClientRecords.Current.UiHandler;

    /// <summary>A requirement of coins and items, or one part of a split of it.</summary>
    public class AllItemCounts
    {
        public int coin;
        public ItemCounts items = new();

        public bool isEmpty => coin == 0 && items.isEmpty;
    }

    /// <summary>What a payment is for; picks the analytics event of a jewel-paid shortfall.</summary>
    public enum ItemUseType
    {
        NONE = 0,
        ORDER = 1,
        PRODUCTION = 2,
        TRAIN = 3,
        REQUEST_EVENT = 4,
        EXPAND_GARDEN = 5,
        EXPAND_STORAGE = 6,
        SHOP = 7,
    }

    /// <summary>How something over its limit was being obtained.</summary>
    public enum AddType
    {
        RECEIVE = 0,
        SHOP = 1,
        JEWEL_SHOP = 2,
    }

    /// <summary>Asks the player to pay the shortage; the confirm function pays and answers whether it could.</summary>
    public delegate void ConfirmUseJewelAction(AllItemCounts insufficientItemCounts, int jewel, Func<bool> confirm);

    /// <summary>A reward box opened on the server: box id, the recipes in it, when, and what to run afterwards.</summary>
    public delegate void BoxReceivedAction(int boxId, List<RecipeCount> recipes, long receivedAt, Action onCompleted);

    /// <summary>Something would go over its holding limit: kind, target id (0 for coins and jewels), how it was obtained.</summary>
    public delegate void ExceededLimit(PresentType presentType, int targetId, AddType addType);

    public static ConfirmUseJewelAction ConfirmToUseJewel { get => Held.ConfirmToUseJewel; set => Held.ConfirmToUseJewel = value; }

    public static BoxReceivedAction ReceiveBox { get => Held.ReceiveBox; set => Held.ReceiveBox = value; }

    public static ExceededLimit OnExceededLimit { get => Held.OnExceededLimit; set => Held.OnExceededLimit = value; }

    /// <summary>
    /// Pays a requirement. True when it was paid at once and <paramref name="onExecute"/> has run;
    /// false when a shortfall went to the confirmation (onExecute runs later if the player pays).
    /// </summary>
    public static bool ExecuteUseItemAction(AllItemCounts requiredItemCounts, ItemUseType itemUseType, Action onExecute) =>
        ExecuteUseItemAction(requiredItemCounts, itemUseType, onExecute, null);

    /// <summary>
    /// As above; <paramref name="stillPossible"/> is asked again when the player confirms the jewel
    /// price: when the action can no longer run (the factory's queue filled meanwhile) nothing is
    /// taken, neither jewels nor the owned part, and the confirmation closes.
    /// </summary>
    public static bool ExecuteUseItemAction(AllItemCounts requiredItemCounts, ItemUseType itemUseType, Action onExecute, Func<bool> stillPossible)
    {
        if (onExecute == null) throw new ArgumentNullException(nameof(onExecute));
        var (owned, shortage) = GetHavingAndInsufficient(requiredItemCounts ?? new AllItemCounts());

        if (shortage.isEmpty)
        {
            UseItems(owned);
            onExecute();
            return true;
        }

        int price = ConvertToJewel(shortage);
        var confirm = ConfirmToUseJewel;
        if (confirm == null)
        {
            Log.Warning(string.Format("{0} short of coins or items (price {1} jewels) with no confirmation installed", itemUseType, price));
            return false;
        }

        // the owned part is the one taken now; it is not split again at confirmation
        confirm(shortage, price, () =>
        {
            if (stillPossible != null && !stillPossible())
            {
                Log.Warning(string.Format("{0}: no longer possible when the jewels were confirmed; nothing paid", itemUseType));
                return true;
            }
            if (!CoreDataService.UseJewel(price)) return false;
            UseItems(owned);
            onExecute();
            SendAppsFlyerEvent(itemUseType, price);
            return true;
        });
        return false;
    }

    /// <summary>Splits a requirement into what is owned (to deduct) and what is missing.</summary>
    public static (AllItemCounts owned, AllItemCounts shortage) GetHavingAndInsufficient(AllItemCounts required)
    {
        var owned = new AllItemCounts();
        var shortage = new AllItemCounts();
        (owned.coin, shortage.coin) = Split(CoreDataService.coin, required.coin);
        foreach (var entry in required.items.ToEnumerable())
        {
            var (have, missing) = Split(ItemListService.CountItem(entry.itemId), entry.count);
            if (have > 0) owned.items.Add(entry.itemId, have);
            if (missing > 0) shortage.items.Add(entry.itemId, missing);
        }
        return (owned, shortage);
    }

    static (int have, int missing) Split(int current, int required) => Velmor.Rules.Spending.Split(current, required);

    /// <summary>The jewel price of a shortage: the coins converted, plus each missing item at its "jewel" value.</summary>
    public static int ConvertToJewel(AllItemCounts shortage)
    {
        long price = Velmor.Rules.Spending.ShortageJewels(shortage.coin, shortage.items.ToEnumerable().Select(e => (e.itemId, e.count)),
            id => MasterDataManager.Item.FindById(id)?.jewel ?? 0, MasterDataManager.Setting.GetJewelCoinValue());
        return (int)Math.Min(int.MaxValue, price);
    }

    /// <summary>Deducts an owned part: coins first, then items.</summary>
    public static void UseItems(AllItemCounts owned)
    {
        if (owned.coin > 0) CoreDataService.UseCoin(owned.coin);
        ItemListService.UseItems(owned.items);
    }

    /// <summary>The analytics event of a shortfall paid with jewels (none during the tutorial).</summary>
    public static void SendAppsFlyerEvent(ItemUseType itemUseType, int jewel)
    {
        if (TutorialService.IsProcessing) return;
        switch (itemUseType)
        {
            case ItemUseType.ORDER:
            case ItemUseType.PRODUCTION:
            case ItemUseType.TRAIN:
                AppsFlyerManager.SendJewelCompensateItemEvent(jewel);
                break;
            case ItemUseType.EXPAND_GARDEN:
                AppsFlyerManager.SendJewelExpandGardenEvent(jewel);
                break;
            case ItemUseType.EXPAND_STORAGE:
                AppsFlyerManager.SendJewelExpandStorageEvent(jewel);
                break;
            case ItemUseType.SHOP:
                AppsFlyerManager.SendJewelShopEvent(jewel);
                break;
        }
    }
}
