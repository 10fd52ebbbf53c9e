/*
 * Fills shop entries from a shop service and carries out their purchase. The three button
 * components stack on one object: a loot box entry initialises the limited entry, which
 * initialises the plain ShopButton. ShopButton.Init ends in one of three states, bought, locked by
 * level or buyable, and attaches the buy handler just for the last. A tap then leads through the
 * checks to service.Buy, with ShowPurchased as the callback that shows the bought state. The
 * limited entry removes itself when its time is up, and the loot box entry adds a downloaded
 * picture and follows costume gains.
 */
using Velmor.Util.Ab;
using Velmor.Common;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.ItemType;
using Velmor.Main;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ad;

namespace Velmor.Popup.Shop;

/// <summary>
/// One shop entry: name, icon, rarity, amount, price (coins, jewels, free or a video), the price
/// before a discount, the unlock level, the bought state and a detail button. A tap runs the
/// purchase checks and buys it, through a confirmation when it has a price.
/// </summary>
public class ShopButton : OndraBehaviour
{
    public UiButton button;
    public Label nameText;
    public Image shopItemImage;
    public Image rarityIcon;
    public UiText amountText;
    public ShopButtonPriceArea priceArea;
    public OndraObject boughtText;
    public UiText unlockLvText;
    public UiButton detailButton;
    /// <summary>
    /// Null entries are skipped, and the empty default lets a template leave the list unset.
    /// </summary>
    public OndraObject[] hiddenOnPurchased = Array.Empty<OndraObject>();
    /// <summary>
    /// Both icons are kept after Init because SetOffIcon compares them later. They are null when
    /// there is no SpriteManager.
    /// </summary>
    public Sprite onIconSprite;
    public Sprite offIconSprite;
    public IShopService service;

    /// <summary>The name shown in the buy confirmation (line breaks of a given text as blanks).</summary>
    public string ConfirmItemName { get; private set; }

    /// <summary>
    /// Null for a free or video entry, and also when there is no SpriteManager; the count below is
    /// what decides whether the entry costs something.
    /// </summary>
    public ItemBase CostItemType { get; private set; }
    public int CostItemCount { get; private set; }
    public Action DetailAction { get; private set; }

    /// <summary>
    /// A null text means the localized name of the item, and a beforeDiscount of -1 means no old
    /// price. Call it once per button: the click listeners are added and not replaced, so a second
    /// call would make one tap act twice.
    /// </summary>
    public void Init(IShopService service, string text, int beforeDiscount, bool showShopImage, Action onDetailButtonClicked)
    {
        this.service = service;
        var item = service.ShopItem;
        // Falls back on null only; an empty text is kept as the name.
        string name = text ?? MasterDataManager.Localize.GetPresentName(item.PresentType, item.TargetId);
        nameText.text = name;
        var sprites = SpriteManager.Instance;
        onIconSprite = sprites ? sprites.GetSprite(item.PresentType, item.TargetId, true) : null;
        offIconSprite = sprites ? sprites.GetSprite(item.PresentType, item.TargetId, false) : null;
        // Without a sprite the image keeps what the template gave it, and it is still shown if
        // showShopImage asks for it.
        if (showShopImage && onIconSprite != null) shopItemImage.sprite = onIconSprite;
        shopItemImage.ondraObject.SetActive(showShopImage);
        // The caller's action wins over the one chosen by item type. The fallback reads the
        // service field, so the field must be set before this line.
        DetailAction = onDetailButtonClicked ?? GetDetailClickAction();
        if (DetailAction != null) detailButton.onClick.AddListener(() => DetailAction());
        detailButton.ondraObject.SetActive(DetailAction != null);
        // Rarity 1 or less, like an amount of 1 or less below, leaves its part in the template's
        // state.
        if (service.Rarity > 1)
        {
            var rarity = sprites ? sprites.GetRaritySprite(service.Rarity) : null;
            if (rarity != null) rarityIcon.sprite = rarity;
            rarityIcon.ondraObject.SetActive(true);
        }
        if (item.Amount > 1)
        {
            amountText.SetTextFromKey("common_number", item.Amount);
            amountText.ondraObject.SetActive(true);
        }
        // Tested before the level, so a bought entry shows as bought even if its unlock level is
        // not reached. The early return also means that no price is set and no buy handler is
        // attached.
        if (service.IsPurchased)
        {
            ShowPurchased();
            return;
        }
        // Reaching the level is enough: with an unlock level of 10, level 9 is locked and level 10
        // goes on to the price.
        if (CoreDataService.level < service.UnlockLv)
        {
            unlockLvText.SetTextFromKey("shop_label_item_unlock_lv", service.UnlockLv);
            unlockLvText.ondraObject.SetActive(true);
            button.interactable = false;
            SetOffIcon();
            return;
        }
        SetupPriceTextAndButton(text == null ? name : text.Replace("<br>", " "), beforeDiscount);
    }

