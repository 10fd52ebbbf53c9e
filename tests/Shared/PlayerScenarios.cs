using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.LocalServer;
using Velmor.LocalServer.State;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Net.Api;
using Velmor.Popup.FarmCM;
using Velmor.Popup.Order;
using Velmor.Popup.Shop;
using Velmor.Popup.Station;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Testing;

/// <summary>A running game a scenario plays: headless (the road tests) or in a real window (the window tests).</summary>
public interface IPlayedGame
{
    PlayerRobot Robot { get; }

    /// <summary>The local server the game plays against.</summary>
    GameServer Host { get; }

    /// <summary>Changes the player's stored first record (seen at the next login).</summary>
    void EditStored(Action<UserData1> edit);

    /// <summary>Back to the title and in again, the start-up popups closed.</summary>
    void LoginAgain();
}

/// <summary>
/// What a player past the tutorial does, played only through the robot: the same scenario runs headless and in
/// the real window. Targets are found where they are drawn; outcomes are read from the screen and from the
/// server's records.
/// </summary>
public static class PlayerScenarios
{
    public const int Coupon = 91003, Tool = 92001;

    static PopupManager Popups => MainScene.GetMainPopupManager().popupManager;

    public static UserData1 StoredOne(this IPlayedGame g) =>
        JsonUtil.ToObject<UserData1>(g.Host.Store.GetRecord(LocalSaveDataService.userId, PlayerState.UserData1Record));

    public static UserData2 StoredTwo(this IPlayedGame g) =>
        JsonUtil.ToObject<UserData2>(g.Host.Store.GetRecord(LocalSaveDataService.userId, PlayerState.UserData2Record));

    /// <summary>Waits until every queued request has been answered and no blocker covers the screen.</summary>
    public static void Settle(this IPlayedGame g)
    {
        var all = NetworkManager.EnsureInstance().WaitAllApi();
        g.Robot.WaitUntil(() => !all.keepWaiting && !BlockLayer.IsBlocking(), "the requests to be answered");
        g.Robot.Frame(2);
    }

    /// <summary>Where a popup of type T is drawn, or null.</summary>
    public static Seen Shown<T>(this PlayerRobot robot) where T : UiPopupBase =>
        Popups.GetPopup<T>() is { } p && !p.closeRequested ? robot.Find(p) : null;

    public static Seen WaitShown<T>(this PlayerRobot robot) where T : UiPopupBase =>
        robot.WaitToSee(r => r.Shown<T>(), typeof(T).Name);

    /// <summary>Closes the help that opens by itself the first time a feature is met, through its OK on the last page.</summary>
    public static void ReadHelp(this PlayerRobot robot, bool onlyIfShown = false)
    {
        if (onlyIfShown)
        {
            robot.Frame(3);
            if (robot.FindDrawn<UserHelpPopup>() == null) return;
        }
        robot.WaitToSee(r => r.FindDrawn<UserHelpPopup>(), "the help");
        // page by page with the next button; the last page offers OK
        robot.WaitUntil(() =>
        {
            if (robot.FindDrawn<UserHelpPopup>() == null) return true;
            if (robot.FindWidget("OkButton") is { } ok) robot.Tap(robot.WaitUncovered(ok));
            else if (robot.FindWidget("NextButton") is { } next) robot.Tap(robot.WaitUncovered(next));
            return robot.FindDrawn<UserHelpPopup>() == null;
        }, "the help to be read to its end");
    }

    /// <summary>Drags the farm until <paramref name="find"/> sees its target inside the middle of the screen (the player knows where it stands).</summary>
    public static Seen BringIntoView(this PlayerRobot robot, Func<Seen> find, Vector3 world, string what)
    {
        var screen = robot.Screen;
        var inner = new Rect(screen.width * 0.2f, screen.height * 0.2f, screen.width * 0.6f, screen.height * 0.6f);
        for (int i = 0; i < 8; i++)
        {
            var seen = find();
            if (seen != null && inner.Contains(seen.Center)) return seen;
            var at = FarmManager.FarmCamera.WorldToScreenPoint(world);
            var from = seen?.Center ?? new Vector2(at.X, at.Y);
            var step = screen.center - from;
            float most = screen.height * 0.35f;
            if (step.Length() > most) step = Vector2.Normalize(step) * most;
            var start = screen.center - step * 0.5f;
            robot.Drag(start, start + step, 10);
            robot.Wait(1.5f);   // the camera's glide settles
        }
        return find() ?? throw new Xunit.Sdk.XunitException("the robot cannot bring " + what + " into view; on screen: " + robot.Describe());
    }

