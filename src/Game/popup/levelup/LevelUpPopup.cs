using Velmor.Common;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.ItemType;
using Velmor.Main;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Popup;

/// <summary>
/// Celebrates that the XP reached the next level: a short celebration, then up to three pages
/// (the level with its gifts, the recipes and the decorations that unlock) and the OK button that
/// performs the level-up. The level rises only when the player confirms here.
/// </summary>
public class LevelUpPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/LevelUpPopup";
    public const float WAIT_SECONDS = 4.5f;
    public const float PAGE_WIDTH = 560f;
    const string REACHED_KEY = "popup_levelup_reached";

    public LevelupContent levelupContent;
    public LevelupRecipeContent recipeContent;
    public LevelupDetailContent detailContent;
    public UiButton prevArrowButton, nextArrowButton, nextButton, okButton;
    public PagedScrollRect scrollView;
    public ScrollIndicatorList scrollIndicatorList;
    public OndraObject characterAnimRoot, levelupAnimRoot;
    public OndraObject window;
    /// <summary>The level being reached, over the celebration's banner.</summary>
    public Label reachedLevelText;
    bool okPressed;

    /// <summary>The pages are built and the window shown.</summary>
    public bool windowShown { get; private set; }

    public override void Open()
    {
        base.Open();
        if (window) window.SetActive(false);
        if (reachedLevelText) reachedLevelText.text = MasterDataManager.Localize.GetText(REACHED_KEY, CoreDataService.level + 1);
        PlayAnimation();
        UiSound.Play(SeType.LEVEL_UP);
    }

    public override bool OnBackKeyDown()
    {
        if (nextButton && nextButton.ondraObject.activeSelf) GoToPage(scrollView.currentPage + 1);
        else if (okButton && okButton.ondraObject.activeSelf) OnClickOkButton();
        return true;
    }

    public void PlayAnimation()
    {
        characterAnimRoot?.SetActive(true);
        levelupAnimRoot?.SetActive(true);
        characterAnimRoot?.GetComponent<UiCelebrationAnimation>()?.Play(UiCelebrationAnimation.CHARACTER);
        levelupAnimRoot?.GetComponent<UiCelebrationAnimation>()?.Play(UiCelebrationAnimation.BURST);
        StartCoroutine(WaitingAnim());
    }

    public IEnumerator WaitingAnim()
    {
        yield return new WaitForSeconds(WAIT_SECONDS);
        characterAnimRoot?.GetComponent<UiCelebrationAnimation>()?.Stop();
        characterAnimRoot?.SetActive(false);
        // the burst gives way to its quiet loop, which goes on behind the window
        levelupAnimRoot?.GetComponent<UiCelebrationAnimation>()?.Play(UiCelebrationAnimation.IDLE);
        EndAnimation();
        nextButton?.ondraObject.SetActive(false);
        okButton?.ondraObject.SetActive(false);
        yield return null;
        OnIndicatorUpdate();
    }

    /// <summary>The enabled, unlimited decorations that unlock at a level, in table order.</summary>
    public static List<Deco> UnlockedDecos(int level) =>
        MasterDataManager.Deco.decos.Where(d => d.enabled && !d.limited && d.unlockLv == level).OrderBy(d => d.id).ToList();

    /// <summary>The enabled, unlimited recipes that unlock at a level, in table order.</summary>
    public static List<Recipe> UnlockedRecipes(int level) =>
        (MasterDataManager.Recipe.data?.Values ?? Enumerable.Empty<Recipe>()).Where(r => r.enabled && !r.limited && r.unlockLv == level).OrderBy(r => r.id).ToList();

    public void EndAnimation()
    {
        int nextLevel = CoreDataService.level + 1;
        var decos = UnlockedDecos(nextLevel);
        var recipes = UnlockedRecipes(nextLevel);
        levelupContent.Init();
        if (recipes.Count > 0) recipeContent.Init(nextLevel, recipes);
        else recipeContent.ondraObject.SetActive(false);
        if (decos.Count > 0) detailContent.Init(nextLevel, decos);
        else detailContent.ondraObject.SetActive(false);
        InitScroll();
        prevArrowButton?.onClick.AddListener(() => GoToPage(scrollView.currentPage - 1));
        nextArrowButton?.onClick.AddListener(() => GoToPage(scrollView.currentPage + 1));
        nextButton?.onClick.AddListener(() => GoToPage(scrollView.currentPage + 1));
        okButton?.onClick.AddListener(OnClickOkButton);
        if (window) window.SetActive(true);
        windowShown = true;
        GetComponent<UiScaleTween>()?.DoScaleTween();
    }

    public int PageCount => scrollView ? scrollView.pageCount : 1;

    public void GoToPage(int page)
    {
        scrollView.GoToPage(page, true);
        OnIndicatorUpdate();
    }

    public void InitScroll()
    {
        scrollView.pageWidth = PAGE_WIDTH;
        scrollView.LayoutPages();
        scrollView.onPageChanged.AddListener(_ => OnIndicatorUpdate());
        scrollView.horizontal = scrollView.pageCount > 1;
        scrollIndicatorList?.Init(scrollView.pageCount);
    }

    public void OnIndicatorUpdate()
    {
        int page = scrollView.currentPage, last = scrollView.lastPageIndex;
        scrollIndicatorList?.SetSelectedIndex(page);
        okButton?.ondraObject.SetActive(page == last);
        nextButton?.ondraObject.SetActive(page < last);
        nextArrowButton?.ondraObject.SetActive(page < last);
        prevArrowButton?.ondraObject.SetActive(page > 0);
    }

    public void OnClickOkButton()
    {
        if (okPressed) return;
        okPressed = true;
        float offset = scrollView && scrollView.content ? scrollView.content.anchoredPosition.X : 0f;
        Vector3? jewel = GiftPosition(levelupContent.GetJwelCount(), offset);
        Vector3? nickname = GiftPosition(levelupContent.GetNicknameCount(), offset);
        var unlocked = levelupContent.GetUnlockedDecoList().Select(d => (d.decoId, d.count, (Vector3?)d.screenPosition)).ToList();
        CoreDataService.LevelUp(jewel, nickname, PopupClose);
        var layer = MainScene.GetMoveIconLayer();
        if (layer && unlocked.Count > 0) layer.DecoUnlocked(unlocked);
    }

    static Vector3 GiftPosition(UiItemCount icon, float offset)
    {
        if (icon == null) return Vector3.Zero;
        var p = icon.transform.position;
        return new Vector3(p.X - offset, p.Y, p.Z);
    }

    public void PopupClose()
    {
        TutorialService.SetProceedFlag(2400);
        int groupId = MasterDataManager.Level.FindById(CoreDataService.level)?.talkGroupId ?? 0;
        if (groupId != 0) CoroutineHandler.StartStaticCoroutine(StartCharaTalk(groupId));
        if (this != null) Close();
    }

    public static IEnumerator StartCharaTalk(int groupId)
    {
        yield return new WaitForCharaTalk(groupId, CharaTalkPopup.FadeType.Normal, null, BgmType.MAIN);
        var talk = MasterDataManager.CharaTalk.GetTalk(groupId);
        if (talk.Count > 0) StoryService.GeneralStoryComplete(new[] { talk[0].readId }, null);
    }
}