    public void InitBox(int boxId) => Init(PermanentShopService.CreatePermanentByBox(boxId), null, -1, true, null);

    public void InitItem(int itemId) => Init(PermanentShopService.CreatePermanentByItem(itemId), null, -1, true, null);

    /// <summary>
    /// Coins are looked at first, so an entry with both prices is sold for coins. With 0 coins and
    /// 30 jewels the cost becomes the jewel item and the count 30; with neither, the count stays 0
    /// and the entry is free or paid by a video.
    /// </summary>
    public void SetupPriceTextAndButton(string itemName, int beforeDiscount)
    {
        var item = service.ShopItem;
        var sprites = SpriteManager.Instance;
        ItemBase cost = null;
        int count = 0;
        if (item.PriceCoin >= 1)
        {
            cost = sprites ? sprites.itemCoinOutline : null;
            count = item.PriceCoin;
            priceArea.SetPriceCount(count, cost, beforeDiscount);
        }
        else if (item.PriceJewel >= 1)
        {
            cost = sprites ? sprites.itemJewelOutline : null;
            count = item.PriceJewel;
            priceArea.SetPriceCount(count, cost, beforeDiscount);
        }
        else priceArea.SetFree(item.IsRewardVideo);
        SetupButton(itemName, cost, count);
    }

    /// <summary>
    /// Stores what OnClick will need and attaches it last, when name and cost are known.
    /// </summary>
    public void SetupButton(string itemName, ItemBase costItemType, int costItemCount)
    {
        ConfirmItemName = itemName;
        CostItemType = costItemType;
        CostItemCount = costItemCount;
        button.onClick.AddListener(OnClick);
    }

    /// <summary>The buy button: the checks, then a video, a free purchase or the buy dialog.</summary>
    public void OnClick()
    {
        // A refusal by the service ends the tap silently.
        if (service == null || !service.CanBuy()) return;
        // Read now because the purchase may run much later, after a video or a dialog.
        var position = transform.position;
        var item = service.ShopItem;
        // the warehouse reports a full store itself (its full hook)
        if ((item.TargetId == 91001 || item.TargetId == 91002) && !ItemListService.CanAddItemOne()) return;
        var routing = MainScene.GetMainPopupManager();
        if (item.IsRewardVideo)
        {
            // The video popup calls back only when it closes with a reward, so an abandoned view
            // buys nothing. The watch time it reports goes to Buy in place of the current time.
            if (routing) routing.ShowUiRewardVideoPopup(AdUtil.Type.DAILY_SHOP, watchedAt => service.Buy(position, watchedAt, ShowPurchased));
            return;
        }
        // Free entries skip the dialog, as there is no cost to confirm.
        if (CostItemCount < 1)
        {
            service.Buy(position, DateTimeUtil.DeviceUnixTime, ShowPurchased);
            return;
        }
        var body = MasterDataManager.Localize.GetText(GetConfirmMessageKey(), ConfirmItemName);
        // The purchase happens inside the confirm callback. Without a popup manager no dialog can
        // open, and a priced entry is then not bought.
        if (routing) routing.CreateTextBuyButtonPopup(body, CostItemType, CostItemCount, () =>
        {
            service.Buy(position, DateTimeUtil.DeviceUnixTime, ShowPurchased);
            return true;
        });
    }

    public string GetConfirmMessageKey() => GetConfirmMessageKey(service.ShopItem.PresentType);

    /// <summary>
    /// Items, decorations and recipes share the general message; only the three box kinds have
    /// their own.
    /// </summary>
    public static string GetConfirmMessageKey(PresentType type) => type switch
    {
        PresentType.BOX => "shop_buy_box_confirm_message",
        PresentType.LOOT_BOX_RECIPE => "shop_buy_lootbox_recipe_confirm_message",
        PresentType.LOOT_BOX_COSTUME => "shop_buy_lootbox_costume_confirm_message",
        _ => "shop_buy_others_confirm_message",
    };

