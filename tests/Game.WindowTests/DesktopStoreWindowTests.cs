/*
 * Drives the desktop store's purchase sheet and the desktop account sheets in a GameWindow, from
 * opening to the tap that ends them. Pixels in a capture show that a sheet is drawn, and the
 * robot's tap must then reach the callback and leave no sheet open. The first captures can come
 * too early, so the tests keep capturing until a known point of the panel is bright.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Platform.Desktop;
using Velmor.Testing;

namespace Velmor.Game.WindowTests;

/// <summary>The desktop store's confirmation sheet drawn in a real window.</summary>
[Collection(WindowCollection.Name)]
public class DesktopStoreWindowTests
{
    [WindowFact]
    public void A_purchase_asks_in_the_window_and_the_buy_button_pays_it()
    {
        using var w = new GameWindow();
        var store = DesktopStore.Current;
        // Makes the purchase wait for an answer in the window, so Begin leaves a sheet open and no
        // outcome until the button is tapped.
        store.ConfirmInWindow = true;
        var outcomes = new List<DesktopStoreOutcome>();
        store.Begin(new DesktopPurchase
        {
            productId = "velmor.pack.festival", unitPrice = 1200, currencyType = "TWD", count = 1,
            unitName = MasterDataManager.Localize.GetProductName(8), onOutcome = outcomes.Add,
        });
        var sheet = Assert.Single(DesktopStoreSheet.Open);
        Assert.Equal(("Store", "Buy Festival pack for 1200￥?"), (sheet.title.text, sheet.message.text));
        // a window just opened may show black for its first frames
        Shot shot = null;
        // The condition stores the capture it judges, so shot holds the last one taken. The result
        // is not checked here: if the panel stays dark for 60 steps, the panel assertion below
        // fails and prints the colour.
        w.StepUntil(() => (shot = w.Capture("desktop_store_sheet")).At(640, 420).r > 0.8f, 60);
        // the panel in the middle, its buttons and text; the dimmed cover darkens the corner
        var middle = shot.At(640, 420);
        Assert.True(middle.r > 0.8f && middle.g > 0.8f, "panel " + middle);
        Assert.True(shot.Colours(640 - 250, 360 + 0, 640 + 250, 360 + 60) > 3, "no message text");
        // Compares green with red at the button's place, so the check holds for any clearly
        // greener shade, not one exact colour.
        Assert.True(shot.At(760, 265).g > shot.At(760, 265).r + 0.1f, "buy button " + shot.At(760, 265));
        Assert.True(Shot.Near(shot.At(20, 20), Color.black, 0.6f), "dimmed corner " + shot.At(20, 20));

        // the buy button is hit where it is drawn
        var hits = new List<RaycastResult>();
        // Casts at the same point whose colour was checked, which ties the drawn button to the one
        // that takes the input. Casting alone must not pay, so outcomes is still empty afterwards.
        EventSystem.current.RaycastAll(new PointerEventData(EventSystem.current) { position = new Vector2(760, 265) }, hits);
        Assert.Contains(hits, h => h.gameObject == sheet.buyButton.ondraObject);
        Assert.Empty(outcomes);
        w.Robot.Tap(sheet.buyButton);
        w.Step(1);
        // Comparing the whole list also proves that the outcome was reported once and not
        // repeated.
        Assert.Equal(new[] { DesktopStoreOutcome.Success }, outcomes);
        Assert.Empty(DesktopStoreSheet.Open);
        Assert.Empty(store.Pending);
    }

    [WindowFact]
    public void Contact_us_and_the_account_centre_are_drawn_in_the_window()
    {
        using var w = new GameWindow();
        bool closed = false;
        var inquiry = DesktopAccountSheet.ShowInquiry(100004, () => closed = true);
        Shot shot = null;
        w.StepUntil(() => (shot = w.Capture("desktop_contact_us")).At(640, 360).r > 0.8f, 60);
        // The user id 100004 is shown in groups of three digits, as 100-004.
        Assert.Contains("100-004", inquiry.message.text);
        Assert.True(shot.Colours(640 - 280, 360 - 40, 640 + 280, 360 + 80) > 3, "no message text");
        w.Robot.Tap(inquiry.closeButton);
        w.Step(2);
        Assert.True(closed);

        bool switched = false;
        var centre = DesktopAccountSheet.ShowAccountCentre(DesktopKestrinAccount.UserName, () => switched = true);
        w.Step(3);
        shot = w.Capture("desktop_switch_account");
        // The point lies 200 right of and 120 below the window's centre, at 840, 240; a greener
        // than red pixel there stands for the drawn button.
        Assert.True(shot.At(640 + 200, 360 - 120).g > shot.At(640 + 200, 360 - 120).r + 0.1f, "switch button " + shot.At(640 + 200, 360 - 120));
        w.Robot.Tap(centre.actionButton);
        w.Step(2);
        Assert.True(switched);
        // Covers both sheets of this test: the inquiry closed by its close button and the account
        // centre closed by its action button.
        Assert.Empty(DesktopAccountSheet.Open);
    }
}