/// <summary>The level page: old and new level and the gifts (jewels, nickname, facilities).</summary>
public class LevelupContent : OndraBehaviour
{
    public struct UnlockedDeco
    {
        public int decoId;
        public int count;
        public Vector3 screenPosition;
    }

    public static readonly Color NextLevelColor = new(1f, 235f / 255f, 4f / 255f, 1f);

    public Label levelPrev, levelNext;
    public Transform itemsLayout;
    public UiItemCount itemCountPreb;
    UiItemCount uiJewel, uiNickname;
    readonly List<UnlockedDeco> unlockDecos = new();

    public void Init()
    {
        int level = CoreDataService.level, next = level + 1;
        if (levelPrev) levelPrev.text = level.ToString(CultureInfo.InvariantCulture);
        if (levelNext)
        {
            levelNext.text = next.ToString(CultureInfo.InvariantCulture);
            levelNext.color = NextLevelColor;
        }
        var localize = MasterDataManager.Localize;
        var row = MasterDataManager.Level.FindById(next);
        uiJewel = row != null && row.lvupJewel > 0 ? InstantiateItemCount(SpriteManager.Instance?.itemJewel, row.lvupJewel) : null;
        Name(uiJewel, localize.GetJewelName());
        var nickname = (MasterDataManager.Nickname.data?.Values ?? Enumerable.Empty<Nickname>()).OrderBy(n => n.id).FirstOrDefault(n => n.lv == next);
        uiNickname = nickname != null ? InstantiateItemCount(ItemNickname.CreateInstance(nickname.id), 1) : null;
        if (nickname != null) Name(uiNickname, localize.GetNickname(nickname.id));
        unlockDecos.Clear();
        int gifts = (uiJewel != null ? 1 : 0) + (uiNickname != null ? 1 : 0);
        foreach (var (decoId, count) in MasterDataManager.Facility.GetUnlockedDecoList(next))
        {
            var icon = InstantiateItemCount(ItemDeco.CreateInstance(decoId), count);
            Name(icon, localize.GetDecoName(decoId));
            unlockDecos.Add(new UnlockedDeco { decoId = decoId, count = count, screenPosition = icon.transform.position });
            gifts++;
        }
        // a lone gift is the page's one subject: one large card in the middle
        if (gifts == 1 && itemsLayout && itemsLayout.GetComponent<GridLayoutGroup>() is { } grid)
        {
            grid.cellSize = LevelupReward.LargeSize;
            grid.constraintCount = 1;
            // (the window is still hidden here: the cards are looked up whether shown or not)
            foreach (var card in itemsLayout.GetComponentsInChildren<LevelupReward>(true)) card.ShowLarge();
        }
    }