    /// <summary>
    /// Taps a decoration where the player sees it: the middle of the part of its picture that shows in front (a
    /// tall building over the tiles behind it, a field under its crop).
    /// </summary>
    public static void TapDecoration(this PlayerRobot robot, FarmGridTouchObject deco)
    {
        var foot = GridCalculator.GetWorldPositionFromGridAndSize(deco.GridPosition, deco.GridSize);
        var world = new Vector3(foot.X, foot.Y, 0);
        var seen = robot.BringIntoView(() => robot.Find(deco), world, deco.ondraObject.name);
        robot.Tap(robot.ShowingPointOf(deco.transform, seen) ?? seen.Center);
    }

    /// <summary>A point inside <paramref name="area"/> where the frontmost drawn picture belongs to <paramref name="owner"/> (its middle first).</summary>
    public static Vector2? ShowingPointOf(this PlayerRobot robot, Transform owner, Seen area)
    {
        var r = area.Rect;
        var points = new List<Vector2> { r.center };
        for (int i = 0; i <= 24; i++)
            for (int j = 0; j <= 24; j++)
                points.Add(new Vector2(r.x + r.width * (0.02f + 0.04f * i), r.y + r.height * (0.02f + 0.04f * j)));
        points.Sort((a, b) => Vector2.DistanceSquared(a, r.center).CompareTo(Vector2.DistanceSquared(b, r.center)));
        foreach (var p in points)
        {
            var top = robot.DrawnAt(p).FirstOrDefault();
            if (top != null && (top.Object.transform == owner || top.Object.transform.IsChildOf(owner))) return p;
        }
        return null;
    }

    /// <summary>
    /// The cow barn's production popup, opened by a tap on the barn where it shows: its finished milk is swept into
    /// the warehouse and the popup stays open; it closes by its close button, by the back key and by a tap beside it.
    /// </summary>
    public static void ProductionPopupCloses(IPlayedGame g)
    {
        const int CowBarn = 301, Milk = 300000;
        var robot = g.Robot;
        g.EditStored(one =>
        {
            Farmer(one);
            one.facilityList.facilities[CowBarn].showcases = new List<int> { Milk, Milk };
        });
        g.LoginAgain();
        var barn = FarmManager.PlayerFarm.DecoContoroller.DecoList.OfType<FacilityDeco>().First(d => d.FacilityId == CowBarn);
        int milk = ItemListService.CountItem(Milk);
        Velmor.Popup.Production.AnimalProductionPopup Open()
        {
            robot.TapDecoration(barn);
            robot.WaitShown<Velmor.Popup.Production.AnimalProductionPopup>();
            robot.ReadHelp(onlyIfShown: true);
            robot.Frame(10);
            return Popups.GetPopup<Velmor.Popup.Production.AnimalProductionPopup>();
        }
        bool Gone() => robot.Shown<Velmor.Popup.Production.AnimalProductionPopup>() == null;

        // the finished milk swept off the showcase: it is in the warehouse and the popup is still there
        var popup = Open();
        var items = popup.ShowcaseAreas().Where(a => a.IsSet).Select(a => robot.Find(a)).Where(s => s != null).ToList();
        Assert.Equal(2, items.Count);
        robot.Drag(items[0].Center, items[1].Center, 8);
        robot.WaitUntil(() => ItemListService.CountItem(Milk) == milk + 2, "the milk collected");
        robot.Wait(3f);
        Assert.False(Gone(), "the barn's popup closed by itself after collecting");

        // its close button
        robot.Tap(robot.Find(popup.popup.closeButton));
        robot.WaitUntil(Gone, "the popup closed by its close button");

        // the back key
        Open();
        robot.Back();
        robot.WaitUntil(Gone, "the popup closed by the back key");

        // a tap on the dimmed farm beside the window
        popup = Open();
        var beside = robot.Find(popup.popup.backgroundClickHandler);
        Assert.NotNull(beside);
        var at = robot.ShowingPointOf(popup.popup.backgroundClickHandler.transform, beside);
        Assert.True(at.HasValue, "nothing of the dimmed background shows beside the window");
        robot.Tap(at.Value);
        robot.WaitUntil(Gone, "the popup closed by a tap beside it");
    }