    /// <summary>
    /// Null makes Init hide the detail button. Loot boxes get null here, so their component passes
    /// its own action to Init.
    /// </summary>
    public Action GetDetailClickAction() => service.ShopItem.PresentType switch
    {
        PresentType.ITEM => ShowItemInfoPopup,
        PresentType.DECO => ShowDecoInfoPopup,
        PresentType.RECIPE => ShowRecipeInfoPopup,
        PresentType.BOX => ShowBoxInfoPopup,
        _ => null,
    };

    /// <summary>
    /// Null when there is no main popup manager; the detail methods then do nothing.
    /// </summary>
    static PopupManager Popups => MainScene.GetMainPopupManager()?.popupManager;

    public void ShowItemInfoPopup()
    {
        int id = service.ShopItem.TargetId;
        var row = MasterDataManager.Item.FindById(id);
        // An item without a master row still opens the popup, with an empty guide text.
        Popups?.CreateShortTextPopup(MasterDataManager.Localize.GetItemName(id), row == null ? "" : MasterDataManager.Localize.GetItemGuide(row), false, false);
    }

    public void ShowDecoInfoPopup()
    {
        int id = service.ShopItem.TargetId;
        // A decoration counts as animated unless its prefab carries StillDeco, so a missing prefab
        // gives true.
        bool animated = true;
        var prefab = AssetBundleManager.GetDecoPrefab(id);
        if (prefab != null)
        {
            // The component is looked for on a temporary copy, which is destroyed at once so that
            // it doesn't remain in the scene for the rest of the frame.
            var probe = prefab.Instantiate();
            animated = probe.GetComponent<Velmor.Main.Farm.StillDeco>() == null;
            DestroyImmediate(probe);
        }
        Popups?.CreateShortTextPopup(MasterDataManager.Localize.GetDecoName(id), ShopDetailsService.GetDecoDetailText(id, animated), true, true);
    }

    public void ShowRecipeInfoPopup() => MainScene.GetMainPopupManager()?.ShowRecipePopup(service.ShopItem.TargetId);

    public void ShowBoxInfoPopup()
    {
        int id = service.ShopItem.TargetId;
        Popups?.CreateLongTextPopup(MasterDataManager.Localize.GetBoxName(id), ShopDetailsService.GetBoxDetailText(id));
    }

    /// <summary>The bought state (also the purchase callback; nothing once the shop has gone).</summary>
    public void ShowPurchased()
    {
        if (!this || destroyed) return;
        // Init, the purchase callback and a costume gain can each lead here for the same entry.
        // Every step sets a fixed state, so running it again changes nothing.
        button.interactable = false;
        foreach (var o in hiddenOnPurchased)
            if (o) o.SetActive(false);
        boughtText.SetActive(true);
        SetOffIcon();
    }

    /// <summary>
    /// Set in OnDestroy and tested in ShowPurchased, because the service can hold that callback
    /// longer than the button lives.
    /// </summary>
    bool destroyed;

    protected override void OnDestroy()
    {
        destroyed = true;
        base.OnDestroy();
    }

    /// <summary>
    /// Reads the text's own active flag, so a hidden parent doesn't make it false.
    /// </summary>
    public bool IsBoughtShown => boughtText && boughtText.activeSelf;

    /// <summary>
    /// Without an off icon, or when both icons have the same name, swapping would show no
    /// difference, so the image is tinted instead. Otherwise the off icon replaces the picture,
    /// also when the on icon is missing. The &amp;&amp; pair is evaluated before the ||.
    /// </summary>
    public void SetOffIcon()
    {
        if (onIconSprite != null && offIconSprite != null && onIconSprite.name == offIconSprite.name || offIconSprite == null)
            shopItemImage.color = Constants.DISABLED_COLOR;
        else shopItemImage.sprite = offIconSprite;
    }
}

/// <summary>The price block of a shop entry.</summary>
public class ShopButtonPriceArea : OndraBehaviour
{
    public Label beginningText;
    public UiItemCount priceText;

