using System.Numerics;
using Velmor.Engine;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// One reward being applied: the base of the receivers, one subclass per reward kind, made by
/// <see cref="Create(PresentType, int, int, ReceiveType, OnReceivedPresentDataDelegate)"/> from
/// the kind's entry in <see cref="factory"/>. Order of use: <c>Create</c>, <see cref="CanReceive"/>
/// where a reward that does not fit must be refused, <see cref="Receive"/>, and for a box whose
/// contents came in the server's answer <see cref="ReceiveBoxItem"/>. A receiver sends nothing:
/// the caller puts it in the client-state digest (<c>UpdatedStatus.Create</c>), which lists its
/// target under its kind unless an owned icon, nickname or costume was turned into XP instead.
/// A receiver is used once and then dropped.
/// </summary>
public class PresentDataService
{
    /// <summary>Told what a reward really produced, conversions included: (kind, target id, amount).</summary>
    public delegate void OnReceivedPresentDataDelegate(PresentType type, int targetId, int amount);

    /// <summary>Which limits a reward is tested against.</summary>
    public enum ReceiveType
    {
        /// <summary>Inbox, trains, visitor-event rewards: the normal limits.</summary>
        NORMAL = 0,
        /// <summary>Shop purchases: decorations and recipes are also held to their shop limit.</summary>
        FROM_SHOP = 1,
        /// <summary>Event rewards, commercials, real-money packs: items ignore warehouse and per-item limits.</summary>
        NO_ITEM_LIMIT = 2,
    }

    /// <summary>The receiver of each grant the reward kinds name (<see cref="Velmor.Rules.PresentKinds.GrantOf"/>). Loot boxes (301, 302) are the limited shop's.</summary>
    static readonly IReadOnlyDictionary<Velmor.Rules.PresentGrant, Func<PresentDataService>> receivers =
        new Dictionary<Velmor.Rules.PresentGrant, Func<PresentDataService>>
        {
            [Velmor.Rules.PresentGrant.FreeJewel] = () => new FreeJewelPresentDataService(),
            [Velmor.Rules.PresentGrant.PaidJewel] = () => new PaidJewelPresentDataService(),
            [Velmor.Rules.PresentGrant.Coin] = () => new CoinPresentDataService(),
            [Velmor.Rules.PresentGrant.Xp] = () => new XPPresentDataService(),
            [Velmor.Rules.PresentGrant.Item] = () => new ItemPresentDataService(),
            [Velmor.Rules.PresentGrant.Deco] = () => new DecoPresentDataService(),
            [Velmor.Rules.PresentGrant.Recipe] = () => new RecipePresentDataService(),
            [Velmor.Rules.PresentGrant.Box] = () => new BoxPresentDataService(),
            [Velmor.Rules.PresentGrant.Icon] = () => new IconPresentDataService(),
            [Velmor.Rules.PresentGrant.Nickname] = () => new NicknamePresentDataService(),
            [Velmor.Rules.PresentGrant.Costume] = () => new CostumePresentDataService(),
        };

    /// <summary>The receiver of each reward kind that has one.</summary>
    public static readonly IReadOnlyDictionary<PresentType, Func<PresentDataService>> factory =
        Enum.GetValues<PresentType>().Where(t => receivers.ContainsKey(Velmor.Rules.PresentKinds.GrantOf(t)))
            .ToDictionary(t => t, t => receivers[Velmor.Rules.PresentKinds.GrantOf(t)]);

    bool received;

    /// <summary>For the factory; <c>Create</c> fills the fields.</summary>
    protected PresentDataService()
    {
    }

    /// <summary>
    /// A plain receiver of a kind that applies nothing (the base behaviour): for the digest of a
    /// reward applied elsewhere.
    /// </summary>
    public PresentDataService(PresentType type, int targetId, bool isChangedToXP = false)
    {
        Type = type;
        TargetId = targetId;
        IsChangedToXP = isChangedToXP;
    }

    /// <summary>The kind of the reward.</summary>
    public PresentType Type { get; private set; }

    /// <summary>The id of the item, decoration, icon, recipe, nickname, costume or box; unused for jewels, coins and XP.</summary>
    public int TargetId { get; private set; }

    /// <summary>The amount to receive.</summary>
    public int Amount { get; private set; }

    /// <summary>True when an already owned icon, nickname or costume was given as XP.</summary>
    public bool IsChangedToXP { get; private set; }

    public ReceiveType receiveType { get; private set; }

    public bool fromShop => receiveType == ReceiveType.FROM_SHOP;

    /// <summary>True once <see cref="Receive"/> has run (a receiver gives its reward once).</summary>
    public bool Received => received;

