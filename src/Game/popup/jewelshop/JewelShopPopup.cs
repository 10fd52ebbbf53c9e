using Velmor.Common;
using System.Globalization;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Popup.Inbox;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Popup.JewelShop;

/// <summary>
/// The store of jewels and jewel packs for real money: limited and permanent packs above the grid
/// of jewel products. It keeps the packs current while open, closes when the store is switched on
/// or off and marks new limited packs as seen. A tap starts the store's purchase (on the desktop:
/// the store's confirmation in the window).
/// </summary>
public class JewelShopPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/JewelShopPopup";

    public Transform buttonsLayout;
    public Transform jewelsLayout;
    public Template jewelPrefab;
    public Template parmanentPackPrefab;
    public Template limitedPackPrefab;
    public UiButton completePurchaseButton;
    public OndraObject completeExclamation;
    public OndraObject iapDisalbedText;
    public OndraObject loading;

    public override void Init(PopupManager popupManager)
    {
        base.Init(popupManager);
        var list = GetComponent<ButtonPopupList>();
        if (list) list.Init(popupManager);
        JewelShopService.IsEnableChanged += IsEnableChanged;
        if (completePurchaseButton) completePurchaseButton.onClick.AddListener(() => CompleteButtonClick(popupManager));
        JewelShopService.RequestGetSortedAllShops(AddAllShopButtons);
        JewelShopService.OnPermanentLimitedPackLoaded = RefreshPackShopButtons;
    }

    protected override void OnDestroy()
    {
        JewelShopService.IsEnableChanged -= IsEnableChanged;
        if (JewelShopService.OnPermanentLimitedPackLoaded == RefreshPackShopButtons) JewelShopService.OnPermanentLimitedPackLoaded = null;
        base.OnDestroy();
    }

    protected override void Update() => JewelShopService.RequestGetPermanentLimitedPackShopsIfNeeds();

    public void AddAllShopButtons(IEnumerable<JewelShopService.JewelShopData> list)
    {
        if (destroying || !this)
        {
            Log.Info("JewelShopPopup is destroying");
            return;
        }
        int n = 0;
        foreach (var entry in list)
        {
            if (entry.jewel.type == 1) jewelPrefab.Instantiate(jewelsLayout).GetComponent<JewelShopButton>().Init(entry);
            else AddPackButton(entry, n++);
        }
        loading.SetActive(false);
        LimitedPackJewelShopService.CheckIfNotSeen();
    }

    public void AddPackButton(JewelShopService.JewelShopData data, int largeButtonIndex)
    {
        Transform pack = data.jewel.type == 2
            ? parmanentPackPrefab.Instantiate(buttonsLayout).GetComponent<JewelParmanentPackButton>().Init(data)
            : limitedPackPrefab.Instantiate(buttonsLayout).GetComponent<JewelLimitedPackButton>().Init(data);
        pack.SetSiblingIndex(largeButtonIndex);
    }

    public void RefreshPackShopButtons(IEnumerable<JewelShopService.JewelShopData> list)
    {
        for (int i = buttonsLayout.childCount - 1; i >= 0; i--)
        {
            var child = buttonsLayout.GetChild(i);
            if (child != jewelsLayout) DestroyImmediate(child.ondraObject);
        }
        int n = 0;
        foreach (var entry in list) AddPackButton(entry, n++);
    }

    public void IsEnableChanged(bool enabled) => Close();

    /// <summary>The desktop store completes or cancels each purchase in its own confirmation: nothing is left to finish.</summary>
    public void CompleteButtonClick(PopupManager popupManager)
    {
    }

    /// <summary>Starts the store purchase of a product; false when the wallet or warehouse refuses it.</summary>
    public static bool StartPurchase(JewelShopService.JewelShopData data, Vector3 position, Action onSucceeded) =>
        data != null && JewelShopService.InitiatePurchaseJewel(data, position, onSucceeded);
}

