/*
 * Makes the level-up, quest and farm-expansion popups available by name and builds the first two
 * as trees of UI objects in code. Get first runs EnsureRegistered, which hands the template
 * registry one fill method per name, once, under a lock. A fill method receives a root object,
 * adds the popup component and its children, and stores the parts the popup needs in that
 * component's fields. Levels, rewards and quests are not filled in here: labels for them start
 * empty. Repeated parts such as reward cards, recipe rows and quest rows are built once, as hidden
 * models the popup gets a reference to.
 */
using Velmor.Common;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Popup.Espansion;
using Velmor.Popup.Quest;
using Velmor.Ui;

namespace Velmor.Popup;

/// <summary>The level-up, quest and farm-expansion templates, built in code.</summary>
public static class ProgressTemplates
{
    /// <summary>
    /// Guards registered, which is read and written only while this lock is held, so two threads
    /// asking for a template at once cannot both register.
    /// </summary>
    static readonly object gate = new();
    static bool registered;

    /// <summary>
    /// Registering first means a caller needs no set-up call of its own: the names are in the
    /// registry before the lookup, even on the first request.
    /// </summary>
    public static Template Get(string name)
    {
        EnsureRegistered();
        return Templates.Get(name);
    }

    /// <summary>
    /// Can be called any number of times; calls after the first successful one return at the flag.
    /// A second thread arriving during the first call waits at the lock, so it never goes on with
    /// half the names registered.
    /// </summary>
    public static void EnsureRegistered()
    {
        lock (gate)
        {
            if (registered) return;
            // The shared popup and toolkit templates are registered before the three below, so
            // once this method has returned their names can be looked up as well.
            PopupTemplates.EnsureRegistered();
            ToolkitTemplates.EnsureRegistered();
            Templates.Register(LevelUpPopup.TEMPLATE, FillLevelUp);
            Templates.Register(QuestPopup.TEMPLATE, FillQuest);
            Templates.Register(UiCheckExpandPopup.TEMPLATE, UiCheckExpandPopup.Fill);
            // Set last on purpose: if a registration above throws, the flag stays false and the
            // next call runs the whole list again instead of leaving names missing for good.
            registered = true;
        }
    }

    /// <summary>The page arrows' distance from the window's middle: just outside the pages, well inside the rim.</summary>
    const float PAGE_ARROW_X = LevelUpPopup.PAGE_WIDTH / 2 + 36;

