using System.Globalization;
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Tutorial;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Popup.DecoCatalogue;

/// <summary>What a catalogue entry shows and whether it can be placed now.</summary>
public static class DecoCommon
{
    public enum DecoStatusType
    {
        AVAILABLE = 0,
        LOCKED_LEVEL = 1,
        NOT_ENOUGH_RECIPE = 2,
        UNAVAILABLE = 3,
    }

    /// <summary>What the price label of an entry shows.</summary>
    public enum LabelKind
    {
        None,
        Storage,
        Price,
        Locked,
        Recipe,
    }

    /// <summary>
    /// The face of an entry, first rule that applies: stored copies, an unbuilt unlocked facility,
    /// a facility of a later level, no facility left, a limited decoration, a craftable one, one
    /// below its level, else the recipes still missing.
    /// </summary>
    public static (DecoStatusType status, LabelKind label, int lockedLevel) StatusOf(DecoPopupService.DecoStatus entry, int playerLevel)
    {
        var deco = entry.deco;
        if (entry.unplacedDecoNum >= 1) return (DecoStatusType.AVAILABLE, LabelKind.Storage, 0);
        if (entry.isFacility)
        {
            if (entry.unplacedFacilityNum >= 1) return (DecoStatusType.AVAILABLE, LabelKind.Price, 0);
            if (entry.facility != null) return (DecoStatusType.LOCKED_LEVEL, LabelKind.Locked, entry.facility.unlockLv);
            return (DecoStatusType.UNAVAILABLE, LabelKind.None, 0);
        }
        if (deco.limited) return (DecoStatusType.UNAVAILABLE, LabelKind.None, 0);
        if (entry.craftable) return (DecoStatusType.AVAILABLE, LabelKind.Price, 0);
        if (playerLevel < deco.unlockLv) return (DecoStatusType.LOCKED_LEVEL, LabelKind.Locked, deco.unlockLv);
        return (DecoStatusType.NOT_ENOUGH_RECIPE, LabelKind.Recipe, 0);
    }

    /// <summary>
    /// The name an entry goes by on its card and in its balloon: its own for one that can be placed
    /// or cannot be had, "？？？" while its recipes are missing, none while its level is not reached.
    /// </summary>
    public static string NameOf(DecoStatusType status, DecoPopupService.DecoStatus entry) => status switch
    {
        DecoStatusType.AVAILABLE or DecoStatusType.UNAVAILABLE => MasterDataManager.Localize.GetDecoName(entry.deco.id),
        DecoStatusType.NOT_ENOUGH_RECIPE => DecoPopup.HIDDEN_NAME,
        _ => "",
    };

    /// <summary>How a card is drawn.</summary>
    public enum CardLook
    {
        /// <summary>Its rarity's light card and its picture in colour: one to place or buy, one the player owns.</summary>
        Open,
        /// <summary>The light card, the decoration's silhouette, the plans it needs and the plans owned.</summary>
        Plans,
        /// <summary>The grey card, the silhouette and a lock over what keeps it shut.</summary>
        Locked,
    }

    /// <summary>Whether the decoration is made from plans at all.</summary>
    public static bool HasPlans(Deco deco) => deco.recipeId > 0 && deco.recipeNum > 0;

    /// <summary>
    /// The look of an entry: grey only when it is shut (its level not reached, or it is made from no
    /// plans the player could gather); light with its plans while they are gathered; open otherwise,
    /// whether the player can pay for it now or not (a short price is drawn in red) and whether its
    /// copies all stand on the farm already.
    /// </summary>
    public static CardLook LookOf(DecoStatusType status, DecoPopupService.DecoStatus entry) => status switch
    {
        DecoStatusType.LOCKED_LEVEL => CardLook.Locked,
        DecoStatusType.NOT_ENOUGH_RECIPE => HasPlans(entry.deco) ? CardLook.Plans : CardLook.Locked,
        _ => CardLook.Open,
    };

    /// <summary>
    /// The name line of a catalogue card: the plans it needs while they are gathered, none on a shut
    /// card (its label says why), else the name its balloon gives.
    /// </summary>
    public static string CardNameOf(DecoStatusType status, DecoPopupService.DecoStatus entry) => LookOf(status, entry) switch
    {
        CardLook.Plans => MasterDataManager.Localize.GetRecipeName(entry.deco.recipeId),
        CardLook.Locked => "",
        _ => NameOf(status, entry),
    };

