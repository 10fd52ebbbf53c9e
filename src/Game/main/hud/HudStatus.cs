using System.Collections;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Main;

/// <summary>The HUD's status block: player icon, level display, coins and jewels; which of them show follows the farm interface mode.</summary>
public class MainStatus : OndraBehaviour
{
    public UiCoinJewel coinJewelArea;
    public Image iconImage;

    /// <summary>The children of the status block shown in a farm interface mode (all, only the coins and jewels, none).</summary>
    public enum Visible { All, CoinJewel, None }

    public static Visible VisibleIn(FarmUiMode mode) => mode switch
    {
        FarmUiMode.NORMAL or FarmUiMode.CROP_PLANT => Visible.All,
        FarmUiMode.DECO_CREATE => Visible.CoinJewel,
        _ => Visible.None,
    };

    protected override void Awake()
    {
        if (!GameInitializer.IsInitialize) return;
        CoreDataService.OnIconChanged += ShowIcon;
        ShowIcon(CoreDataService.icon);
    }

    protected override void OnDestroy()
    {
        CoreDataService.OnIconChanged -= ShowIcon;
        base.OnDestroy();
    }

    void ShowIcon(int iconId)
    {
        var sprites = SpriteManager.Instance;
        var sprite = sprites ? sprites.GetIconSprite(iconId) : null;
        if (iconImage && sprite != null) iconImage.sprite = sprite;
    }

    public void FarmUiModeChanged(FarmUiMode mode)
    {
        var visible = VisibleIn(mode);
        foreach (Transform child in transform)
        {
            bool show = visible == Visible.All || (visible == Visible.CoinJewel && coinJewelArea && child == coinJewelArea.transform);
            child.ondraObject.SetActive(show);
        }
    }
}

/// <summary>
/// The level display: level number, XP still needed and its gauge. Landed XP icons lower the
/// remainder ahead of the next refresh; once it reaches 0 the level-up popup is raised (once per
/// level), also as the last start-up popup when a level-up is already due.
/// </summary>
public class LevelButton : OndraBehaviour
{
    public UiGauge gauge;
    public Label levelNumText;
    public Label xpNumText;
    public OndraObject xpLabel;

    public Level nextLevel { get; private set; }
    public int xpToNextLevel { get; private set; }
    public bool isPopupShown { get; private set; }
    MoveIconLayer layer;

    protected override void Awake()
    {
        if (!GameInitializer.IsInitialize) return;
        CoreDataService.OnLevelChanged += OnLevelChanged;
        CoreDataService.OnCoreAndItemsRefreshed += Refresh;
        layer = MainScene.GetMoveIconLayer();
        if (layer) layer.OnXpDiffUiChanged += XpDiffUiChanged;
        SetUpLevel(CoreDataService.level);
        Refresh();
        if (MainScene.Instance) MainScene.AddStartupCoroutine(1, StartupCoroutine());
    }

    protected override void OnDestroy()
    {
        CoreDataService.OnLevelChanged -= OnLevelChanged;
        CoreDataService.OnCoreAndItemsRefreshed -= Refresh;
        if (layer) layer.OnXpDiffUiChanged -= XpDiffUiChanged;
        base.OnDestroy();
    }

    public void SetUpLevel(int level)
    {
        if (levelNumText) levelNumText.text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        nextLevel = CoreDataService.GetNextLevel();
    }

    public void Refresh()
    {
        xpToNextLevel = nextLevel != null ? nextLevel.xp - CoreDataService.xp : -1;
        UpdateDisplay();
    }

    /// <summary>The share of the gauge shown for a remainder of a next level's XP.</summary>
    public static float GaugeValue(int remainder, int levelXp) => levelXp > 0 ? 1f - Math.Max(remainder, 0) / (float)levelXp : 1f;

    void UpdateDisplay()
    {
        if (nextLevel != null)
        {
            int n = Math.Max(xpToNextLevel, 0);
            if (xpNumText) xpNumText.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (xpLabel) xpLabel.SetActive(true);
            if (gauge) gauge.SetValue(GaugeValue(n, nextLevel.xp));
        }
        else
        {
            if (xpNumText) xpNumText.text = "MAX";
            if (xpLabel) xpLabel.SetActive(false);
            if (gauge) gauge.SetValue(1f);
        }
    }

    public void XpDiffUiChanged(int diff)
    {
        int old = xpToNextLevel;
        xpToNextLevel -= diff;
        if (old <= 0) return;
        UpdateDisplay();
        CheckLevelUp();
    }

    public void OnLevelChanged(int level)
    {
        SetUpLevel(level);
        if (nextLevel != null) xpToNextLevel += nextLevel.xp;
        Log.Info(string.Format("LevelChanged {0} {1}", level, xpToNextLevel));
        UpdateDisplay();
        isPopupShown = false;
        CheckLevelUp();
    }

    /// <summary>Raises the level-up popup once the remainder is used up (once per level); none otherwise.</summary>
    public UiPopupBase CheckLevelUp()
    {
        if (isPopupShown || nextLevel == null || xpToNextLevel > 0) return null;
        isPopupShown = true;
        var routing = MainScene.GetMainPopupManager();
        return routing ? routing.ShowLevelUpPopup() : null;
    }

    public IEnumerator StartupCoroutine()
    {
        var popup = CheckLevelUp();
        if (popup != null) yield return new PopupInstraction(popup);
    }
}

/// <summary>The warehouse fill (count and capacity) and its mark when an expansion is ready.</summary>
public class WarehouseButton : OndraBehaviour
{
    public UiTextCountTotal countTotalText;
    public OndraObject exclamation;
    public int itemCount { get; private set; }
    MoveIconLayer layer;

    protected override void Awake()
    {
        if (!GameInitializer.IsInitialize) return;
        WarehouseService.OnCapacityChanged += WarehouseCapacityChanged;
        CoreDataService.OnCoreAndItemsRefreshed += Refresh;
        layer = MainScene.GetMoveIconLayer();
        if (layer) layer.OnItemsUiChanged += ItemsUiChanged;
        Refresh();
    }

    protected override void OnDestroy()
    {
        WarehouseService.OnCapacityChanged -= WarehouseCapacityChanged;
        CoreDataService.OnCoreAndItemsRefreshed -= Refresh;
        if (layer) layer.OnItemsUiChanged -= ItemsUiChanged;
        base.OnDestroy();
    }

    public void Refresh()
    {
        itemCount = WarehouseService.CountAllItems();
        ShowCount(WarehouseService.ItemCapacity);
        RefreshMark();
    }

    void ShowCount(int capacity)
    {
        if (countTotalText) countTotalText.SetCountTotal(itemCount, capacity);
    }

    void RefreshMark()
    {
        if (exclamation) exclamation.SetActive(WarehouseService.IsReadyToExpand());
    }

    public void WarehouseCapacityChanged(int capacity)
    {
        ShowCount(capacity);
        RefreshMark();
    }

    public void ItemsUiChanged(IReadOnlyList<ItemListService.ItemCountChangedData> items)
    {
        itemCount += items.Where(i => MasterDataManager.Item.IsWarehouseItem(i.itemId)).Sum(i => i.diff);
        ShowCount(WarehouseService.ItemCapacity);
        if (items.Any(i => i.itemId == WarehouseService.ExpansionItemId)) RefreshMark();
    }
}
