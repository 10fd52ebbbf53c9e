using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Main.Farm;

namespace Velmor.Ui;

public static partial class ScreenAudit
{
    /// <summary>
    /// A picture of the farm a player reads and taps, a building's balloon of finished goods or a
    /// for-sale block's sign, that a piece of the HUD (a button, a bar, a label of it, not a
    /// stretched holder) lies over: the player cannot see it whole nor tap it there.
    /// </summary>
    static void CheckFarmUnderHud(FrameRecord frame, List<Drawn> order, Rect screen, List<Finding> findings)
    {
        var hud = order.Where(d => d.alpha > 0.05f && !IsInFlight(d.graphic) && d.bounds.width < screen.width / 2 && d.bounds.height < screen.height / 2
                                   && d.graphic.GetComponentInParent<MainUi>() != null).ToList();
        if (hud.Count == 0) return;
        var pictures = new Dictionary<Velmor.Engine.Component, Rect>();
        foreach (var pass in frame.ScreenPasses)
            foreach (var c in pass.Commands)
            {
                if (c.Source is not Velmor.Engine.Component comp || !comp || comp is Graphic || c.Color.a <= 0.05f) continue;
                var owner = FarmPictureOf(comp);
                if (owner == null) continue;
                var b = Intersect(c.Bounds, screen);
                if (Area(b) <= 0) continue;
                pictures[owner] = pictures.TryGetValue(owner, out var had) ? Union(had, b) : b;
            }
        foreach (var (owner, rect) in pictures)
        {
            var over = hud.FirstOrDefault(d => Area(Intersect(d.bounds, rect)) > TOLERANCE * TOLERANCE);
            if (over != null)
                findings.Add(new Finding(Kind.FarmUnderHud, PathOf(owner), Describe(rect) + " under " + PathOf(over.graphic) + " " + Describe(over.bounds)));
        }
    }

    /// <summary>The balloon or the sign a farm picture belongs to, or null for any other picture.</summary>
    static Velmor.Engine.Component FarmPictureOf(Velmor.Engine.Component c)
    {
        var balloon = c.GetComponentInParent<FacilityItemIconArea>();
        if (balloon != null) return balloon;
        var block = c.GetComponentInParent<ExpansionArea>();
        return block != null && block.signboardObject != null && c.transform.IsChildOf(block.signboardObject.transform) ? block : null;
    }
}