/// <summary>A plain jewel product.</summary>
public class JewelShopButton : OndraBehaviour
{
    public UiButton button;
    public Label countText;
    public UiText bonusText;
    public Label costText;
    /// <summary>The product's picture: one jewel, a handful, a pile or a chest by how many it gives.</summary>
    public Image icon;
    public OndraObject pendingOverlay;
    /// <summary>The price plate: green while the product can be bought, grey while the store is closed.</summary>
    public Image costBack;
    public JewelShopService.JewelShopData data;

    public void Init(JewelShopService.JewelShopData data)
    {
        this.data = data;
        countText.text = UiItemCount.Times(data.jewel.jewel + data.jewel.exJewel);
        costText.text = data.price;
        var picture = PictureName(data.jewel.jewel + data.jewel.exJewel);
        var sprite = picture != null ? PopupParts.PackagedSprite(picture) : null;
        if (icon && sprite != null)
        {
            // the heap's own picture replaces the single jewel the HUD's sprites give
            var hud = icon.ondraObject.GetComponent<Velmor.Main.HudSprite>();
            if (hud) hud.pick = null;
            icon.sprite = sprite;
        }
        if (data.jewel.exJewel > 0) bonusText.SetTextFromKey("jewel_shop_extra_label", data.jewel.exJewel);
        SetButtonActive(!data.isPending);
        button.onClick.AddListener(OnButtonClick);
        if (!JewelShopService.IsEnabled) JewelShopTemplates.ShowStoreClosed(button, costBack);
    }

    /// <summary>The packaged picture of a jewel product: none (the single jewel) below 100, then a handful, a pile and a chest.</summary>
    public static string PictureName(int jewels) =>
        jewels < 100 ? null : jewels < 300 ? "pack_handful" : jewels < 1000 ? "pack_pile" : "pack_chest";

    public void SetButtonActive(bool active)
    {
        button.interactable = active;
        pendingOverlay.SetActive(!active);
    }

    public void OnButtonClick()
    {
        if (JewelShopPopup.StartPurchase(data, transform.position, null)) SetButtonActive(false);
    }

    protected override void Update()
    {
        // a purchase that has been answered (paid or cancelled) frees the button again
        if (data != null && JewelShopService.IsEnabled && !button.interactable && !(JewelShopService.iapWrapper?.IsPending(data.jewel.productId) ?? false)) SetButtonActive(true);
    }
}

/// <summary>What permanent and limited packs share: name, jewels, discount, price and the bought state.</summary>
public class JewelPackButton : OndraBehaviour
{
    public UiButton button;
    public Label productNameText, jewelCountText, offText, costText;
    public OndraObject onetimeImage;
    /// <summary>The pack's picture: the starter pack's own, else a handful, a pile or a chest of jewels by how many it gives.</summary>
    public Image packPicture;
    public OndraObject purchasedOverlay;
    public UiText purchasedText;
    /// <summary>The price plate: green while the pack can be bought, grey while the store is closed.</summary>
    public Image costBack;
    public JewelShopService.JewelShopData data;
    public bool isOnetime;

    bool waiting;

    public void Init(JewelShopService.JewelShopData data, string title, string discountRate, bool isOnetime, bool isOnetimePurchased, int jewelCount)
    {
        this.isOnetime = isOnetime;
        this.data = data;
        productNameText.text = title ?? "";
        offText.text = discountRate ?? "";
        onetimeImage.SetActive(isOnetime);
        jewelCountText.text = UiItemCount.Times(jewelCount);
        costText.text = data.price;
        if (packPicture)
        {
            var picture = PopupParts.PackagedSprite(PictureName(data.jewel));
            if (picture != null) packPicture.sprite = picture;
        }
        if (data.isPending)
        {
            purchasedText.ondraObject.SetActive(false);
            SetButtonActive(false);
        }
        else if (isOnetimePurchased) SetButtonActive(false);
        else
        {
            SetButtonActive(true);
            button.onClick.AddListener(ClickButton);
            if (!JewelShopService.IsEnabled) JewelShopTemplates.ShowStoreClosed(button, costBack);
        }
    }

