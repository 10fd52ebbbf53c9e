using System.Globalization;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Ui;

namespace Velmor.Platform.Desktop;

/// <summary>
/// The desktop store's confirmation sheet: a small panel over everything in the window that names
/// the product and its price, with a buy and a cancel button. Buying completes the store purchase
/// as paid, cancelling as cancelled; either closes the sheet. One sheet per purchase, kept across
/// scene loads until answered.
/// </summary>
public sealed class DesktopStoreSheet : OndraBehaviour
{
    /// <summary>Above the popups and the block layer.</summary>
    public const int SORTING_ORDER = 1100;

    public const string TitleKey = "desktop_store_confirm_title";
    public const string MessageKey = "desktop_store_confirm_message";
    public const string BuyKey = "desktop_store_buy";
    public const string CancelKey = "common_cancel";

    sealed class Sheets
    {
        public readonly List<DesktopStoreSheet> list = new();
    }

    static List<DesktopStoreSheet> open => PerWorld<Sheets>.Current.list;

    /// <summary>The sheets of this world waiting for an answer, oldest first.</summary>
    public static IReadOnlyList<DesktopStoreSheet> Open => open.ToArray();

    public DesktopPurchase purchase { get; private set; }

    public Label title;
    public Label message;
    public UiButton buyButton;
    public UiButton cancelButton;

    Func<bool> backKey;
    bool answered;

    /// <summary>Shows the sheet of a pending purchase.</summary>
    public static DesktopStoreSheet Show(DesktopPurchase purchase)
    {
        if (purchase == null) throw new ArgumentNullException(nameof(purchase));
        var canvas = UiFactory.CreateCanvas("DesktopStoreSheet", SORTING_ORDER);
        EngineObject.DontDestroyOnLoad(canvas.ondraObject);
        var sheet = canvas.ondraObject.AddComponent<DesktopStoreSheet>();
        sheet.purchase = purchase;
        sheet.Build(canvas.transform);
        open.Add(sheet);
        sheet.backKey = sheet.OnBackKeyDown;
        Velmor.Util.BackKeyHandlers.AddOverlayHandler(sheet.backKey);
        return sheet;
    }

    /// <summary>The back key cancels the purchase (as the cancel button), and goes no further.</summary>
    bool OnBackKeyDown()
    {
        if (answered) return false;
        Cancel();
        return true;
    }

    void Build(Transform root)
    {
        var texts = MasterDataManager.Localize;
        UiFactory.CreateCover("Dim", root, UiFactory.DimColor);
        var panel = UiFactory.CreatePanel("Panel", root, Vector2.Zero, new Vector2(560, 300), UiFactory.PanelColor, "panel_popup");
        title = UiFactory.CreateLabel("Title", panel.transform, new Vector2(0, 100), new Vector2(500, 50), 32f, texts.GetText(TitleKey));
        // the price in the shop's own form; the currency code is the payment's, not the player's
        string price = Velmor.UserData.JewelShopService.PriceText(purchase.unitPrice);
        message = UiFactory.CreateLabel("Message", panel.transform, new Vector2(0, 20), new Vector2(500, 100), 26f,
            texts.GetText(MessageKey, purchase.unitName ?? purchase.productId, price));
        buyButton = UiFactory.CreateButton<UiButton>("Buy", panel.transform, new Vector2(120, -95), new Vector2(200, 64),
            UiFactory.ButtonColor, texts.GetText(BuyKey), 28f, "button_green");
        cancelButton = UiFactory.CreateButton<UiButton>("Cancel", panel.transform, new Vector2(-120, -95), new Vector2(200, 64),
            UiFactory.CancelButtonColor, texts.GetText(CancelKey), 28f, "button_grey");
        buyButton.onClick.AddListener(Confirm);
        cancelButton.onClick.AddListener(Cancel);
    }

    /// <summary>The player buys: the store completes the purchase as paid.</summary>
    public void Confirm() => Answer(DesktopStoreOutcome.Success);

    /// <summary>The player cancels: the store completes the purchase as cancelled.</summary>
    public void Cancel() => Answer(DesktopStoreOutcome.Cancelled);

    void Answer(DesktopStoreOutcome outcome)
    {
        if (answered) return;
        answered = true;
        open.Remove(this);
        if (backKey != null) Velmor.Util.BackKeyHandlers.RemoveOverlayHandler(backKey);
        Destroy(ondraObject);
        DesktopStore.Current.Complete(purchase, outcome);
    }

    protected override void OnDestroy()
    {
        open.Remove(this);
        if (backKey != null) Velmor.Util.BackKeyHandlers.RemoveOverlayHandler(backKey);
        // a sheet that goes without an answer (the world ends) leaves the purchase unpaid
        if (!answered && purchase != null)
        {
            answered = true;
            DesktopStore.Current.Complete(purchase, DesktopStoreOutcome.Cancelled);
        }
        base.OnDestroy();
    }
}
