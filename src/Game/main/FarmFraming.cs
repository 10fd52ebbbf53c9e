using Velmor.Engine;
using Velmor.Main.Farm;

namespace Velmor.Main;

/// <summary>
/// Frames the player's farm for a first look: its objects whole in the part of the screen the
/// HUD's controls leave free, at the default zoom or out from it as far as they need. The farm
/// opening, the tutorial's steps on the farm and the way home from a visit use it.
/// </summary>
public static class FarmFraming
{
    static PlayerFarm Farm => FarmManager.PlayerFarm;

    /// <summary>Screen pixels kept free over the farm's standing objects for their balloons.</summary>
    public const float BALLOON_ROOM = 90f;

    /// <summary>
    /// Shows the farm whole, clear of the HUD: the camera takes in every
    /// object of the farm (with room above for the balloons) inside the part of the screen the HUD
    /// leaves free, zooming out only as far as that needs. Nothing moves while a popup or a farm panel
    /// is open over the farm (unless <paramref name="underPopups"/>: the farm opening, whose first
    /// popups open over a farm already framed).
    /// </summary>
    public static void FrameFarm(float roomBelow = 0f, bool underPopups = false)
    {
        var camera = Farm ? Farm.CameraCtrl : null;
        var popups = MainScene.GetMainPopupManager();
        if (!camera || (!underPopups && popups && popups.popupManager != null && popups.popupManager.Popups().Any(p => p && p.ondraObject.activeInHierarchy))) return;
        // a farm panel stands where it opened over the farm (the planting panel by its field): the farm stays
        if (FarmPanels.GetUiObject() != null) return;
        var clear = ClearOfHud();
        if (FarmWorldRect() is Rect w) camera.ShowWorldRect(w, RoomForFarm(clear, roomBelow));
    }

    /// <summary>As <see cref="FrameFarm"/>, the camera's middle kept where it is (placing starts on the tile there): it only zooms out.</summary>
    public static void ZoomOutOverFarm()
    {
        var camera = Farm ? Farm.CameraCtrl : null;
        if (!camera) return;
        var clear = ClearOfHud();
        if (FarmWorldRect() is Rect w) camera.ZoomOutToShow(w, RoomForFarm(clear, 0f));
    }

    /// <summary>
    /// The part of the HUD's clear screen the farm's objects are fitted in: the balloons' room taken
    /// off its top and the step's room off its bottom, in screen pixels (so the rooms stay the same
    /// whatever the zoom). Rooms that would leave the farm under a third of the clear height are cut
    /// down in proportion.
    /// </summary>
    static Rect RoomForFarm(Rect clear, float roomBelow)
    {
        float above = BALLOON_ROOM, below = Math.Max(0f, roomBelow), most = clear.height * 2f / 3f;
        if (above + below > most && above + below > 0)
        {
            float cut = most / (above + below);
            above *= cut;
            below *= cut;
        }
        return Rect.MinMaxRect(clear.xMin, clear.yMin + below, clear.xMax, clear.yMax - above);
    }

    /// <summary>
    /// The farm world rectangle every object of the farm is drawn in (its pictures; a line or quad of
    /// a gauge is not one), the farm commercial's video offer with them while it shows.
    /// </summary>
    public static Rect? FarmWorldRect()
    {
        Rect? world = null;
        var owners = Farm.GetComponentsInChildren<DecoObject>().Cast<Velmor.Engine.Component>().Concat(Farm.GetComponentsInChildren<VideoIconObject>());
        foreach (var owner in owners)
            foreach (var r in owner.GetComponentsInChildren<Velmor.Engine.Render.SpriteRenderer>())
            {
                if (!r || !r.enabled || !r.ondraObject.activeInHierarchy) continue;
                var b = r.bounds;
                if (b.width <= 0 || b.height <= 0) continue;
                world = world is Rect had ? Rect.MinMaxRect(MathF.Min(had.xMin, b.xMin), MathF.Min(had.yMin, b.yMin), MathF.Max(had.xMax, b.xMax), MathF.Max(had.yMax, b.yMax)) : b;
            }
        return world;
    }

    /// <summary>The part of the screen (pixels) the HUD leaves free: below its top row, above its bottom row, between its side columns, from the last frame.</summary>
    public static Rect ClearOfHud()
    {
        // the frame's pixels, taken to the screen's (a window may draw at another scale than it shows)
        var frame = Velmor.Engine.PresentationWorld.Current.LastFrame;
        float w = frame.ScreenSize.X > 0 ? frame.ScreenSize.X : Screen.width, h = frame.ScreenSize.Y > 0 ? frame.ScreenSize.Y : Screen.height;
        float sx = Screen.width / w, sy = Screen.height / h;
        float left = 0, right = w, bottom = 0, top = h;
        var boxes = new List<Rect>();
        var hud = MainScene.GetMainUi();
        if (hud)
            foreach (var pass in frame.ScreenPasses)
                foreach (var c in pass.Commands)
                {
                    if (c.Source is not Velmor.Engine.Ui.Graphic g || !g || c.Color.a <= 0.05f || !g.transform.IsChildOf(hud.transform)) continue;
                    if (g is not Velmor.Engine.Ui.Label && g.GetComponentInParent<Velmor.Engine.Ui.Selectable>() == null) continue;
                    var b = c.Clip is { } clip ? Rect.MinMaxRect(MathF.Max(c.Bounds.xMin, clip.xMin), MathF.Max(c.Bounds.yMin, clip.yMin), MathF.Min(c.Bounds.xMax, clip.xMax), MathF.Min(c.Bounds.yMax, clip.yMax)) : c.Bounds;
                    if (b.width <= 0 || b.height <= 0 || b.width >= w / 2 || b.height >= h / 2) continue;
                    boxes.Add(b);
                }
        // the largest part of the screen no HUD control lies over, its sides on the screen's edges or the controls'
        // (a button in a side column near the top cuts that column, not the whole top row)
        var lefts = boxes.Select(b => b.xMax).Append(0f).Distinct().ToArray();
        var rights = boxes.Select(b => b.xMin).Append(w).Distinct().ToArray();
        var bottoms = boxes.Select(b => b.yMax).Append(0f).Distinct().ToArray();
        var tops = boxes.Select(b => b.yMin).Append(h).Distinct().ToArray();
        float most = -1;
        foreach (var l in lefts)
            foreach (var r in rights)
            {
                if (r <= l) continue;
                foreach (var bo in bottoms)
                    foreach (var t in tops)
                    {
                        if (t <= bo || (r - l) * (t - bo) <= most) continue;
                        bool free = true;
                        foreach (var b in boxes)
                            if (b.xMax > l && b.xMin < r && b.yMax > bo && b.yMin < t) { free = false; break; }
                        if (!free) continue;
                        most = (r - l) * (t - bo);
                        (left, right, bottom, top) = (l, r, bo, t);
                    }
            }
        const float gap = 8f;
        return Rect.MinMaxRect((left + gap) * sx, (bottom + gap) * sy, (right - gap) * sx, (top - gap) * sy);
    }

    /// <summary>
    /// The farm as it opens: framed once the HUD has been drawn (its controls give the clear part),
    /// under the popups the opening shows.
    /// </summary>
    public static System.Collections.IEnumerator FrameOnOpening()
    {
        for (int i = 0; i < 3; i++) yield return null;
        FrameFarm(underPopups: true);
    }
}