    /// <summary>
    /// This and SetFree switch the block on. An entry that is bought or locked at Init reaches
    /// neither, so its price block stays as the template has it.
    /// </summary>
    public void SetPriceCount(int price, ItemBase itemType, int beforeDiscount)
    {
        // the old price struck through for any price before a discount of 0 or more; -1 (none) keeps the template's empty, hidden line
        bool discounted = Velmor.Rules.ShopRules.ShowsOldPrice(beforeDiscount);
        beginningText.text = discounted ? BeforeDiscountText(beforeDiscount) : "";
        beginningText.ondraObject.SetActive(discounted);
        priceText.SetCount(price, itemType);
        ondraObject.SetActive(true);
    }

    /// <summary>The old price struck through, then two blanks.</summary>
    public static string BeforeDiscountText(int beforeDiscount)
    {
        // For 120 the format gives the struck number, a blank and the arrow; the arrow then
        // becomes a second blank, which keeps the price at a distance.
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "<s>{0}</s> ➡", beforeDiscount);
        return text.Contains('➡') ? text.Replace("➡", " ") : text;
    }

    /// <summary>
    /// A video entry shows the video icon, while a plain free one hides the icon. A price without
    /// an icon image skips that step.
    /// </summary>
    public void SetFree(bool isRewardVideo)
    {
        var icon = priceText.itemImage;
        if (icon)
        {
            var sprite = isRewardVideo ? UiFactory.UiSprite("icon_video") : null;
            if (sprite != null) icon.sprite = sprite;
            icon.ondraObject.SetActive(isRewardVideo);
        }
        beginningText.ondraObject.SetActive(false);
        priceText.SetFree();
        ondraObject.SetActive(true);
    }
}

/// <summary>A limited offer: remaining time, one-time mark, linked characters; goes when the offer ends.</summary>
public class LimitedShopButton : OndraBehaviour
{
    public OndraObject onetimeImage;
    public UiTextTime remainingTextTime;
    public UiCharaList linkCharaList;
    public LimitedShopListService.LimitedShopService service;
    /// <summary>
    /// Called when the offer runs out, before the object is destroyed; destroying the button some
    /// other way doesn't call it.
    /// </summary>
    public Action onDestroy;

    /// <summary>
    /// Looked up at each use, so a ShopButton must be on the same object.
    /// </summary>
    public ShopButton shopButton => GetComponent<ShopButton>();

    public void Init(LimitedShopListService.LimitedShopService service, Action onDestroy, bool showShopImage, Action onDetailButtonClicked)
    {
        this.service = service;
        this.onDestroy = onDestroy;
        shopButton.Init(service, service.Text, service.PriceBeforeDiscount, showShopImage, onDetailButtonClicked);
        onetimeImage.SetActive(service.IsOneTime);
        // Sets the time at once, so the entry doesn't show the template's text until the first
        // Update.
        UpdateActiveAndTime(DateTimeUtil.DeviceUnixTime);
        if (service.ShopItem.PresentType == PresentType.DECO && linkCharaList)
        {
            var deco = MasterDataManager.Deco.FindById(service.ShopItem.TargetId);
            // A decoration that is missing from the master data gives an empty character list.
            linkCharaList.SetCharaList(deco?.linkChara ?? Array.Empty<int>());
        }
    }

    /// <summary>
    /// The difference is divided by 1000, so 90000 left gives a time amount of 90. A bought entry
    /// no longer changes its time text.
    /// </summary>
    public void UpdateActiveAndTime(long now)
    {
        if (service.IsPurchased) return;
        remainingTextTime.SetTimeAmount((service.EndTime - now) / 1000f);
    }

    protected override void Update()
    {
        if (service == null) return;
        long now = DateTimeUtil.DeviceUnixTime;
        // The offer is over at EndTime itself, not one step later. Bought entries are removed then
        // too, since this test comes before the one for a purchase.
        if (now < service.EndTime)
        {
            UpdateActiveAndTime(now);
            return;
        }
        var action = onDestroy;
        // Cleared before the callback so that the null test at the top stops a further Update from
        // ending the offer twice.
        service = null;
        action?.Invoke();
        Destroy(ondraObject);
    }
}