    /// <summary>A farmer at the given level with coins, jewels, train tickets and the stock of every open order.</summary>
    public static void Farmer(UserData1 one, int level = 6)
    {
        one.coreData.lv = level;
        one.coreData.xp = 0;   // no level-up due: its popup would hold the start-up chain
        one.coreData.coin = 3000;
        one.coreData.jewelFree = Math.Max(one.coreData.jewelFree, 200);
        foreach (var order in one.orderList.orders)
        foreach (var need in order.ingredients)
            one.itemList.items[need.itemId] = one.itemList.items.GetValueOrDefault(need.itemId) + need.count;
        one.itemList.items[Coupon] = 10;
    }

    /// <summary>The station tapped on the farm: its repair completed, then its popup, where a train is loaded with tickets.</summary>
    public static void StationAndTrain(IPlayedGame g)
    {
        var robot = g.Robot;
        g.EditStored(one =>
        {
            Farmer(one);
            one.stationData ??= new StationData();
            one.stationData.station = new StationUnlockData { unlockTime = DateTimeUtil.DeviceUnixTime - 1000 };
        });
        g.LoginAgain();
        Assert.Equal(StationStatus.REPAIRED, StationService.Status);
        var station = EngineObject.FindObjectOfType<MyFarmStation>();
        Seen Picture() => robot.Find(station.Station.spriteRenderer);
        robot.Tap(robot.BringIntoView(Picture, station.transform.position, "the station"));
        g.Settle();
        robot.WaitUntil(() => g.StoredOne().stationData.station.unlocked, "the server's record of the completed station");

        robot.Tap(robot.BringIntoView(Picture, station.transform.position, "the station"));
        robot.WaitShown<MyStationPopup>();
        robot.ReadHelp();   // the station's help, met for the first time

        var popup = Popups.GetPopup<MyStationPopup>();
        var train = popup.tracks[0].myTrain.uiTrain;
        var slots = train.containers.Where(c => c.ondraObject.activeInHierarchy).ToList();
        Assert.NotEmpty(slots);
        foreach (var container in slots)
        {
            robot.Tap(container.button);
            robot.Tap(popup.trainContainerMenu.menu.useCouponButton);
            g.Settle();
        }
        robot.WaitUntil(() => StationService.GetTrainService(0).Status == TrainStatus.WAITING_FOR_ARRIVAL, "the loaded train to leave");
        Assert.Equal(10 - slots.Count, g.StoredOne().itemList.items.GetValueOrDefault(Coupon));
    }

    /// <summary>The farm commercial's video icon over the wardrobe house: a tap opens the offer, not the wardrobe.</summary>
    public static void FarmCommercial(IPlayedGame g)
    {
        var robot = g.Robot;
        g.EditStored(one => Farmer(one));
        g.LoginAgain();
        var icon = EngineObject.FindObjectOfType<VideoIconObject>();
        robot.WaitUntil(() => icon.iconObject.activeInHierarchy, "the offer's icon to show");
        Seen Icon() => robot.Find(icon.iconObject.GetComponent<Velmor.Engine.Render.SpriteRenderer>());
        robot.Tap(robot.BringIntoView(Icon, icon.iconObject.transform.position, "the video icon"));
        var offer = robot.WaitShown<ConfirmFarmCMPopup>();
        Assert.True(robot.Screen.Overlaps(offer.Rect));
        Assert.Null(Popups.GetPopup<Velmor.Popup.Purlin.PurlinPopup>());
    }

    /// <summary>The HUD's edit button opens the farm edit panel; its back button returns to the farm.</summary>
    public static void EditPanel(IPlayedGame g)
    {
        var robot = g.Robot;
        robot.TapWidget("EditFarmButton");
        var panel = robot.WaitToSee(r => r.FindDrawn<UiEditFarm>(), "the farm edit panel");
        Assert.True(robot.Screen.Overlaps(panel.Rect));
        Assert.Equal(FarmEventMode.EDIT_FARM, FarmManager.PlayerFarm.DecoContoroller.Mode);
        Assert.Null(robot.FindWidget("EditFarmButton"));   // the HUD's buttons make way while the farm is edited
        robot.Tap(EngineObject.FindObjectOfType<UiEditFarm>().backButton);
        robot.WaitUntil(() => robot.FindDrawn<UiEditFarm>() == null && robot.FindWidget("EditFarmButton") != null, "the HUD back after editing");
        Assert.Equal(FarmEventMode.NORMAL, FarmManager.PlayerFarm.DecoContoroller.Mode);
    }

