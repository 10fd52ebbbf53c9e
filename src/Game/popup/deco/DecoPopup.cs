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

    /// <summary>The price shown: jewels win over coins; none of either is free.</summary>
    public static (int jewel, int coin) PriceOf(DecoPopupService.DecoStatus entry) =>
        entry.isFacility && entry.facility != null ? (entry.facility.priceJewel, entry.facility.priceCoin) : (entry.deco.priceJewel, entry.deco.priceCoin);

    /// <summary>Fills a tile or balloon face and answers the entry's status.</summary>
    public static DecoStatusType Fill(DecoFace face, DecoPopupService.DecoStatus entry)
    {
        var (status, label, level) = StatusOf(entry, CoreDataService.level);
        var localize = MasterDataManager.Localize;
        string text = label switch
        {
            LabelKind.Storage => "x" + entry.unplacedDecoNum.ToString(CultureInfo.InvariantCulture),
            LabelKind.Price => PriceText(PriceOf(entry)),
            LabelKind.Locked => localize.GetText("popup_deco_status_unlock_lv", level),
            LabelKind.Recipe => entry.warehouseReceipeNum.ToString(CultureInfo.InvariantCulture) + "/" + entry.deco.recipeNum.ToString(CultureInfo.InvariantCulture),
            _ => "",
        };
        if (face.label) face.label.text = text;
        if (face.subNumber)
            face.subNumber.text = entry.isFacility && entry.unplacedFacilityNum >= 1 ? "x" + entry.unplacedFacilityNum.ToString(CultureInfo.InvariantCulture) : "";
        var sprites = SpriteManager.Instance;
        if (face.image && sprites) face.image.sprite = sprites.GetDecoThumbSprite(entry.deco.id, status == DecoStatusType.AVAILABLE);
        if (face.rarity && sprites)
        {
            var badge = sprites.GetRaritySprite(entry.rarity);
            face.rarity.sprite = badge;
            face.rarity.ondraObject.SetActive(badge != null);
        }
        return status;

        string PriceText((int jewel, int coin) price) =>
            price.jewel >= 1 ? localize.GetText("common_jewel") + " " + price.jewel.ToString(CultureInfo.InvariantCulture)
            : price.coin < 1 ? localize.GetText("common_free")
            : localize.GetText("common_coin") + " " + price.coin.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The parts of a decoration's face, set in the template.</summary>
public class DecoFace : OndraBehaviour
{
    public Image image;
    public Image rarity;
    public Label label;
    public Label subNumber;
}

/// <summary>One catalogue tile.</summary>
public class DecoButton : OndraBehaviour, ITutorialDecoButton
{
    public UiButton button;
    public OndraObject exclamation;
    public DecoFace face;
    public int categoryType;
    public bool unplacedDeco;
    public DecoPopupService.DecoStatus entry;

    public bool Init(DecoPopupService.DecoStatus deco, Action<DecoButton> onClick, int filterType)
    {
        entry = deco;
        categoryType = deco.deco.type;
        unplacedDeco = deco.unplacedDecoNum > 0;
        var status = DecoCommon.Fill(face, deco);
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
}

/// <summary>
/// The decoration catalogue: tiles of every decoration by the catalogue's order, filtered by
/// category, a balloon with the tapped entry's name and its place button, which hands the
/// decoration to the farm (the price is paid when the placement is confirmed).
/// </summary>
public class DecoPopup : UiPopupBase, ITutorialDecoPopup
{
    public const string TEMPLATE = "Popup/DecoPopup";
    public const int FILTER_TYPE_ALL = 0, FILTER_TYPE_UNPLACED = -1;

    public RectTransform content;
    public DecoButton decoButtonPrefab;
    public OndraObject emptyText;
    public Label categoryText;
    public RectTransform detailArea;
    public Label detailName;
    public DecoFace detailFace;
    public UiButton placeButton;
    public UiButton[] categoryButtons = Array.Empty<UiButton>();
    public int[] categoryTypes = Array.Empty<int>();

    public int currentFilterType;
    public readonly List<DecoButton> tiles = new();
    DecoPopupService.DecoStatus shown;
    Action<DecoPopupService.PlacingDeco> startPlacingDeco;

    public void Init(Action<DecoPopupService.PlacingDeco> startPlacingDeco)
    {
        this.startPlacingDeco = startPlacingDeco;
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
        CategoryText();
        var actions = DecoPopupService.GetSortedDecoList().Select(entry => (Action)(() => CreateTile(entry))).ToList();
        StartCoroutine(CommonUtil.DoHeavyActions(actions, TutorialProceed));
    }

    void CreateTile(DecoPopupService.DecoStatus entry)
    {
        if (!decoButtonPrefab || !content) return;
        var tile = OndraObject.Instantiate(decoButtonPrefab.ondraObject, content).GetComponent<DecoButton>();
        tile.ondraObject.SetActive(true);
        tiles.Add(tile);
        if (tile.Init(entry, OnDecoClicked, currentFilterType) && emptyText) emptyText.SetActive(false);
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
        CategoryText();
        bool any = false;
        foreach (var tile in tiles) any |= tile.Filter(type);
        if (emptyText) emptyText.SetActive(!any);
    }

    void CategoryText()
    {
        if (!categoryText) return;
        var localize = MasterDataManager.Localize;
        categoryText.text = currentFilterType switch
        {
            FILTER_TYPE_ALL => localize.GetText("popup_deco_filter_all"),
            FILTER_TYPE_UNPLACED => localize.GetText("popup_deco_filter_unplaced"),
            _ => localize.GetDecoCategoryName(currentFilterType),
        };
    }

    public void OnDecoClicked(DecoButton tile)
    {
        shown = tile.entry;
        var status = DecoCommon.Fill(detailFace, shown);
        if (detailName)
            detailName.text = status switch
            {
                DecoCommon.DecoStatusType.LOCKED_LEVEL => "",
                DecoCommon.DecoStatusType.NOT_ENOUGH_RECIPE => "？？？ " + MasterDataManager.Localize.GetRecipeName(shown.deco.recipeId),
                _ => MasterDataManager.Localize.GetDecoName(shown.deco.id),
            };
        if (placeButton) placeButton.ondraObject.SetActive(status == DecoCommon.DecoStatusType.AVAILABLE);
        if (detailArea)
        {
            detailArea.position = new Vector3(tile.transform.position.X, tile.transform.position.Y + 120, detailArea.position.Z);
            detailArea.ondraObject.SetActive(true);
        }
        if (shown.deco.id == Tutorial3000.DECO_ID) TutorialService.SetProceedFlag(3001);
        if (shown.deco.id == Tutorial5000.DECO_ID) TutorialService.SetProceedFlag(5001);
    }

    public bool HideDetailArea()
    {
        bool was = shown != null;
        shown = null;
        if (detailArea) detailArea.ondraObject.SetActive(false);
        return was;
    }

    public void OnDetailButtonClicked(DecoPopupService.DecoStatus entry)
    {
        startPlacingDeco?.Invoke(entry.ToPlacingDeco());
        Close();
        if (entry.deco.id == Tutorial3000.DECO_ID) TutorialService.SetProceedFlag(3002);
        if (entry.deco.id == Tutorial5000.DECO_ID) TutorialService.SetProceedFlag(5002);
    }

    /// <summary>The place button (raised by its height), or the balloon itself when it is hidden.</summary>
    public Vector3 GetDetailAreaPos()
    {
        if (placeButton && placeButton.ondraObject.activeInHierarchy)
        {
            var rect = placeButton.GetComponent<RectTransform>();
            var p = placeButton.transform.position;
            return new Vector3(p.X, p.Y + (rect != null ? rect.rect.height : 0), p.Z);
        }
        return detailArea ? detailArea.position : transform.position;
    }
}
