/*
 * Builds the decoration-bonus popup in code and registers it under DecoBonusPopup.TEMPLATE. A
 * caller goes through Get, which registers on first use and then looks the name up; Fill is the
 * registered builder and puts the whole popup onto the root it is given. Fill and Row create the
 * objects and wire them into the fields of DecoBonusPopup, DecoBonusItemList and DecoBonusItem,
 * which write the campaign's values later. Those classes skip most unset fields silently, so a
 * forgotten assignment shows as a blank part, not as an error.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Popup.Inbox;
using Velmor.Ui;

namespace Velmor.Popup.ProductionShorten;

/// <summary>The decoration-bonus popup's template, built in code: the time left and the total at the top, the decorations below.</summary>
public static class DecoBonusTemplates
{
    static readonly object gate = new();
    static bool registered;

    public static Template Get(string name)
    {
        EnsureRegistered();
        return Templates.Get(name);
    }

    /// <summary>
    /// Repeated calls return at the flag. It is set last, under the lock, so a registration that
    /// throws is tried again on the next call.
    /// </summary>
    public static void EnsureRegistered()
    {
        lock (gate)
        {
            if (registered) return;
            PopupTemplates.EnsureRegistered();
            Templates.Register(DecoBonusPopup.TEMPLATE, Fill);
            registered = true;
        }
    }

    /// <summary>
    /// Heights count from the window's centre: the info plate at 150, 72 high, spans 114 to 186,
    /// and the message above it starts at 192.
    /// </summary>
    static void Fill(OndraObject root)
    {
        var (_, window) = PopupTemplates.Frame(root, new Vector2(820, 640), closeIcon: true);
        var popup = root.AddComponent<DecoBonusPopup>();
        var title = PopupTemplates.Title(window.transform, 282, "deco_bonus_popup_title", 620);
        var message = PopupParts.Text("Message", window.transform, new Vector2(0, 222), new Vector2(740, 60), 22, "deco_bonus_popup_message");
        message.GetComponent<Label>().color = UiFactory.TextColor;

        var info = UiFactory.CreatePanel("Info", window.transform, new Vector2(0, 150), new Vector2(740, 72), new Color(1f, 0.9f, 0.6f, 1f), "panel_header");
        info.raycastTarget = false;
        Label(info.transform, "TotalLabel", new Vector2(-250, 0), "deco_bonus_total_label");
        // Created without a text key because DecoBonusPopup.Init writes the percentage.
        popup.bonusText = PopupParts.Text("Total", info.transform, new Vector2(-90, 0), new Vector2(120, 56), 36);
        popup.bonusText.GetComponent<Label>().color = UiFactory.DeepTextColor;   // dark on the orange info plate
        Label(info.transform, "TimeLabel", new Vector2(110, 0), "deco_bonus_time_left");
        var clock = UiFactory.CreatePanel("Clock", info.transform, new Vector2(200, 0), new Vector2(30, 30), UiFactory.FrameColor, "icon_clock");
        clock.raycastTarget = false;
        var time = PopupParts.Text("TimeLeft", info.transform, new Vector2(290, 0), new Vector2(140, 40), 26, null, TextAlignment.Left);
        time.GetComponent<Label>().color = UiFactory.TextColor;
        // Sits on the text's own object; the popup's Update sets it anew from the remaining time.
        popup.timeText = time.ondraObject.AddComponent<UiTextTime>();

        var list = InboxTemplates.List<DecoBonusItemList>(window.transform, new Vector2(0, -112), new Vector2(740, 400), null, out var content, out _);
        popup.decoBonusItemList = list;
        // The row serves as the list's pattern: DecoBonusItemList.Init hands it to the scroll
        // list, and without it no decorations are added.
        list.itemBase = Row(content);
    }

    static void Label(Transform parent, string name, Vector2 position, string key)
    {
        var label = PopupParts.Text(name, parent, position, new Vector2(200, 40), 24, key);
        label.GetComponent<Label>().color = UiFactory.TextColor;
    }

    static DecoBonusItem Row(Transform content)
    {
        var back = UiFactory.CreatePanel("DecoBonusItem", content, Vector2.Zero, new Vector2(700, 96), Color.white, "panel_popup");
        var rt = back.rectTransform;
        // Equal anchors keep the fixed 700 x 96 size, and with the pivot also at the top centre
        // the row's position counts from the content's upper edge.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.pivot = new Vector2(0.5f, 1);
        var row = back.ondraObject.AddComponent<DecoBonusItem>();
        var frame = UiFactory.CreatePanel("IconFrame", back.transform, new Vector2(-290, 0), new Vector2(84, 84), Color.white, "frame_item");
        frame.raycastTarget = false;
        row.decoIcon = UiFactory.CreatePanel("Icon", frame.transform, Vector2.Zero, new Vector2(72, 72), Color.white);
        row.decoIcon.preserveAspect = true;
        row.decoIcon.raycastTarget = false;
        // The name box spans -230 to 150, ending exactly where the percentage's box (150 to 270)
        // begins; widening either makes them overlap.
        row.nameText = PopupParts.Text("Name", back.transform, new Vector2(-40, 0), new Vector2(380, 40), 26, null, TextAlignment.Left);
        row.nameText.GetComponent<Label>().color = UiFactory.TextColor;
        row.bonusText = PopupParts.Text("Bonus", back.transform, new Vector2(210, 0), new Vector2(120, 44), 32);
        row.bonusText.GetComponent<Label>().color = PopupParts.BonusColor;
        row.checkSprite = UiFactory.CreatePanel("Owned", back.transform, new Vector2(305, 0), new Vector2(48, 48), new Color(0.3f, 0.75f, 0.25f, 1f), "icon_check");
        row.checkSprite.raycastTarget = false;
        return row;
    }
}