    /// <summary>The video marker on the HUD's jewel shop button leads to the offer wall, whose video gives free jewels.</summary>
    public static void OfferWall(IPlayedGame g)
    {
        var robot = g.Robot;
        int reward = Velmor.Master.MasterDataManager.Setting.GetIntValue("shop_cm_reward_jewel");
        int jewels = CoreDataService.jewel;
        int storedFree = g.StoredOne().coreData.jewelFree;
        var marker = robot.WaitForWidget("JewelShopButton/OfferWallVideo");
        Assert.True(robot.FindWidget("JewelShopButton").Rect.Overlaps(marker.Rect));
        robot.TapWidget("JewelShopButton");
        robot.TapWidget("OfferWallButton");
        robot.WaitUntil(() => CoreDataService.jewel == jewels + reward, "the offer wall's jewels");
        g.Settle();
        robot.WaitUntil(() => g.StoredOne().coreData.jewelFree == storedFree + reward, "the server's record of the free jewels");
        // watched: the offer cools down, the marker goes and the button takes no more taps
        robot.WaitUntil(() => robot.FindWidget("JewelShopButton/OfferWallVideo") == null, "the marker to go");
        Assert.False(EngineObject.FindObjectOfType<UiOfferwallButton>().button.interactable);
    }

    /// <summary>
    /// The order board from the HUD: its help opens by itself the first time and is read; a complete order is
    /// delivered; the board's help button opens the help again.
    /// </summary>
    public static void OrderDelivery(IPlayedGame g)
    {
        var robot = g.Robot;
        g.EditStored(one => Farmer(one));
        g.LoginAgain();
        var group = Velmor.Master.MasterDataManager.UserHelp.GetHelpGroup(6).First();
        robot.TapWidget("OrderButton");
        robot.WaitShown<OrderPopup>();
        robot.ReadHelp();
        g.Settle();
        robot.WaitUntil(() => g.StoredTwo().storyData.generalStories.Contains(group.readId), "the server's record of the read help");

        var board = Popups.GetPopup<OrderPopup>();
        var toggle = board.toggles.First(t => t.service?.Status == OrderService.OrderStatus.Normal && t.service.IsComplete());
        var slot = toggle.service;
        int coins = g.StoredOne().coreData.coin;
        robot.Tap(toggle);
        robot.Tap(board.orderActiveInfo.fillButton);
        g.Settle();
        robot.WaitUntil(() => g.StoredOne().coreData.coin > coins, "the server's record of the delivery's coins");

        robot.TapWidget("OrderPopup(Clone)/Window/HelpButton");
        robot.WaitToSee(r => r.FindDrawn<UserHelpPopup>(), "the help from its button");
        robot.WaitForText(Velmor.Master.MasterDataManager.Localize.GetText("user_help_title_" + group.id));
    }

    /// <summary>The first purchase: a tool of the shop's permanent tab, paid in jewels after the confirmation.</summary>
    public static void FirstPurchase(IPlayedGame g)
    {
        var robot = g.Robot;
        g.EditStored(one => Farmer(one));
        g.LoginAgain();
        int tools = g.StoredOne().itemList.items.GetValueOrDefault(Tool);
        robot.TapWidget("ShopButton");
        robot.WaitShown<ShopPopup>();
        robot.TapWidget("PermanentToggle");
        var shop = Popups.GetPopup<ShopPopup>();
        ShopButton entry = null;
        robot.WaitUntil(() => (entry = shop.GetComponentsInChildren<ShopButton>(false).FirstOrDefault(b => b.service?.ShopItem?.TargetId == Tool)) != null
                              && robot.Find(entry.button) != null, "the tool in the permanent tab");
        int price = entry.service.ShopItem.PriceJewel;
        int jewels = g.StoredOne().coreData.jewelFree + g.StoredOne().coreData.jewelPaid;
        robot.Tap(entry.button);
        robot.Tap(robot.WaitToSee(r => Popups.GetPopup<UiTextItemCountPopup>() is { } c ? r.Find(c.button) : null, "the purchase's confirmation"));
        g.Settle();
        robot.WaitUntil(() => g.StoredOne().itemList.items.GetValueOrDefault(Tool) == tools + 1, "the server's record of the tool");
        Assert.Equal(jewels - price, g.StoredOne().coreData.jewelFree + g.StoredOne().coreData.jewelPaid);
    }

    /// <summary>A neighbour's farm on the server, found by nobody yet; returns its user id.</summary>
    public static int Neighbour(IPlayedGame g, string name = "Willow Creek")
    {
        var host = g.Host;
        var (user, _) = host.Store.FindOrCreate("neighbour-" + name, "local", name, Velmor.LocalServer.Storage.PlayerStore.HashUuid(name), id =>
        {
            var (one, two, game) = Velmor.LocalServer.Content.StartingFarm.Build(id, host.Master.Document);
            one.coreData.name = name;
            one.coreData.nameLang = "EN";
            one.coreData.lv = 12;
            return new Dictionary<string, string>
            {
                [PlayerState.UserData1Record] = JsonUtil.ToJson(one),
                [PlayerState.UserData2Record] = JsonUtil.ToJson(two),
                [PlayerState.GameDataRecord] = JsonUtil.ToJson(game),
            };
        }, DateTimeUtil.DeviceUnixTime).GetAwaiter().GetResult();
        return user.Id;
    }

