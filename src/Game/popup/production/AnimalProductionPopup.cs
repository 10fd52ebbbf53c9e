/*
 * Runs the screen on which animals are fed, watched, hurried along and their products collected.
 * Init binds the popup to one facility and gathers its pens, so it has to come before pointer
 * input or any refresh. Starting, shortening and buying go through the production manager, after
 * which InitProductionItem repaints the pens from the manager's data. Pointer down, drag and up
 * decide between collecting products, dropping feed and opening the progress balloon, whose pen is
 * kept in selectSlotIndex. Each AnimalProductionArea holds its own item and open state and tells
 * its AnimalAnimeRoot which animation to play.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Popup.Production;

/// <summary>
/// The screen of an animal facility: one pen per production slot with its animal, the paged list
/// of products (drawn with the feed picture), the showcase of finished products and, for a tapped
/// busy pen, a progress balloon with a jewel shorten button. Feed dragged over idle pens starts
/// them; further pens are bought with coins.
/// </summary>
public class AnimalProductionPopup : ProductionPopupBase, Velmor.Tutorial.ITutorialAnimalProduction
{
    public const string SETTING_INITIAL_SLOT = "prod_initial_animal_slot";
    /// <summary>Showcase plus busy pens from which a further start is refused.</summary>
    public const int ITEM_OVER = 8;
    /// <summary>
    /// Progress flags for the tutorial: the first is set when two pens are busy, the second when a
    /// product lands at showcase index 1 or higher, the third when the showcase has been emptied.
    /// </summary>
    public const int TUTORIAL_START = 2100;
    public const int TUTORIAL_SHOWCASE = 2200;
    public const int TUTORIAL_TAKEN = 2300;

    public RectTransform productionAreaParent;
    public Image itemImage;

    readonly List<AnimalProductionArea> productionAreas = new();
    /// <summary>
    /// The pen the balloon belongs to, or -1 while no balloon is shown.
    /// </summary>
    int selectSlotIndex = -1;
    /// <summary>
    /// Remembers whether the current press began on a pen; OnPointerUp needs it to tell a tap from
    /// a drag that merely ends there.
    /// </summary>
    bool isTouchProductionArea;
    AnimalProductionItemCollector animalItemCollector;

    public int SelectSlotIndex => selectSlotIndex;
    public IReadOnlyList<AnimalProductionArea> ProductionAreas => productionAreas;

    protected override void Awake()
    {
        base.Awake();
        if (TutorialService.IsProcessing && popup != null) popup.disableClose = true;
    }

    /// <summary>
    /// Call once per popup: pens are appended to productionAreas without clearing it. The facility
    /// is stored first because the refresh calls at the end read it.
    /// </summary>
    public void Init(FacilityDeco deco)
    {
        facilityDeco = deco;
        int decoId = deco.DecoId, facilityId = deco.FacilityId;
        var sprites = SpriteManager.Instance;
        dragItemList?.InitAnimal(decoId, sprites?.GetAnimalItemSprite(decoId));
        InitTitle(decoId);
        if (background != null) background.sprite = sprites?.GetProductionBackgroundSprite(decoId);
        var product = MasterDataManager.Item.FindByDecoId(decoId).FirstOrDefault();
        if (itemImage != null && product != null) itemImage.sprite = sprites?.GetItemSprite(product.id, true);
        if (productionAreaParent != null)
            for (int i = 0; i < productionAreaParent.childCount; i++)
            {
                var area = productionAreaParent.GetChild(i).ondraObject.GetComponent<AnimalProductionArea>();
                if (area == null) continue;
                // The index is the number of pens found so far, not the child position, since
                // children without the component are skipped. It must match the slot order in the
                // production data, because it is passed on as the slot index.
                area.Init(productionAreas.Count, decoId);
                productionAreas.Add(area);
            }
        // Until this is set, CurrentTakeIndexList returns an empty list and CollectorAdd refuses,
        // so it is created before the showcase is filled.
        animalItemCollector = AnimalProductionService.CreateItemCollector(facilityId);
        InitProductionItem();
        InitShowcaseItem();
    }

    /// <summary>
    /// Starting pens from the settings plus the ones bought; a facility without a record counts as
    /// none bought. With a setting of 2 and one expansion the result is 3, which opens pens 0 to 2.
    /// </summary>
    int OpenSlots => MasterDataManager.Setting.GetIntValue(SETTING_INITIAL_SLOT) + (FacilityService.GetFacility(facilityDeco.FacilityId)?.slotExpansionCount ?? 0);

    /// <summary>
    /// Repaints every pen from the manager's current data and can be repeated after any change. It
    /// only ever opens pens: isOpen is set to true here and not taken back.
    /// </summary>
    public override void InitProductionItem()
    {
        productionData = ProductionMgr.GetProductionData(facilityDeco.FacilityId);
        int open = OpenSlots;
        // Lets only the first closed pen offer the purchase. With 3 of 6 open, pen 3 shows the
        // button while 4 and 5 show just the closed picture.
        bool buttonGiven = false;
        for (int i = 0; i < productionAreas.Count; i++)
        {
            var area = productionAreas[i];
            if (i < open) area.isOpen = true;
            if (area.isOpen)
            {
                // The data may list fewer slots than there are pens. A missing slot and an item id
                // below 1 both mean an idle pen.
                var slot = i < productionData.slots.Count ? productionData.slots[i] : null;
                if (slot == null || slot.itemId < 1) area.DestroyIcon();
                else area.SetItem(slot.itemId);
                area.SetEnabled(true);
                area.SetExpandButtonActive(false);
            }
            else
            {
                area.SetEnabled(false);
                area.SetExpandButtonActive(!buttonGiven);
                if (!buttonGiven) area.SetExpandButtonAction(ExpandSlot);
                buttonGiven = true;
            }
        }
    }

    /// <summary>
    /// Counts what the pens currently display, not the manager's data, so it is up to date only
    /// after InitProductionItem.
    /// </summary>
    int BusyPens => productionAreas.Count(a => a.isSet);

    // ------------------------------------------------------------------ showcase differences

    protected override List<int> CurrentTakeIndexList() => animalItemCollector?.CurrentTakeIndexList() ?? new List<int>();
    protected override bool CollectorAdd(int index, Vector3 p) => animalItemCollector != null && animalItemCollector.Add(index, p.X, p.Y, p.Z);
    protected override void CollectorComplete() => animalItemCollector?.Complete();
    protected override void ReReadFacility() => baseFarm?.ProductionMgr?.InitAnimalFacility(facilityDeco);

    protected override void OnShowcaseItemAdded(int newIndex)
    {
        // The index counts from 0, so this fires from the second showcase place onwards.
        if (newIndex >= 1) TutorialService.SetProceedFlag(TUTORIAL_SHOWCASE);
    }

    protected override void OnShowcaseItemRemoved()
    {
        if (TutorialService.IsProcessing && !ShowcaseAreas().Any(a => a.IsSet)) TutorialService.SetProceedFlag(TUTORIAL_TAKEN);
    }

    protected override void OnTakenByTouch() => HideProgress();

    protected override void OnChildPopupChanged(bool open)
    {
        // Fades the balloon instead of deactivating it, so the selected pen is kept and the
        // balloon is back once the child popup closes.
        var canvas = progressArea != null ? progressArea.GetComponent<CanvasGroup>() : null;
        if (canvas != null) canvas.alpha = open ? 0f : 1f;
    }

    // ------------------------------------------------------------------ pointer

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!FirstPointer(eventData)) return;
        TouchShowcaseItem(eventData);
        // Picking up an icon closes the balloon, which would otherwise stay over the pens the feed
        // is dragged to.
        if (TouchSelectIcon(eventData)) HideProgress();
        isTouchProductionArea = TouchedInParents<AnimalProductionArea>(eventData) != null;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (!FirstPointer(eventData)) return;
        // While the list scrolls or a locked icon is held, the movement must neither feed pens nor
        // collect products.
        if ((dragItemList != null && dragItemList.IsUiScroll) || isSelectedUnlockIcon) return;
        if (selectedIcon != null) DragItem(eventData);
        else TouchShowcaseItem(eventData);
    }

    /// <summary>
    /// Runs for each drag event, so one sweep can feed several pens. A pen stops qualifying as soon
    /// as a repaint marks it as set.
    /// </summary>
    void DragItem(PointerEventData eventData)
    {
        SetMoveIconPosition(eventData);
        var pen = TouchedInParents<AnimalProductionArea>(eventData);
        if (pen != null && pen.isOpen && !pen.isSet) DragProductionArea(selectedIcon.ItemId, pen);
    }

    /// <summary>Starts the held product in an idle pen, unless showcase and busy pens hold 8 or more.</summary>
    public void DragProductionArea(int itemId, AnimalProductionArea productionArea)
    {
        // Each busy pen will add a product to the showcase, so it counts as a taken place. Five
        // finished and two busy make 7 and allow one more start; five and three make 8 and are
        // refused.
        if (ShowcaseAreas().Count(a => a.IsSet) + BusyPens >= ITEM_OVER)
        {
            ShowTextFromKey("popup_production_mes_item_over");
            ResetParam();
            return;
        }
        ProductionMgr.StartAnimalProduction(facilityDeco, itemId, productionArea.Index, StartProductionItem);
    }

    /// <summary>A pen has started.</summary>
    public void StartProductionItem()
    {
        // Must come before the tutorial check, because BusyPens counts the repainted pens and
        // would otherwise miss the one just started.
        InitProductionItem();
        UiSound.Play(SeType.CROP_PLANT);
        if (TutorialService.IsProcessing && BusyPens >= 2)
        {
            TutorialService.SetProceedFlag(TUTORIAL_START);
            ResetParam();
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (!FirstPointer(eventData)) return;
        TakeItem();
        ResetParam();
        var pen = TouchedInParents<AnimalProductionArea>(eventData);
        // The balloon needs both a press and a release on a pen, and the pen under the release is
        // the one shown. A feed drag begins on an icon, so letting go over a busy pen opens
        // nothing. During the tutorial a tap does not open it; SetTutorialProgress does.
        if (!TutorialService.IsProcessing && isTouchProductionArea && pen != null && pen.isSet) SetProgress(pen.Index);
        else HideProgress();
        isTouchProductionArea = false;
    }

    // ------------------------------------------------------------------ balloon

    public void SetProgress(int index)
    {
        // Tapping the pen already shown leaves the balloon as it is. HideProgress resets the
        // index, so the same pen can be opened again later.
        if (index == selectSlotIndex) return;
        if (index < 0 || index >= productionAreas.Count || !productionAreas[index].isSet)
        {
            HideProgress();
            return;
        }
        if (progressArea == null) return;
        var pen = productionAreas[index];
        progressArea.ondraObject.SetActive(true);
        progressArea.SetTitleText(MasterDataManager.Localize.GetItemName(pen.ItemId));
        InitShortenButton(index);
        if (pen.transform is RectTransform penRect && progressArea.transform.parent is RectTransform parent)
        {
            // Pen and balloon can have different parents, so the pen's world position is converted
            // into the local space of the balloon's parent.
            var local = parent.InverseTransformPoint(penRect.position);
            progressArea.SetPosition(local, 0, 0, true);
            // the balloon belongs to the pens: it stays over their area, clear of the window's header and buttons
            if (background != null && progressArea.transform is RectTransform balloon) UiUtil.KeepInside(balloon, background.rectTransform);
        }
        // Set before UpdateProgress, which returns at once on a negative index. If the pen has
        // finished in the meantime, that call closes the balloon again.
        selectSlotIndex = index;
        UpdateProgress();
    }

    /// <summary>
    /// Gives the balloon the slot's own start and end times and Shorten as the jewel action; the
    /// advert option is turned off for pens.
    /// </summary>
    void InitShortenButton(int slotIndex)
    {
        var slot = ProductionMgr.GetSlotData(facilityDeco.FacilityId, slotIndex);
        progressArea.Init(new TimeShortenPopup.ShortenData
        {
            startTime = slot.startTime,
            unlockTime = slot.endTime,
            canWatchAd = false,
            OnJewelShortenExecuted = Shorten,
        });
    }

    /// <summary>
    /// Closes the balloon once the pen is done. The time left is divided by 1000 before the
    /// comparison with 5, so 5000 hides the shorten button and 5200 still keeps it.
    /// </summary>
    protected override void UpdateProgress()
    {
        if (selectSlotIndex < 0 || facilityDeco == null) return;
        ProductionMgr.GetProgressAndTimeLeft(facilityDeco.FacilityId, selectSlotIndex, out var progress, out var timeLeft);
        if (progress >= 1f)
        {
            HideProgress();
            return;
        }
        if (timeLeft / 1000f <= 5f) progressArea?.HideShortenButton();
    }

    /// <summary>
    /// Clearing the index matters as much as hiding: it makes UpdateProgress and Shorten do nothing
    /// until another pen is chosen.
    /// </summary>
    public void HideProgress()
    {
        if (progressArea != null) progressArea.ondraObject.SetActive(false);
        selectSlotIndex = -1;
    }

    /// <summary>Finishes the pen of the balloon for jewels; false keeps the shorten dialog open.</summary>
    public bool Shorten()
    {
        if (selectSlotIndex < 0) return false;
        // Read before the shortening, because the repaint further down can clear the pen's item.
        int itemId = productionAreas[selectSlotIndex].ItemId;
        // On failure nothing has been changed here yet, so the balloon and the pens stay as they
        // were.
        if (!ProductionMgr.ShortenAnimalProduction(facilityDeco, selectSlotIndex)) return false;
        // the shortened pen's product is on the showcase now
        ProductionMgr.InitAnimalFacility(facilityDeco);
        facilityDeco.AddCompleteItem(itemId);
        AddShowcaseItem(itemId);
        InitProductionItem();
        HideProgress();
        return true;
    }

    // ------------------------------------------------------------------ buying a pen

    public void ExpandSlot()
    {
        var facility = FacilityService.GetFacility(facilityDeco.FacilityId);
        // Prices are looked up by the number of pens already bought: with none bought, the row
        // whose count is 0 applies. Without a matching row there is nothing to sell and no dialog
        // opens.
        var row = MasterDataManager.Facility.GetPriceSlot(facilityDeco.FacilityId)?.FirstOrDefault(p => p.count == facility?.slotExpansionCount);
        if (row == null) return;
        var localize = MasterDataManager.Localize;
        MainScene.GetMainPopupManager()?.CreateTextItemCountPopup(localize.GetText("popup_production_hut_mes_add_slot"),
            localize.GetText("popup_production_button_add_slot"), SpriteManager.Instance?.itemCoin, row.price, () =>
            {
                FarmManager.PlayerFarm?.ProductionMgr?.ExpandAnimalSlot(facilityDeco, () =>
                {
                    FarmManager.PlayerFarm?.ProductionMgr?.InitAnimalFacility(facilityDeco);
                    // The popup may have been destroyed by the time the purchase reports back. The
                    // facility is re-read either way, but the pens are repainted only if the popup
                    // still exists.
                    if (this) InitProductionItem();
                });
                return true;
            });
    }

    // ------------------------------------------------------------------ tutorial

    public List<AnimalProductionArea> GetTutorialSlotList() => productionAreas;

    /// <summary>
    /// Lists the showcase places in child order, passing over children without the component;
    /// without a parent the list is empty, not null.
    /// </summary>
    public List<ShowcaseArea> GetTutorialShowcaseList()
    {
        var list = new List<ShowcaseArea>();
        if (showcaseParent == null) return list;
        for (int i = 0; i < showcaseParent.childCount; i++)
        {
            var area = showcaseParent.GetChild(i).ondraObject.GetComponent<ShowcaseArea>();
            if (area != null) list.Add(area);
        }
        return list;
    }

    public UiItemIcon GetTutorialDragIcon() => dragItemList?.GetTutorialDragIcon();

    public void SetTutorialProgress() => SetProgress(0);

    /// <summary>
    /// Implemented explicitly because the public method of the same name returns the pens
    /// themselves, while the interface wants their rects. A pen whose transform is not a
    /// RectTransform would give a null entry.
    /// </summary>
    IReadOnlyList<RectTransform> Velmor.Tutorial.ITutorialAnimalProduction.GetTutorialSlotList() =>
        productionAreas.Select(a => a.transform as RectTransform).ToList();

    IReadOnlyList<RectTransform> Velmor.Tutorial.ITutorialAnimalProduction.GetTutorialShowcaseList() =>
        GetTutorialShowcaseList().Select(a => a.transform as RectTransform).ToList();
}

/// <summary>One pen: its animal (working or waiting), the closed picture while it is not bought, the buy button of the first closed pen.</summary>
public class AnimalProductionArea : OndraBehaviour
{
    public UiButton expandButton;
    public Image closeImage;
    public RectTransform animeParent;
    public AnimalAnimeRoot animeRoot;
    /// <summary>The feed in the pen's trough while its animal eats: it pops in when the feed is dropped.</summary>
    public Image feedImage;
    /// <summary>
    /// 0 means the pen is idle; isSet rests on this alone, so changing it without SetItem or
    /// DestroyIcon leaves animation and feed out of step.
    /// </summary>
    public int ItemId;
    public bool isOpen;
    public int Index;

    public bool isSet => ItemId != 0;

    public void AssertInspectorVars()
    {
    }

    /// <summary>
    /// Sets the index before the first animation, whose colour depends on it. Without a prefab for
    /// the facility animeRoot keeps its value, and SetAnimation does nothing if that is null.
    /// </summary>
    public void Init(int index, int decoId)
    {
        Index = index;
        if (closeImage != null) closeImage.sprite = SpriteManager.Instance?.GetAnimalClosedSprite(decoId);
        if (feedImage != null) feedImage.sprite = SpriteManager.Instance?.GetAnimalItemSprite(decoId);
        var template = ScriptableObjectManager.Instance?.GetData<AnimalAnimePrefabs>()?.GetPrefab(decoId);
        if (template != null && animeParent != null)
            animeRoot = EngineObject.Instantiate(template, animeParent).GetComponent<AnimalAnimeRoot>();
        SetAnimation();
    }

    public void SetItem(int itemId)
    {
        // Taken before the item is overwritten, so the feed pops in only when the pen goes from
        // idle to busy. Repainting a pen that is already busy leaves it still.
        bool fed = !isSet;
        ItemId = itemId;
        SetAnimation();
        ShowFeed(fed);
    }

    public void DestroyIcon()
    {
        ItemId = 0;
        SetAnimation();
        ShowFeed(false);
    }

    /// <summary>The trough's feed shown while the pen is busy; <paramref name="justFed"/> pops it in.</summary>
    void ShowFeed(bool justFed)
    {
        if (feedImage == null) return;
        // A pen without a feed sprite keeps the image off, so no blank picture appears in the
        // trough.
        feedImage.ondraObject.SetActive(isSet && feedImage.sprite != null);
        if (justFed && isSet) feedImage.GetComponent<UiScaleTween>()?.DoScaleTween();
    }

    /// <summary>
    /// Pen 4 gives 4 % 3 = 1, hence "work_red" while busy and "waiting_red" while idle.
    /// </summary>
    public void SetAnimation() => animeRoot?.SetAnimation(GetAnimationName(isSet));

    /// <summary>"work_" or "waiting_" with the pen's colour: yellow, red, blue in turn.</summary>
    public string GetAnimationName(bool isProduction) =>
        (isProduction ? "work_" : "waiting_") + (Index % 3) switch { 0 => "yellow", 1 => "red", _ => "blue" };

    public void SetExpandButtonAction(Action action)
    {
        if (expandButton == null) return;
        // InitProductionItem sets the action on every repaint. Without clearing, the listeners
        // would pile up and one tap would open several purchase dialogs.
        expandButton.onClick.RemoveAllListeners();
        expandButton.onClick.AddListener(() => action());
    }

    public void SetExpandButtonActive(bool active)
    {
        if (expandButton != null) expandButton.ondraObject.SetActive(active);
    }

    /// <summary>
    /// The closed picture and the animal are always switched in opposite directions, so only one of
    /// them shows.
    /// </summary>
    public void SetEnabled(bool enabled)
    {
        if (closeImage != null) closeImage.ondraObject.SetActive(!enabled);
        if (animeParent != null) animeParent.ondraObject.SetActive(enabled);
    }
}

/// <summary>The animation of one animal; an unknown name falls back to the first animation.</summary>
public class AnimalAnimeRoot : OndraBehaviour
{
    public SpriteAnimationPlayer animationSpriteRoot;
    public string currentName = "";

    public void SetAnimation(string name)
    {
        // Repaints often ask for the animation already playing; returning here keeps it from
        // jumping back to its start.
        if (name == currentName || animationSpriteRoot == null) return;
        int index = animationSpriteRoot.IndexOf(name);
        if (index < 0) index = 0;
        int frames = animationSpriteRoot.FrameCount(index);
        // Only the first animation starts at a random frame, so that animals shown together do not
        // move in step; later changes start at frame 0. The empty currentName marks the first
        // call, so it has to be read before it is overwritten.
        int start = currentName.Length == 0 && frames > 0 ? EngineRandom.Range(0, frames) : 0;
        // Keeps the requested name even when the fallback is played, so asking again for the same
        // unknown name does not restart it.
        currentName = name;
        animationSpriteRoot.Play(0, index, -1, start);
    }
}
