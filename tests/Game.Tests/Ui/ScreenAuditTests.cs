/*
 * Checks the screen audit by building small screens in code, letting the rig draw a few frames,
 * and asking the audit what it finds in the last one. Cases names each screen with the check it is
 * for, Build turns the name into objects, and the theory compares the findings of that kind with
 * the expected answer. The contrast test also paints the recorded frame into pixels with Paint,
 * since that check measures colours around the glyphs. Further tests cover text in a foreign
 * script, a popup that draws nothing or is covered, and the colours of a row of choice buttons.
 * The tests that read a frame must call Step first, because the audit sees what was drawn, not the
 * objects.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;

namespace Velmor.Game.Tests.Ui;

/// <summary>
/// The screen checks on small screens that show each flaw once, and the same screen mended: a
/// check that does not see its flaw, or sees one in the mended screen, fails here.
/// </summary>
[Collection(UiStaticsCollection.Name)]
public class ScreenAuditTests
{
    /// <summary>
    /// The size matters to the soft-picture cases: at 8 texels a side, an icon 8 units wide is at
    /// its own size and one of 24 units is blown up three times.
    /// </summary>
    static Sprite Picture() => Sprite.Create(new Texture2D(8, 8));

    static Image Panel(Transform parent, string name, Vector2 at, Vector2 size) =>
        UiFactory.CreatePanel(name, parent, at, size, UiFactory.PanelColor);

    /// <summary>A screen to build, the check it is made for, and whether the screen shows that flaw.</summary>
    public static TheoryData<string, ScreenAudit.Kind, bool> Cases() => new()
    {
        { "an icon over the price's first digit", ScreenAudit.Kind.CoveredText, true },
        { "an icon under the price's first digit", ScreenAudit.Kind.CoveredText, true },
        { "the icon beside the price, laid out as a pair", ScreenAudit.Kind.CoveredText, false },
        { "a dimming layer wider than its row", ScreenAudit.Kind.CrossesFrame, true },
        { "one text drawn over another", ScreenAudit.Kind.CoveredText, true },
        { "a long caption wrapping out of its button", ScreenAudit.Kind.TextOverflow, true },
        { "the same caption shrunk to fit its button", ScreenAudit.Kind.TextOverflow, false },
        { "a text running past its box", ScreenAudit.Kind.TextOverflow, true },
        { "a picture across its frame's top edge", ScreenAudit.Kind.CrossesFrame, true },
        { "a picture marked to hang over its frame", ScreenAudit.Kind.CrossesFrame, false },
        { "a button pressed against its window's bottom edge", ScreenAudit.Kind.CrossesFrame, true },
        { "a button inside its window", ScreenAudit.Kind.CrossesFrame, false },
        { "a row cut by its panel's clip", ScreenAudit.Kind.CutByClip, true },
        { "a button against the screen's left edge", ScreenAudit.Kind.AgainstScreenEdge, true },
        { "a picture frame without its picture", ScreenAudit.Kind.MissingPicture, true },
        { "a picture frame with its picture", ScreenAudit.Kind.MissingPicture, false },
        { "tabs whose lit panel stays on for every tab", ScreenAudit.Kind.NoChosenTab, true },
        { "tabs with the chosen one lit", ScreenAudit.Kind.NoChosenTab, false },
        { "a panel showing \"...\" for its news", ScreenAudit.Kind.Placeholder, true },
        { "a wait of 0 minutes", ScreenAudit.Kind.Placeholder, true },
        { "a wait of 10 minutes", ScreenAudit.Kind.Placeholder, false },
        { "a full gauge reading 0%", ScreenAudit.Kind.Placeholder, true },
        { "an empty gauge reading 0%", ScreenAudit.Kind.Placeholder, false },
        { "an empty list with no word", ScreenAudit.Kind.EmptyList, true },
        { "an empty list saying it is empty", ScreenAudit.Kind.EmptyList, false },
        { "a list with a row", ScreenAudit.Kind.EmptyList, false },
        { "a close button over another button", ScreenAudit.Kind.ControlOverControl, true },
        { "two buttons side by side", ScreenAudit.Kind.ControlOverControl, false },
        { "an icon blown up three times", ScreenAudit.Kind.SoftPicture, true },
        { "an icon at its own size", ScreenAudit.Kind.SoftPicture, false },
        { "a close button on the title ribbon's end", ScreenAudit.Kind.ControlOverControl, true },
        { "a close button clear of the title ribbon", ScreenAudit.Kind.ControlOverControl, false },
        { "a Japanese line in a box too narrow for its words", ScreenAudit.Kind.BrokenLine, true },
        { "a Japanese line wrapped in its box", ScreenAudit.Kind.BrokenLine, false },
        { "a stage's figure shown larger than its window of the texture", ScreenAudit.Kind.SoftPicture, true },
        { "a stage's figure shown at its window's texels", ScreenAudit.Kind.SoftPicture, false },
        { "a fetched picture shown a little larger than its pixels", ScreenAudit.Kind.SoftPicture, false },
        { "a fetched picture blown up three times", ScreenAudit.Kind.SoftPicture, true },
    };

    /// <summary>
    /// The names must match those in Cases to the letter, because they are also the switch keys. A
    /// flawed screen and its mended twin share one branch, and a word in the name picks the
    /// difference, so rewording a case can change what is built. A name with no branch leaves the
    /// screen empty, and a row that expects no flaw would then pass without testing anything.
    /// </summary>
    static void Build(string name, Transform screen)
    {
        switch (name)
        {
            case "a close button on the title ribbon's end":
            case "a close button clear of the title ribbon":
            {
                var window = Panel(screen, "Window", Vector2.Zero, new Vector2(680, 460));
                // The plate is centred, so at 600 wide it ends at x = 300, while the close button,
                // 64 wide around 304, begins at 272: they overlap by 28. At 440 wide the plate
                // ends at 220 and leaves 52 units free.
                var plate = UiFactory.CreatePanel("TitlePlate", window.transform, new Vector2(0, 182), new Vector2(name.Contains("clear") ? 440 : 600, 64), UiFactory.FrameColor);
                // A ribbon is no control in itself; this component is what sets it apart from an
                // ordinary panel such as the window.
                plate.ondraObject.AddComponent<TitlePlate>();
                UiFactory.CreateButton<UiButton>("CloseButton", window.transform, new Vector2(304, 194), new Vector2(64, 64), UiFactory.CancelButtonColor, "");
                break;
            }
            case "a Japanese line in a box too narrow for its words":
                // At size 20 a box of 60 holds about three full-width characters, fewer than the
                // four of the first word, so a line has to break inside it.
                UiFactory.CreateLabel("Message", screen, Vector2.Zero, new Vector2(60, 200), 20, "ちょっと待ってください。");
                break;
            case "a Japanese line wrapped in its box":
                // Nine characters at size 20 need about 180 units, so this text wraps too in its
                // box of 160, but the box has room for whole words.
                UiFactory.CreateLabel("Message", screen, Vector2.Zero, new Vector2(160, 200), 20, "入力してください。");
                break;
            case "an icon over the price's first digit":
            {
                var button = UiFactory.CreateButton<UiButton>("PayButton", screen, Vector2.Zero, new Vector2(280, 96), UiFactory.ButtonColor, "");
                // The box runs from x = -31 to 79 and the text is aligned left, so the first digit
                // stands at the left end. The icon below covers -58 to -22 and reaches about 9
                // units into it.
                var price = UiFactory.CreateLabel("Price", button.transform, new Vector2(24, -22), new Vector2(110, 40), 30, "300");
                price.alignment = TextAlignment.Left;
                // Made after the price, so it is drawn over the digit; the next case makes the two
                // in the other order.
                var jewel = UiFactory.CreatePanel("JewelIcon", button.transform, new Vector2(-40, -22), new Vector2(36, 36), Color.white);
                jewel.sprite = Picture();
                break;
            }
            case "an icon under the price's first digit":
            {
                var button = UiFactory.CreateButton<UiButton>("PayButton", screen, Vector2.Zero, new Vector2(280, 96), UiFactory.ButtonColor, "");
                // Made before the price, so the digit is drawn on top of the icon. The check has
                // to report the overlap whichever of them is above.
                var jewel = UiFactory.CreatePanel("JewelIcon", button.transform, new Vector2(-40, -22), new Vector2(36, 36), Color.white);
                jewel.sprite = Picture();
                var price = UiFactory.CreateLabel("Price", button.transform, new Vector2(24, -22), new Vector2(110, 40), 30, "3");
                price.alignment = TextAlignment.Left;
                break;
            }
            case "a dimming layer wider than its row":
            {
                var row = Panel(screen, "RewardRow", Vector2.Zero, new Vector2(660, 96));
                // The layer is 700 wide on a row of 660, so it sticks out 20 units on both sides.
                // It is also half transparent, which must not excuse it.
                UiFactory.CreatePanel("Gray", row.transform, Vector2.Zero, new Vector2(700, 96), new Color(0.2f, 0.2f, 0.2f, 0.45f));
                break;
            }
            case "the icon beside the price, laid out as a pair":
            {
                var button = UiFactory.CreateButton<UiButton>("PayButton", screen, Vector2.Zero, new Vector2(280, 96), UiFactory.ButtonColor, "");
                // The same button with the icon and number placed together by one factory call,
                // instead of by two positions set by hand.
                var price = UiFactory.CreateIconNumber("Price", button.transform, new Vector2(0, -22), new Vector2(220, 40), 36, 30, out var jewel);
                jewel.sprite = Picture();
                // The text is set after the pair is made and has five digits, so the layout must
                // keep the icon clear of a longer price than the 300 of the flawed case.
                price.text = "30000";
                break;
            }
            case "one text drawn over another":
            {
                var row = Panel(screen, "Row", Vector2.Zero, new Vector2(600, 120));
                // The box of this label lies within the width of the next one, and the two are
                // only 4 units apart in height, so the texts run through each other.
                UiFactory.CreateLabel("Coin", row.transform, new Vector2(0, 0), new Vector2(140, 40), 28, "5000");
                UiFactory.CreateLabel("Bought", row.transform, new Vector2(0, 4), new Vector2(200, 40), 28, "Bought");
                break;
            }
            case "a long caption wrapping out of its button":
            case "the same caption shrunk to fit its button":
            {
                // Eight characters at size 17 need about 136 units, more than the button's whole
                // width of 110.
                var button = UiFactory.CreateButton<UiButton>("Category", screen, Vector2.Zero, new Vector2(110, 50), UiFactory.CancelButtonColor, "しまってある飾り", 17);
                // Only the flawed case turns shrinking off; the mended one keeps the caption as
                // CreateButton made it.
                if (name.StartsWith("a long")) button.GetComponentInChildren<Label>().shrinkToFit = false;
                break;
            }
            case "a text running past its box":
            {
                var panel = Panel(screen, "Panel", Vector2.Zero, new Vector2(600, 200));
                var text = UiFactory.CreateLabel("Note", panel.transform, Vector2.Zero, new Vector2(120, 30), 26, "A sentence far longer than its box");
                // Without wrapping the sentence stays on one line and leaves the box of 120 at the
                // side, whereas the caption case above spills by wrapping.
                text.enableWordWrapping = false;
                break;
            }
            case "a picture across its frame's top edge":
            case "a picture marked to hang over its frame":
            {
                var window = Panel(screen, "Window", Vector2.Zero, new Vector2(600, 400));
                // The window's top edge is at y = 200 and the picture reaches from 158 to 222, so
                // 22 units of it stand above the frame.
                var product = UiFactory.CreatePanel("ItemImage", window.transform, new Vector2(-200, 190), new Vector2(64, 64), Color.white);
                product.sprite = Picture();
                // The position stays the same; the marker alone makes the overlap an intended one.
                if (name.Contains("marked")) product.ondraObject.AddComponent<Overhang>();
                break;
            }
            case "a button pressed against its window's bottom edge":
            case "a button inside its window":
            {
                var window = Panel(screen, "Window", Vector2.Zero, new Vector2(600, 400));
                // The window's bottom edge is at -200 and half the button's height is 38, so the
                // last number is the gap: 1 unit when pressed against the edge, 16 when inside.
                // The button crosses nothing in either case, so the check must also report one
                // that merely comes too close.
                float y = name.Contains("pressed") ? -200 + 38 + 1 : -200 + 38 + 16;
                UiFactory.CreateButton<UiButton>("NextButton", window.transform, new Vector2(0, y), new Vector2(260, 76), UiFactory.ButtonColor, "Next");
                break;
            }
            case "a row cut by its panel's clip":
            {
                var page = Panel(screen, "Page", Vector2.Zero, new Vector2(400, 200));
                // The mask cuts its children at the page's edges, x = -200 and 200. The icon is
                // centred on the left one, so half of its 72 units disappears.
                page.ondraObject.AddComponent<RectMask2D>();
                var items = UiFactory.CreateRect("Items", page.transform, Vector2.Zero, new Vector2(400, 100));
                var icon = UiFactory.CreatePanel("Reward", items, new Vector2(-200, 0), new Vector2(72, 72), Color.white);
                icon.sprite = Picture();
                break;
            }
            case "a button against the screen's left edge":
            {
                var back = UiFactory.CreateButton<UiButton>("BackButton", screen, Vector2.Zero, new Vector2(80, 80), UiFactory.ButtonColor, "<");
                var rt = back.transform as RectTransform;
                // Both anchors go to the middle of the screen's left edge. The position of 40
                // below is half the button's width, which puts its left side exactly on the edge.
                rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
                rt.anchoredPosition = new Vector2(40, 0);
                break;
            }
            case "tabs whose lit panel stays on for every tab":
            case "tabs with the chosen one lit":
            {
                var window = Panel(screen, "Window", Vector2.Zero, new Vector2(800, 400));
                var group = window.ondraObject.AddComponent<ToggleGroup>();
                for (int i = 0; i < 3; i++)
                {
                    var body = UiFactory.CreateRect("Body" + i, window.transform, Vector2.Zero, new Vector2(10, 10)).ondraObject;
                    // The first tab is made as the chosen one, and all three share the group.
                    // Taking away a tab's graphic below leaves its lit panel out of the toggle's
                    // control, so no tab can be told from the others.
                    var tab = Velmor.Popup.Inbox.InboxTemplates.Tab(window.transform, "Tab" + i, new Vector2(-200 + i * 184, 120), "common_coin", group, body, i == 0);
                    // the lit panel no longer the toggle's graphic: it stays as it was made, on every tab
                    if (name.Contains("stays on")) tab.graphic = null;
                }
                // shown as a template's copy is: the toggles show their graphics as they come on
                window.ondraObject.SetActive(false);
                window.ondraObject.SetActive(true);
                break;
            }
            case "a panel showing \"...\" for its news":
            case "a wait of 0 minutes":
            case "a wait of 10 minutes":
            {
                var window = Panel(screen, "Window", Vector2.Zero, new Vector2(600, 400));
                // The zero is looked for with a space on both sides, so "a wait of 10 minutes"
                // does not match and gets the sentence with 10.
                string text = name.Contains("...") ? "..." : name.Contains(" 0 ") ? "The next video can be watched in 0 minutes." : "The next video can be watched in 10 minutes.";
                UiFactory.CreateLabel("Text", window.transform, Vector2.Zero, new Vector2(560, 120), 26, text);
                break;
            }
            case "a full gauge reading 0%":
            case "an empty gauge reading 0%":
            {
                var gauge = UiFactory.CreateGauge("Gauge", screen, new Vector2(0, -50), new Vector2(720, 32), UiFactory.ButtonColor);
                // The label below reads 0% in both cases and only the gauge differs. The flawed
                // case sets no value and so relies on CreateGauge handing out a full gauge.
                if (name.Contains("empty")) gauge.SetValue(0f);
                UiFactory.CreateLabel("PercentText", screen, new Vector2(0, -100), new Vector2(200, 44), 30, "0%");
                break;
            }
            case "an empty list with no word":
            case "an empty list saying it is empty":
            case "a list with a row":
            {
                var window = Panel(screen, "Window", Vector2.Zero, new Vector2(760, 600));
                Velmor.Popup.Social.SocialTemplates.ScrollList(window.transform, new Vector2(0, -30), new Vector2(680, 480), 1, out var content);
                // The word is placed in the window, over the middle of the list, and not inside
                // the list's content. The check therefore has to accept a text that lies over an
                // empty list without belonging to it.
                if (name.Contains("saying")) UiFactory.CreateLabel("EmptyText", window.transform, new Vector2(0, -30), new Vector2(600, 60), 26, "No event results yet.");
                if (name.Contains("a row"))
                {
                    // This one goes into the content itself, which is what makes the list count as
                    // filled.
                    var row = Panel(content, "Row", new Vector2(0, -70), new Vector2(560, 120));
                    UiFactory.CreateLabel("Name", row.transform, Vector2.Zero, new Vector2(500, 40), 24, "Harvest festival");
                }
                break;
            }
            case "a close button over another button":
            case "two buttons side by side":
            {
                var window = Panel(screen, "Window", Vector2.Zero, new Vector2(600, 400));
                UiFactory.CreateButton<UiButton>("OkButton", window.transform, new Vector2(0, -100), new Vector2(260, 84), UiFactory.ButtonColor, "OK");
                // The OK button spans x from -130 to 130 and y from -142 to -58. At (110, -80) the
                // close button covers a corner of it, 52 by 54 units; at (0, 100) it stands above,
                // 126 units clear.
                var at = name.Contains("over") ? new Vector2(110, -80) : new Vector2(0, 100);
                UiFactory.CreateButton<UiButton>("CloseButton", window.transform, at, new Vector2(64, 64), UiFactory.CancelButtonColor, "");
                break;
            }
            case "an icon blown up three times":
            case "an icon at its own size":
            {
                var window = Panel(screen, "Window", Vector2.Zero, new Vector2(600, 400));
                float side = name.Contains("blown") ? 24 : 8;
                var icon = UiFactory.CreatePanel("Hourglass", window.transform, Vector2.Zero, new Vector2(side, side), Color.white);
                icon.sprite = Picture();
                break;
            }
            case "a stage's figure shown larger than its window of the texture":
            case "a stage's figure shown at its window's texels":
            {
                // a figure's cell: a quarter of a 128-texel render texture, 64 texels a side
                var window = Panel(screen, "Window", Vector2.Zero, new Vector2(600, 400));
                // The uvRect below shows half the texture each way, 64 of its 128 texels. A side
                // of 80 stretches them 1.25 times, which is a flaw here; measured against the
                // whole texture it would wrongly look sharp.
                var figure = UiFactory.CreateRect("CharacterImage", window.transform, Vector2.Zero, name.Contains("larger") ? new Vector2(80, 80) : new Vector2(64, 64)).ondraObject.AddComponent<RawImage>();
                figure.texture = new RenderTexture(128, 128);
                figure.uvRect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
                break;
            }
            case "a fetched picture shown a little larger than its pixels":
            case "a fetched picture blown up three times":
            {
                var window = Panel(screen, "Window", Vector2.Zero, new Vector2(600, 400));
                // A side of 40 over 32 pixels is also 1.25 times, but for a fetched picture this
                // is allowed, unlike for the render texture above. Only the side of 96, three
                // times the pixels, is a flaw.
                float side = name.Contains("three") ? 96 : 40;
                var header = UiFactory.CreateRect("HeaderImage", window.transform, Vector2.Zero, new Vector2(side, side)).ondraObject.AddComponent<RawImage>();
                header.texture = new Texture2D(32, 32);
                break;
            }
            case "a picture frame without its picture":
            case "a picture frame with its picture":
            {
                var window = Panel(screen, "Window", Vector2.Zero, new Vector2(600, 400));
                var picture = UiFactory.CreatePanel("Product", window.transform, Vector2.Zero, new Vector2(96, 96), Color.white);
                picture.preserveAspect = true;
                // The search text does not occur in "without its picture", so the flawed case
                // keeps an image with no sprite. Everything else, preserveAspect included, is
                // alike in both.
                if (name.Contains("with its")) picture.sprite = Picture();
                break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_check_sees_its_flaw_and_nothing_on_the_mended_screen(string screen, ScreenAudit.Kind check, bool flawed)
    {
        using var rig = new UiRig(withSound: false);
        var root = UiFactory.CreateStretched("Screen", rig.Canvas.transform);
        Build(screen, root);
        // The audit reads the last drawn frame, so the new objects need frames to be laid out and
        // drawn before it is asked.
        rig.Step(3);
        // Findings of other kinds are left out: these bare screens may show them too, and each
        // case speaks only for its own check.
        var found = ScreenAudit.CheckLastFrame().Where(f => f.kind == check).ToList();
        if (flawed) Assert.True(found.Count > 0, screen + ": " + check + " found nothing");
        else Assert.True(found.Count == 0, screen + ": " + string.Join("; ", found));
    }

    /// <summary>
    /// A caption on a plate, as the window would show it: the plate's colour, the caption's colour
    /// and its outline, and whether the player strains to read it. The frame is painted by hand from
    /// its record (each picture a flat box of its colour, each glyph a box of its ink), so the
    /// check measures the pixels around the glyphs as it does on a window shot.
    /// </summary>
    [Theory]
    [InlineData("dark brown on the orange plate", "#F28A1E", "#54381F", null, true)]
    [InlineData("dark brown on a cream panel", "#FAF2DB", "#54381F", null, false)]
    [InlineData("white on the orange plate", "#F28A1E", "#FFFFFF", null, true)]
    [InlineData("white outlined in brown on the orange plate", "#F28A1E", "#FFFFFF", "#5A2E0A", false)]
    [InlineData("white on a dark green button", "#2E6B1A", "#FFFFFF", null, false)]
    [InlineData("grey on a grey button", "#9E9E9E", "#5C5C5C", null, true)]
    [InlineData("a window's counter: dark brown digits on a brown plate of nearly their colour", "#6B4729", "#54381F", null, true)]
    [InlineData("a window's counter: light digits outlined dark on the dark plate", "#332417", "#FFFAE6", "#33210F", false)]
    public void A_text_too_near_the_colour_under_it_is_seen_from_the_pixels(string caseName, string plate, string text, string outline, bool flawed)
    {
        using var rig = new UiRig(withSound: false);
        var root = UiFactory.CreateStretched("Screen", rig.Canvas.transform);
        // Made before the caption, so that it is drawn beneath it and gives the glyphs their
        // background.
        UiFactory.CreatePanel("Plate", root, Vector2.Zero, new Vector2(500, 120), Colour(plate));
        var caption = UiFactory.CreateLabel("Name", root, Vector2.Zero, new Vector2(420, 60), 36, "Maple Farm");
        caption.color = Colour(text);
        // With no outline given, the label keeps the one it was made with. The white caption on
        // orange appears with and without an outline, so that pair shows the outline alone
        // deciding the result.
        if (outline != null) { caption.outlineWidth = 0.2f; caption.outlineColor = Colour(outline); }
        rig.Step(3);
        var frame = Velmor.Engine.PresentationWorld.Current.LastFrame;
        var (pixels, w, h) = Paint(frame);
        // Here the findings are not filtered by kind: a readable caption must bring none at all.
        var found = ScreenAudit.CheckContrast(frame, pixels, w, h);
        if (flawed) Assert.True(found.Any(f => f.kind == ScreenAudit.Kind.LowContrast), caseName + ": nothing found");
        else Assert.True(found.Count == 0, caseName + ": " + string.Join("; ", found));
    }

    /// <summary>
    /// Expects a # and six hex digits and makes the colour opaque. "#F28A1E" splits into F2, 8A and
    /// 1E, which is 242, 138 and 30, each divided by 255.
    /// </summary>
    static Color Colour(string hex) => new(Convert.ToInt32(hex[1..3], 16) / 255f, Convert.ToInt32(hex[3..5], 16) / 255f, Convert.ToInt32(hex[5..7], 16) / 255f, 1f);

    /// <summary>The frame's pictures as flat boxes of their colours and its glyphs as boxes of their ink, on black (0xRRGGBBAA, top row first).</summary>
    static (uint[] pixels, int w, int h) Paint(Velmor.Engine.Render.FrameRecord frame)
    {
        int w = (int)frame.ScreenSize.X, h = (int)frame.ScreenSize.Y;
        var px = new Color[w * h];
        Array.Fill(px, new Color(0, 0, 0, 1));
        // Passes and commands are painted in the order they were recorded, so later ones cover
        // earlier ones as on the screen.
        foreach (var pass in frame.ScreenPasses)
            foreach (var c in pass.Commands)
            {
                var b = c.Bounds;
                if (c.Kind == Velmor.Engine.Render.DrawKind.Glyph)
                {
                    // A glyph without a font is taken to be as wide as its size.
                    float adv = c.Font != null ? c.Font.Advance(c.Codepoint, c.Size) : c.Size;
                    // The box is smaller than the glyph's cell, so the plate shows through between
                    // letters. For size 20 and an advance of 20 it starts 3 units in and is 14
                    // wide, and it reaches from 16 to 4 units below P0.
                    b = new Rect(c.P0.X + adv * 0.15f, c.P0.Y - c.Size * 0.8f, adv * 0.7f, c.Size * 0.6f);
                }
                // The box is cut to the screen, so a picture that hangs over the edge does not
                // index outside the array.
                for (int y = Math.Max(0, (int)b.yMin); y < Math.Min(h, (int)b.yMax); y++)
                    for (int x = Math.Max(0, (int)b.xMin); x < Math.Min(w, (int)b.xMax); x++)
                    {
                        // The frame counts y from the bottom, but the array starts with the top
                        // row: y = 0 goes to row h - 1.
                        ref var p = ref px[(h - 1 - y) * w + x];
                        float a = c.Color.a;
                        // Mixes the colour over what is already there by its alpha and keeps the
                        // result opaque. White at alpha 0.5 on black gives 0.5 in each channel.
                        p = new Color(c.Color.r * a + p.r * (1 - a), c.Color.g * a + p.g * (1 - a), c.Color.b * a + p.b * (1 - a), 1);
                    }
            }
        static uint Byte(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
        // Red goes into the highest byte and a full alpha into the lowest, so the orange plate of
        // 242, 138, 30 becomes 0xF28A1EFF.
        return (px.Select(c => Byte(c.r) << 24 | Byte(c.g) << 16 | Byte(c.b) << 8 | 0xFF).ToArray(), w, h);
    }

    /// <summary>Texts drawn on a screen of a language, keyed or not, and whether the player reads them as another language's.</summary>
    [Theory]
    [InlineData("Welcome to the farm! A first present for you.", Velmor.UserData.Lang.JA, true)]
    [InlineData("7-Day Login Bonus 1/7", Velmor.UserData.Lang.ZH_TW, true)]
    [InlineData("農園へようこそ！はじめてのプレゼントです。", Velmor.UserData.Lang.JA, false)]
    [InlineData("農園へようこそ！", Velmor.UserData.Lang.ZH_TW, true)]          // kana on a Chinese screen
    [InlineData("歡迎來到農場！", Velmor.UserData.Lang.EN, true)]
    [InlineData("Maple Farm", Velmor.UserData.Lang.JA, false)]                   // a name stays as it was typed
    [InlineData("Lv.12 XP 300", Velmor.UserData.Lang.ZH_TW, false)]
    [InlineData("ジュエル x20", Velmor.UserData.Lang.JA, false)]
    [InlineData("Welcome to the farm!", Velmor.UserData.Lang.EN, false)]
    public void A_text_in_another_script_than_the_screens_is_seen_keyed_or_not(string text, Velmor.UserData.Lang lang, bool foreign) =>
        Assert.Equal(foreign, ScreenAudit.ForeignScript(text, lang) != null);

    [Fact]
    public void A_popup_asked_for_that_draws_nothing_is_a_finding()
    {
        using var rig = new UiRig(withSound: false);
        rig.Step(2);
        // No popup has been created yet, so the frame was drawn without one and the check must say
        // so.
        Assert.Equal(ScreenAudit.Kind.NoPopup, ScreenAudit.CheckPopupShown(Velmor.Engine.PresentationWorld.Current.LastFrame, rig.Popups)?.kind);
        rig.Create("A");
        rig.Step(3);
        Assert.Null(ScreenAudit.CheckPopupShown(Velmor.Engine.PresentationWorld.Current.LastFrame, rig.Popups));

        // a flat opaque curtain over the whole screen drawn above it (the farm-change blocker's
        // green) hides it; a dim layer above it, or the curtain gone, shows it
        var curtain = UiFactory.CreateCanvas("Curtain", 500);
        var cover = UiFactory.CreateStretched("Cover", curtain.transform).ondraObject.AddComponent<Image>();
        cover.color = new Color(0.53f, 0.78f, 0.42f, 1f);
        // The same cover is tried opaque and half transparent, so only its alpha decides whether
        // the popup counts as hidden.
        foreach (var (alpha, hidden) in new[] { (1f, true), (0.5f, false) })
        {
            cover.color = new Color(0.53f, 0.78f, 0.42f, alpha);
            rig.Step(2);
            var finding = ScreenAudit.CheckPopupShown(Velmor.Engine.PresentationWorld.Current.LastFrame, rig.Popups);
            // The wording is checked as well, because a finding for a popup that was not drawn at
            // all would otherwise pass for this one.
            if (hidden) Assert.Contains("hidden under", Assert.IsType<ScreenAudit.Finding>(finding).detail);
            else Assert.Null(finding);
        }
        curtain.ondraObject.SetActive(false);
        rig.Step(2);
        Assert.Null(ScreenAudit.CheckPopupShown(Velmor.Engine.PresentationWorld.Current.LastFrame, rig.Popups));
    }
}

/// <summary>
/// Sits in the same collection as the audit tests, so xUnit does not run the two classes in
/// parallel. It builds a row of three buttons and follows the caption colours before and after a
/// click.
/// </summary>
[Collection(UiStaticsCollection.Name)]
public class ChoiceRowTests
{
    [Fact]
    public void A_category_row_lights_the_chosen_button_and_mutes_the_others_with_readable_captions()
    {
        using var rig = new UiRig(withSound: false);
        var row = UiFactory.CreateRect("Categories", rig.Canvas.transform, Vector2.Zero, new Vector2(400, 60));
        // The centres are at -130, 0 and 130 and each button is 120 wide, which leaves gaps of 10.
        var buttons = Enumerable.Range(0, 3).Select(i => (Button)UiFactory.CreateButton<UiButton>("Category" + i, row, new Vector2(-130 + i * 130, 0), new Vector2(120, 50), UiFactory.CancelButtonColor, "C" + i)).ToList();
        // The buttons join the list only after the component has been added, so the first
        // colouring is read after two frames.
        row.ondraObject.AddComponent<UiChoiceRow>().buttons.AddRange(buttons);
        rig.Step(2);
        Color Caption(int i) => buttons[i].GetComponentInChildren<Label>().color;
        // Nothing has been clicked yet: the row starts with its first button chosen.
        Assert.Equal(new[] { Color.white, UiFactory.TextColor, UiFactory.TextColor }, Enumerable.Range(0, 3).Select(Caption).ToArray());
        // Invokes the click directly and reads the colours with no Step between, so the row must
        // recolour its captions within the click itself, including the one that loses the choice.
        buttons[2].onClick.Invoke();
        Assert.Equal(new[] { UiFactory.TextColor, UiFactory.TextColor, Color.white }, Enumerable.Range(0, 3).Select(Caption).ToArray());
        // the chosen face differs from the muted ones (its picture, or its colour without the atlas)
        var (chosen, muted) = ((Image)buttons[2].targetGraphic, (Image)buttons[0].targetGraphic);
        Assert.True(chosen.sprite != muted.sprite || chosen.color != muted.color);
    }
}