    /// <summary>
    /// Positions are offsets from the parent's middle with y upwards, and later siblings draw over
    /// earlier ones. The order of creation therefore matters: dim cover, burst, farmer, then the
    /// window on top. Moving the window's creation up would put the rays in front of it.
    /// </summary>
    static void FillLevelUp(OndraObject root)
    {
        // The root needs a RectTransform filling its parent before anything is placed, since the
        // cover and the window take their position from it.
        UiFactory.Stretch(root.AddComponent<RectTransform>());
        UiFactory.CreateCover("Background", root.transform, UiFactory.DimColor);
        root.AddComponent<UiPopup>();
        var popup = root.AddComponent<LevelUpPopup>();
        // the burst: sun rays, the banner and twinkles; the rays go on turning behind the window
        var burstRoot = UiFactory.CreateRect("LevelupAnimRoot", root.transform, new Vector2(0, 40), new Vector2(400, 400));
        var burst = burstRoot.ondraObject.AddComponent<UiCelebrationAnimation>();
        // the turning rays reach past the window: they are cut at the edges of the smallest screen
        var raysClip = UiFactory.CreateRect("RaysClip", burstRoot, new Vector2(0, -40), new Vector2(1280, 720));
        // The clip's -40 cancels the burst root's +40, so the 1280 by 720 mask is centred on the
        // popup itself. The rays then add 40 back and turn about the burst's own middle. Change
        // one of these offsets and the other two must follow.
        raysClip.ondraObject.AddComponent<RectMask2D>();
        var rays = UiFactory.CreatePanel("Rays", raysClip, new Vector2(0, 40), new Vector2(760, 760), new Color(1f, 0.85f, 0.3f, 0.5f));
        // a picture of its own, as large as the widest window shows it: never blown up soft
        rays.sprite = PopupParts.PackagedSprite("levelup_rays");
        if (rays.sprite != null) rays.color = new Color(1f, 0.85f, 0.3f, 0.5f);
        // Decoration must not take touches, or it would catch presses meant for whatever lies
        // beneath it; the same goes for the other pictures and labels with this flag off.
        rays.raycastTarget = false;
        burst.rays = rays.rectTransform;
        var twinkles = new List<RectTransform>();
        // The ten twinkles all start at the burst's middle with the same size; they are spread out
        // by the animation component, which gets them as an array below.
        for (int i = 0; i < 10; i++)
        {
            var twinkle = UiFactory.CreatePanel("Twinkle" + i, burstRoot, Vector2.Zero, new Vector2(44, 44), Color.white, "levelup_twinkle");
            twinkle.raycastTarget = false;
            twinkles.Add(twinkle.rectTransform);
        }
        burst.twinkles = twinkles.ToArray();
        // Created after the rays and twinkles so that it draws over them.
        var celebration = PopupTemplates.Text("Celebration", burstRoot, new Vector2(0, 60), new Vector2(800, 140), 84, "popup_levelup_title");
        // gold letters with the title plates' smooth brown outline (a thin one keeps its curves clean at this size)
        var banner = celebration.GetComponent<Label>();
        banner.color = LevelupContent.NextLevelColor;
        banner.outlineWidth = 0.18f;
        banner.outlineColor = PopupTemplates.TitleOutline;
        // the level being reached over the banner, clear of the farmer below it
        var reached = UiFactory.CreateLabel("ReachedLevel", celebration.transform, new Vector2(0, 96), new Vector2(400, 64), 52);
        reached.color = Color.white;
        reached.outlineWidth = 0.2f;
        reached.outlineColor = PopupTemplates.TitleOutline;
        reached.raycastTarget = false;
        popup.reachedLevelText = reached;
        burst.banner = (RectTransform)celebration.transform;
        // The popup holds the burst and the farmer as two separate objects, so each can be
        // switched on or off without the other and without touching the window.
        popup.levelupAnimRoot = burstRoot.ondraObject;

        // the farmer jumping for joy under the banner
        var charaRoot = UiFactory.CreateRect("CharacterAnimRoot", root.transform, new Vector2(0, -170), new Vector2(160, 224));
        // The same animation component as the burst's, with other fields set: here only the
        // character, its image and its frames, there the rays, twinkles and banner. The component
        // has to cope with the unset ones in both places.
        var cheer = charaRoot.ondraObject.AddComponent<UiCelebrationAnimation>();
        // The farmer reaches from -282 to -58 and the banner from 30 to 170, so 88 units stay free
        // between them for the jump.
        var chara = UiFactory.CreatePanel("Character", charaRoot, Vector2.Zero, new Vector2(160, 224), Color.white, "levelup_chara_0");
        chara.raycastTarget = false;
        cheer.character = chara.rectTransform;
        cheer.characterImage = chara;
        // The first frame is the picture the image already shows, so the animation starts without
        // a visible change.
        cheer.characterFrames = new[] { UiFactory.UiSprite("levelup_chara_0"), UiFactory.UiSprite("levelup_chara_1") };
        popup.characterAnimRoot = charaRoot.ondraObject;

        // room for the page arrows beside the pages and for the buttons under the page dots
        var size = new Vector2(740, 600);
        var window = UiFactory.CreatePanel("Window", root.transform, Vector2.Zero, size, UiFactory.PanelColor, "panel_popup");
        popup.window = window.ondraObject;
        // The tween sits on the root but scales only the window; the dim cover, the burst and the
        // farmer keep their size while the window pops up.
        var tween = root.AddComponent<UiScaleTween>();
        tween.objectToBeScaled = window.transform;
        PopupTemplates.Title(window.transform, 252, "popup_levelup_title", 560, 36);

        var view = UiFactory.CreateRect("Pages", window.transform, new Vector2(0, 10), new Vector2(LevelUpPopup.PAGE_WIDTH, 360));
        view.ondraObject.AddComponent<RectMask2D>();
        // Wide enough for three pages, in the order level, recipes, decorations. The pages are all
        // created at zero, so this method does not set them side by side; a fourth page would need
        // a larger factor here.
        var content = UiFactory.CreateRect("Content", view, Vector2.Zero, new Vector2(LevelUpPopup.PAGE_WIDTH * 3, 360));
        var scroll = view.ondraObject.AddComponent<PagedScrollRect>();
        scroll.content = content;
        scroll.viewport = view;
        // The scroll step, the mask's width and the pages' width share one constant, so a settled
        // page fills the view exactly with no strip of its neighbour showing.
        scroll.pageWidth = LevelUpPopup.PAGE_WIDTH;
        popup.scrollView = scroll;

        // level page
        var levelPage = UiFactory.CreateRect("LevelPage", content, Vector2.Zero, new Vector2(LevelUpPopup.PAGE_WIDTH, 360));
        var level = levelPage.ondraObject.AddComponent<LevelupContent>();
        level.levelPrev = UiFactory.CreateLabel("LevelPrev", levelPage, new Vector2(-120, 110), new Vector2(160, 100), 72);
        UiFactory.CreateLabel("Arrow", levelPage, new Vector2(0, 110), new Vector2(80, 100), 60, "→");
        level.levelNext = UiFactory.CreateLabel("LevelNext", levelPage, new Vector2(120, 110), new Vector2(160, 100), 72);
        // the next level in the gold the popup gives it, outlined in brown to read on the cream page
        level.levelNext.outlineWidth = 0.36f;
        level.levelNext.outlineColor = UiFactory.TextColor;
        PopupTemplates.Text("Gifts", levelPage, new Vector2(0, 36), new Vector2(500, 40), 26, "popup_levelup_gifts");
        // the rewards in rows of three inside the page, however many the level gives (up to six);
        // a lone reward is drawn as one large card in the middle
        var items = UiFactory.CreateRect("Items", levelPage, new Vector2(0, -80), new Vector2(540, 200));
        // Two rows of three must fit the 540 by 200 box: cards up to 174 wide (3 × 174 + 2 × 8 =
        // 538) and 96 high (2 × 96 + 8 = 200). The box ends at -180, the page's lower edge, where
        // the mask cuts off anything longer.
        var row = items.ondraObject.AddComponent<GridLayoutGroup>();
        row.cellSize = LevelupReward.CardSize;
        row.spacing = new Vector2(8, 8);
        row.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        row.constraintCount = 3;
        row.childAlignment = TextAnchor.MiddleCenter;
        level.itemsLayout = items;
        // a reward card: the picture and its count over the reward's name, on a light tile
        var rewardCard = UiFactory.CreatePanel("Reward", levelPage, new Vector2(0, -400), LevelupReward.CardSize, Color.white, "panel_inner");
        // The card is a model for the rewards. It hangs on the page rather than in the grid, so it
        // takes up no cell, and lies at -400, well below the page's edge at -180.
        rewardCard.raycastTarget = false;
        var number = UiFactory.CreateIconNumber("ItemCount", rewardCard.transform, new Vector2(0, 14), new Vector2(LevelupReward.CardSize.X - 12, 54), 54, 26, out var giftIcon);
        number.ondraObject.name = "Count";
        // Two components on the card share one picture and one number label: UiItemCount as the
        // count display and LevelupReward for the whole card. The popup's content keeps the
        // UiItemCount, and the LevelupReward is reached through the same object.
        var gift = rewardCard.ondraObject.AddComponent<UiItemCount>();
        gift.text = number.ondraObject.AddComponent<UiText>();
        gift.itemImage = giftIcon;
        gift.textType = UiItemCount.TextType.SHOW_X;
        var reward = rewardCard.ondraObject.AddComponent<LevelupReward>();
        reward.icon = giftIcon;
        reward.number = number;
        reward.nameText = PopupTemplates.Text("Name", rewardCard.transform, new Vector2(0, -28), new Vector2(LevelupReward.CardSize.X - 12, 28), 20);
        // With wrapping off, a long reward name shrinks onto its single 28-unit line instead of
        // breaking into a second one over the count.
        reward.nameText.text.shrinkToFit = true;
        reward.nameText.text.enableWordWrapping = false;
        reward.nameText.text.raycastTarget = false;
        rewardCard.ondraObject.SetActive(false);
        level.itemCountPreb = gift;
        popup.levelupContent = level;

        // recipe page
        var recipePage = UiFactory.CreateRect("RecipePage", content, Vector2.Zero, new Vector2(LevelUpPopup.PAGE_WIDTH, 360));
        var recipe = recipePage.ondraObject.AddComponent<LevelupRecipeContent>();
        recipe.levelText = PopupTemplates.Text("LevelText", recipePage, new Vector2(0, 150), new Vector2(500, 48), 30);
        var list = UiFactory.CreateRect("Recipes", recipePage, new Vector2(0, -20), new Vector2(500, 280));
        // The list is 280 high, so four rows of 64 with gaps of 6 fit (4 × 64 + 3 × 6 = 274); a
        // fifth would run past it.
        var column = list.ondraObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 6;
        column.childAlignment = TextAnchor.UpperCenter;
        recipe.recipeParent = list;
        var recipeRow = UiFactory.CreateRect("UnlockRecipe", recipePage, new Vector2(0, -400), new Vector2(480, 64));
        // The column reads a row's size from this element, so its numbers must match the size the
        // row is created with.
        var rowElement = recipeRow.ondraObject.AddComponent<LayoutElement>();
        rowElement.preferredWidth = 480;
        rowElement.preferredHeight = 64;
        var unlock = recipeRow.ondraObject.AddComponent<LevelupUnlockRecipe>();
        unlock.recipeIcon = UiFactory.CreatePanel("Icon", recipeRow, new Vector2(-200, 0), new Vector2(56, 56), Color.white);
        unlock.recipeIcon.preserveAspect = true;
        unlock.nameText = PopupTemplates.Text("Name", recipeRow, new Vector2(40, 0), new Vector2(380, 56), 26);
        // Another model, kept out of the list and hidden; the recipe page gets it as the base for
        // its rows.
        recipeRow.ondraObject.SetActive(false);
        recipe.unlockRecipeBase = unlock;
        popup.recipeContent = recipe;

        // decoration page
        var decoPage = UiFactory.CreateRect("DecoPage", content, Vector2.Zero, new Vector2(LevelUpPopup.PAGE_WIDTH, 360));
        var detail = decoPage.ondraObject.AddComponent<LevelupDetailContent>();
        detail.levelText = PopupTemplates.Text("LevelText", decoPage, new Vector2(0, 150), new Vector2(500, 48), 30);
        var grid = UiFactory.CreateRect("Icons", decoPage, new Vector2(0, -26), new Vector2(540, 292));
        var layout = grid.ondraObject.AddComponent<GridLayoutGroup>();
        // The name line's height is shared with LevelupDetailContent, so the cell, the picture's
        // lower margin and the label stay in step when that constant changes.
        const float card = 120, name = LevelupDetailContent.NAME_HEIGHT;
        layout.cellSize = new Vector2(card, card + name);
        layout.spacing = new Vector2(8, 8);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        // Four cards take 4 × 120 + 3 × 8 = 504 of the grid's 540 units; a fifth column would need
        // 632.
        layout.constraintCount = 4;
        layout.childAlignment = TextAnchor.UpperCenter;
        detail.iconParent = layout;
        // a card: the thumbnail filling the cell above the name line, the name across the cell's foot
        var cardRoot = UiFactory.CreateRect("UnlockDeco", grid, Vector2.Zero, new Vector2(card, card + name));
        var unlockDeco = cardRoot.ondraObject.AddComponent<LevelupUnlockDeco>();
        // Position and size are passed as zero because the anchors and offsets below replace them.
        // Stretched over the card with the foot left free, the picture gets 120 by 120 whatever
        // the name line's height.
        var icon = UiFactory.CreatePanel("DecoIcon", cardRoot, Vector2.Zero, Vector2.Zero, Color.white);
        icon.rectTransform.anchorMin = new Vector2(0, 0);
        icon.rectTransform.anchorMax = new Vector2(1, 1);
        icon.rectTransform.offsetMin = new Vector2(0, name);
        icon.rectTransform.offsetMax = Vector2.Zero;
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        unlockDeco.decoIcon = icon;
        var label = PopupTemplates.Text("Name", cardRoot, Vector2.Zero, Vector2.Zero, 20);
        label.text.rectTransform.anchorMin = new Vector2(0, 0);
        label.text.rectTransform.anchorMax = new Vector2(1, 0);
        label.text.rectTransform.pivot = new Vector2(0.5f, 0);
        // The anchors already span the card's width, so zero here means exactly that width and
        // only the height is a real size. The pivot at the foot makes the line grow upwards from
        // the card's lower edge.
        label.text.rectTransform.sizeDelta = new Vector2(0, name);
        label.text.rectTransform.anchoredPosition = Vector2.Zero;
        label.text.shrinkToFit = true;
        label.text.raycastTarget = false;
        unlockDeco.nameText = label;
        detail.unlockDecoBase = unlockDeco;
        popup.detailContent = detail;

        // page dots and buttons
        var dots = UiFactory.CreateRect("Indicators", window.transform, new Vector2(0, -192), new Vector2(200, 24));
        var dotRow = dots.ondraObject.AddComponent<HorizontalLayoutGroup>();
        dotRow.spacing = 12;
        // each dot keeps its own round size
        dotRow.childForceExpandWidth = false;
        dotRow.childForceExpandHeight = false;
        dotRow.childAlignment = TextAnchor.MiddleCenter;
        var indicators = dots.ondraObject.AddComponent<ScrollIndicatorList>();
        var dot = UiFactory.CreatePanel("Dot", dots, Vector2.Zero, new Vector2(20, 20), UiFactory.FrameColor, "badge_red");
        var dotElement = dot.ondraObject.AddComponent<LayoutElement>();
        // The row takes its sizes from this element now that forced expansion is off; with
        // expansion on, a few dots would be spread over the whole 200 units.
        dotElement.preferredWidth = dotElement.preferredHeight = 20;
        var indicator = dot.ondraObject.AddComponent<ScrollIndicator>();
        indicator.indicatorImage = dot;
        indicators.indicatorBase = indicator;
        popup.scrollIndicatorList = indicators;

        // the page arrows between the pages and the rim, in the help pages' orange
        popup.prevArrowButton = PopupParts.Button("PrevArrow", window.transform, new Vector2(-PAGE_ARROW_X, 10), new Vector2(52, 88), "button_orange", null, 30);
        // Relies on PopupParts.Button naming its label child "Text"; under another name the lookup
        // fails and building the popup throws.
        popup.prevArrowButton.transform.Find("Text").ondraObject.GetComponent<Label>().text = "◀";
        popup.nextArrowButton = PopupParts.Button("NextArrow", window.transform, new Vector2(PAGE_ARROW_X, 10), new Vector2(52, 88), "button_orange", null, 30);
        popup.nextArrowButton.transform.Find("Text").ondraObject.GetComponent<Label>().text = "▶";
        // The next and OK buttons share one place and size, at -300 + 56 = -244, so only one of
        // them should be visible at a time.
        popup.nextButton = PopupParts.Button("NextButton", window.transform, new Vector2(0, -size.Y / 2 + 56), new Vector2(260, 76), "button_orange", "common_next");
        popup.okButton = PopupParts.Button("OkButton", window.transform, new Vector2(0, -size.Y / 2 + 56), new Vector2(260, 76), "button_green", PopupTemplates.OK_KEY);
        // All four start hidden, because which of them belongs on screen depends on the page and
        // the popup component holds references to switch them.
        foreach (var b in new[] { popup.prevArrowButton, popup.nextArrowButton, popup.nextButton, popup.okButton }) b.ondraObject.SetActive(false);
    }