    /// <summary>The price shown: jewels win over coins; none of either is free.</summary>
    public static (int jewel, int coin) PriceOf(DecoPopupService.DecoStatus entry) =>
        entry.isFacility && entry.facility != null ? (entry.facility.priceJewel, entry.facility.priceCoin) : (entry.deco.priceJewel, entry.deco.priceCoin);

    /// <summary>Fills a tile or balloon face and answers the entry's status.</summary>
    public static DecoStatusType Fill(DecoFace face, DecoPopupService.DecoStatus entry)
    {
        var (status, label, level) = StatusOf(entry, CoreDataService.level);
        var localize = MasterDataManager.Localize;
        var sprites = SpriteManager.Instance;
        face.HideAll();
        switch (label)
        {
            case LabelKind.Storage:
                face.ShowCount(sprites ? sprites.storage : null, c => c.SetText(entry.unplacedDecoNum.ToString(CultureInfo.InvariantCulture)));
                break;
            case LabelKind.Price:
                var (jewel, coin) = PriceOf(entry);
                if (jewel >= 1) face.ShowCount(sprites ? sprites.jewel : null, c => c.SetCount(jewel, sprites ? sprites.itemJewel : null));
                else if (coin < 1) face.ShowCount(null, c => c.SetFree());
                else face.ShowCount(sprites ? sprites.coin : null, c => c.SetCount(coin, sprites ? sprites.itemCoin : null));
                break;
            case LabelKind.Locked:
                face.ShowLocked(localize.GetText("popup_deco_status_unlock_lv", level));
                break;
            case LabelKind.Recipe when !HasPlans(entry.deco):
                face.ShowLocked(localize.GetText("popup_deco_status_not_sold"));
                break;
            case LabelKind.Recipe:
                face.ShowRecipe(sprites ? sprites.GetRecipeSprite(entry.deco.recipeId, true) : null, entry.warehouseReceipeNum, entry.deco.recipeNum);
                break;
        }
        if (face.subNumber && entry.isFacility && entry.unplacedFacilityNum >= 1)
        {
            face.subNumber.text = UiItemCount.Times(entry.unplacedFacilityNum);
            face.subNumber.ondraObject.SetActive(true);
        }
        if (face.image && sprites) face.image.sprite = sprites.GetDecoThumbSprite(entry.deco.id, LookOf(status, entry) == CardLook.Open);
        if (face.rarity && sprites)
        {
            var badge = sprites.GetRaritySprite(entry.rarity);
            face.rarity.sprite = badge;
            face.rarity.ondraObject.SetActive(badge != null);
        }
        return status;
    }
}

/// <summary>The parts of a decoration's face, set in the template: picture, rarity, price or count, unlock text, recipe progress.</summary>
public class DecoFace : OndraBehaviour
{
    public Image image;
    public Image rarity;
    /// <summary>The unlock text.</summary>
    public Label label;
    public Label subNumber;
    /// <summary>The price or stored count with its icon (coloured when the player holds too little).</summary>
    public UiItemCount price;
    public Image recipeImage;
    public UiTextCountTotal recipeCountTotal;
    /// <summary>The lock over a card below its level.</summary>
    public Image lockImage;

    public void HideAll()
    {
        if (label) label.ondraObject.SetActive(false);
        if (lockImage) lockImage.ondraObject.SetActive(false);
        if (subNumber) subNumber.ondraObject.SetActive(false);
        if (price) price.ondraObject.SetActive(false);
        if (recipeImage) recipeImage.ondraObject.SetActive(false);
        if (recipeCountTotal)
        {
            recipeCountTotal.ondraObject.SetActive(false);
            if (recipeCountTotal.gauge) recipeCountTotal.gauge.ondraObject.SetActive(false);
        }
    }

    public void ShowCount(Sprite icon, Action<UiItemCount> fill)
    {
        if (!price) return;
        if (price.itemImage)
        {
            price.itemImage.ondraObject.SetActive(icon != null);
            price.itemImage.sprite = icon;
        }
        fill(price);
        // the item kind's own picture may have replaced the icon
        if (price.itemImage && icon != null) price.itemImage.sprite = icon;
        price.ondraObject.SetActive(true);
    }