    /// <summary>Optional; told what was actually received, conversions included.</summary>
    public OnReceivedPresentDataDelegate OnReceivedPresentData { get; private set; }

    /// <summary>Whether <see cref="Create(PresentType, int, int, ReceiveType, OnReceivedPresentDataDelegate)"/> makes a receiver of that kind.</summary>
    public static bool HasReceiver(PresentType type) => factory.ContainsKey(type);

    /// <summary>
    /// Makes the receiver of the kind. A kind without one (loot boxes, unknown numbers) gets a
    /// receiver that refuses and applies nothing, and an error is logged.
    /// </summary>
    public static PresentDataService Create(PresentType type, int targetId, int amount, ReceiveType receiveType,
        OnReceivedPresentDataDelegate receivedPresentData)
    {
        PresentDataService service;
        if (factory.TryGetValue(type, out var make))
        {
            service = make();
        }
        else
        {
            Log.Error(string.Format("No present receiver for present type {0} (target {1}, amount {2}); nothing is given",
                (int)type, targetId, amount));
            service = new UnknownPresentDataService();
        }
        service.Type = type;
        service.TargetId = targetId;
        service.Amount = amount;
        service.receiveType = receiveType;
        service.OnReceivedPresentData = receivedPresentData;
        return service;
    }

    /// <summary>A receiver for a reward line (kind by number, no callback).</summary>
    public static PresentDataService Create(PresentData data, ReceiveType receiveType)
    {
        if (data == null)
        {
            Log.Error("Present line missing; nothing is given");
            return Create(0, 0, 0, receiveType, null);
        }
        return Create(FormatUtil.ToEnum<PresentType>(data.presentType), data.presentCode, data.presentAmount, receiveType, null);
    }

    /// <summary>Whether the reward fits; a refusal is the caller's cue to give and send nothing.</summary>
    public virtual bool CanReceive() => true;

    /// <summary>Applies the reward; answers the amount actually received. The base applies nothing.</summary>
    protected virtual int ReceiveAmount(long receivedAt, Vector3? screenPosition) => Amount;

    /// <summary>
    /// Applies the reward at <paramref name="receivedAt"/> (Unix ms), reward icons flying from
    /// <paramref name="screenPosition"/>, and reports (kind, target, amount received) when at
    /// least one was received. A second call gives nothing.
    /// </summary>
    public void Receive(long receivedAt, Vector3? screenPosition)
    {
        if (received)
        {
            Log.Error(string.Format("Present {0} {1} was already received; not given again", (int)Type, TargetId));
            return;
        }
        received = true;
        int amount = ReceiveAmount(receivedAt, screenPosition);
        if (amount >= 1) OnReceivedPresentData?.Invoke(Type, TargetId, amount);
    }

    /// <summary>Opens a box's contents drawn by the server; the base only runs <paramref name="onExecuted"/>.</summary>
    public virtual void ReceiveBoxItem(List<RecipeCount> boxItems, long receivedAt, Action onExecuted) =>
        onExecuted?.Invoke();

    /// <summary>For the icon, nickname and costume kinds: a duplicate was turned into XP unless received.</summary>
    protected int ReceiveOrChangedToXPItem(bool received)
    {
        IsChangedToXP = !received;
        return received ? 1 : 0;
    }
}

/// <summary>Free jewels, clipped at the internal jewel ceiling.</summary>
public class FreeJewelPresentDataService : PresentDataService
{
    protected override int ReceiveAmount(long receivedAt, Vector3? screenPosition) =>
        CoreDataService.AddFreeJewel(Amount, screenPosition);
}

/// <summary>Paid jewels, clipped at the internal jewel ceiling.</summary>
public class PaidJewelPresentDataService : PresentDataService
{
    protected override int ReceiveAmount(long receivedAt, Vector3? screenPosition) =>
        CoreDataService.AddPaidJewel(Amount, screenPosition);
}

/// <summary>Coins, clipped at the internal coin ceiling.</summary>
public class CoinPresentDataService : PresentDataService
{
    protected override int ReceiveAmount(long receivedAt, Vector3? screenPosition) =>
        CoreDataService.AddCoin(Amount, screenPosition);
}

/// <summary>XP (clipped at the XP pool only at the highest level).</summary>
public class XPPresentDataService : PresentDataService
{
    protected override int ReceiveAmount(long receivedAt, Vector3? screenPosition) =>
        CoreDataService.AddXp(Amount, screenPosition);
}

