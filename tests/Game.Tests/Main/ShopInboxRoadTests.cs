using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Server;
using Velmor.Game.Tests.Title;
using Velmor.LocalServer.State;
using Velmor.Main;
using Velmor.Platform.Desktop;
using Velmor.Popup.Inbox;
using Velmor.Popup.JewelShop;
using Velmor.Popup.Login;
using Velmor.Popup.Shop;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.IAP;
using Velmor.Common;

namespace Velmor.Game.Tests.Main;

/// <summary>The inbox, shop, jewel shop and login bonus in the running game against the local server, kept over a new login.</summary>
[Collection(TitleCollection.Name)]
public sealed class ShopInboxRoadTests : IDisposable
{
    readonly TitleRig rig = new();
    readonly ServerUnderTest server;

    public ShopInboxRoadTests()
    {
        server = new ServerUnderTest(o => o.Clock = new FollowingClock { Source = () => rig.Driver.DeviceClock });
        // a player past the tutorial, so the start-up chain runs and the facade sends
        TutorialService.SkipMode = true;
        InboxService.ResetForTests();
        // no notice page
        StartupCalls.Reset();
        StartupCalls.NoticeRequest = done =>
        {
            done(NoticeSiteDisplayStatus.NO_NEED);
            return Enumerable.Empty<object>().GetEnumerator();
        };
    }

    public void Dispose()
    {
        JewelShopService.Init(new IAPKestrin());
        DesktopStore.Current.ConfirmInWindow = false;
        LimitedShopListService.ResetForTests();
        LimitedPackJewelShopService.ResetForTests();
        DailyShopListService.entity = null;
        InboxService.ResetForTests();
        LoginBonusService.ResetForTests();
        TutorialService.SkipMode = false;
        StartupCalls.Reset();
        UserGameDataService.gameData = new GameData();
        UserGameDataService.userData2 = new UserData2();
        UserGameDataService.userData1 = new UserData1 { coreData = new CoreData { lv = 2 } };
        rig.Dispose();
        server.Dispose();
    }

    static Transform Find(Velmor.Engine.Component root, string name) =>
        root.GetComponentsInChildren<Transform>(true).First(t => t.ondraObject.name == name);

    static void ClickHud(string name) => Find(MainScene.GetMainUi(), name).ondraObject.GetComponent<Button>().onClick.Invoke();

    static PopupManager Popups => MainScene.GetMainPopupManager().popupManager;

    /// <summary>From the title into the main scene; the day's login bonus, when there is one, is shown and closed.</summary>
    List<string> Enter(bool again = false)
    {
        var bonuses = new List<string>();
        if (!again) MainRoadTests.EnterFromTitle(rig, server);
        else
        {
            // back on the title with the publisher still logged in: one tap enters
            var title = EngineObject.FindObjectOfType<TitleScene>();
            rig.Pump(() => title.isTapArmed);
            title.Tap();
        }
        // a player past the tutorial is asked before the bundles download: accept
        rig.Pump(() =>
        {
            if (rig.ActiveScene == TitleScene.SceneName)
                foreach (var d in EngineObject.FindObjectsOfType<PopupManager>().SelectMany(m => m.Dialogs).Where(d => !d.isClosed).ToList()) d.PressButton();
            return rig.ActiveScene == StartUp.MainSceneName && MainScene.Instance;
        });
        var scene = MainScene.Instance;
        while (!scene.StartupFinished)
        {
            rig.Pump(() => scene.StartupFinished || Popups.GetPopup<LoginBonusPopup>());
            var bonus = Popups.GetPopup<LoginBonusPopup>();
            if (!bonus) continue;
            bonuses.Add(bonus.titleText.GetComponent<Label>().text);
            bonus.closeButton.onClick.Invoke();
            rig.Pump(() => Popups.Dialogs.Any(d => !d.isClosed));
            Popups.Dialogs.First(d => !d.isClosed).Dismiss();
            rig.Driver.Step(2);
        }
        return bonuses;
    }

    void Idle() => rig.Pump(() => !BlockLayer.IsBlocking());