    public void ShowLocked(string text)
    {
        if (lockImage) lockImage.ondraObject.SetActive(true);
        if (!label) return;
        label.text = text;
        label.ondraObject.SetActive(true);
    }

    public void ShowRecipe(Sprite recipe, int having, int needed)
    {
        if (recipeImage)
        {
            recipeImage.sprite = recipe;
            recipeImage.ondraObject.SetActive(recipe != null);
        }
        if (!recipeCountTotal) return;
        recipeCountTotal.SetCountTotal(having, needed);
        recipeCountTotal.ondraObject.SetActive(true);
        if (recipeCountTotal.gauge) recipeCountTotal.gauge.ondraObject.SetActive(true);
    }

    /// <summary>The text the face shows now (price, count, unlock text or recipe progress), for tests and the tutorial.</summary>
    public string ShownText =>
        price && price.ondraObject.activeSelf && price.text ? price.text.GetComponent<Label>().text
        : label && label.ondraObject.activeSelf ? label.text
        : recipeCountTotal && recipeCountTotal.ondraObject.activeSelf ? recipeCountTotal.GetComponent<Label>().text
        : "";
}

/// <summary>One catalogue tile.</summary>
public class DecoButton : OndraBehaviour, ITutorialDecoButton
{
    public UiButton button;
    public OndraObject exclamation;
    public DecoFace face;
    /// <summary>The card's name line (drawn smaller rather than past the card).</summary>
    public Label nameText;
    public int categoryType;
    public bool unplacedDeco;
    public DecoPopupService.DecoStatus entry;
    public DecoPopup.RaritySprites sprites;
    public DecoCommon.DecoStatusType status;
    public DecoCommon.CardLook look;

    public bool Init(DecoPopupService.DecoStatus deco, Action<DecoButton> onClick, int filterType) => Init(deco, null, null, onClick, filterType);

    public bool Init(DecoPopupService.DecoStatus deco, Sprite availableSprite, Sprite unavailableSprite, Action<DecoButton> onClick, int filterType)
    {
        entry = deco;
        categoryType = deco.deco.type;
        unplacedDeco = deco.unplacedDecoNum > 0;
        status = DecoCommon.Fill(face, deco);
        look = DecoCommon.LookOf(status, deco);
        if (nameText) nameText.text = DecoCommon.CardNameOf(status, deco);
        var background = button ? button.targetGraphic as Image : null;
        var sprite = look == DecoCommon.CardLook.Locked ? unavailableSprite : availableSprite;
        if (background && sprite != null) background.sprite = sprite;
        bool isNew = status == DecoCommon.DecoStatusType.AVAILABLE && !deco.isChecked;
        if (exclamation) exclamation.SetActive(deco.unplacedFacilityNum > 0 || isNew);
        var disabled = button ? button.GetComponent<UiDisabledOnTutorial>() : null;
        if (disabled) disabled.activeTutorialIds = TutorialService.GetActiveTutorialIds(deco.deco).ToList();
        // the crafting steps point at the card of their decoration
        var step = TutorialService.CurrentCustomPhase?.TutorialProcess;
        if (step is Tutorial3000 craft && deco.deco.id == Tutorial3000.DECO_ID) craft.decoButton = this;
        if (step is Tutorial5000 bed && deco.deco.id == Tutorial5000.DECO_ID) bed.decoButton = this;
        if (button)
            button.onClick.AddListener(() =>
            {
                if (isNew)
                {
                    isNew = false;
                    if (exclamation) exclamation.SetActive(deco.unplacedFacilityNum > 0);
                    DecoListService.CheckDeco(deco.deco.id);
                }
                onClick?.Invoke(this);
            });
        return Filter(filterType);
    }

    public bool IsActive(int filterType) => filterType switch
    {
        DecoPopup.FILTER_TYPE_ALL => true,
        DecoPopup.FILTER_TYPE_UNPLACED => unplacedDeco,
        _ => filterType == categoryType,
    };

    public bool Filter(int filterType)
    {
        bool active = IsActive(filterType);
        ondraObject.SetActive(active);
        return active;
    }

