using Velmor.Common;
using Velmor.Engine;
using Velmor.UserData;

namespace Velmor.ItemType;

/// <summary>
/// What a price, cost, reward or stock widget shows, for one kind of thing: its picture, how many
/// the player owns, how a count of it is written, and a way to hear when that number may have
/// changed. The coin and jewel descriptors are assets (made with their picture); the item,
/// decoration and nickname descriptors are made at run time for one id.
/// </summary>
public abstract class ItemBase : DataAsset
{
    /// <summary>The cancel action of a request that nothing will ever answer.</summary>
    protected static readonly Action Nothing = () => { };

    public abstract Sprite sprite { get; }

    public abstract int havingCount { get; }

    /// <summary>A count of this kind as text; <paramref name="limited"/> asks for the capped form where the kind has one.</summary>
    public virtual string ConvertDisplayCount(bool limited, int count) => count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Asks to be told through <paramref name="refresh"/> when <see cref="havingCount"/> may have changed; returns the action that cancels it.</summary>
    public virtual Action AddRefreshLister(Action refresh) => Nothing;
}

/// <summary>A kind with a fixed picture set with the asset.</summary>
public abstract class ItemConstant : ItemBase
{
    public Sprite _sprite;

    public override Sprite sprite => _sprite;

    public static T Create<T>(Sprite picture) where T : ItemConstant, new() => new() { _sprite = picture, name = typeof(T).Name };
}

/// <summary>Coins.</summary>
public class ItemCoin : ItemConstant
{
    public override int havingCount => CoreDataService.coin;
}

/// <summary>Jewels (free and paid together); follows every jewel change.</summary>
public class ItemJewel : ItemConstant
{
    public override int havingCount => CoreDataService.jewel;

    public override Action AddRefreshLister(Action refresh)
    {
        if (refresh == null) return Nothing;
        Log.Info("ItemJewel AddRefreshListener");
        CoreDataService.CountChanged handler = (count, diff, position) =>
        {
            Log.Info("ItemJewel JewelChanged");
            refresh();
        };
        CoreDataService.OnJewelCountChanged += handler;
        bool cancelled = false;
        return () =>
        {
            if (cancelled) return;
            cancelled = true;
            Log.Info("ItemJewel RemoveRefreshListener");
            CoreDataService.OnJewelCountChanged -= handler;
        };
    }
}

/// <summary>One item: its picture, owned count and capped count text; follows changes of that item only.</summary>
public class ItemItem : ItemBase
{
    public int itemId;

    public static ItemItem CreateInstance(int itemId) => new() { itemId = itemId, name = "ItemItem " + itemId };

    public override Sprite sprite => SpriteManager.Instance?.GetItemSprite(itemId, true);

    public override int havingCount => ItemListService.CountItem(itemId);

    public override string ConvertDisplayCount(bool limited, int count) =>
        limited ? ItemListService.ConvertLimitedCount(itemId, count) : base.ConvertDisplayCount(false, count);

    public override Action AddRefreshLister(Action refresh)
    {
        if (refresh == null) return Nothing;
        ItemListService.ItemCountsChanged handler = (changes, position) =>
        {
            if (changes == null || !changes.Any(c => c != null && c.itemId == itemId)) return;
            Log.Info("ItemItem Changed");
            refresh();
        };
        ItemListService.OnItemCountsChanged += handler;
        return () => ItemListService.OnItemCountsChanged -= handler;
    }
}

/// <summary>One decoration: its thumbnail and owned copies.</summary>
public class ItemDeco : ItemBase
{
    public int decoId;

    public static ItemDeco CreateInstance(int decoId) => new() { decoId = decoId, name = "ItemDeco " + decoId };

    public override Sprite sprite => SpriteManager.Instance?.GetDecoThumbSprite(decoId, true);

    public override int havingCount => DecoListService.CountDeco(decoId);
}

/// <summary>One nickname: the common title picture, 1 when owned.</summary>
public class ItemNickname : ItemBase
{
    public int nicknameId;

    public static ItemNickname CreateInstance(int nicknameId) => new() { nicknameId = nicknameId, name = "ItemNickname " + nicknameId };

    public override Sprite sprite => SpriteManager.Instance?.GetNicknameSprite(nicknameId);

    public override int havingCount => NicknameListService.CountNickname(nicknameId);
}