    [Fact]
    public void APresentTakenFromTheInboxAToolAndAJewelProductBoughtInTheShopsStayAfterANewLogin()
    {
        var firstBonuses = Enter();
        Assert.NotEmpty(firstBonuses);   // the world's campaign greets a new player

        // the inbox from the HUD, once the start-up refresh has brought it: take the free jewels
        rig.Pump(() => InboxService.InboxList.Count > 0);
        ClickHud("InboxButton");
        rig.Pump(() => Popups.GetPopup<InboxPopup>() is { } p && p.inboxList.Inisialized);
        var inbox = Popups.GetPopup<InboxPopup>();
        var row = inbox.inboxList.scrollList.GetScrollContentObjList<InboxScrollItem>()
            .First(r => ((InboxScrollItemData)r.contentData).inboxData.presentType == (int)PresentType.JEWEL_FREE);
        var present = ((InboxScrollItemData)row.contentData).inboxData;
        int jewels = CoreDataService.jewel;
        row.takeButton.onClick.Invoke();
        rig.Pump(() => Popups.GetPopup<GetInboxItemListPopup>());
        Assert.Equal(jewels + present.presentCount, CoreDataService.jewel);
        Assert.DoesNotContain(present, inbox.inboxList.Entries);
        Popups.GetPopup<GetInboxItemListPopup>().Close();
        inbox.Close();
        rig.Driver.Step(2);
        jewels = CoreDataService.jewel;

        // the shop from the HUD: a tool of the permanent tab, paid in jewels after the confirmation
        ClickHud("ShopButton");
        rig.Pump(() => Popups.GetPopup<ShopPopup>());
        var shop = Popups.GetPopup<ShopPopup>();
        Find(shop, "PermanentToggle").ondraObject.GetComponent<Toggle>().isOn = true;
        rig.Driver.Step(2);
        var tool = shop.GetComponentsInChildren<ShopButton>(true).First(b => b.service.ShopItem.TargetId == 92001);
        int tools = ItemListService.CountItem(92001);
        int price = tool.service.ShopItem.PriceJewel;
        Assert.True(price > 0 && price <= jewels);
        tool.button.onClick.Invoke();
        rig.Driver.Step(1);
        var confirm = Popups.GetPopup<UiTextItemCountPopup>();
        Assert.NotNull(confirm);
        confirm.button.onClick.Invoke();
        Idle();
        Assert.Equal((tools + 1, jewels - price), (ItemListService.CountItem(92001), CoreDataService.jewel));
        shop.Close();
        rig.Driver.Step(2);
        jewels = CoreDataService.jewel;

        // the jewel shop from the HUD: a jewel product through the desktop store's confirmation
        JewelShopService.Init(new DesktopIAPWrapper());
        DesktopStore.Current.ConfirmInWindow = true;
        ClickHud("JewelShopButton");
        rig.Pump(() => Popups.GetPopup<JewelShopPopup>() is { } p && !p.loading.activeSelf);
        var product = Popups.GetPopup<JewelShopPopup>().GetComponentsInChildren<JewelShopButton>().First();
        product.button.onClick.Invoke();
        var sheet = Assert.Single(DesktopStoreSheet.Open);
        Assert.Equal(jewels, CoreDataService.jewel);
        sheet.Confirm();
        int bought = product.data.jewel.jewel + product.data.jewel.exJewel;
        rig.Pump(() => CoreDataService.jewel == jewels + bought);
        Idle();
        jewels = CoreDataService.jewel;
        tools = ItemListService.CountItem(92001);

        // a new login finds all of it on the server; the day's bonus is not offered twice
        BlockLayer.LoadTitleScene();
        rig.Pump(() => rig.ActiveScene == TitleScene.SceneName);
        Assert.Empty(Enter(again: true));
        Assert.Equal((jewels, tools), (CoreDataService.jewel, ItemListService.CountItem(92001)));
        ClickHud("InboxButton");
        rig.Pump(() => Popups.GetPopup<InboxPopup>() is { } p && p.inboxList.Inisialized);
        inbox = Popups.GetPopup<InboxPopup>();
        Assert.DoesNotContain(inbox.inboxList.Entries, e => e.id == present.id && e.type == present.type);
        inbox.receivedSelectToggle.isOn = true;
        rig.Pump(() => inbox.receivedList.Inisialized);
        Assert.Contains(inbox.receivedList.Entries, e => e.id == present.id && e.type == present.type);
        inbox.Close();
        rig.Driver.Step(2);
    }
}
