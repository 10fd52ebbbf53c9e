/*
 * Checks two kinds of rule: static helpers that turn amounts, prices, periods and sizes into
 * display values, and popups opened in a headless main scene. A scene test creates a `MainRig`,
 * calls `OpenAndStart`, opens its popup through the popup manager or a HUD button, then steps the
 * driver so that frames run before the widgets are read. The rig comes first because the scene,
 * its popup manager and the localized texts are used through statics. The tests that change static
 * service state also reset the client records in a `finally` block, and xUnit runs the tests of
 * one collection one after another, so they don't overlap on those statics.
 */
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Master;
using Velmor.Popup.Inbox;
using Velmor.Popup.JewelShop;
using Velmor.Popup.Login;
using Velmor.Popup.Shop;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Game.Tests.Main;

/// <summary>The shop, jewel shop, inbox and login-bonus popups in the headless main scene.</summary>
[Collection(MainCollection.Name)]
public sealed class ShopInboxPopupTests
{
    /// <summary>
    /// Invokes the button's click event directly, with no pointer position or hit test, so a button
    /// that is covered or not interactable would still fire. Callers step the driver afterwards to
    /// let the popup appear.
    /// </summary>
    static void ClickHud(string name)
    {
        var button = Find(MainScene.GetMainUi(), name).ondraObject.GetComponent<Button>();
        button.onClick.Invoke();
    }

    /// <summary>
    /// Searches inactive objects too, so a control on a hidden tab can be found. The first match in
    /// hierarchy order wins, and a missing name throws here instead of returning null.
    /// </summary>
    static Transform Find(Velmor.Engine.Component root, string name) => root.GetComponentsInChildren<Transform>(true).First(t => t.ondraObject.name == name);

    /// <summary>
    /// The two instants lie 604,800,000 ms apart, which is seven days. The shift is in milliseconds
    /// and moves both ends: 86,400,000 turns 4/01 and 4/08 into 4/02 and 4/09 and leaves the hour
    /// alone.
    /// </summary>
    [Theory]
    // 1 April 00:00 UTC is 08:00 on the server's clock, whatever the device's zone
    [InlineData(1775001600000L, 1775606400000L, 0L, "4/01 08:00 ~ 4/08 08:00")]
    [InlineData(1775001600000L, 1775606400000L, 86_400_000L, "4/02 08:00 ~ 4/09 08:00")]
    public void TheCampaignPeriodIsShownOnTheServersClock(long start, long end, long shift, string expected) =>
        Assert.Equal(expected, LoginBonusPopup.PeriodText(start, end, shift));

    /// <summary>
    /// A null key means the whole text is expected to be empty, count included: kind 103 with
    /// amount 10 gives "" and not " ×10". Kinds 101 and 104 share one name, and 203 shows its name
    /// without a count.
    /// </summary>
    [Theory]
    [InlineData(101, 0, 5, "common_jewel", " ×5")]
    [InlineData(104, 0, 5, "common_jewel", " ×5")]
    [InlineData(102, 0, 300, "common_coin", " ×300")]
    [InlineData(203, 3, 1, "common_profile_icon", "")]
    [InlineData(103, 0, 10, null, "")]
    [InlineData(206, 2, 1, null, "")]
    public void TheGiftsNameFollowsItsKind(int presentType, int targetId, int amount, string key, string suffix)
    {
        using var rig = new MainRig();
        var expected = (key == null ? "" : MasterDataManager.Localize.GetText(key)) + suffix;
        Assert.Equal(expected, LoginBonusPopup.GetItemText(new LoginBonusItem { presentType = presentType, targetId = targetId, amount = amount }));
    }

    /// <summary>
    /// Expected wording is looked up in the same localization table the popups use, so a changed
    /// translation doesn't break a test, while a wrong key or argument does.
    /// </summary>
    static string Text(string key, params object[] args) => MasterDataManager.Localize.GetText(key, args);

