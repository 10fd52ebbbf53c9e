/*
 * Buys the same jewel offer through the desktop store's payment sheet and checks that each
 * purchase is credited exactly once, even when the game restarts. Both tests open several sessions
 * on one temporary folder, so player data carries over from one to the next. A fresh
 * DesktopIAPWrapper is installed before each session opens, and BuyInTheWindow drives the shop
 * from the HUD button to payment. The finally blocks put IAPKestrin back and delete the folder.
 */
using Velmor.Testing;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Platform.Desktop;
using Velmor.Popup.JewelShop;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util.IAP;

namespace Velmor.Game.WindowTests;

/// <summary>Jewels bought in the window through the desktop store, across a restart of the game.</summary>
[Collection(WindowCollection.Name)]
public class JewelPurchaseWindowTests
{
    const string Jewels = "velmor.jewel.060";

    /// <summary>Taps a button where it is drawn, through the window's input, once nothing lies over it.</summary>
    static void Press(GameSession s, UiButton button) => s.Robot.Tap(button);

    /// <summary>The jewels the HUD shows.</summary>
    static int ShownJewels()
    {
        // Only the digits are kept, so a separator in the label does no harm: "1,060" reads as
        // 1060.
        var text = EngineObject.FindObjectOfType<UiCoinJewel>().jewelNumText.text.text;
        return int.Parse(new string(text.Where(char.IsDigit).ToArray()));
    }

    static void BuyInTheWindow(GameSession s, Action beforePaying = null)
    {
        // The store has to ask in a window before the offer is pressed, or no sheet would appear
        // for the wait below.
        DesktopStore.Current.ConfirmInWindow = true;
        // Buttons inside the shop popup are left out, so Single finds the HUD's button and throws
        // if there is none or more than one.
        Press(s, EngineObject.FindObjectsOfType<UiButton>().Single(b => b.ondraObject.name == "JewelShopButton" && b.GetComponentInParent<JewelShopPopup>() == null));
        JewelShopButton offer = null;
        // The offers appear some frames after the press, and some may carry no jewel data, hence
        // the null-safe look-up in each polled frame.
        s.Run(() => (offer = EngineObject.FindObjectsOfType<JewelShopButton>().FirstOrDefault(b => b.data?.jewel?.productId == Jewels)) != null);
        s.Frames(30);
        // the jewel offers are below the packs: the list is scrolled to its end, as a player scrolls it
        offer.GetComponentInParent<ScrollRect>().verticalNormalizedPosition = 0;
        s.Frames(10);
        s.Capture("jewel_purchase_shop");
        Press(s, offer.button);
        DesktopStoreSheet sheet = null;
        s.Run(() => (sheet = DesktopStoreSheet.Open.FirstOrDefault()) != null);
        s.Frames(5);
        // With beforePaying the method returns right after the press: the purchase is meant to
        // stay unfinished, so the wait below for an empty list would not end.
        if (beforePaying != null)
        {
            beforePaying();
            Press(s, sheet.buyButton);
            return;
        }
        Press(s, sheet.buyButton);
        // An empty Unfinished list means the store holds no purchase still to be delivered; the
        // shop is closed only after that.
        s.Run(() => DesktopStore.Current.Unfinished.Count == 0 && DesktopStoreSheet.Open.Count == 0);
        s.Capture("jewel_purchase_after_buy");
        EngineObject.FindObjectOfType<JewelShopPopup>()?.Close();
        s.Frames(10);
    }

    [WindowFact]
    public void Jewels_bought_before_and_after_a_restart_are_both_credited_and_shown()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmor-window-purchase-" + Guid.NewGuid().ToString("N"));
        try
        {
            int before;
            JewelShopService.Init(new DesktopIAPWrapper());
            using (var s = GameSession.Open(folder))
            {
                if (s == null) return;
                before = ShownJewels();
                BuyInTheWindow(s);
                // Waits for the HUD to show the credit before the session ends, so the restart
                // begins from a completed purchase.
                s.Run(() => ShownJewels() == before + 60);
            }

            // the game starts again on the same home and server data
            JewelShopService.Init(new DesktopIAPWrapper());
            using (var s = GameSession.Open(folder))
            {
                // The first purchase must survive the restart and not be added again: starting
                // from 100, the HUD shows 160 here and 220 after the second purchase.
                s.Run(() => ShownJewels() == before + 60);
                BuyInTheWindow(s);
                s.Run(() => ShownJewels() == before + 120);
                // Paid and free jewels are stored apart, while the HUD shows one figure, so their
                // sum is compared.
                Assert.Equal(before + 120, s.Stored.coreData.jewelPaid + s.Stored.coreData.jewelFree);
            }
        }
        finally
        {
            JewelShopService.Init(new IAPKestrin());
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void A_purchase_paid_when_the_game_stops_before_its_acknowledgement_is_delivered_at_the_next_start_once()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmor-window-purchase-" + Guid.NewGuid().ToString("N"));
        try
        {
            int before;
            JewelShopService.Init(new DesktopIAPWrapper());
            using (var s = GameSession.Open(folder))
            {
                if (s == null) return;
                before = ShownJewels();
                // paid just as the game goes down: its server is gone before the receipt arrives
                BuyInTheWindow(s, () => s.Server.Dispose());
                s.Frames(5);
                // The receipt had no server to reach, so the purchase is still held by the store
                // for the next start.
                Assert.Single(DesktopStore.Current.Unfinished);
            }

            JewelShopService.Init(new DesktopIAPWrapper());
            using (var s = GameSession.Open(folder))
            {
                // the farm's start delivers it again
                s.Run(() => ShownJewels() == before + 60 && DesktopStore.Current.Unfinished.Count == 0);
                Assert.Equal(before + 60, s.Stored.coreData.jewelPaid + s.Stored.coreData.jewelFree);
            }

            JewelShopService.Init(new DesktopIAPWrapper());
            using (var s = GameSession.Open(folder))
            {
                // Sixty frames leave time for a second delivery to show up; the count must still
                // be 60 above the start, not 120.
                s.Frames(60);
                Assert.Equal(before + 60, ShownJewels());
                Assert.Equal(before + 60, s.Stored.coreData.jewelPaid + s.Stored.coreData.jewelFree);
            }
        }
        finally
        {
            JewelShopService.Init(new IAPKestrin());
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
