using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Main.Farm;

namespace Velmor.Ui;

// What a player sees of the tutorial's overlay and of the farm under it: the lit window, the
// finger's path, values that stand in for nothing, and the farm's objects against the HUD and the
// window's edges.
public static partial class ScreenAudit
{
    /// <summary>The tutorial's findings on the last frame drawn in the current world.</summary>
    public static List<Finding> CheckTutorialLastFrame() => CheckTutorial(PresentationWorld.Current.LastFrame);

    /// <summary>
    /// The checks a tutorial shot gets besides the common ones: the lit window cuts no picture, the
    /// finger's path lies in it, no text shows a placeholder, and (with no popup over the farm) no
    /// farm object is under a HUD control or cut by the window's edge.
    /// </summary>
    public static List<Finding> CheckTutorial(FrameRecord frame)
    {
        var findings = new List<Finding>();
        var screen = new Rect(0, 0, frame.ScreenSize.X, frame.ScreenSize.Y);
        CheckPlaceholders(frame, findings);
        var layer = EngineObject.FindObjectOfType<TutorialLayer>();
        if (layer && DrawnLitWindow(frame, layer, screen) is Rect lit) CheckLitWindow(frame, layer, lit, screen, findings);
        var popups = MainScene.Instance ? MainScene.GetMainPopupManager()?.popupManager : null;
        bool popupOpen = popups != null && popups.Popups().Any(p => p && p.ondraObject.activeInHierarchy);
        if (!popupOpen) CheckFarmObjects(frame, screen, findings);
        return findings;
    }

    /// <summary>A drawn text that reads only a placeholder (<see cref="PlaceholderIn"/>): a value the screen never filled in.</summary>
    static void CheckPlaceholders(FrameRecord frame, List<Finding> findings)
    {
        var seen = new HashSet<Label>();
        foreach (var pass in frame.ScreenPasses)
            foreach (var c in pass.Commands)
            {
                if (c.Source is not Label label || !label || c.Color.a <= 0.05f || !seen.Add(label)) continue;
                if (PlaceholderIn(RichText.Strip(label.text ?? "", label.richText)) is { } why)
                    findings.Add(new Finding(Kind.Placeholder, PathOf(label), why + " " + Describe(c.Bounds)));
            }
    }

    /// <summary>
    /// The window the veil leaves lit as the frame drew it (between its four pieces: above, below,
    /// left, right); none when no piece was drawn.
    /// </summary>
    static Rect? DrawnLitWindow(FrameRecord frame, TutorialLayer layer, Rect screen)
    {
        if (layer.veil.Length < 4) return null;
        var pieces = new Rect?[4];
        foreach (var pass in frame.ScreenPasses)
            foreach (var c in pass.Commands)
            {
                if (c.Source is not Graphic g || !g || c.Color.a <= 0.01f) continue;
                int i = Array.FindIndex(layer.veil, v => v != null && g.transform == v.transform);
                if (i >= 0) pieces[i] = pieces[i] is Rect had ? Rect.Union(had, c.Bounds) : c.Bounds;
            }
        if (pieces.All(p => p == null)) return null;
        float top = pieces[0]?.yMin ?? screen.yMax, bottom = pieces[1]?.yMax ?? screen.yMin;
        float left = pieces[2]?.xMax ?? screen.xMin, right = pieces[3]?.xMin ?? screen.xMax;
        return top > bottom && right > left ? Rect.MinMaxRect(left, bottom, right, top) : null;
    }

    /// <summary>The lit window takes each picture it touches whole, and the finger's whole path lies in it.</summary>
    static void CheckLitWindow(FrameRecord frame, TutorialLayer layer, Rect lit, Rect screen, List<Finding> findings)
    {
        var grown = Rect.MinMaxRect(lit.xMin - TOLERANCE, lit.yMin - TOLERANCE, lit.xMax + TOLERANCE, lit.yMax + TOLERANCE);
        foreach (var b in layer.LitPictures(frame, screen, lit))
        {
            var inside = Intersect(b, lit);
            if (Area(inside) <= TOLERANCE * TOLERANCE * 4 || Encloses(grown, b)) continue;
            // a sliver along the edge is an outline, not a cut
            if (inside.width <= TOLERANCE * 2 || inside.height <= TOLERANCE * 2) continue;
            findings.Add(new Finding(Kind.LitWindowCutsPicture, "TutorialLayer", "a picture " + Describe(b) + " cut by the lit window " + Describe(lit)));
        }
        if (!layer.GuideShown) return;
        foreach (var p in layer.GuidePathOnScreen)
            if (!grown.Contains(p))
            {
                findings.Add(new Finding(Kind.GuidePathDimmed, "TutorialLayer", "the finger's path at " + p + " under the veil, lit " + Describe(lit)));
                break;
            }
    }

    static bool Encloses(Rect outer, Rect inner) => inner.xMin >= outer.xMin && inner.yMin >= outer.yMin && inner.xMax <= outer.xMax && inner.yMax <= outer.yMax;

    /// <summary>Each farm object drawn whole inside the window and under no HUD control.</summary>
    static void CheckFarmObjects(FrameRecord frame, Rect screen, List<Finding> findings)
    {
        var objects = new Dictionary<DecoObject, Rect>();
        var hud = new List<(Graphic g, Rect b)>();
        foreach (var pass in frame.ScreenPasses)
            foreach (var c in pass.Commands)
            {
                if (c.Source is not Velmor.Engine.Component comp || !comp || c.Color.a <= 0.05f) continue;
                var b = c.Clip is { } clip ? Intersect(c.Bounds, clip) : c.Bounds;
                if (Area(b) <= 0) continue;
                if (comp is Graphic g)
                {
                    if (g.GetComponentInParent<MainUi>() != null && !IsInFlight(g) && b.width < screen.width / 2 && b.height < screen.height / 2
                        && (g is Label || g.GetComponentInParent<Selectable>() != null))
                        hud.Add((g, b));
                }
                else if (comp.GetComponentInParent<DecoObject>() is DecoObject owner && owner)
                    objects[owner] = objects.TryGetValue(owner, out var had) ? Rect.Union(had, c.Bounds) : c.Bounds;
            }
        foreach (var (owner, b) in objects)
        {
            var on = Intersect(b, screen);
            if (Area(on) <= 0) continue;
            if (!Encloses(Rect.MinMaxRect(screen.xMin - TOLERANCE, screen.yMin - TOLERANCE, screen.xMax + TOLERANCE, screen.yMax + TOLERANCE), b))
                findings.Add(new Finding(Kind.FarmObjectCut, PathOf(owner), Describe(b) + " cut by the window's edge"));
            var over = hud.FirstOrDefault(h => Area(Intersect(h.b, b)) > TOLERANCE * TOLERANCE * 4);
            if (over.g != null)
                findings.Add(new Finding(Kind.FarmObjectUnderHud, PathOf(owner), Describe(b) + " under " + PathOf(over.g) + " " + Describe(over.b)));
        }
    }
}