    /// <summary>The packaged picture of a pack's row: the one-time permanent pack (the starter) its own, the others a handful, a pile or a chest by the jewels they give.</summary>
    public static string PictureName(Jewel pack)
    {
        if (pack == null) return "present";
        if (pack.type == 2 && pack.onetime) return "pack_starter";
        int jewels = pack.jewel + pack.exJewel;
        return jewels < 200 ? "pack_handful" : jewels < 400 ? "pack_pile" : "pack_chest";
    }

    public void SetButtonActive(bool active)
    {
        button.interactable = active;
        // a pack that cannot be bought now shows no price plate: its state stands where the price stood
        costText.ondraObject.SetActive(active);
        if (costBack) costBack.ondraObject.SetActive(active);
        purchasedOverlay.SetActive(!active);
    }

    public void ClickButton()
    {
        if (!JewelShopPopup.StartPurchase(data, transform.position, OnSucceededPurchase)) return;
        waiting = true;
        purchasedText.ondraObject.SetActive(false);
        SetButtonActive(false);
    }

    protected override void Update()
    {
        if (!waiting || (JewelShopService.iapWrapper?.IsPending(data.jewel.productId) ?? false)) return;
        // answered: a bought one-time pack stays bought, anything else can be bought again
        waiting = false;
        purchasedText.ondraObject.SetActive(true);
        if (!(isOnetime && boughtOnce)) SetButtonActive(true);
    }

    bool boughtOnce;

    public void OnSucceededPurchase()
    {
        Log.Info("JewelPackButton OnSucceededPurchase");
        boughtOnce = true;
        if (isOnetime)
        {
            purchasedText.ondraObject.SetActive(true);
            SetButtonActive(false);
        }
    }
}

public class JewelParmanentPackButton : OndraBehaviour
{
    public Label coinCountText;
    public Label hammerCountText;

    public Transform Init(JewelShopService.JewelShopData data)
    {
        var jewel = data.jewel;
        coinCountText.text = jewel.coin.ToString(CultureInfo.InvariantCulture);
        hammerCountText.text = UiItemCount.Times(jewel.hammer);
        var texts = MasterDataManager.Localize;
        GetComponent<JewelPackButton>().Init(data, texts.GetProductName(jewel.id), texts.GetJewelDiscountLabel(jewel.id), jewel.onetime,
            data.isPermanentPurchased, jewel.jewel + jewel.exJewel);
        return transform;
    }
}

public class JewelLimitedPackButton : OndraBehaviour
{
    public Transform itemsLayout;
    public Template packItemImagePrefab;
    public UiTextTime remainingTextTime;
    public IAPLimitedShopData limitedData;

    public Transform Init(JewelShopService.JewelShopData data)
    {
        limitedData = data.limitedShopData;
        var lines = (limitedData.items ?? new List<IAPLimitedShopItem>()).Where(l => l != null).ToList();
        var jewels = lines.Where(l => l.presentType == (int)PresentType.JEWEL_PAID).ToList();
        GetComponent<JewelPackButton>().Init(data, limitedData.title, limitedData.discountRate, limitedData.oneTime,
            limitedData.oneTime && limitedData.purchased, jewels.Sum(l => l.amount));
        foreach (var line in lines.Where(l => l.presentType != (int)PresentType.JEWEL_PAID))
            packItemImagePrefab.Instantiate(itemsLayout).GetComponent<PackItemImage>().Init(line);
        UpdateActiveAndTime(DateTimeUtil.DeviceUnixTime);
        return transform;
    }

    public void UpdateActiveAndTime(long now) => remainingTextTime.SetTimeAmount((limitedData.endTime - now) / 1000f);

    protected override void Update()
    {
        if (limitedData == null) return;
        long now = DateTimeUtil.DeviceUnixTime;
        if (now < limitedData.endTime) UpdateActiveAndTime(now);
        else
        {
            limitedData = null;
            Destroy(ondraObject);
        }
    }
}

