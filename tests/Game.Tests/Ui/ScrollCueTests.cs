using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Popup.Social;
using Velmor.Ui;

namespace Velmor.Game.Tests.Ui;

/// <summary>
/// The sign that a list goes on: the fade and arrow at each edge the rows run past, following
/// the wheel and the finger, and the shared list sized to end between rows.
/// </summary>
public sealed class ScrollCueTests : IDisposable
{
    readonly UiRig rig = new(withSound: false);

    public void Dispose() => rig.Dispose();

    const float ROW = 96;

    /// <summary>The shared list of the popups, 600 wide and <paramref name="height"/> high in the screen's middle, holding <paramref name="rows"/> rows.</summary>
    UiScrollList List(float height, int rows)
    {
        var list = SocialTemplates.ScrollList(rig.Canvas.transform, Vector2.Zero, new Vector2(600, height), 1, out var content);
        var row = UiFactory.CreatePanel("Row", content, Vector2.Zero, new Vector2(560, ROW), Color.white, "panel_popup");
        row.rectTransform.anchorMin = row.rectTransform.anchorMax = row.rectTransform.pivot = new Vector2(0.5f, 1);
        list.Init(row.ondraObject.AddComponent<ProbeRow>());
        list.AddContent(Enumerable.Range(0, rows).Select(i => (ScrollContent)new NumberedItem { id = i }));
        rig.Step(2);
        return list;
    }

    static Vector2 Middle(RectTransform rt)
    {
        var c = rt.GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    /// <summary>Which signs show: the start edge's fade and arrow, the end edge's fade and arrow.</summary>
    static string Signs(ScrollCue sign) =>
        (sign.startFade.ondraObject.activeSelf ? "fade " : "") + (sign.startCue.activeSelf ? "arrow " : "") + "|"
        + (sign.endFade.ondraObject.activeSelf ? " fade" : "") + (sign.cue.activeSelf ? " arrow" : "");

    /// <summary>The mouse's pointer, which the wheel turns under.</summary>
    const int Mouse = -1;

    void Wheel(Vector2 at, float notches)
    {
        rig.Driver.Input.PointerMove(Mouse, at.X, at.Y);
        rig.Step(1);
        rig.Driver.Input.Scroll(0, notches);
        rig.Step(2);
    }

    /// <summary>A finger laid on the view, moved slowly (no fling) and lifted.</summary>
    void Drag(Vector2 from, Vector2 to)
    {
        rig.Driver.Input.PointerDown(1, from.X, from.Y);
        rig.Step(1);
        const int steps = 40;
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            rig.Driver.Input.PointerMove(1, p.X, p.Y);
            rig.Step(1);
        }
        rig.Driver.Input.PointerUp(1, to.X, to.Y);
        // the list coasts to a stop against its end
        rig.Step(90);
    }

    [Fact]
    public void A_long_list_shows_its_signs_at_the_edges_it_runs_past_as_the_wheel_and_the_finger_move_it()
    {
        var list = List(340, 12);
        var sign = list.GetComponent<ScrollCue>();
        var at = Middle((RectTransform)list.transform);
        var steps = new List<(string how, string seen)> { ("opened", Signs(sign)) };
        Wheel(at, -3);
        steps.Add(("a few notches down", Signs(sign)));
        Wheel(at, -200);
        steps.Add(("wheeled to the end", Signs(sign)));
        // the finger pulls the rows down, back towards the first
        Drag(at + new Vector2(0, 60), at + new Vector2(0, -100));
        steps.Add(("dragged a little back", Signs(sign)));
        Wheel(at, 200);
        steps.Add(("wheeled back to the top", Signs(sign)));
        Assert.Equal(new[]
        {
            ("opened", "| fade arrow"),
            ("a few notches down", "fade arrow | fade arrow"),
            ("wheeled to the end", "fade arrow |"),
            ("dragged a little back", "fade arrow | fade arrow"),
            ("wheeled back to the top", "| fade arrow"),
        }, steps);
        // the fade melts the rows into the box: the colour of the box inside its rim, opaque at the edge
        var box = list.GetComponent<Image>();
        var atlas = (Texture2D)box.sprite.texture;
        var r = box.sprite.rect;
        var middle = atlas.GetPixel((int)(r.x + r.width / 2), atlas.height - 1 - (int)(r.y + r.height / 2));
        Assert.Equal(255, middle.ToBytes().a);
        Assert.Equal((middle * box.color).ToBytes(), sign.endFade.color.ToBytes());
    }

