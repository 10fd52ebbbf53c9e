using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Ui;

/// <summary>
/// The sign on a scrolling view that there is more to see: at each edge the content runs on
/// past, its rows fade into the box's own colour and a small arrow points the way. Both leave an
/// edge once the player has scrolled to that end, and a view whose content fits shows neither.
/// Made by <see cref="Attach"/> on any scroll view (a list, a grid, a long text; up and down or
/// left and right).
/// </summary>
public class ScrollCue : OndraBehaviour
{
    public ScrollRect scroll;

    /// <summary>The arrow at the end edge (the foot, or the right side of a sideways list).</summary>
    public OndraObject cue;

    /// <summary>The arrow at the start edge (the top, or the left side).</summary>
    public OndraObject startCue;

    /// <summary>The fades over the rows at the end and at the start edge.</summary>
    public Image endFade, startFade;

    /// <summary>How far the content must run past an edge, in the view's units, before it counts: the last padding is no reason to scroll.</summary>
    const float SLACK = 4f;

    /// <summary>The fade's depth: a short band over the last rows, never more than a fifth of the view.</summary>
    const float FADE = 56f, ARROW = 28f;

    /// <summary>The box's rim beside the fade, left uncovered so the box keeps its edge.</summary>
    const float RIM = 6f;

    bool Sideways => scroll != null && scroll.horizontal && !scroll.vertical;

    /// <summary>Whether part of the content lies past the view's end edge (below it, or right of it).</summary>
    public bool MoreAfter => Beyond(out _, out float after) && after > SLACK;

    /// <summary>Whether part of the content lies before the view's start edge (above it, or left of it).</summary>
    public bool MoreBefore => Beyond(out float before, out _) && before > SLACK;

    /// <summary>Whether part of the content lies below the view now.</summary>
    public bool MoreBelow => MoreAfter;

    bool Beyond(out float before, out float after)
    {
        before = after = 0f;
        if (scroll == null || scroll.content == null) return false;
        var view = scroll.viewRect.rect;
        var b = RectTransformUtility.CalculateRelativeRectTransformBounds(scroll.viewRect, scroll.content);
        if (Sideways)
        {
            before = view.xMin - b.xMin;
            after = b.xMax - view.xMax;
        }
        else
        {
            before = b.yMax - view.yMax;
            after = view.yMin - b.yMin;
        }
        return true;
    }

    protected override void Update()
    {
        base.Update();
        bool after = MoreAfter, before = MoreBefore;
        Show(cue, after);
        Show(endFade != null ? endFade.ondraObject : null, after);
        Show(startCue, before);
        Show(startFade != null ? startFade.ondraObject : null, before);
    }

    static void Show(OndraObject o, bool on)
    {
        if (o != null && o.activeSelf != on) o.SetActive(on);
    }

    /// <summary>
    /// Gives <paramref name="scroll"/> its fades and arrows, laid over its clip (the view's rows
    /// pass under them) in the colour of the box the view is drawn on.
    /// </summary>
    public static ScrollCue Attach(ScrollRect scroll)
    {
        var view = scroll.viewRect;
        var sign = scroll.ondraObject.GetComponent<ScrollCue>() ?? scroll.ondraObject.AddComponent<ScrollCue>();
        sign.scroll = scroll;
        bool sideways = scroll.horizontal && !scroll.vertical;
        var box = BoxColour(scroll);
        float extent = sideways ? view.rect.width : view.rect.height;
        float depth = extent > 0 ? Math.Min(FADE, extent / 5f) : FADE;
        sign.endFade = Fade("ScrollFadeEnd", view, sideways, end: true, depth, box);
        sign.startFade = Fade("ScrollFadeStart", view, sideways, end: false, depth, box);
        sign.cue = Arrow("ScrollCue", view, sideways, end: true);
        sign.startCue = Arrow("ScrollCueStart", view, sideways, end: false);
        sign.Update();
        return sign;
    }