/// <summary>One content line of a limited pack.</summary>
public class PackItemImage : OndraBehaviour
{
    public Image image;
    public Label text;

    public void Init(IAPLimitedShopItem item)
    {
        var sprites = SpriteManager.Instance;
        var sprite = sprites ? sprites.GetSprite((PresentType)item.presentType, item.targetId, true) : null;
        if (image && sprite != null) image.sprite = sprite;
        text.text = AmountText(item.presentType, item.amount);
    }

    /// <summary>Jewels and coins as a plain number, anything else as its count, "×3".</summary>
    public static string AmountText(int presentType, int amount)
    {
        var n = amount.ToString(CultureInfo.InvariantCulture);
        return presentType == (int)PresentType.JEWEL_FREE || presentType == (int)PresentType.COIN ? n : UiItemCount.Times(amount);
    }
}

/// <summary>The jewel shop's templates.</summary>
public static class JewelShopTemplates
{
    // a pack's content pair: its width, its icon's size and how far right of the icon its number stands
    const float PackItemWidth = 150, PackItemIcon = 48, PackItemText = 75;

    public const string JEWEL = "Popup/JewelShop/JewelShopButton";
    public const string PERMANENT_PACK = "Popup/JewelShop/PermanentPackButton";
    public const string LIMITED_PACK = "Popup/JewelShop/LimitedPackButton";
    public const string PACK_ITEM = "Popup/JewelShop/PackItemImage";

    public static void EnsureRegistered()
    {
        if (Templates.Exists(JewelShopPopup.TEMPLATE)) return;
        Templates.Register(JEWEL, FillJewel);
        Templates.Register(PERMANENT_PACK, root => FillPermanent(FillPack(root)));
        Templates.Register(LIMITED_PACK, root => FillLimited(FillPack(root)));
        Templates.Register(PACK_ITEM, FillPackItem);
        Templates.Register(JewelShopPopup.TEMPLATE, FillPopup);
    }

    /// <summary>While the store is closed a product cannot be tapped and its price plate is grey, not the green of a buy button.</summary>
    public static void ShowStoreClosed(UiButton button, Image costBack)
    {
        if (button != null) button.interactable = false;
        if (costBack != null && !UiFactory.ApplySprite(costBack, "button_grey")) costBack.color = UiFactory.CancelButtonColor;
    }

    static Label Text(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var label = UiFactory.CreateLabel(name, parent, position, size, fontSize);
        label.color = color;
        return label;
    }