/// <summary>Items: the warehouse or per-item limit unless <see cref="PresentDataService.ReceiveType.NO_ITEM_LIMIT"/>.</summary>
public class ItemPresentDataService : PresentDataService
{
    public override bool CanReceive() =>
        !Velmor.Rules.PresentKinds.ItemMustFit(receiveType == ReceiveType.NO_ITEM_LIMIT) || ItemListService.CanAddItem(TargetId, Amount, fromShop);

    // the internal ceiling may still clip: the answer is what the count really grew by
    protected override int ReceiveAmount(long receivedAt, Vector3? screenPosition)
    {
        if (Amount < 1) return 0; // never a subtraction
        int before = ItemListService.CountItem(TargetId);
        ItemListService.AddItemWithoutCheck(TargetId, Amount, screenPosition);
        return Math.Max(0, ItemListService.CountItem(TargetId) - before);
    }
}

/// <summary>Decorations: copies beyond the decoration limit become coins (reported as a coin line).</summary>
public class DecoPresentDataService : PresentDataService
{
    public override bool CanReceive() => !fromShop || DecoListService.CanAddDecoForShop(TargetId, Amount);

    protected override int ReceiveAmount(long receivedAt, Vector3? screenPosition) =>
        DecoListService.AddUnplacedDeco(TargetId, Amount, screenPosition, OnReceivedPresentData);
}

/// <summary>Recipes: copies beyond the recipe limit become XP by rarity (reported as an XP line).</summary>
public class RecipePresentDataService : PresentDataService
{
    public override bool CanReceive() => !fromShop || RecipeListService.CanAddRecipeForShop(TargetId, Amount);

    protected override int ReceiveAmount(long receivedAt, Vector3? screenPosition) =>
        RecipeListService.AddRecipe(TargetId, Amount, screenPosition, receivedAt, OnReceivedPresentData);
}

/// <summary>One profile icon; an owned one gives "profile_icon_to_xp" XP instead.</summary>
public class IconPresentDataService : PresentDataService
{
    protected override int ReceiveAmount(long receivedAt, Vector3? screenPosition) =>
        ReceiveOrChangedToXPItem(ProfileIconListService.AddIcon(TargetId, screenPosition, OnReceivedPresentData));
}

/// <summary>One nickname; an owned one gives "nickname_to_xp" XP instead.</summary>
public class NicknamePresentDataService : PresentDataService
{
    protected override int ReceiveAmount(long receivedAt, Vector3? screenPosition) =>
        ReceiveOrChangedToXPItem(NicknameListService.AddNickname(TargetId, screenPosition, OnReceivedPresentData));
}

/// <summary>One costume, whatever the amount; an owned one gives "costume_to_xp" XP instead.</summary>
public class CostumePresentDataService : PresentDataService
{
    protected override int ReceiveAmount(long receivedAt, Vector3? screenPosition) =>
        ReceiveOrChangedToXPItem(CostumeListService.AddCostume(TargetId, screenPosition, OnReceivedPresentData));
}

/// <summary>
/// A reward box: receiving applies nothing; its contents, drawn by the server, are opened through
/// the box presentation <see cref="UiHandler.ReceiveBox"/>, which runs the continuation when done.
/// </summary>
public class BoxPresentDataService : PresentDataService
{
    public override void ReceiveBoxItem(List<RecipeCount> boxItems, long receivedAt, Action onExecuted)
    {
        var items = boxItems ?? new List<RecipeCount>();
        var hook = UiHandler.ReceiveBox;
        if (hook != null)
        {
            hook(TargetId, items, receivedAt, onExecuted);
            return;
        }
        // without the box presentation the contents are added here, so they are not lost and the
        // caller goes on
        Log.Warning(string.Format("Present box {0} received with no box presentation installed", TargetId));
        var (fit, xp) = RecipeListService.ConvertAddRecipeAndXp(items);
        RecipeListService.AddRecipesAndXpFromBox(fit.ToList(), xp, receivedAt);
        onExecuted?.Invoke();
    }
}

/// <summary>Stands for a kind without a receiver: refuses, applies and reports nothing.</summary>
sealed class UnknownPresentDataService : PresentDataService
{
    public override bool CanReceive() => false;

    protected override int ReceiveAmount(long receivedAt, Vector3? screenPosition) => 0;
}

/// <summary>Collects what rewards really produced, the newest line first, to show afterwards.</summary>
public class PresentDataReceiver
{
    public readonly List<PresentData> list = new();

    /// <summary>Pass as <see cref="PresentDataService.OnReceivedPresentData"/>.</summary>
    public void ReceivedPresentData(PresentType type, int targetId, int amount) =>
        list.Insert(0, new PresentData { presentType = (int)type, presentCode = targetId, presentAmount = amount });
}