/// <summary>A loot box: its downloaded picture, its draw list and, for costumes, bought once every costume is owned.</summary>
public class LootboxLimitedShopButton : OndraBehaviour
{
    public RawImage shopRawImage;
    /// <summary>The pictures of what the box can give, one per draw in the box's order (the first few).</summary>
    public Image[] contentImages = Array.Empty<Image>();
    public LimitedShopListService.LootBoxLimitedShopService service;

    public LimitedShopButton limitedShopButton => GetComponent<LimitedShopButton>();

    /// <summary>
    /// Remembers that Init added the handler, which it does for costume boxes only, so OnDestroy
    /// removes just what was added.
    /// </summary>
    bool subscribed;

    public void Init(LimitedShopListService.LootBoxLimitedShopService service, Action onDestroy)
    {
        this.service = service;
        // The item's own icon is used only when the box has no picture address. Otherwise the icon
        // stays hidden and the downloaded picture appears once it has arrived.
        bool showShopImage = string.IsNullOrEmpty(service.ImageUrl);
        limitedShopButton.Init(service, onDestroy, showShopImage, ShowLootBoxItemPopup);
        ShowContents(service.LootBoxItems);
        if (!showShopImage) CoroutineHandler.StartStaticCoroutine(WebImageTextureManager.GetTexture(service.ImageUrl, OnGetSucceed, null));
        if (service.ShopItem.PresentType == PresentType.LOOT_BOX_COSTUME)
        {
            // The event belongs to the service, not to this button, and would keep calling a
            // destroyed button if OnDestroy didn't remove the handler.
            CostumeListService.OnCostumeAdded += OnCostumeAdded;
            subscribed = true;
        }
    }

    /// <summary>What the box can give, a picture each; the slots beyond its draws stay hidden.</summary>
    public void ShowContents(IReadOnlyList<LootBoxItem> draws)
    {
        var sprites = SpriteManager.Instance;
        // Null draws are dropped before the slots are filled, so they leave no gap. With three
        // slots and two draws, the first two slots are filled and the third is hidden.
        var shown = (draws ?? Array.Empty<LootBoxItem>()).Where(d => d != null).ToList();
        for (int i = 0; i < contentImages.Length; i++)
        {
            var slot = contentImages[i];
            if (!slot) continue;
            var sprite = i < shown.Count && sprites ? sprites.GetSprite((PresentType)shown[i].presentType, shown[i].targetId, true) : null;
            if (sprite != null) slot.sprite = sprite;
            // Switches the slot's parent, so whatever surrounds the picture goes with it. Each
            // slot therefore needs a parent of its own.
            slot.transform.parent.ondraObject.SetActive(sprite != null);
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed) CostumeListService.OnCostumeAdded -= OnCostumeAdded;
        base.OnDestroy();
    }

    public void ShowLootBoxItemPopup()
    {
        var popups = MainScene.GetMainPopupManager()?.popupManager;
        if (popups == null) return;
        var texts = MasterDataManager.Localize;
        // Recipe and costume boxes have a draw list to show; for another type the tap opens
        // nothing.
        switch (service.ShopItem.PresentType)
        {
            case PresentType.LOOT_BOX_RECIPE:
                popups.CreateLongTextPopup(texts.GetText("recipe_lootbox_detail_title"), ShopDetailsService.GetRecipeLootboxText(service.LootBoxItems));
                break;
            case PresentType.LOOT_BOX_COSTUME:
                popups.CreateLongTextPopup(texts.GetText("costume_lootbox_detail_title"), ShopDetailsService.GetCostumeLootboxText(service.LootBoxItems));
                break;
        }
    }

    public void OnGetSucceed(Texture2D texture)
    {
        // The download runs in a static coroutine that doesn't end with this object, so the image
        // may be gone when the texture arrives.
        if (!shopRawImage) return;
        shopRawImage.texture = texture;
        shopRawImage.ondraObject.SetActive(true);
    }

    /// <summary>
    /// Costumes gained anywhere arrive here, so those that are not among the box's draws are
    /// ignored. For a match the service works out anew whether the box counts as bought, and only
    /// then does the entry change.
    /// </summary>
    public void OnCostumeAdded(int costume, Vector3? position)
    {
        if (service == null || service.IsPurchased) return;
        if (!(service.LootBoxItems ?? new List<LootBoxItem>()).Any(i => i != null && i.targetId == costume)) return;
        if (service.UpdateIsPurchased()) limitedShopButton.shopButton.ShowPurchased();
    }
}