    /// <summary>
    /// The window has two columns: the quest box from -470 to -190 and the list from -180 to 460,
    /// 10 units apart. Widening one means moving the other.
    /// </summary>
    static void FillQuest(OndraObject root)
    {
        var size = new Vector2(1000, 640);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<QuestPopup>();
        PopupTemplates.Title(window.transform, 280, "quest_popup_title", 560);

        var box = UiFactory.CreatePanel("BoxArea", window.transform, new Vector2(-330, -20), new Vector2(280, 500), UiFactory.PanelColor, "panel_inner");
        popup.questBoxNameText = UiFactory.CreateLabel("BoxName", box.transform, new Vector2(0, 200), new Vector2(260, 60), 26);
        popup.questBoxImage = UiFactory.CreatePanel("BoxImage", box.transform, new Vector2(0, 60), new Vector2(180, 180), Color.white);
        popup.questBoxImage.preserveAspect = true;
        popup.moveIconTarget = UiFactory.CreatePanel("PointIcon", box.transform, new Vector2(-100, -100), new Vector2(44, 44), Color.white, "icon_star");
        var points = UiFactory.CreateLabel("Points", box.transform, new Vector2(20, -100), new Vector2(180, 44), 28);
        points.ondraObject.AddComponent<UiText>();
        popup.questPointTextTotal = points.ondraObject.AddComponent<UiTextCountTotal>();
        // This total is shown as text and as a bar; the progress total in BuildRow is the same
        // component without a gauge.
        popup.questPointTextTotal.gauge = UiFactory.CreateGauge("Gauge", box.transform, new Vector2(0, -160), new Vector2(240, 24), new Color(1f, 0.75f, 0.2f));

        // The scroll view's content comes back through the out variable and becomes the parent of
        // the list's rows; the column below stacks them with 10 units between.
        PopupParts.Scroll("Quests", window.transform, new Vector2(140, -20), new Vector2(640, 500), out var content);
        var column = content.ondraObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 10;
        column.childAlignment = TextAnchor.UpperCenter;
        popup.scrollContent = content;
        // Centred on the same spot as the list and hidden, so it can stand in for the rows when
        // there are none.
        var empty = PopupTemplates.Text("EmptyText", window.transform, new Vector2(140, -20), new Vector2(560, 80), 28, "quest_popup_empty");
        empty.text.color = UiFactory.FrameColor;
        empty.ondraObject.SetActive(false);
        popup.emptyText = empty.ondraObject;
        // The quest row model goes under the window, not into the content, so the column never
        // counts it.
        popup.questAreaPrefab = BuildRow(window.transform);
        // Added straight to the still empty content, which makes it the first row. The popup gets
        // no field for it and has to reach it through the content.
        BuildVideoRow(content);
    }