    public Vector3 GetTutorialPosition() => transform.position;

    public RectTransform GetTutorialCard() => transform as RectTransform;
}

/// <summary>
/// The decoration catalogue: tiles of every decoration by the catalogue's order, filtered by
/// category, a balloon with the tapped entry's name, linked characters and its place button,
/// which hands the decoration to the farm (the price is paid when the placement is confirmed);
/// and the recipe tab, built when it is first shown.
/// </summary>
public class DecoPopup : UiPopupBase, ITutorialDecoPopup
{
    public const string TEMPLATE = "Popup/DecoPopup";
    public const int FILTER_TYPE_ALL = 0, FILTER_TYPE_UNPLACED = -1;
    public const int UNAVALIABLE_RARITY = -1;
    /// <summary>The name of a decoration the player cannot see yet.</summary>
    public const string HIDDEN_NAME = "？？？";

    /// <summary>The backgrounds of one rarity: tile, balloon, recipe row (-1: what cannot be placed).</summary>
    [Serializable]
    public class RaritySprites
    {
        public int rarity;
        public Sprite smallSprite;
        public Sprite largeSprite;
        public Sprite landscapeSprite;
    }

    public RectTransform content;
    public ScrollRect scrollRect;
    public DecoButton decoButtonPrefab;
    public OndraObject emptyText;
    public Label categoryText;
    public RectTransform window;
    public NonDraggingClickHandler popupEventTrigger;
    public UiToggle recipeTab;
    public RecipeTabContent recipeTabContent;
    public RectTransform detailArea;
    public Image detailBackground;
    public Label detailName;
    public Label unknownDecoNameText;
    public Label recipeNameText;
    public UiCharaList linkCharaList;
    public DecoFace detailFace;
    public UiButton placeButton;
    public UiButton[] categoryButtons = Array.Empty<UiButton>();
    public int[] categoryTypes = Array.Empty<int>();
    public RaritySprites[] raritySprites = Array.Empty<RaritySprites>();

    public int currentFilterType;
    public bool recipeLoaded;
    public readonly List<DecoButton> tiles = new();
    public RaritySprites unavailableSprites;
    public Dictionary<int, RaritySprites> raritySpriteDic = new();
    ScrollHelper scrollHelper;
    DecoPopupService.DecoStatus shown;
    Action<DecoPopupService.PlacingDeco> startPlacingDeco;

    /// <summary>The entry the balloon shows, or none.</summary>
    public DecoPopupService.DecoStatus Shown => shown;

    public static string CategoryName(int type)
    {
        var localize = MasterDataManager.Localize;
        return type switch
        {
            FILTER_TYPE_ALL => localize.GetText("popup_deco_filter_all"),
            FILTER_TYPE_UNPLACED => localize.GetText("popup_deco_filter_unplaced"),
            _ => localize.GetDecoCategoryName(type),
        };
    }

    protected override void Awake()
    {
        // while the tutorial runs a tap beside the balloon leaves it open
        if (!TutorialService.IsProcessing && popupEventTrigger) popupEventTrigger.OnClick += OnPopupClick;
    }

    public void Init(Action<DecoPopupService.PlacingDeco> startPlacingDeco)
    {
        this.startPlacingDeco = startPlacingDeco;
        unavailableSprites = raritySprites.FirstOrDefault(s => s.rarity == UNAVALIABLE_RARITY);
        raritySpriteDic = new Dictionary<int, RaritySprites>();
        foreach (var set in raritySprites) raritySpriteDic[set.rarity] = set;
        if (recipeTab)
            recipeTab.onValueChanged.AddListener(on =>
            {
                if (on && !recipeLoaded && recipeTabContent)
                {
                    recipeLoaded = true;
                    recipeTabContent.Init(this, raritySpriteDic, unavailableSprites);
                }
                HideDetailArea();
            });
        if (placeButton) placeButton.onClick.AddListener(() =>
        {
            if (shown != null) OnDetailButtonClicked(shown);
        });
        for (int i = 0; i < categoryButtons.Length && i < categoryTypes.Length; i++)
        {
            int type = categoryTypes[i];
            categoryButtons[i].onClick.AddListener(() => CategoryChanged(type));
        }
        HideDetailArea();
        if (categoryText) categoryText.text = CategoryName(currentFilterType);
        var actions = DecoPopupService.GetSortedDecoList().Select(entry => (Action)(() => CreateTile(entry))).ToList();
        StartCoroutine(CommonUtil.DoHeavyActions(actions, TutorialProceed));
        if (scrollRect) scrollHelper = new ScrollHelper(scrollRect, () => HideDetailArea());
    }