    static void Name(UiItemCount gift, string name)
    {
        if (gift != null && gift.GetComponent<LevelupReward>() is { nameText: { } label }) label.SetText(name);
    }

    public UiItemCount GetJwelCount() => uiJewel;

    public UiItemCount GetNicknameCount() => uiNickname;

    public IReadOnlyList<UnlockedDeco> GetUnlockedDecoList() => unlockDecos;

    public UiItemCount InstantiateItemCount(ItemBase itemType, int count)
    {
        var icon = Instantiate(itemCountPreb, itemsLayout);
        icon.ondraObject.SetActive(true);
        icon.textType = UiItemCount.TextType.SHOW_X;
        icon.SetCount(count, itemType);
        return icon;
    }
}

/// <summary>One gift card of the level page: the gift's picture and count over its name; a lone gift shows the card large.</summary>
public class LevelupReward : OndraBehaviour
{
    /// <summary>A card among others, three to a row.</summary>
    public static readonly Vector2 CardSize = new(170, 96);
    /// <summary>The card of a level's only gift.</summary>
    public static readonly Vector2 LargeSize = new(300, 190);
    const float LARGE_ICON = 104f;

    public Image icon;
    public Label number;
    public UiText nameText;

    /// <summary>Draws the card at <see cref="LargeSize"/>: a larger picture, count and name.</summary>
    public void ShowLarge()
    {
        if (icon && icon.GetComponent<LayoutElement>() is { } slot)
            slot.preferredWidth = slot.minWidth = slot.preferredHeight = slot.minHeight = LARGE_ICON;
        if (icon && icon.transform.parent is RectTransform box)
        {
            box.sizeDelta = new Vector2(LargeSize.X - 20, LARGE_ICON);
            box.anchoredPosition = new Vector2(0, 24);
        }
        if (number)
        {
            number.fontSize = 40;
            if (number.GetComponent<NumberWidth>() is { } fit)
            {
                fit.height = LARGE_ICON;
                fit.maxWidth = LargeSize.X - 40 - LARGE_ICON;
            }
        }
        if (nameText && nameText.transform is RectTransform name)
        {
            name.anchoredPosition = new Vector2(0, -62);
            name.sizeDelta = new Vector2(LargeSize.X - 20, 40);
            nameText.text.fontSize = 28;
        }
    }
}