    [Theory]
    // the campaign's picture carries its name: a line about the days stands under it, the title not again
    [InlineData(true, false, true)]
    // the default header says only "login bonus": the campaign's title is written under it
    [InlineData(false, true, false)]
    public void TheLoginBonusNamesItsCampaignOnce(bool campaignPicture, bool titleShown, bool leadShown)
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        var bonus = new LoginBonus
        {
            id = 4, title = "Spring days", receivedCount = 0, startTime = 1775001600000L, endTime = 1775606400000L,
            loginBonusItems = new[] { new LoginBonusItem { count = 1, presentType = 101, amount = 5 } },
        };
        // The texture argument alone selects the case: any picture replaces the default header,
        // null keeps it. The last argument, the close callback, isn't needed here.
        var popup = (LoginBonusPopup)MainScene.GetMainPopupManager().ShowLoginBonusPopup(bonus, campaignPicture ? new Texture2D(640, 150) : null, null);
        rig.Driver.Step(2);
        // Exactly one of the two headers may be active, so both are compared as a pair; checking
        // one alone would miss both being shown together.
        Assert.Equal((campaignPicture, !campaignPicture), (popup.headerImage.ondraObject.activeSelf, popup.headerDefaultImage.ondraObject.activeSelf));
        Assert.Equal((titleShown, leadShown), (popup.titleText.ondraObject.activeInHierarchy, popup.leadText.ondraObject.activeInHierarchy));
        if (leadShown) Assert.Equal(Text("loginbonus_popup_lead"), popup.leadText.GetComponent<Label>().text);
        Assert.Equal("Spring days", popup.CampaignTitle);
        // Detached before `Close` so that this handler doesn't run when the popup is destroyed.
        // The test ends with the popup and doesn't follow what closing leads to.
        popup.OnDestroying -= popup.OnDestroyPopup;
        popup.Close();
        rig.Driver.Step(2);
    }

    [Fact]
    public void TheLoginBonusShowsTheDaysInOrder_AndItsCloseLeadsToTheGiftsMessage()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        // With `receivedCount` 1, day 1 carries the stamp and day 2 is marked as today. The stored
        // order 3, 1, 2 differs from the day order, so slots left unsorted would read ×300, ×5,
        // ×100 and fail.
        var bonus = new LoginBonus
        {
            id = 4, title = "Spring days", receivedCount = 1, startTime = 1775001600000L, endTime = 1775606400000L,
            // stored out of day order: the slots still stand in day order
            loginBonusItems = new[]
            {
                new LoginBonusItem { count = 3, presentType = 102, amount = 300 },
                new LoginBonusItem { count = 1, presentType = 101, amount = 5 },
                new LoginBonusItem { count = 2, presentType = 102, amount = 100 },
            },
        };
        bool closed = false;
        var popup = (LoginBonusPopup)MainScene.GetMainPopupManager().ShowLoginBonusPopup(bonus, null, () => closed = true);
        rig.Driver.Step(2);
        // Only active slots count; an inactive one under the same parent would otherwise add
        // entries to the lists compared below.
        var slots = popup.slotParent.GetComponentsInChildren<LoginBonusItemSlot>().Where(s => s.ondraObject.activeSelf).ToList();
        Assert.Equal(new[] { Text("loginbonus_popup_sys_day", 1), Text("loginbonus_popup_sys_day", 2), Text("loginbonus_popup_sys_day", 3) }, slots.Select(s => s.indexText.GetComponent<Label>().text));
        Assert.Equal(new[] { "×5", "×100", "×300" }, slots.Select(s => s.countText.GetComponent<Label>().text));
        Assert.Equal(new[] { true, false, false }, slots.Select(s => s.stampImage.ondraObject.activeSelf));
        Assert.Equal(new[] { false, true, false }, slots.Select(s => s.IsToday));
        Assert.Equal("4/01 08:00 ~ 4/08 08:00", popup.timeText.GetComponent<Label>().text);
        Assert.Equal("Spring days", popup.titleText.GetComponent<Label>().text);
        // today's gift is the stored item at the days received (the record's own order)
        Assert.Equal(Text("common_jewel") + " ×5", popup.itemName);

        // Back closes the bonus popup, and the gift message takes its place. The callback must
        // still be pending while that message is open and fires only after it is dismissed, so
        // whatever waits on it can't start over the message.
        rig.PressBack();
        rig.Driver.Step(2);
        var message = Assert.Single(rig.Popups.Dialogs, d => !d.isClosed);
        Assert.Equal(MasterDataManager.Localize.GetText("loginbonus_popup_sys_recive", Text("common_jewel") + " ×5"), message.bodyText);
        Assert.False(closed);
        message.Dismiss();
        rig.Driver.Step(2);
        Assert.True(closed);
    }

    /// <summary>
    /// All entries share `type` 1 and one message, so tests tell them apart by id, present and
    /// delivery time.
    /// </summary>
    static Inbox Entry(int id, PresentType type, int code, int count, long deliveredAt) =>
        new() { id = id, type = 1, presentType = (int)type, presentCode = code, presentCount = count, deliveredAt = deliveredAt, message = "From the mayor" };

    [Fact]
    public void AnInboxOfOnlyBoxesCannotBeReceivedAll_AndALoadedInboxOpensWithoutARequest()
    {
        using var rig = new MainRig();
        try
        {
            rig.OpenAndStart();
            // The entity is put in place, marked as cached, before the button is clicked, so the
            // popup finds its list already loaded. Setting it later would leave the opening to
            // whatever the service held before.
            InboxService.entity = new InboxEntity
            {
                isInboxCache = true,
                inboxData = new InboxData { details = new List<Inbox> { Entry(1, PresentType.BOX, 100, 1, 2000), Entry(2, PresentType.BOX, 100, 1, 1000) } },
            };
            ClickHud("InboxButton");
            rig.Driver.Step(3);
            var popup = rig.Popups.GetPopup<InboxPopup>();
            Assert.NotNull(popup);
            // Updates stay paused while the popup is open and must resume once it has closed,
            // which the last assertion checks.
            Assert.True(InboxService.IsUpdatePaused);
            Assert.Equal(new[] { 1, 2 }, popup.inboxList.Entries.Select(e => e.id));
            // The list isn't empty, yet the button is disabled because both entries are boxes. On
            // the history side below it is hidden altogether, not merely disabled.
            Assert.False(popup.receiveAllButton.interactable);
            Assert.False(popup.inboxList.emptyText.ondraObject.activeSelf);
            Assert.Equal(Text("popup_inbox_title"), popup.titleText.GetComponent<Label>().text);

            popup.receivedSelectToggle.isOn = true;
            rig.Driver.Step(1);
            Assert.False(popup.receiveAllButton.ondraObject.activeSelf);
            Assert.Equal(Text("popup_inbox_title_history"), popup.titleText.GetComponent<Label>().text);
            popup.Close();
            rig.Driver.Step(2);
            Assert.False(InboxService.IsUpdatePaused);
        }
        finally
        {
            // The inbox entity is static and outlives the rig, so it is cleared even when an
            // assertion fails; otherwise a later test could open on these two boxes.
            ClientRecords.Reset();
        }
    }

    /// <summary>
    /// Each side is divided by the longer one: 4 by 2 gives 1 and 2/4 = 0.5. The longer side thus
    /// fills the square and nothing is stretched. These quotients are exact in floating point, so
    /// plain equality works.
    /// </summary>
    [Theory]
    [InlineData(4.0f, 2.0f, 1f, 0.5f)]
    [InlineData(2.0f, 4.0f, 0.5f, 1f)]
    [InlineData(3.0f, 3.0f, 1f, 1f)]
    public void AnIconKeepsItsProportionsInsideItsSquare(float width, float height, float sx, float sy)
    {
        var scale = InboxRowText.SquareScale(width, height);
        Assert.Equal((sx, sy), (scale.X, scale.Y));
    }

    /// <summary>
    /// Boxes and both loot box kinds have their own question; items and decorations share the
    /// general one.
    /// </summary>
    [Theory]
    [InlineData(PresentType.BOX, "shop_buy_box_confirm_message")]
    [InlineData(PresentType.LOOT_BOX_RECIPE, "shop_buy_lootbox_recipe_confirm_message")]
    [InlineData(PresentType.LOOT_BOX_COSTUME, "shop_buy_lootbox_costume_confirm_message")]
    [InlineData(PresentType.ITEM, "shop_buy_others_confirm_message")]
    [InlineData(PresentType.DECO, "shop_buy_others_confirm_message")]
    public void TheBuyConfirmationSpeaksOfWhatIsBought(PresentType type, string key) => Assert.Equal(key, ShopButton.GetConfirmMessageKey(type));

    [Fact]
    public void TheOldPriceIsStruckThroughAndFollowedByTwoBlanks() =>
        Assert.Equal("<s>120</s>  ", ShopButtonPriceArea.BeforeDiscountText(120));

    [Theory]
    // price, price before the discount, the old price line shown
    [InlineData(40, 60, "<s>60</s>  ")]
    [InlineData(40, 40, "<s>40</s>  ")]    // any old price of 0 or more is shown, also one not above the price
    [InlineData(40, 0, "<s>0</s>  ")]
    [InlineData(30, -1, null)]             // none: the line stays hidden and empty
    public void ThePriceBlockStrikesTheOldPriceUnlessThereIsNone(int price, int before, string shown)
    {
        using var rig = new MainRig();
        // The templates have to be registered before `Instantiate` can build the shop button from
        // its key.
        ShopTemplates.EnsureRegistered();
        var area = Templates.Instantiate(ShopTemplates.BUTTON).GetComponentInChildren<ShopButtonPriceArea>(true);
        area.SetPriceCount(99, Velmor.Common.SpriteManager.Instance?.itemJewelOutline, 120);    // a line shown before, as a reused button has
        area.SetPriceCount(price, Velmor.Common.SpriteManager.Instance?.itemJewelOutline, before);
        // For -1 the text must be emptied as well as hidden. The earlier call left "<s>120</s>  "
        // in the line, so a version that only skipped the update would fail here.
        Assert.Equal(shown != null, area.beginningText.ondraObject.activeSelf);
        Assert.Equal(shown ?? "", area.beginningText.text);
    }

    /// <summary>
    /// Kinds 101 and 102 show the bare number, the other two put "×" before it. Kind 104 is among
    /// those, although a login gift of that kind has the same name as 101.
    /// </summary>
    [Theory]
    [InlineData(101, 50, "50")]
    [InlineData(102, 3000, "3000")]
    [InlineData(201, 2, "×2")]
    [InlineData(104, 10, "×10")]
    public void APacksContentLineShowsJewelsAndCoinsPlain(int type, int amount, string expected)
    {
        using var rig = new MainRig();
        Assert.Equal(expected, PackItemImage.AmountText(type, amount));
    }

    [Fact]
    public void ThePermanentTabShowsTheBoxThenTheFiveTools_AndTheEmptyLimitedTabsSayNothingIsOnSale()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        ClickHud("ShopButton");
        rig.Driver.Step(2);
        var shop = rig.Popups.GetPopup<ShopPopup>();
        Assert.NotNull(shop);
        // tabs build their rows the first time they are shown
        foreach (var name in new[] { "PermanentToggle", "LimitedToggle", "LootBoxToggle" })
        {
            Find(shop, name).ondraObject.GetComponent<Toggle>().isOn = true;
            rig.Driver.Step(2);
        }
        // The loop above ends on another tab, so inactive objects are included in the search for
        // the permanent tab and its rows.
        var permanent = shop.GetComponentInChildren<PermanentTabContent>(true);
        var rows = permanent.permanentScrollContent.GetComponentsInChildren<ShopButton>(true).Select(b => (b.service.ShopItem.PresentType, b.service.ShopItem.TargetId));
        // Compares kind and target id in hierarchy order, so a missing, extra or moved row fails.
        Assert.Equal(new[] { (PresentType.BOX, 100), (PresentType.ITEM, 91001), (PresentType.ITEM, 91002), (PresentType.ITEM, 92001), (PresentType.ITEM, 92002), (PresentType.ITEM, 92003) }, rows);
        foreach (var tab in shop.GetComponentsInChildren<CommonLimitedTabContent>(true)) Assert.True(tab.emptyText.activeSelf);
        shop.Close();
        rig.Driver.Step(2);
    }

    [Fact]
    public void TheJewelShopOpensFromTheHud_AndClosesWhenTheStoreIsSwitched()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        try
        {
            ClickHud("JewelShopButton");
            rig.Driver.Step(3);
            var popup = rig.Popups.GetPopup<JewelShopPopup>();
            Assert.NotNull(popup);
            // Delegates are equal only when target and method both match, so this shows that the
            // open popup itself is registered, not an earlier instance.
            Assert.Equal(JewelShopService.OnPermanentLimitedPackLoaded, popup.RefreshPackShopButtons);
            // Flipped instead of set to a fixed value, so the switch really changes whatever it
            // held at the start.
            JewelShopService.IsEnabled = !JewelShopService.IsEnabled;
            rig.Driver.Step(2);
            Assert.Null(rig.Popups.GetPopup<JewelShopPopup>());
            // The static callback must be released on closing; otherwise a later pack load would
            // call into a destroyed popup.
            Assert.Null(JewelShopService.OnPermanentLimitedPackLoaded);
        }
        finally
        {
            ClientRecords.Reset();
        }
    }
}