    /// <summary>The video quest's row, first in the list.</summary>
    static void BuildVideoRow(Transform content)
    {
        var rowSize = new Vector2(600, 120);
        var background = UiFactory.CreatePanel("QuestVideoArea", content, Vector2.Zero, rowSize, new Color(1f, 0.95f, 0.8f), "panel_inner");
        var element = background.ondraObject.AddComponent<LayoutElement>();
        element.preferredWidth = rowSize.X;
        element.preferredHeight = rowSize.Y;
        var activeRect = UiFactory.CreateStretched("Active", background.transform);
        var common = activeRect.ondraObject.AddComponent<QuestCommon>();
        // The name ends at 70 and so does the reward line, while the play button starts at 120,
        // which leaves 50 units between text and button.
        common.nameText = UiFactory.CreateLabel("Name", activeRect, new Vector2(-110, 30), new Vector2(360, 40), 26);
        common.nameText.alignment = TextAlignment.Left;
        var reward = UiFactory.CreateRect("Reward", activeRect, new Vector2(-60, -26), new Vector2(260, 44));
        // No star picture here, but RewardLine still creates the points label, so the QuestCommon
        // fields have a label in both kinds of row.
        RewardLine(reward, common, star: false);
        // The button belongs to the row, not to the active area, so hiding that area alone leaves
        // the button visible; both have to be switched.
        var play = PopupParts.Button("PlayVideoButton", background.transform, new Vector2(205, 0), new Vector2(170, 70), "button_orange", null, 26);
        var videoIcon = UiFactory.CreatePanel("VideoIcon", play.transform, Vector2.Zero, new Vector2(44, 44), Color.white, "icon_video");
        videoIcon.raycastTarget = false;
        // Lies across the whole row, over the reward and the button, so it reads well only when
        // those are hidden.
        var watched = PopupTemplates.Text("Watched", background.transform, new Vector2(0, 0), new Vector2(560, 60), 28, "quest_video_watched");
        var video = background.ondraObject.AddComponent<QuestVideoArea>();
        video.activeArea = common;
        video.playVideoButton = play;
        video.watchedArea = watched.ondraObject;
    }

