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
using Velmor.Testing;
using System.Numerics;
using Inbox = Velmor.UserData.Inbox;

namespace Velmor.Game.Tests.Main;

/// <summary>The inbox, shop, jewel shop and login bonus in the running game against the local server, kept over a new login.</summary>
[Collection(TitleCollection.Name)]
public sealed class ShopInboxRoadTests : IDisposable
{
    readonly RoadGame game = new();
    TitleRig rig => game.Rig;
    PlayerRobot robot => game.Robot;

    public void Dispose()
    {
        JewelShopService.Init(new IAPKestrin());
        DesktopStore.Current.ConfirmInWindow = false;
        ClientRecords.Reset();
        game.Dispose();
    }

    static Transform Find(Velmor.Engine.Component root, string name) => RoadGame.Find(root, name);

    void ClickHud(string name) => game.ClickHud(name);

    static PopupManager Popups => RoadGame.Popups;

    List<string> Enter(bool again = false) => game.Enter(again);

    void Idle() => game.Idle();

    /// <summary>The messages of the inbox list that are drawn whole inside it, top to bottom (the screen's y grows upwards).</summary>
    List<string> WholeNotesIn(Seen list) => robot.Texts()
        .Where(t => t.Text.StartsWith("Note", StringComparison.Ordinal) && t.Rect.yMin >= list.Rect.yMin && t.Rect.yMax <= list.Rect.yMax)
        .OrderByDescending(t => t.Rect.yMax).Select(t => t.Text).ToList();

    [Fact]
    public void TenMessagesFillTheInboxListWhichTheWheelAndADragScroll()
    {
        Enter();
        // ten messages on the server, the newest first: "Note1" on top, "Note10" last
        var stored = JsonUtil.ToObject<GameData>(game.Host.Store.GetRecord(LocalSaveDataService.userId, Velmor.LocalServer.Api.GameApi.GameDataRecord));
        stored.inboxData.details = Enumerable.Range(1, 10).Select(i => new Inbox
        {
            id = 900 + i, type = 1, presentType = (int)PresentType.COIN, presentCount = 10 * i, message = "Note " + i,
            deliveredAt = game.Now - i * 60_000L, startTime = game.Now - i * 60_000L,
        }).ToList();
        game.Host.Store.PutRecords(LocalSaveDataService.userId, new Dictionary<string, string> { [Velmor.LocalServer.Api.GameApi.GameDataRecord] = JsonUtil.ToJson(stored) }).GetAwaiter().GetResult();
        game.LoginAgain();

        ClickHud("InboxButton");
        rig.Pump(() => Popups.GetPopup<InboxPopup>() is { } p && p.inboxList.Inisialized);
        robot.Frame(3);
        var list = robot.Find(Popups.GetPopup<InboxPopup>().inboxList);
        Assert.NotNull(list);
        // as many rows as the list's height holds are drawn whole, from the newest
        var shown = WholeNotesIn(list);
        var rows = robot.Texts().Where(t => t.Text is "Note1" or "Note2").ToList();
        Assert.Equal(2, rows.Count);
        int fit = (int)((list.Rect.height + 8) / MathF.Abs(rows[1].Rect.yMin - rows[0].Rect.yMin));
        Assert.True(fit >= 3, "rows that fit: " + fit);
        Assert.Equal(Enumerable.Range(1, fit).Select(i => "Note" + i), shown.Take(fit));

        // the wheel over the list brings the oldest message into view, whole
        for (int i = 0; i < 30 && !WholeNotesIn(list).Contains("Note10"); i++) robot.Wheel(list.Center, -1);
        robot.Wait(1f);
        shown = WholeNotesIn(list);
        Assert.Contains("Note10", shown);
        Assert.DoesNotContain("Note1", shown);
        Assert.True(shown.Count >= fit, "rows drawn whole at the end: " + string.Join(", ", shown));

        // a drag down the list brings the newest back
        for (int i = 0; i < 8 && !WholeNotesIn(list).Contains("Note1"); i++)
        {
            robot.Drag(new Vector2(list.Rect.xMin + 120, list.Rect.yMax - 30), new Vector2(list.Rect.xMin + 120, list.Rect.yMin + 30), 12);
            robot.Wait(1f);
        }
        Assert.Equal(Enumerable.Range(1, fit).Select(i => "Note" + i), WholeNotesIn(list).Take(fit));
        robot.TapClose();
        rig.Pump(() => !Popups.GetPopup<InboxPopup>());
    }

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
        robot.Tap(row.takeButton);
        rig.Pump(() => Popups.GetPopup<GetInboxItemListPopup>());
        Assert.Equal(jewels + present.presentCount, CoreDataService.jewel);
        Assert.DoesNotContain(present, inbox.inboxList.Entries);
        robot.TapClose();   // the received items
        rig.Pump(() => !Popups.GetPopup<GetInboxItemListPopup>());
        robot.TapClose();   // the inbox
        rig.Pump(() => !Popups.GetPopup<InboxPopup>());
        jewels = CoreDataService.jewel;

        // the shop from the HUD: a tool of the permanent tab, paid in jewels after the confirmation
        ClickHud("ShopButton");
        rig.Pump(() => Popups.GetPopup<ShopPopup>());
        var shop = Popups.GetPopup<ShopPopup>();
        robot.TapWidget("PermanentToggle");
        var tool = shop.GetComponentsInChildren<ShopButton>(true).First(b => b.service.ShopItem.TargetId == 92001);
        int tools = ItemListService.CountItem(92001);
        int price = tool.service.ShopItem.PriceJewel;
        Assert.True(price > 0 && price <= jewels);
        robot.Tap(tool.button);
        rig.Pump(() => Popups.GetPopup<UiTextItemCountPopup>());
        robot.Tap(Popups.GetPopup<UiTextItemCountPopup>().button);
        Idle();
        Assert.Equal((tools + 1, jewels - price), (ItemListService.CountItem(92001), CoreDataService.jewel));
        robot.TapClose();
        rig.Pump(() => !Popups.GetPopup<ShopPopup>());
        jewels = CoreDataService.jewel;

        // the jewel shop from the HUD: a jewel product through the desktop store's confirmation
        JewelShopService.Init(new DesktopIAPWrapper());
        DesktopStore.Current.ConfirmInWindow = true;
        ClickHud("JewelShopButton");
        rig.Pump(() => Popups.GetPopup<JewelShopPopup>() is { } p && !p.loading.activeSelf);
        var product = Popups.GetPopup<JewelShopPopup>().GetComponentsInChildren<JewelShopButton>().First();
        // the jewels lie below the packs: the list is scrolled with the wheel until the product shows
        var list = robot.Find(Popups.GetPopup<JewelShopPopup>().buttonsLayout.parent);
        for (int i = 0; i < 20 && robot.Find(product.button) == null; i++) robot.Wheel(list.Center, i < 10 ? -2 : 2);
        robot.Tap(product.button);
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
