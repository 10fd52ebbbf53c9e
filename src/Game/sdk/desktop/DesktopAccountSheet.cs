using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Ui;
using Velmor.Util;

namespace Velmor.Platform.Desktop;

/// <summary>
/// The desktop publisher SDK's own pages, drawn in the window the way its store confirmation is:
/// the customer-service page (the player's id to quote, a close button) and the account centre
/// (the signed-in account and a button that switches it: the account signs out, and the title asks
/// for the sign-in again). Each sheet lies over everything and is kept across scene loads until
/// answered.
/// </summary>
public sealed class DesktopAccountSheet : OndraBehaviour
{
    public const int SORTING_ORDER = DesktopStoreSheet.SORTING_ORDER;
    public const string InquiryMessageKey = "desktop_inquiry_message";
    /// <summary>The page for a player who has no id yet (before the first start).</summary>
    public const string InquiryNoIdMessageKey = "desktop_inquiry_message_no_id";
    public const string AccountMessageKey = "desktop_account_message";

    sealed class Sheets
    {
        public readonly List<DesktopAccountSheet> list = new();
    }

    static List<DesktopAccountSheet> open => PerWorld<Sheets>.Current.list;

    /// <summary>The sheets now shown, oldest first.</summary>
    public static IReadOnlyList<DesktopAccountSheet> Open => open.ToArray();

    public Label title;
    public Label message;
    public UiButton actionButton;
    public UiButton closeButton;
    Action onAction, onClosed;
    Func<bool> backKey;
    bool answered;

    /// <summary>
    /// The customer-service page with the player's id in the form the other screens show it
    /// ("100-004"); a player with no id yet (0 or none) is told when it comes. <paramref name="onClosed"/>
    /// runs when it is closed.
    /// </summary>
    public static DesktopAccountSheet ShowInquiry(int playerId, Action onClosed)
    {
        var texts = MasterDataManager.Localize;
        return Show(texts.GetText("title_menu_inquiry"), InquiryMessage(playerId), null, null, onClosed);
    }

    public static string InquiryMessage(int playerId)
    {
        var texts = MasterDataManager.Localize;
        return playerId > 0 ? texts.GetText(InquiryMessageKey, UserIdBlocks.Format(playerId)) : texts.GetText(InquiryNoIdMessageKey);
    }

    /// <summary>The account centre: <paramref name="onSwitch"/> runs when the player switches the account.</summary>
    public static DesktopAccountSheet ShowAccountCentre(string userName, Action onSwitch)
    {
        var texts = MasterDataManager.Localize;
        return Show(texts.GetText("title_menu_switch_account"), texts.GetText(AccountMessageKey, userName ?? ""),
            texts.GetText("title_menu_switch_account"), onSwitch, null);
    }

    static DesktopAccountSheet Show(string titleText, string body, string actionText, Action action, Action closed)
    {
        var canvas = UiFactory.CreateCanvas("DesktopAccountSheet", SORTING_ORDER);
        EngineObject.DontDestroyOnLoad(canvas.ondraObject);
        var sheet = canvas.ondraObject.AddComponent<DesktopAccountSheet>();
        sheet.onAction = action;
        sheet.onClosed = closed;
        var root = canvas.transform;
        UiFactory.CreateCover("Dim", root, UiFactory.DimColor);
        var panel = UiFactory.CreatePanel("Panel", root, Vector2.Zero, new Vector2(640, 320), UiFactory.PanelColor, "panel_popup");
        sheet.title = UiFactory.CreateLabel("Title", panel.transform, new Vector2(0, 110), new Vector2(580, 50), 32f, titleText);
        sheet.title.color = UiFactory.TextColor;
        sheet.message = UiFactory.CreateLabel("Message", panel.transform, new Vector2(0, 20), new Vector2(580, 120), 24f, body);
        sheet.message.color = UiFactory.TextColor;
        var texts = MasterDataManager.Localize;
        if (actionText != null)
        {
            sheet.actionButton = UiFactory.CreateButton<UiButton>("Action", panel.transform, new Vector2(140, -105), new Vector2(240, 64),
                UiFactory.ButtonColor, actionText, 24f, "button_green");
            sheet.actionButton.onClick.AddListener(sheet.Act);
        }
        sheet.closeButton = UiFactory.CreateButton<UiButton>("Close", panel.transform, new Vector2(actionText != null ? -140 : 0, -105), new Vector2(240, 64),
            UiFactory.CancelButtonColor, texts.GetText(actionText != null ? "common_cancel" : "common_ok"), 24f, "button_grey");
        sheet.closeButton.onClick.AddListener(sheet.Dismiss);
        open.Add(sheet);
        sheet.backKey = sheet.OnBackKeyDown;
        BackKeyHandlers.AddOverlayHandler(sheet.backKey);
        return sheet;
    }

    /// <summary>The back key closes the sheet (as its close or cancel button), and goes no further.</summary>
    bool OnBackKeyDown()
    {
        if (answered) return false;
        Dismiss();
        return true;
    }

    /// <summary>The action button (switch the account); the sheet closes.</summary>
    public void Act() => Answer(onAction);

    /// <summary>The close or cancel button; the sheet closes.</summary>
    public void Dismiss() => Answer(onClosed);

    void Answer(Action then)
    {
        if (answered) return;
        answered = true;
        open.Remove(this);
        if (backKey != null) BackKeyHandlers.RemoveOverlayHandler(backKey);
        Destroy(ondraObject);
        try { then?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    protected override void OnDestroy()
    {
        open.Remove(this);
        if (backKey != null) BackKeyHandlers.RemoveOverlayHandler(backKey);
        if (!answered)
        {
            // gone without an answer (the world ends): as closed
            answered = true;
            try { onClosed?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
        }
        base.OnDestroy();
    }
}
