/*
 * Walks the login bonus, the inbox, the shop and the jewel shop through one shared window, one
 * after another. Static user data and service entities are filled in first, then each popup is
 * created from its registered template, given a few frames, captured and closed before the next
 * opens. Checks come in two kinds: values read from the popup's objects, and colour counts or
 * single pixels read from the captured picture. Positions are written as offsets from the centre
 * (640, 360), with y growing upwards. The finally block resets the static data the popups read.
 */
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Net.Api;
using Velmor.Popup.Inbox;
using Velmor.Popup.JewelShop;
using Velmor.Popup.Login;
using Velmor.Popup.Shop;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.WindowTests;

/// <summary>The login bonus, the inbox, the shop and the jewel shop drawn in a real window.</summary>
[Collection(WindowCollection.Name)]
public class ShopInboxWindowTests
{
    /// <summary>
    /// Green must lead red by more than 0.05 and blue by more than 0.1, so greys and white fail:
    /// (0.5, 0.6, 0.3) passes, (0.6, 0.6, 0.6) does not.
    /// </summary>
    static bool Greenish(Color c) => c.g > c.r + 0.05f && c.g > c.b + 0.1f;

    /// <summary>
    /// Looks the object up by its exact name. First throws when nothing matches, so renaming a
    /// toggle in the template breaks the test here and not at a later assertion.
    /// </summary>
    static Transform Find(Velmor.Engine.Component root, string name) =>
        root.GetComponentsInChildren<Transform>(true).First(t => t.ondraObject.name == name);