    RaritySprites SpritesOf(int rarity) => raritySpriteDic.TryGetValue(rarity, out var set) ? set : unavailableSprites;

    void CreateTile(DecoPopupService.DecoStatus entry)
    {
        if (!decoButtonPrefab || !content) return;
        var tile = Instantiate(decoButtonPrefab.ondraObject, content).GetComponent<DecoButton>();
        tile.ondraObject.SetActive(true);
        tiles.Add(tile);
        var set = SpritesOf(entry.rarity);
        tile.sprites = set;
        if (tile.Init(entry, set?.smallSprite, unavailableSprites?.smallSprite, OnDecoClicked, currentFilterType) && emptyText) emptyText.SetActive(false);
        LayoutRebuilder.MarkLayoutForRebuild(content);
    }

    /// <summary>After the last tile: the crafting steps' first report (3000, else 5000).</summary>
    public void TutorialProceed()
    {
        TutorialService.SetProceedFlag(3000);
        var step = TutorialService.CurrentCustomPhase?.TutorialProcess;
        if (step != null && !step.ProceedFlag) TutorialService.SetProceedFlag(5000);
    }

    public void CategoryChanged(int type)
    {
        currentFilterType = type;
        HideDetailArea();
        if (categoryText) categoryText.text = CategoryName(type);
        Log.Info(string.Format("filterCraft {0}", type));
        bool any = false;
        foreach (var tile in tiles) any |= tile.Filter(type);
        if (emptyText) emptyText.SetActive(!any);
        if (content) LayoutRebuilder.MarkLayoutForRebuild(content);
    }

    public void OnDecoClicked(DecoButton tile)
    {
        shown = tile.entry;
        var status = DecoCommon.Fill(detailFace, shown);
        var set = tile.sprites ?? SpritesOf(shown.rarity);
        var background = DecoCommon.LookOf(status, shown) == DecoCommon.CardLook.Locked ? unavailableSprites?.largeSprite : set?.largeSprite;
        if (detailBackground && background != null) detailBackground.sprite = background;
        var localize = MasterDataManager.Localize;
        var name = DecoCommon.NameOf(status, shown);
        SetText(detailName, status == DecoCommon.DecoStatusType.NOT_ENOUGH_RECIPE ? "" : name);
        SetText(unknownDecoNameText, status == DecoCommon.DecoStatusType.NOT_ENOUGH_RECIPE ? name : "");
        SetText(recipeNameText, status == DecoCommon.DecoStatusType.NOT_ENOUGH_RECIPE && DecoCommon.HasPlans(shown.deco) ? localize.GetRecipeName(shown.deco.recipeId) : "");
        if (linkCharaList) linkCharaList.SetCharaList(shown.deco.linkChara ?? Array.Empty<int>());
        if (placeButton) placeButton.ondraObject.SetActive(status == DecoCommon.DecoStatusType.AVAILABLE);
        if (detailArea)
        {
            detailArea.ondraObject.SetActive(true);
            PlaceBalloon(tile.transform as RectTransform);
            var pop = detailArea.GetComponent<UiScaleTween>();
            if (pop) pop.DoScaleTween();
        }
        scrollHelper?.SetUpThreshold();
        if (shown.deco.id == Tutorial3000.DECO_ID) TutorialService.SetProceedFlag(3001);
        if (shown.deco.id == Tutorial5000.DECO_ID) TutorialService.SetProceedFlag(5001);
    }

    static void SetText(Label label, string text)
    {
        if (label) label.text = text;
    }

    /// <summary>The room the balloon keeps from the list's rim, and the gap beside its tile (the grid's own), in template units.</summary>
    public const float BALLOON_RIM = 8f, BALLOON_GAP = 12f;