    /// <summary>
    /// A quest's rewards on one line from the left: the item (coins, jewels or a box) and its
    /// amount, the quest points beside the star, the XP beside its icon; each figure right after
    /// its picture, a wider gap before the next pair.
    /// </summary>
    static void RewardLine(RectTransform reward, QuestCommon common, bool star)
    {
        // The layout places children in the order they are created, so the order of the calls
        // below is the order on screen.
        UiFactory.SideBySide(reward, 6, TextAnchor.MiddleLeft);
        common.rewardItemImage = UiFactory.CreatePanel("RewardImage", reward, Vector2.Zero, new Vector2(40, 40), Color.white);
        common.rewardItemImage.preserveAspect = true;
        // Fixes the size for the layout, which would otherwise be free to size the picture itself.
        UiFactory.KeepSize(common.rewardItemImage.rectTransform, new Vector2(40, 40));
        // a box's name ("Quest chest") on the one line, drawn smaller rather than wrapped through the row's rim
        common.rewardItemText = Figure("RewardText", reward, 100);
        common.rewardItemText.enableWordWrapping = false;
        common.rewardItemText.shrinkToFit = true;
        // Between two pairs lie spacing, gap and spacing, 6 + 10 + 6 = 22 units, against 6 between
        // a picture and its own figure; that is what makes each pair read as one.
        Gap(reward);
        if (star)
        {
            var starImage = UiFactory.CreatePanel("PointImage", reward, Vector2.Zero, new Vector2(36, 36), Color.white, "icon_star");
            starImage.raycastTarget = false;
            UiFactory.KeepSize(starImage.rectTransform, new Vector2(36, 36));
        }
        common.rewardPointText = Figure("PointText", reward, 50);
        Gap(reward);
        var xp = UiFactory.CreatePanel("XpImage", reward, Vector2.Zero, new Vector2(36, 36), Color.white, "icon_xp");
        xp.raycastTarget = false;
        UiFactory.KeepSize(xp.rectTransform, new Vector2(36, 36));
        common.xpImage = xp.ondraObject;
        common.xpText = Figure("XpText", reward, 50);
    }