    static Image Fade(string name, RectTransform view, bool sideways, bool end, float depth, Color box)
    {
        var rt = UiFactory.CreateRect(name, view, Vector2.Zero, Vector2.Zero);
        // along the edge from corner to corner, the depth of the fade into the view
        if (sideways)
        {
            rt.anchorMin = new Vector2(end ? 1 : 0, 0);
            rt.anchorMax = new Vector2(end ? 1 : 0, 1);
            rt.pivot = new Vector2(end ? 1 : 0, 0.5f);
            rt.sizeDelta = new Vector2(depth, -2 * RIM);
        }
        else
        {
            rt.anchorMin = new Vector2(0, end ? 0 : 1);
            rt.anchorMax = new Vector2(1, end ? 0 : 1);
            rt.pivot = new Vector2(0.5f, end ? 0 : 1);
            rt.sizeDelta = new Vector2(-2 * RIM, depth);
        }
        rt.anchoredPosition = Vector2.Zero;
        var image = rt.ondraObject.AddComponent<Image>();
        image.sprite = Ramp(sideways, end);
        image.color = box;
        image.raycastTarget = false;
        rt.ondraObject.AddComponent<ScrollSign>();
        rt.ondraObject.SetActive(false);
        return image;
    }

    static OndraObject Arrow(string name, RectTransform view, bool sideways, bool end)
    {
        var arrow = UiFactory.CreatePanel(name, view, Vector2.Zero, new Vector2(ARROW, ARROW), new Color(1f, 0.55f, 0.1f, 1f), "icon_arrow");
        var rt = arrow.rectTransform;
        // the arrow stands in the middle of its edge, just inside it, pointing out of the view
        float inset = 4 + ARROW / 2;
        if (sideways)
        {
            rt.anchorMin = rt.anchorMax = new Vector2(end ? 1 : 0, 0.5f);
            rt.anchoredPosition = new Vector2(end ? -inset : inset, 0);
            rt.localEulerAngles = new Vector3(0, 0, end ? 90 : -90);
        }
        else
        {
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, end ? 0 : 1);
            rt.anchoredPosition = new Vector2(0, end ? inset : -inset);
            if (!end) rt.localEulerAngles = new Vector3(0, 0, 180);
        }
        arrow.raycastTarget = false;
        arrow.ondraObject.AddComponent<ScrollSign>();
        arrow.ondraObject.SetActive(false);
        return arrow.ondraObject;
    }

    /// <summary>
    /// The colour the box shows inside its rim: the middle of its picture times its tint (the
    /// nearest drawn picture at or above the view).
    /// </summary>
    static Color BoxColour(ScrollRect scroll)
    {
        for (Transform t = scroll.viewRect; t != null; t = t.parent)
        {
            var image = t.ondraObject.GetComponent<Image>();
            if (image == null || image.color.a < 0.5f) continue;
            if (image.sprite is { texture: Texture2D tex } sprite)
            {
                // the sprite's rectangle counts rows from the bottom, the pixels from the top
                var r = sprite.rect;
                var middle = tex.GetPixel((int)(r.x + r.width / 2), tex.height - 1 - (int)(r.y + r.height / 2));
                if (middle.a < 0.5f) continue;
                var c = middle * image.color;
                return new Color(c.r, c.g, c.b, 1f);
            }
            return new Color(image.color.r, image.color.g, image.color.b, 1f);
        }
        return UiFactory.PanelColor;
    }

    static readonly Sprite[] ramps = new Sprite[4];

    /// <summary>
    /// A white band whose opacity rises from none to full towards the edge (eased, so the rows
    /// fade gently first): tinted with the box's colour it melts the rows into the box.
    /// </summary>
    static Sprite Ramp(bool sideways, bool end)
    {
        int k = (sideways ? 2 : 0) + (end ? 1 : 0);
        if (ramps[k] != null) return ramps[k];
        const int n = 32;
        var tex = new Texture2D(sideways ? n : 1, sideways ? 1 : n) { name = "scroll_fade" };
        for (int i = 0; i < n; i++)
        {
            // i runs from the left, or from the top row
            float towardEdge = end ? i / (float)(n - 1) : 1f - i / (float)(n - 1);
            float a = towardEdge * towardEdge * (3 - 2 * towardEdge);
            var c = new Color(1, 1, 1, a);
            if (sideways) tex.SetPixel(i, 0, c);
            else tex.SetPixel(0, i, c);
        }
        tex.Apply();
        return ramps[k] = Sprite.Create(tex);
    }
}

/// <summary>
/// Marks a scrolling view's edge fade and its arrow: laid over the rows at the edge by design
/// (they say the rows go on), so the screen checks do not count them as covering those rows.
/// </summary>
public class ScrollSign : OndraBehaviour
{
}