    static void FillPopup(OndraObject root)
    {
        var size = new Vector2(1160, 660);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<JewelShopPopup>();
        var title = PopupTemplates.Title(window.transform, 292, "jewel_shop_title", 460).GetComponent<Label>();
        title.shrinkToFit = true;
        // the balance in sight while the player buys
        PopupParts.Wallet(window.transform, new Vector2(360, 292));
        var view = UiFactory.CreatePanel("View", window.transform, new Vector2(0, -26), new Vector2(1100, 520), new Color(0.93f, 0.88f, 0.76f, 1f), "panel_inner");
        var content = UiFactory.CreateRect("Buttons", view.transform, Vector2.Zero, new Vector2(1080, 540));
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = new Vector2(0, -10);
        var layout = content.ondraObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 12;
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childAlignment = TextAnchor.UpperCenter;
        content.ondraObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.ondraObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.viewport = view.rectTransform;
        view.ondraObject.AddComponent<RectMask2D>();
        ScrollCue.Attach(scroll);
        popup.buttonsLayout = content;
        var jewels = UiFactory.CreateRect("Jewels", content, Vector2.Zero, new Vector2(1060, 250));
        var grid = jewels.ondraObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(200, 240);
        grid.spacing = new Vector2(12, 12);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 5;
        grid.childAlignment = TextAnchor.UpperCenter;
        jewels.ondraObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        popup.jewelsLayout = jewels;
        popup.jewelPrefab = Templates.Get(JEWEL);
        popup.parmanentPackPrefab = Templates.Get(PERMANENT_PACK);
        popup.limitedPackPrefab = Templates.Get(LIMITED_PACK);
        var loading = UiFactory.CreateRect("Loading", window.transform, new Vector2(0, -30), new Vector2(120, 30));
        loading.ondraObject.AddComponent<UiLoading>();
        popup.loading = loading.ondraObject;
        var disabled = PopupTemplates.Text("IapDisabled", window.transform, new Vector2(0, -306), new Vector2(900, 30), 20);
        disabled.GetComponent<Label>().color = new Color(0.8f, 0.15f, 0.1f, 1f);
        disabled.ondraObject.AddComponent<IAPDisalbedText>();
        popup.iapDisalbedText = disabled.ondraObject;
        popup.completePurchaseButton = UiFactory.CreateButton<UiButton>("CompletePurchase", window.transform, new Vector2(420, 292), new Vector2(220, 50),
            UiFactory.ButtonColor, "", 20, "button_blue");
        popup.completePurchaseButton.GetComponentInChildren<Label>().ondraObject.AddComponent<UiText>().localizeKey = "jewel_shop_complete_purchase";
        // the desktop store leaves no purchase to finish later
        popup.completePurchaseButton.ondraObject.SetActive(false);
        popup.completeExclamation = UiFactory.CreateRect("CompleteMark", popup.completePurchaseButton.transform, new Vector2(100, 20), new Vector2(24, 24)).ondraObject;
        popup.completeExclamation.SetActive(false);
        // the offer wall: free jewels for a video, shown while the setting allows it
        var offerWall = UiFactory.CreateButton<UiButton>("OfferWallButton", window.transform, new Vector2(-400, 292), new Vector2(250, 50),
            UiFactory.ButtonColor, "", 20, "button_green");
        var offerLabel = offerWall.GetComponentInChildren<Label>();
        offerLabel.rectTransform.anchoredPosition = new Vector2(20, 0);
        offerLabel.rectTransform.sizeDelta = new Vector2(190, 44);
        offerLabel.enableAutoSizing = true;
        offerLabel.fontSizeMin = 12;
        offerLabel.fontSizeMax = 20;
        offerLabel.ondraObject.AddComponent<UiText>().localizeKey = "jewel_shop_offerwall";
        var videoIcon = UiFactory.CreatePanel("Video", offerWall.transform, new Vector2(-98, 0), new Vector2(36, 36), Color.white);
        videoIcon.raycastTarget = false;
        videoIcon.sprite = ResourceSpriteHelper.LoadResourceSprite(SpriteManager.SPRITES + "video");
        offerWall.ondraObject.AddComponent<UiOfferwallButton>().button = offerWall;
    }

    const float OVERLAY_INSET = 6f;

    // a pack's offer under its picture: a deep red that reads on the pack's cream plate
    static readonly Color OfferColor = new(0.5f, 0.08f, 0.02f, 1f);