    [Fact]
    public void A_list_that_fits_shows_no_sign_whatever_the_player_does()
    {
        var list = List(340, 2);
        var sign = list.GetComponent<ScrollCue>();
        var at = Middle((RectTransform)list.transform);
        var seen = new List<string> { Signs(sign) };
        Wheel(at, -5);
        seen.Add(Signs(sign));
        Drag(at, at + new Vector2(0, 120));
        seen.Add(Signs(sign));
        Assert.All(seen, s => Assert.Equal("|", s));
    }

    [Fact]
    public void A_sideways_view_signs_its_left_and_right_edges()
    {
        var view = UiFactory.CreatePanel("Strip", rig.Canvas.transform, Vector2.Zero, new Vector2(600, 160), Color.white, "panel_inner");
        view.ondraObject.AddComponent<RectMask2D>();
        var content = UiFactory.CreateRect("Content", view.transform, Vector2.Zero, new Vector2(1500, 160));
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 0.5f);
        content.anchoredPosition = Vector2.Zero;
        var scroll = view.ondraObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view.rectTransform;
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var sign = ScrollCue.Attach(scroll);
        rig.Step(2);
        var at = Middle(view.rectTransform);
        var seen = new List<string> { Signs(sign) };
        // the finger pushes the strip left, on to its later part, a little and then past its end
        Drag(at + new Vector2(100, 0), at + new Vector2(-100, 0));
        seen.Add(Signs(sign));
        for (int i = 0; i < 4; i++) Drag(at + new Vector2(250, 0), at + new Vector2(-250, 0));
        seen.Add(Signs(sign));
        Assert.Equal(new[] { "| fade arrow", "fade arrow | fade arrow", "fade arrow |" }, seen);
        // the end arrow stands at the right edge, the start arrow at the left
        Assert.True(Middle((RectTransform)sign.cue.transform).X > at.X + 250);
        Assert.True(Middle((RectTransform)sign.startCue.transform).X < at.X - 250);
    }

    /// <summary>
    /// Heights of the shared list (rows 96 high, 8 apart, below an 8 padding and inside a 6 rim):
    /// ones whose foot would cut a row, by a sliver or by most of it, and ones that already end
    /// between rows.
    /// </summary>
    [Theory]
    [InlineData(340)]   // a 14 sliver of the fourth row
    [InlineData(330)]   // a 4 sliver
    [InlineData(400)]   // most of the fourth row
    [InlineData(420)]   // all but 2 of it
    [InlineData(326)]   // ends on a row's foot
    [InlineData(428)]   // ends in the gap between two rows
    public void The_shared_list_ends_between_rows_and_keeps_its_top(float height)
    {
        var list = List(height, 12);
        var view = (RectTransform)list.transform;
        float top = view.GetWorldCorners()[1].Y;
        Assert.Equal(360 + height / 2, top, 2);
        float now = view.rect.height;
        Assert.True(Math.Abs(now - height) <= (ROW + 8) / 2, "the list changed by " + (now - height) + ", more than half a row");
        // the foot of what shows (inside the rim) lies on no row
        float foot = view.GetWorldCorners()[0].Y + Rim;
        foreach (var row in list.GetScrollContentObjList())
        {
            var c = row.rectTransform.GetWorldCorners();
            Assert.False(c[0].Y < foot - 0.5f && c[1].Y > foot + 0.5f, "row " + ((NumberedItem)row.contentData).id + " from " + c[1].Y + " to " + c[0].Y + " is cut at " + foot + " in a list " + now + " high");
        }
    }

    const float Rim = Velmor.Popup.PopupParts.LIST_RIM;
}