    /// <summary>
    /// Below the tile in the upper half of the screen, above it otherwise; beside it when neither
    /// leaves the balloon whole within the list with room to its rim (it would stand over the tabs
    /// and the category row, or on the list's edge): there it covers the next two columns, level
    /// with the list's middle, so no card shows half beside it; and it is kept inside the
    /// catalogue's window.
    /// </summary>
    void PlaceBalloon(RectTransform tile)
    {
        if (tile) UiUtil.MoveUpOrDownPosition(detailArea, tile, 10, false);
        var list = scrollRect ? scrollRect.transform as RectTransform : null;
        if (tile && list)
        {
            var l = list.GetWorldCorners();
            var b = detailArea.GetWorldCorners();
            float width = detailArea.rect.width;
            float scale = width > 0 ? (b[2].X - b[0].X) / width : 1f;
            float rim = BALLOON_RIM * scale;
            if (b[2].Y > l[2].Y - rim || b[0].Y < l[0].Y + rim)
            {
                var t = tile.GetWorldCorners();
                float half = (b[2].X - b[0].X) / 2f, gap = BALLOON_GAP * scale;
                // on the side of the tile with room for it, within the list
                float x = t[2].X + gap + half * 2f <= l[2].X ? t[2].X + gap + half : t[0].X - gap - half;
                float y = (t[0].Y + t[2].Y) / 2f, h = (b[2].Y - b[0].Y) / 2f;
                if (h * 2f + rim * 2f >= l[2].Y - l[0].Y) y = (l[0].Y + l[2].Y) / 2f;
                else y = Math.Clamp(y, l[0].Y + h + rim, l[2].Y - h - rim);
                var c = new Vector3((b[0].X + b[2].X) / 2f, (b[0].Y + b[2].Y) / 2f, 0);
                var at = detailArea.position;
                detailArea.position = new Vector3(at.X + x - c.X, at.Y + y - c.Y, at.Z);
            }
        }
        if (!window) return;
        var w = window.GetWorldCorners();
        var r = detailArea.GetWorldCorners();
        float dx = 0, dy = 0;
        if (r[0].X < w[0].X) dx = w[0].X - r[0].X;
        else if (r[2].X > w[2].X) dx = w[2].X - r[2].X;
        if (r[0].Y < w[0].Y) dy = w[0].Y - r[0].Y;
        else if (r[2].Y > w[2].Y) dy = w[2].Y - r[2].Y;
        var p = detailArea.position;
        detailArea.position = new Vector3(p.X + dx, p.Y + dy, p.Z);
    }

    /// <summary>Hides the balloon; true when it was shown.</summary>
    public bool HideDetailArea()
    {
        bool was = shown != null || (detailArea && detailArea.ondraObject.activeSelf);
        shown = null;
        if (detailArea) detailArea.ondraObject.SetActive(false);
        if (was) scrollHelper?.ResetThreshold();
        return was;
    }

    /// <summary>A tap on the popup's body closes the balloon (with the cancel sound when there was one).</summary>
    public void OnPopupClick()
    {
        if (HideDetailArea()) UiSound.Play(SeType.COMMON_CANCEL);
    }

    public void OnDetailButtonClicked(DecoPopupService.DecoStatus entry)
    {
        startPlacingDeco?.Invoke(entry.ToPlacingDeco());
        Close();
        if (entry.deco.id == Tutorial3000.DECO_ID) TutorialService.SetProceedFlag(3002);
        if (entry.deco.id == Tutorial5000.DECO_ID) TutorialService.SetProceedFlag(5002);
    }

    public RectTransform GetDetailArea() =>
        placeButton && placeButton.ondraObject.activeInHierarchy ? placeButton.transform as RectTransform : detailArea;

    /// <summary>The middle of the place button, or the balloon itself when it is hidden.</summary>
    public Vector3 GetDetailAreaPos()
    {
        if (placeButton && placeButton.ondraObject.activeInHierarchy)
        {
            if (placeButton.GetComponent<RectTransform>() is not RectTransform rect) return placeButton.transform.position;
            var c = rect.GetCenterPosition();
            return new Vector3(c.X, c.Y, rect.position.Z);
        }
        return detailArea ? detailArea.position : transform.position;
    }
}
