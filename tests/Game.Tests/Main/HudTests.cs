/*
 * Checks what the HUD shows for coins, XP, level, farm mode and cleared quests, on a headless main
 * scene whose start-up chain has ended. A HudRig puts the test's own CoreData into the
 * process-wide CoreDataService and opens the scene on it; the test then changes that record or
 * drives a HUD part directly, steps frames through the driver, and reads labels, gauges and
 * popups. Coin gains given with a position pass through the MoveIconLayer queue as flying icons,
 * so the display trails the record until they land.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Game.Tests.Main;

[Collection(MainCollection.Name)]
public sealed class HudTests
{
    static int LevelUpPopups(HudRig hud) => hud.Rig.Popups.Popups().Count(p => p is Velmor.Popup.LevelUpPopup);

    /// <summary>A main scene over a player record of its own (put back afterwards).</summary>
    sealed class HudRig : IDisposable
    {
        public readonly MainRig Rig;
        public readonly MainScene Scene;
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the record from before
        /// the rig and the test replace it.
        /// </summary>
        readonly CoreData saved = CoreDataService.entity;

        public HudRig(CoreData core)
        {
            Rig = new MainRig();
            // Goes in after the rig, whose constructor hands over a login of its own, and before
            // the scene opens, so that the HUD starts from the test's numbers.
            CoreDataService.entity = core;
            Scene = Rig.OpenAndStart();
        }

        /// <summary>
        /// Searches inactive objects too, since some farm modes hide the very parts a test asks
        /// about.
        /// </summary>
        public T Hud<T>() where T : Velmor.Engine.Component => Scene.mainUi.GetComponentInChildren<T>(true);

        public MoveIconLayer Layer => MainScene.GetMoveIconLayer();

        public void Dispose()
        {
            Rig.Dispose();
            CoreDataService.entity = saved;
        }
    }

    static Label CoinLabel(HudRig hud) => hud.Hud<UiCoinJewel>().coinNumText.GetComponent<Label>();

    [Fact]
    public void ACoinGainWithAPlaceCountsUpWhenItsIconLandsAndAPaymentDropsAtOnce()
    {
        using var hud = new HudRig(new CoreData { lv = 2, xp = 12, coin = 500, jewelFree = 30 });
        Assert.Equal("500", CoinLabel(hud).text);

        CoreDataService.AddCoin(40, new Vector3(100, -100, 0));
        // Five frames of 0.1 s leave the icon half a second into its flight; the twenty frames
        // further down add two seconds, enough to land and finish counting.
        hud.Rig.Driver.Step(5, 0.1f);
        Assert.Equal("500", CoinLabel(hud).text);   // still flying
        var icon = hud.Layer.GetComponentInChildren<MoveIcon>(true);
        Assert.Equal("×40", icon.text.text);
        hud.Rig.Driver.Step(20, 0.1f);
        Assert.Equal("540", CoinLabel(hud).text);   // landed and counted up

        CoreDataService.UseCoin(50);
        // One frame is enough for a payment: 540 - 50 = 490, with no icon and no counting down.
        hud.Rig.Driver.Step(1);
        Assert.Equal("490", CoinLabel(hud).text);
        CoreDataService.AddCoin(10);   // no place: at once
        hud.Rig.Driver.Step(10, 0.1f);
        Assert.Equal("500", CoinLabel(hud).text);
        Assert.Empty(hud.Layer.GetComponentsInChildren<MoveIcon>(true));
    }

    [Fact]
    public void GainsFromOnePlaceStartEveryEightTenthsOfASecondAndFromTwoPlacesOnConsecutiveFrames()
    {
        using var hud = new HudRig(new CoreData { lv = 2, xp = 12, coin = 500 });
        var field = new Vector3(50, -50, 0);
        var started = new List<float>();
        var seen = new HashSet<MoveIcon>();
        for (int i = 0; i < 3; i++) CoreDataService.AddCoin(5, field);
        float t = 0;
        // Forty frames of 0.05 s make two seconds, enough for starts at about 0, 0.8 and 1.6 s
        // after the first.
        for (int frame = 0; frame < 40; frame++)
        {
            hud.Rig.Driver.Step(0.05f);
            t += 0.05f;
            foreach (var icon in hud.Layer.GetComponentsInChildren<MoveIcon>(true))
                if (seen.Add(icon)) started.Add(t);
        }
        Assert.Equal(3, started.Count);
        // Compared to one decimal, because a start is only noticed on a 0.05 s frame.
        Assert.Equal(0.8f, started[1] - started[0], 1);
        Assert.Equal(0.8f, started[2] - started[1], 1);

        CoreDataService.AddCoin(5, new Vector3(-200, 0, 0));
        CoreDataService.AddCoin(5, new Vector3(200, 0, 0));
        // The first frame takes one of the two requests and leaves one queued, the second frame
        // takes the other: different places do not wait the 0.8 s for each other.
        hud.Rig.Driver.Step(0.05f);
        Assert.Equal(1, hud.Layer.QueuedCount);
        hud.Rig.Driver.Step(0.05f);
        Assert.Equal(0, hud.Layer.QueuedCount);
    }

    [Fact]
    public void AnXpGainWithoutAPlaceIsDroppedAndHeldRequestsWaitForTheRelease()
    {
        using var hud = new HudRig(new CoreData { lv = 2, xp = 12, coin = 500 });
        var level = hud.Hud<LevelButton>();
        CoreDataService.AddXp(5);
        hud.Rig.Driver.Step(2);
        // The display still counts from the 12 XP it opened with; a gain that had reached it would
        // leave 5 less to go.
        Assert.Equal(MasterDataManager.Level.FindById(3).xp - 12, level.xpToNextLevel);
        Assert.True(hud.Rig.Logged("SKIP XP MoveIcon 5"));

        MoveIconLayer.SetKeepWaiting(true);
        CoreDataService.AddCoin(5, new Vector3(10, 10, 0));
        MoveIconLayer.EnqueueMoveIcon(new MoveIcon.MoveIconParam { target = hud.Layer.decoTarget, count = 1, initialPosition = new Vector3(10, 10, 0) });
        // While waiting is on, three frames take nothing from the queue, so the coin and the
        // decoration request are both still there to tell apart.
        hud.Rig.Driver.Step(3);
        Assert.Equal(2, hud.Layer.QueuedCount);
        hud.Layer.RemoveCoreAndItemFromQueue();   // a core refresh drops the coin, the decoration stays
        Assert.Equal(1, hud.Layer.QueuedCount);
        MoveIconLayer.SetKeepWaiting(false);
        hud.Rig.Driver.Step(1);
        Assert.Equal(0, hud.Layer.QueuedCount);
    }

    [Fact]
    public void TheLevelDisplayFollowsLandedXpAndRaisesTheLevelUpOnce()
    {
        // level 3 needs its row's XP in all (more than 12 and less than 42); 12 are owned
        using var hud = new HudRig(new CoreData { lv = 2, xp = 12, coin = 500 });
        var level = hud.Hud<LevelButton>();
        int need = MasterDataManager.Level.FindById(3).xp;
        // Guards the numbers below: 12 owned XP must fall short of the level and 12 + 30 = 42 must
        // pass it, whatever the master row says.
        Assert.InRange(need, 13, 41);
        Assert.Equal((need - 12).ToString(System.Globalization.CultureInfo.InvariantCulture), level.xpNumText.text);
        Assert.Equal(12f / need, level.gauge.value, 3);
        Assert.Equal(0, LevelUpPopups(hud));

        // Calls the landing handler directly, without an icon. The shown total becomes 42, past
        // the need, so the text stops at 0, the gauge at 1, and the popup is raised.
        level.XpDiffUiChanged(30);
        Assert.Equal("0", level.xpNumText.text);
        Assert.Equal(1f, level.gauge.value);
        Assert.Equal(1, LevelUpPopups(hud));
        level.XpDiffUiChanged(10);   // further landings change nothing on the display
        Assert.Equal("0", level.xpNumText.text);
        // The field is not clamped as the text is: 12 + 30 + 10 = 52 are counted, so a need of 40,
        // for instance, would give -12 here while the label reads 0.
        Assert.Equal(need - 52, level.xpToNextLevel);
        Assert.Equal(1, LevelUpPopups(hud));
    }

    [Fact]
    public void AtTheTopLevelTheXpShowsMaxAndNoLevelUpIsRaised()
    {
        // Takes the highest level from the master data, so the test still stands at the top when
        // levels are added.
        using var hud = new HudRig(new CoreData { lv = MasterDataManager.Level.data.Keys.Max(), xp = 0 });
        var level = hud.Hud<LevelButton>();
        Assert.Equal("MAX", level.xpNumText.text);
        Assert.False(level.xpLabel.activeSelf);
        Assert.Equal(1f, level.gauge.value);
        level.XpDiffUiChanged(1000);
        Assert.Equal(0, LevelUpPopups(hud));
    }

    [Theory]
    [InlineData(FarmUiMode.NORMAL, true, true)]
    [InlineData(FarmUiMode.CROP_PLANT, true, false)]
    [InlineData(FarmUiMode.DECO_CREATE, false, false)]
    [InlineData(FarmUiMode.DECO_MOVE, false, false)]
    [InlineData(FarmUiMode.PROFILE, false, false)]
    public void TheFarmModeDecidesWhatTheHudShows(FarmUiMode mode, bool levelShown, bool buttonsShown)
    {
        using var hud = new HudRig(new CoreData { lv = 2, xp = 12, coin = 500 });
        var farmUi = MainScene.GetFarmUi();
        // Passes through another mode first, so that the next assignment is a real change in all
        // rows but the DECO_MOVE one.
        farmUi.Mode = FarmUiMode.DECO_MOVE;
        farmUi.Mode = mode;
        var status = hud.Hud<MainStatus>();
        Assert.Equal(levelShown, hud.Hud<LevelButton>().ondraObject.activeSelf);
        // The coin and jewel area has a rule of its own: it stays in DECO_CREATE, where the level
        // display is already hidden, so neither flag of the row can stand for it.
        Assert.Equal(mode is FarmUiMode.NORMAL or FarmUiMode.CROP_PLANT or FarmUiMode.DECO_CREATE, status.coinJewelArea.ondraObject.activeSelf);
        Assert.Equal(buttonsShown, hud.Scene.mainUi.transform.Find("DecoButton").ondraObject.activeSelf);
        Assert.True(status.ondraObject.activeSelf);
    }

    [Fact]
    public void EveryHudButtonCallsItsRoute()
    {
        using var hud = new HudRig(new CoreData { lv = 2, xp = 12, coin = 500 });
        var expected = new Dictionary<string, string>
        {
            ["OrderButton"] = "ShowOrderPopup", ["QuestButton"] = "ShowQuestPopup", ["StationButton"] = "ShowStationPopup",
            ["DecoButton"] = "ShowDecoPopup", ["SocialButton"] = "ShowSocialPopup", ["WarehouseButton"] = "ShowWarehousePopup",
            ["PlayerIcon"] = "ShowProfilePopup", ["Jewel"] = "ShowJewelShopPopup",
        };
        // the buttons whose popups are built open them
        var opens = new Dictionary<string, Type>
        {
            ["QuestButton"] = typeof(Velmor.Popup.Quest.QuestPopup), ["WarehouseButton"] = typeof(Velmor.Popup.Warehouse.WarehousePopup),
            ["OrderButton"] = typeof(Velmor.Popup.Order.OrderPopup), ["StationButton"] = typeof(Velmor.Popup.Station.MyStationPopup),
            ["DecoButton"] = typeof(Velmor.Popup.DecoCatalogue.DecoPopup), ["SocialButton"] = typeof(Velmor.Popup.Social.SocialPopup),
            ["PlayerIcon"] = typeof(Velmor.Popup.Profile.ProfilePopup), ["Jewel"] = typeof(Velmor.Popup.JewelShop.JewelShopPopup),
        };
        foreach (var (name, route) in expected)
        {
            // Looks through inactive objects as well; a name missing from the HUD makes First
            // throw, which fails the test.
            var button = hud.Scene.mainUi.GetComponentsInChildren<Transform>(true).First(t => t.ondraObject.name == name).ondraObject.GetComponent<Button>();
            // Invokes the handler without a tap, so popups left open by earlier buttons cannot
            // block it. They pile up, which is why the check looks for the type among all popups.
            button.onClick.Invoke();
            if (opens.TryGetValue(name, out var popupType))
            {
                Assert.Contains(hud.Rig.Popups.Popups(), p => p.GetType() == popupType);
                continue;
            }
            Assert.Fail(name + " opens no popup: " + route);
        }
        Assert.False(hud.Rig.Logged("not available"));
    }

    [Fact]
    public void TheNotEnoughDialogShowsTheCountInTheShortageColourUntilThePlayerHoldsEnough()
    {
        using var hud = new HudRig(new CoreData { lv = 2, xp = 12, coin = 500 });
        var coin = Velmor.Common.SpriteManager.Instance.itemCoin;
        // The price of 800 exceeds the 500 coins held, so the count carries a colour tag; the
        // second dialog asks 400, which is covered, and has none.
        var popup = MainScene.GetMainPopupManager().CreateTextNotEnoughButtonPopup("Buy it?", coin, 800, () => true);
        hud.Rig.Driver.Step(2);
        Assert.Contains(hud.Rig.Popups.Popups(), p => p == popup);
        var label = popup.itemCount.text.GetComponent<Label>();
        Assert.Contains("800", label.text);
        Assert.Contains("<color=", label.text);
        var plain = hud.Rig.Popups.CreateTextItemCountPopup("Buy it?", coin, 400, () => true);
        Assert.DoesNotContain("<color=", plain.itemCount.text.GetComponent<Label>().text);
    }

    [Fact]
    public void ClearedQuestsGetOneBannerEachInClearingOrder()
    {
        using var hud = new HudRig(new CoreData { lv = 2, xp = 12, coin = 500 });
        var banner = hud.Hud<QuestClearedArea>();
        var names = new List<string>();
        banner.OnCleared("first");
        banner.OnCleared("second");
        banner.OnCleared("third");
        // Thirteen seconds in 0.1 s frames, long enough for three banners in turn and for the last
        // one to go away.
        for (int i = 0; i < 130; i++)
        {
            hud.Rig.Driver.Step(0.1f);
            var shown = banner.nameText.text;
            // A banner stays up for many frames, so a name is added only when it differs from the
            // last one noted. Two equal names in a row would count as one.
            if (banner.IsShowing && (names.Count == 0 || names[^1] != shown)) names.Add(shown);
        }
        Assert.Equal(new[] { "first", "second", "third" }, names);
        Assert.False(banner.IsShowing);
        // A finished banner is folded to zero height, not merely flagged as hidden.
        Assert.Equal(0f, banner.transform.localScale.Y);
    }
}