/// <summary>The recipe page: the recipes that unlock at the level.</summary>
public class LevelupRecipeContent : OndraBehaviour
{
    public UiText levelText;
    public Transform recipeParent;
    public LevelupUnlockRecipe unlockRecipeBase;

    public void Init(int level, IReadOnlyList<Recipe> unlockRecipes)
    {
        levelText?.SetTextFromKey("popup_levelup_sys_unlock_lv", level);
        foreach (var recipe in unlockRecipes)
        {
            var row = Instantiate(unlockRecipeBase, recipeParent);
            row.Init(recipe.id);
            row.ondraObject.SetActive(true);
        }
    }
}

public class LevelupUnlockRecipe : OndraBehaviour
{
    public Image recipeIcon;
    public UiText nameText;

    public void Init(int recipeId)
    {
        if (recipeIcon) recipeIcon.sprite = SpriteManager.Instance?.GetRecipeSprite(recipeId, true);
        nameText?.SetText(MasterDataManager.Localize.GetRecipeName(recipeId));
    }
}

/// <summary>The decoration page: the decorations that unlock at the level, each a thumbnail with its name under it.</summary>
public class LevelupDetailContent : OndraBehaviour
{
    public const float ICON_SIZE_SMALL = 90f;
    /// <summary>The card of a level's only decoration.</summary>
    public const float ICON_SIZE_LONE = 200f;
    /// <summary>The height of a card's name line under its thumbnail.</summary>
    public const float NAME_HEIGHT = 26f;

    public UiText levelText;
    public LevelupUnlockDeco unlockDecoBase;
    public GridLayoutGroup iconParent;

    public void Init(int level, IReadOnlyList<Deco> unlockDecos)
    {
        levelText?.SetTextFromKey("popup_levelup_sys_unlock_lv", level);
        foreach (var deco in unlockDecos)
        {
            var card = Instantiate(unlockDecoBase, iconParent.transform);
            card.Init(deco.id);
            card.ondraObject.SetActive(true);
        }
        unlockDecoBase.ondraObject.SetActive(false);
        // a lone decoration is the page's one subject: drawn large in the middle
        if (unlockDecos.Count == 1) iconParent.cellSize = new Vector2(ICON_SIZE_LONE, ICON_SIZE_LONE + NAME_HEIGHT);
        else if (unlockDecos.Count > iconParent.constraintCount * 2)
        {
            // more than two rows' worth: smaller cards, as many to a row as the page holds
            iconParent.cellSize = new Vector2(ICON_SIZE_SMALL, ICON_SIZE_SMALL + NAME_HEIGHT);
            if (iconParent.transform is RectTransform area)
                iconParent.constraintCount = Math.Max(iconParent.constraintCount, (int)((area.rect.width + iconParent.spacing.X) / (ICON_SIZE_SMALL + iconParent.spacing.X)));
        }
    }
}

/// <summary>One decoration of the decoration page: its thumbnail in its normal look and its name, drawn smaller rather than past the card.</summary>
public class LevelupUnlockDeco : OndraBehaviour
{
    public Image decoIcon;
    public UiText nameText;

    public void Init(int decoId)
    {
        if (decoIcon) decoIcon.sprite = SpriteManager.Instance?.GetDecoThumbSprite(decoId, true);
        nameText?.SetText(MasterDataManager.Localize.GetDecoName(decoId));
    }
}