    /// <summary>A visit: the friends' popup, a player found by id (typed), the neighbour's farm with its name, and home again.</summary>
    public static void Visit(IPlayedGame g)
    {
        var robot = g.Robot;
        int neighbour = Neighbour(g);
        robot.TapWidget("SocialButton");
        robot.WaitShown<Velmor.Popup.Social.SocialPopup>();
        robot.Tap(Popups.GetPopup<Velmor.Popup.Social.SocialPopup>().findUserButton);
        robot.WaitShown<Velmor.Popup.Social.SocialFindUserPopup>();
        var find = Popups.GetPopup<Velmor.Popup.Social.SocialFindUserPopup>();
        robot.Tap(find.inputUserIdField.inputField);
        robot.Type(neighbour.ToString(System.Globalization.CultureInfo.InvariantCulture));
        robot.Tap(find.buttonFind);
        robot.WaitUntil(() => FarmManager.OtherFarm != null && FarmPanels.GetUiObject() is UiFarmProfile, "the neighbour's farm");
        g.Settle();
        robot.WaitUntil(() => BlockLayer.FarmChangeBlocker == null, "the farm-change blocker to go");
        robot.WaitForText("Willow Creek", partial: true);   // the visited farm's profile shows its name
        robot.Tap(((UiFarmProfile)FarmPanels.GetUiObject()).backButton);
        robot.WaitUntil(() => FarmManager.OtherFarm == null, "the way home");
        g.Settle();
    }

    /// <summary>
    /// A visit from the friends' list: the level-12 neighbour, picked by its name in the list, has a farm of its
    /// level (a factory's picture stands on it) and its profile shows its own title of that level.
    /// </summary>
    public static void VisitFromFriendList(IPlayedGame g)
    {
        var robot = g.Robot;
        const string Name = "Maple Hollow";
        const int Bakery = 401;
        robot.TapWidget("SocialButton");
        robot.WaitShown<Velmor.Popup.Social.SocialPopup>();
        robot.TapText(Velmor.Master.MasterDataManager.Localize.GetText("popup_social_tab_recently"));
        robot.TapText(Name);
        robot.WaitUntil(() => FarmManager.OtherFarm != null && FarmPanels.GetUiObject() is UiFarmProfile, "the neighbour's farm");
        g.Settle();
        robot.WaitUntil(() => BlockLayer.FarmChangeBlocker == null, "the farm-change blocker to go");
        robot.WaitForText(Name);

        // the title of its level on the profile, not a newcomer's
        var titles = g.Host.Master.Document.nickname.rows;
        var title = titles.Where(r => r.lv <= 12).OrderByDescending(r => r.lv).First();
        var newcomer = titles.Where(r => r.lv <= 1).OrderBy(r => r.lv).First();
        robot.WaitForText(Velmor.Master.MasterDataManager.Localize.GetNickname(title.id));
        Assert.False(robot.Shows(Velmor.Master.MasterDataManager.Localize.GetNickname(newcomer.id)), "the visited profile shows a newcomer's title");

        // one of its factories stands on its farm: the robot finds the bakery's picture where it is drawn
        var bakery = FarmManager.OtherFarm.DecoContoroller.DecoList.First(d => d.FacilityId == Bakery);
        var foot = GridCalculator.GetWorldPositionFromGridAndSize(bakery.GridPosition, bakery.GridSize);
        var seen = robot.BringIntoView(() => robot.Find(bakery), new Vector3(foot.X, foot.Y, 0), "the bakery");
        var point = robot.ShowingPointOf(bakery.transform, seen);
        Assert.True(point.HasValue, "the bakery is hidden behind something else");
        var picture = robot.FindSprite("deco_" + bakery.DecoId);
        Assert.NotNull(picture);
        Assert.True(picture.Rect.Contains(point.Value), "the bakery's picture is not where the bakery is drawn");

        robot.Tap(((UiFarmProfile)FarmPanels.GetUiObject()).backButton);
        robot.WaitUntil(() => FarmManager.OtherFarm == null, "the way home");
        g.Settle();
    }
}