    /// <summary>
    /// The caller's maxWidth is the limit for one figure: 100 for the item, which may be a name,
    /// and 50 for points and XP.
    /// </summary>
    static Label Figure(string name, RectTransform line, float maxWidth)
    {
        var label = UiFactory.CreateLabel(name, line, Vector2.Zero, new Vector2(maxWidth, 40), 24);
        // a figure stays on its line, drawn smaller when the line is tight, never broken digit by digit
        label.enableWordWrapping = false;
        label.shrinkToFit = true;
        UiFactory.FitText(label, maxWidth, 40);
        return label;
    }

    /// <summary>The space between one reward's figure and the next reward's picture.</summary>
    static void Gap(RectTransform line) => UiFactory.KeepSize(UiFactory.CreateRect("Gap", line, Vector2.Zero, new Vector2(10, 1)), new Vector2(10, 1));

    /// <summary>
    /// Builds one model row with two faces of the same size on top of each other, active and
    /// locked. QuestArea gets both and neither is hidden here, so whoever fills a row has to pick
    /// one.
    /// </summary>
    static QuestArea BuildRow(Transform parent)
    {
        var rowSize = new Vector2(600, 140);
        // At -1000 it lies far below the window, whose lower edge is at -320.
        var background = UiFactory.CreatePanel("QuestArea", parent, new Vector2(0, -1000), rowSize, Color.white, "panel_inner");
        var element = background.ondraObject.AddComponent<LayoutElement>();
        element.preferredWidth = rowSize.X;
        element.preferredHeight = rowSize.Y;
        var area = background.ondraObject.AddComponent<QuestArea>();
        area.background = background;

        var activeRect = UiFactory.CreateStretched("Active", background.transform);
        var active = activeRect.ondraObject.AddComponent<QuestActiveArea>();
        // Sits on the same object as QuestActiveArea, which is not handed a reference here; moving
        // it to another object would break a lookup on that object.
        var common = activeRect.ondraObject.AddComponent<QuestCommon>();
        common.nameText = UiFactory.CreateLabel("Name", activeRect, new Vector2(-110, 44), new Vector2(360, 40), 26);
        common.nameText.alignment = TextAlignment.Left;
        active.noteText = UiFactory.CreateLabel("Note", activeRect, new Vector2(-110, 6), new Vector2(360, 34), 20);
        active.noteText.alignment = TextAlignment.Left;
        var progress = UiFactory.CreateLabel("Progress", activeRect, new Vector2(-200, -40), new Vector2(180, 40), 26);
        progress.ondraObject.AddComponent<UiText>();
        active.progressCountTotal = progress.ondraObject.AddComponent<UiTextCountTotal>();
        // the rewards left of the receive button, clear of it
        var reward = UiFactory.CreateRect("Reward", activeRect, new Vector2(-25, -40), new Vector2(290, 44));
        // The reward line ends at -25 + 145 = 120, exactly where the receive button begins (205 -
        // 85 = 120). Their heights overlap between -27 and -18, so a wider line would run under
        // the button.
        active.rewardArea = reward.ondraObject;
        RewardLine(reward, common, star: true);
        active.receiveButton = PopupParts.Button("ReceiveButton", activeRect, new Vector2(205, 8), new Vector2(170, 70), "button_green", "quest_receive_button", 26);
        // Covers part of the receive button's upper right (217 to 273 across, 16 to 43 up) and
        // draws over it, so the two are not meant to be seen together.
        active.cancelButton = PopupParts.Button("CancelButton", activeRect, new Vector2(245, 40), new Vector2(56, 48), "button_grey", null, 24);
        active.cancelButton.transform.Find("Text").ondraObject.GetComponent<Label>().text = "×";
        area.activeArea = active;

        var lockedRect = UiFactory.CreateStretched("Locked", background.transform);
        var locked = lockedRect.ondraObject.AddComponent<QuestLockedArea>();
        PopupTemplates.Text("LockedText", lockedRect, new Vector2(-110, 30), new Vector2(340, 40), 26, "quest_locked_message");
        var gaugeObject = new OndraObject("TimeGauge");
        gaugeObject.transform.SetParent(lockedRect, false);
        // Must run before the position is set: the cast on the next line yields null, and the
        // assignment throws, unless the object has a RectTransform by then.
        locked.timeGauge = ToolkitTemplates.FillTimeGauge(gaugeObject, new Vector2(300, 40));
        (gaugeObject.transform as RectTransform).anchoredPosition = new Vector2(-110, -24);
        // the verb over the jewel price of getting the next quest now
        var shorten = ToolkitTemplates.JewelPriceButton("ShortenButton", lockedRect, new Vector2(200, 0), new Vector2(170, 84), "farm_button_shorten", 22, out var count);
        // The price label carries the text component and the button's object carries the button
        // component; the links below tie them together, so the locked area needs to keep only the
        // latter.
        var shortenText = count.ondraObject.AddComponent<UiTimeShortenText>();
        var shortenButton = shorten.ondraObject.AddComponent<UiTimeShortenButton>();
        shortenButton.button = shorten;
        shortenButton.timeShortenText = shortenText;
        locked.timeShortenButton = shortenButton;
        area.lockedArea = locked;
        // Hidden like the other models, so a row made from it has to be switched on before it
        // shows.
        background.ondraObject.SetActive(false);
        return area;
    }
}