    static Image Back(OndraObject root, Vector2 size, Color color)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        var back = root.AddComponent<Image>();
        back.color = color;
        UiFactory.ApplySprite(back, "panel_popup");
        return back;
    }

    /// <summary>A dim layer inside the rim of its product's plate, its text at <paramref name="textAt"/> (the middle when none).</summary>
    static OndraObject Overlay(Transform parent, Vector2 size, string key, out UiText text, Vector2? textAt = null, float textWidth = 0)
    {
        // the plate's own size, whatever the list makes it, less its rim
        var overlay = UiFactory.CreateInsetCover("Overlay", parent, new Color(0.15f, 0.15f, 0.15f, 0.55f), OVERLAY_INSET);
        overlay.raycastTarget = false;
        text = PopupTemplates.Text("Text", overlay.transform, textAt ?? Vector2.Zero, new Vector2(textWidth > 0 ? textWidth : size.X, 40), 28, key);
        text.GetComponent<Label>().shrinkToFit = true;
        text.GetComponent<Label>().color = Color.white;
        overlay.ondraObject.SetActive(false);
        return overlay.ondraObject;
    }

    static void FillJewel(OndraObject root)
    {
        var back = Back(root, new Vector2(200, 240), Color.white);
        var b = root.AddComponent<JewelShopButton>();
        b.button = root.AddComponent<UiButton>();
        b.button.targetGraphic = back;
        var icon = UiFactory.CreatePanel("Icon", root.transform, new Vector2(0, 40), new Vector2(96, 96), Color.white);
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        icon.ondraObject.AddComponent<Velmor.Main.HudSprite>().pick = s => s.GetSprite(PresentType.JEWEL_PAID, 0, true);
        b.icon = icon;
        b.countText = Text(root.transform, "Count", new Vector2(0, -22), new Vector2(190, 34), 28, UiFactory.TextColor);
        b.bonusText = PopupTemplates.Text("Bonus", root.transform, new Vector2(0, 100), new Vector2(190, 26), 18);
        b.bonusText.GetComponent<Label>().color = PopupParts.BonusColor;
        var cost = UiFactory.CreatePanel("Cost", root.transform, new Vector2(0, -84), new Vector2(160, 48), UiFactory.ButtonColor, "button_green");
        cost.raycastTarget = false;
        b.costBack = cost;
        b.costText = Text(cost.transform, "Text", Vector2.Zero, new Vector2(150, 40), 26, Color.white);
        UiFactory.OutlineOnFace(b.costText, cost);
        b.pendingOverlay = Overlay(root.transform, new Vector2(200, 240), "jewel_shop_pending", out _);
    }

    static JewelPackButton FillPack(OndraObject root)
    {
        var back = Back(root, new Vector2(1040, 170), new Color(1f, 0.95f, 0.8f, 1f));
        var b = root.AddComponent<JewelPackButton>();
        b.button = root.AddComponent<UiButton>();
        b.button.targetGraphic = back;
        // every pack row alike: the pack's picture with its offer under it on the left, the name over
        // the contents (each an icon and its number, the jewels first), the price plate on the right
        var picture = UiFactory.CreatePanel("PackPicture", root.transform, new Vector2(-430, 14), new Vector2(110, 110), Color.white);
        picture.raycastTarget = false;
        picture.preserveAspect = true;
        picture.sprite = PopupParts.PackagedSprite("present");
        b.packPicture = picture;
        b.productNameText = Text(root.transform, "Name", new Vector2(-170, 50), new Vector2(360, 40), 30, UiFactory.TextColor);
        b.productNameText.alignment = TextAlignment.Left;
        b.productNameText.shrinkToFit = true;
        b.offText = Text(root.transform, "Off", new Vector2(-430, -58), new Vector2(170, 32), 24, OfferColor);
        b.offText.shrinkToFit = true;
        var jewelIcon = UiFactory.CreatePanel("JewelIcon", root.transform, new Vector2(-320, -10), new Vector2(56, 56), Color.white);
        jewelIcon.raycastTarget = false;
        jewelIcon.ondraObject.AddComponent<Velmor.Main.HudSprite>().pick = s => s.GetSprite(PresentType.JEWEL_PAID, 0, true);
        b.jewelCountText = Text(root.transform, "JewelCount", new Vector2(-225, -10), new Vector2(120, 40), 28, UiFactory.TextColor);
        var cost = UiFactory.CreatePanel("Cost", root.transform, new Vector2(410, -20), new Vector2(180, 64), UiFactory.ButtonColor, "button_green");
        cost.raycastTarget = false;
        b.costBack = cost;
        b.costText = Text(cost.transform, "Text", Vector2.Zero, new Vector2(170, 50), 28, Color.white);
        UiFactory.OutlineOnFace(b.costText, cost);
        var once = UiFactory.CreatePanel("Onetime", root.transform, new Vector2(410, 52), new Vector2(160, 36), new Color(0.9f, 0.3f, 0.2f, 1f), "button_orange");
        once.raycastTarget = false;
        var onceText = PopupTemplates.Text("Text", once.transform, Vector2.Zero, new Vector2(150, 32), 22, "jewel_shop_onetime").GetComponent<Label>();
        onceText.color = Color.white;
        UiFactory.OutlineOnFace(onceText, once);
        once.ondraObject.SetActive(false);
        b.onetimeImage = once.ondraObject;
        // "Bought" in the price's place, the price plate gone
        b.purchasedOverlay = Overlay(root.transform, new Vector2(1040, 170), "jewel_shop_bought", out b.purchasedText, new Vector2(410, -20), 180);
        return b;
    }

    // the overlay dims what no longer applies; the "once only" tag still says why the pack stays bought
    static void KeepTagOverOverlay(JewelPackButton pack)
    {
        pack.purchasedOverlay.transform.SetAsLastSibling();
        pack.onetimeImage.transform.SetAsLastSibling();
    }

    static void FillPermanent(JewelPackButton pack)
    {
        var p = pack.ondraObject.AddComponent<JewelParmanentPackButton>();
        var coin = UiFactory.CreatePanel("CoinIcon", pack.transform, new Vector2(-90, -10), new Vector2(PackItemIcon, PackItemIcon), Color.white);
        coin.raycastTarget = false;
        coin.ondraObject.AddComponent<Velmor.Main.HudSprite>().pick = s => s.GetSprite(PresentType.COIN, 0, true);
        p.coinCountText = Text(pack.transform, "Coin", new Vector2(-90 + PackItemText, -10), new Vector2(100, 40), 26, UiFactory.TextColor);
        var hammer = UiFactory.CreatePanel("HammerIcon", pack.transform, new Vector2(-90 + PackItemWidth, -10), new Vector2(PackItemIcon, PackItemIcon), Color.white);
        hammer.raycastTarget = false;
        hammer.ondraObject.AddComponent<Velmor.Main.HudSprite>().pick = s => s.GetSprite(PresentType.ITEM, WarehouseService.ExpansionItemId, true);
        p.hammerCountText = Text(pack.transform, "Hammer", new Vector2(-90 + PackItemWidth + PackItemText, -10), new Vector2(100, 40), 26, UiFactory.TextColor);
        KeepTagOverOverlay(pack);
    }

    static void FillLimited(JewelPackButton pack)
    {
        var l = pack.ondraObject.AddComponent<JewelLimitedPackButton>();
        // the contents from where a permanent pack's coins stand, a pair every PackItemWidth
        var items = UiFactory.CreateRect("Items", pack.transform, new Vector2(-90 + PackItemWidth / 3f + PackItemWidth, -10), new Vector2(PackItemWidth * 3, 56));
        var row = items.ondraObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 0;
        row.childAlignment = TextAnchor.MiddleLeft;
        row.childControlWidth = false;
        row.childControlHeight = false;
        l.itemsLayout = items;
        l.packItemImagePrefab = Templates.Get(PACK_ITEM);
        var time = UiFactory.CreateLabel("Remaining", pack.transform, new Vector2(160, 55), new Vector2(300, 30), 22);
        time.color = UiFactory.FrameColor;
        time.ondraObject.AddComponent<UiText>();
        l.remainingTextTime = time.ondraObject.AddComponent<UiTextTime>();
        KeepTagOverOverlay(pack);
    }

    static void FillPackItem(OndraObject root)
    {
        // an icon and its number, as a permanent pack's coins and hammers stand
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(PackItemWidth, 56);
        var item = root.AddComponent<PackItemImage>();
        item.image = UiFactory.CreatePanel("Icon", rt, new Vector2(-PackItemWidth / 3f, 0), new Vector2(PackItemIcon, PackItemIcon), Color.white);
        item.image.raycastTarget = false;
        item.image.preserveAspect = true;
        item.text = Text(rt, "Text", new Vector2(-PackItemWidth / 3f + PackItemText, 0), new Vector2(100, 40), 26, UiFactory.TextColor);
    }
}