    [WindowFact]
    public void The_login_bonus_the_inbox_the_shop_and_the_jewel_shop_are_drawn()
    {
        // Declared outside the try, so the window is disposed only after the finally block has
        // reset the static data.
        using var w = new GameWindow();
        UserGameDataService.gameData = new GameData();
        UserGameDataService.userData2 = GameWindow.HelpRead(new UserData2());
        UserGameDataService.userData1 = new UserData1 { coreData = new CoreData { lv = 12, coin = 5000, jewelFree = 80 } };
        // Times are in milliseconds: 86_400_000 is one day. The bonus below starts one day back
        // and ends six days ahead, a span of seven days for its seven items.
        long now = DateTimeUtil.DeviceUnixTime;
        try
        {
            // the login bonus on its third day: two stamped slots, today's highlighted
            if (!Templates.Exists(LoginBonusPopup.TEMPLATE)) Templates.Register(LoginBonusPopup.TEMPLATE, LoginBonusPopup.FillTemplate);
            var bonus = w.Popups.CreatePopup<LoginBonusPopup>(LoginBonusPopup.TEMPLATE);
            // Each tuple is presentType, targetId and amount, and its position gives the day. The
            // third one, (101, 0, 5), has index 2 and becomes count 3, the first day after the two
            // already received.
            var days = new[] { (102, 0, 300), (201, 92001, 1), (101, 0, 5), (201, 91003, 2), (102, 0, 800), (201, 92003, 1), (101, 0, 15) };
            bonus.Init(new LoginBonus
            {
                id = 1, title = "7-Day Login Bonus", receivedCount = 2, startTime = now - 86_400_000L, endTime = now + 6 * 86_400_000L,
                loginBonusItems = days.Select((d, i) => new LoginBonusItem { count = i + 1, presentType = d.Item1, targetId = d.Item2, amount = d.Item3 }).ToArray(),
            }, null, null);
            w.Step(5);
            var shot = w.Capture("login_bonus");
            // A missing row of slots would leave a nearly flat panel, so the number of distinct
            // colours in the area stands for "something is drawn". The thresholds are lower
            // bounds, not exact counts.
            Assert.True(shot.Colours(640 - 480, 360 - 200, 640 + 480, 360 - 40) > 20, "no day slots");
            Assert.True(shot.Colours(640 - 400, 360 + 80, 640 + 400, 360 + 150) > 3, "no title or period");
            Assert.True(Shot.Near(shot.At(20, 20), Color.black, 0.6f), "dimmed corner " + shot.At(20, 20));
            // Takes the popup's own handler off the event first, so that Close does not run
            // OnDestroyPopup through it.
            bonus.OnDestroying -= bonus.OnDestroyPopup;
            bonus.Close();
            w.Step(2);

            // the inbox with three presents
            InboxService.entity = new InboxEntity
            {
                isInboxCache = true,
                inboxData = new InboxData
                {
                    details = new List<Inbox>
                    {
                        new() { id = 3, type = 1, presentType = 101, presentCount = 20, message = "Welcome to the farm!", deliveredAt = now },
                        new() { id = 2, type = 1, presentType = 201, presentCode = 92001, presentCount = 2, message = "A gift from the mayor", deliveredAt = now - 3_600_000L },
                        new() { id = 1, type = 1, presentType = 207, presentCode = 103, presentCount = 1, message = "A box of plans", deliveredAt = now - 7_200_000L },
                    },
                },
            };
            InboxPopup.EnsureRegistered();
            var inbox = w.Popups.CreatePopup<InboxPopup>(InboxPopup.TEMPLATE);
            w.Step(5);
            shot = w.Capture("inbox");
            // The count must match the three details put into the entity above, which has to be
            // set before the popup is created.
            Assert.Equal(3, inbox.inboxList.Entries.Count);
            Assert.True(shot.Colours(640 - 460, 360 - 20, 640 + 200, 360 + 200) > 20, "no inbox rows");
            Assert.True(Greenish(shot.At(640 + 350, 360 + 118)), "take button " + shot.At(640 + 350, 360 + 118));
            inbox.Close();
            w.Step(2);

            // the shop's limited tab with an offer, then the permanent tab
            LimitedShopListService.entity = new LimitedShopList
            {
                limitedShopList = new List<LimitedShopItem>
                {
                    new() { id = 7, text = "Spring<br>hammers", presentType = 201, targetId = 91001, amount = 3, startTime = now - 1000, endTime = now + 2 * 86_400_000L,
                            priceType = 2, price = 12, beforeDiscount = 20, oneTime = true },
                },
            };
            ShopTemplates.EnsureRegistered();
            var shop = w.Popups.CreatePopup<ShopPopup>(ShopPopup.TEMPLATE);
            // The tab is switched by setting the toggle directly, not by a tap, so this checks
            // what the tab shows and not whether the toggle can be hit.
            Find(shop, "LimitedToggle").ondraObject.GetComponent<Toggle>().isOn = true;
            w.Step(5);
            shot = w.Capture("shop_limited");
            var offer = shop.GetComponentInChildren<LimitedShopButton>();
            Assert.NotNull(offer);
            // The label keeps the line break tag from the offer's text, while the name for the
            // confirmation has a space in its place.
            Assert.Equal("Spring<br>hammers", offer.shopButton.nameText.text);
            Assert.Equal("Spring hammers", offer.shopButton.ConfirmItemName);
            Assert.True(shot.Colours(640 - 540, 360 - 300, 640 - 330, 360 + 170) > 10, "no offer drawn");
            Find(shop, "PermanentToggle").ondraObject.GetComponent<Toggle>().isOn = true;
            w.Step(5);
            shot = w.Capture("shop_permanent");
            Assert.True(shot.Colours(640 - 540, 360 - 100, 640 + 540, 360 + 170) > 30, "no permanent rows");
            shop.Close();
            w.Step(2);

            // the jewel shop: packs above the grid of jewel products
            JewelShopTemplates.EnsureRegistered();
            var jewels = w.Popups.CreatePopup<JewelShopPopup>(JewelShopPopup.TEMPLATE);
            w.Step(5);
            shot = w.Capture("jewel_shop");
            // The loading object must be off after five frames, otherwise the picture would show a
            // shop still waiting for its products.
            Assert.False(jewels.loading.activeSelf);
            Assert.NotEmpty(jewels.GetComponentsInChildren<JewelShopButton>());
            Assert.True(shot.Colours(640 - 540, 360 - 300, 640 + 540, 360 + 240) > 30, "no products drawn");
            jewels.Close();
            w.Step(2);
        }
        finally
        {
            // Runs after a failed assertion too. The data is static, so without this the level 12
            // player would stay in place for later tests.
            ClientRecords.Reset();
            UserGameDataService.gameData = new GameData();
            UserGameDataService.userData2 = new UserData2();
            UserGameDataService.userData1 = new UserData1 { coreData = new CoreData { lv = 2 } };
        }
    }
}
