using Velmor.Engine;
using Velmor.Main.Farm;

namespace Velmor.Main;

/// <summary>
/// Frames the farm shown (the player's, or the one visited) for a first look: its objects whole in
/// the part of the screen the HUD's controls (and a visit's profile panel) leave free, at the
/// default zoom or out from it as far as they need. The farm opening, a visit's opening and the
/// tutorial's steps on the farm use it.
/// </summary>
public static class FarmFraming
{
    static BaseFarm Farm => FarmManager.GetFarm();

    /// <summary>The visit's profile panel, which stands over the visited farm as the HUD does over the player's.</summary>
    static Velmor.Engine.Component VisitPanel => FarmPanels.GetUiObject() as UiFarmProfile;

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
        if (FarmPanels.GetUiObject() != null && VisitPanel == null) return;
        var clear = ClearOfHud();
        var room = RoomForFarm(clear, roomBelow);
        if (FarmWorldRect() is not Rect w) return;
        var framed = WithIdleStation(w, room);
        camera.ShowWorldRect(framed, room);
        // the balloons' room above may be spent on it, the step's room below not
        KeepSignsWhole(camera, framed, Rect.MinMaxRect(room.xMin, room.yMin, room.xMax, Math.Max(room.yMax, clear.yMax)));
    }

    /// <summary>
    /// Moves the framed view the least it can (the framed rectangle kept in <paramref name="room"/>) so that no
    /// for-sale sign is cut by the screen's edges: each stands whole in view or out of it.
    /// </summary>
    static void KeepSignsWhole(CameraController camera, Rect framed, Rect room)
    {
        float k = camera.MoveSpeedWithCameraSize;
        if (k <= 0) return;
        var signs = new List<Rect>();
        foreach (var block in Farm.GetComponentsInChildren<ExpansionArea>())
            if (block.IsSignboardShown && block.signboardObject.GetComponent<Velmor.Engine.Render.SpriteRenderer>() is { } r && r.sprite != null) signs.Add(r.bounds);
        if (signs.Count == 0) return;
        var f = camera.CameraFollowPos;
        float dx = SignsWholeShift(signs.Select(s => (s.xMin, s.xMax)), f.X, Screen.width, k, framed.xMin, framed.xMax, room.xMin, room.xMax);
        float dy = SignsWholeShift(signs.Select(s => (s.yMin, s.yMax)), f.Y, Screen.height, k, framed.yMin, framed.yMax, room.yMin, room.yMax);
        if (dx != 0 || dy != 0) camera.ShiftView(new System.Numerics.Vector2(dx, dy));
    }

    /// <summary>
    /// Along one axis: the smallest shift of the view (world units) that leaves no sign's span across
    /// either edge of the screen, the framed span kept inside the room's (screen pixels); 0 when none does.
    /// </summary>
    internal static float SignsWholeShift(IEnumerable<(float min, float max)> signs, float centre, float screen, float k, float framedMin, float framedMax, float roomMin, float roomMax)
    {
        var spans = signs.ToList();
        float low = centre - screen / 2f * k, high = centre + screen / 2f * k;
        // the shifts that keep the framed span in the room
        float least = framedMax - (centre + (roomMax - screen / 2f) * k), most = framedMin - (centre + (roomMin - screen / 2f) * k);
        bool Cut(float d) => spans.Any(s => (s.min < low + d && low + d < s.max) || (s.min < high + d && high + d < s.max));
        if (!Cut(0)) return 0;
        const float gap = 1f;
        var tries = new List<float>();
        foreach (var s in spans)
            foreach (var edge in new[] { low, high })
            {
                tries.Add(s.min - gap - edge);
                tries.Add(s.max + gap - edge);
            }
        foreach (var d in tries.Where(d => d >= least && d <= most).OrderBy(MathF.Abs))
            if (!Cut(d)) return d;
        return 0;
    }

    /// <summary>
    /// The farm's rectangle with its station still broken for the owner's level, when that costs no
    /// zoom: the view the farm's objects need takes it in whole as well (a wide window), or leaves it out.
    /// </summary>
    static Rect WithIdleStation(Rect world, Rect room)
    {
        if (room.width <= 1 || room.height <= 1) return world;
        Rect? idle = null;
        foreach (var station in Farm.GetComponentsInChildren<FarmStation>())
            if (!IsStationInUse(station) && station.spriteRenderer != null) idle = BaseFarm.Union(idle, station.spriteRenderer);
        if (idle is not Rect s) return world;
        var with = Rect.Union(world, s);
        float Need(Rect r) => MathF.Max(r.width / room.width, r.height / room.height);
        return Need(with) <= Need(world) ? with : world;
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
    /// The farm world rectangle the farm's objects are drawn in (<see cref="BaseFarm.ObjectsWorldRect"/>),
    /// with the station and its trains once the station is the player's to use, the farm
    /// commercial's video offer while it shows and the signs of the blocks the player can buy now
    /// beside them (the farm's walkers keep inside the objects' rectangle).
    /// </summary>
    public static Rect? FarmWorldRect()
    {
        var objects = Farm.ObjectsWorldRect();
        var world = StationWorldRect(Farm, objects);
        foreach (var offer in Farm.GetComponentsInChildren<VideoIconObject>()) world = BaseFarm.Union(world, offer);
        foreach (var block in Farm.GetComponentsInChildren<ExpansionArea>())
            if (IsSignBesideFarm(block)) world = BaseFarm.Union(world, block.signboardObject.transform);
        return world;
    }

    /// <summary>
    /// The rectangle grown by what the farm's station draws of itself: its building, its balloon and
    /// the trains on its tracks (not the rails, which run off far across the land), while the
    /// station is in use (<see cref="IsStationInUse"/>).
    /// </summary>
    public static Rect? StationWorldRect(BaseFarm farm, Rect? world)
    {
        if (farm == null) return world;
        foreach (var station in farm.GetComponentsInChildren<FarmStation>())
        {
            if (!IsStationInUse(station)) continue;
            if (station.spriteRenderer != null) world = BaseFarm.Union(world, station.spriteRenderer);
            foreach (var bubble in station.GetComponentsInChildren<FarmStationBubble>()) world = BaseFarm.Union(world, bubble);
            foreach (var train in station.GetComponentsInChildren<FarmTrain>()) world = BaseFarm.Union(world, train);
        }
        return world;
    }

    /// <summary>
    /// Whether the farm's station is one its owner can use (repair, or send trains from): framed
    /// with the farm's buildings. A station still broken for the owner's level is the land round the farm.
    /// </summary>
    public static bool IsStationInUse(FarmStation station)
    {
        if (station == null) return false;
        bool visited = station.GetComponent<OtherFarmStation>() != null;
        var status = visited ? Velmor.UserData.SocialStationService.Status : Velmor.UserData.StationService.Status;
        return status != Velmor.UserData.StationStatus.NOT_ENOUGH_LEVEL;
    }

    /// <summary>
    /// The sign of a block the player can buy now, standing beside the farm's objects (within
    /// <see cref="SIGN_REACH"/>): framed with them, and kept clear of the HUD. The farther blocks'
    /// signs are the land round the farm.
    /// </summary>
    public static bool IsSignBesideFarm(ExpansionArea block)
    {
        if (block == null || block.signboardObject == null || !block.CanExpansion()) return false;
        var farm = block.GetComponentInParent<BaseFarm>();
        if (farm == null || farm.ObjectsWorldRect() is not Rect o) return false;
        var p = block.signboardObject.transform.position;
        return p.X >= o.xMin - SIGN_REACH && p.X <= o.xMax + SIGN_REACH && p.Y >= o.yMin - SIGN_REACH && p.Y <= o.yMax + SIGN_REACH;
    }

    /// <summary>How far (world units) from the farm's objects a sign of a block for sale is framed with them: three tiles.</summary>
    public const float SIGN_REACH = 360f;

    /// <summary>The part of the screen (pixels) the HUD (or a visit's profile panel) leaves free: below its top row, above its bottom row, between its side columns, from the last frame.</summary>
    public static Rect ClearOfHud()
    {
        var (boxes, w, h) = HudBoxes();
        // a HUD at rest gives the same boxes frame after frame: searched once for them
        var last = lastClear;
        (float left, float right, float bottom, float top) found;
        if (last != null && last.Fits(boxes, w, h)) found = last.found;
        else
        {
            found = LargestClear(boxes, w, h);
            lastClear = new ClearFound(boxes.ToArray(), w, h, found);
        }
        float sx = Screen.width / w, sy = Screen.height / h;
        const float gap = 8f;
        return Rect.MinMaxRect((found.left + gap) * sx, (found.bottom + gap) * sy, (found.right - gap) * sx, (found.top - gap) * sy);
    }

    /// <summary>The clear part last found, with the boxes and the frame's size it was found for.</summary>
    sealed class ClearFound(Rect[] boxes, float w, float h, (float left, float right, float bottom, float top) found)
    {
        public readonly (float left, float right, float bottom, float top) found = found;

        public bool Fits(List<Rect> others, float ow, float oh)
        {
            if (ow != w || oh != h || others.Count != boxes.Length) return false;
            for (int i = 0; i < boxes.Length; i++)
                if (!others[i].Equals(boxes[i])) return false;
            return true;
        }
    }

    static ClearFound lastClear;

    /// <summary>
    /// The HUD's controls and labels (or the whole of a visit's profile card) the last frame drew, in the
    /// frame's pixels, with the frame's size (a window may draw at another scale than it shows).
    /// </summary>
    static (List<Rect> boxes, float w, float h) HudBoxes()
    {
        var frame = Velmor.Engine.PresentationWorld.Current.LastFrame;
        float w = frame.ScreenSize.X > 0 ? frame.ScreenSize.X : Screen.width, h = frame.ScreenSize.Y > 0 ? frame.ScreenSize.Y : Screen.height;
        var boxes = new List<Rect>();
        var hud = MainScene.GetMainUi();
        var visit = VisitPanel;
        bool OnHud(Velmor.Engine.Ui.Graphic g) => (hud && g.transform.IsChildOf(hud.transform)) || (visit && g.transform.IsChildOf(visit.transform));
        if (hud || visit)
            foreach (var pass in frame.ScreenPasses)
                foreach (var c in pass.Commands)
                {
                    if (c.Source is not Velmor.Engine.Ui.Graphic g || !g || c.Color.a <= 0.05f || !OnHud(g)) continue;
                    // the HUD's controls and labels; the whole of a visit's profile card
                    bool onVisit = visit && g.transform.IsChildOf(visit.transform);
                    if (!onVisit && g is not Velmor.Engine.Ui.Label && g.GetComponentInParent<Velmor.Engine.Ui.Selectable>() == null) continue;
                    var b = c.Clip is { } clip ? Rect.MinMaxRect(MathF.Max(c.Bounds.xMin, clip.xMin), MathF.Max(c.Bounds.yMin, clip.yMin), MathF.Min(c.Bounds.xMax, clip.xMax), MathF.Min(c.Bounds.yMax, clip.yMax)) : c.Bounds;
                    if (b.width <= 0 || b.height <= 0 || b.width >= w / 2 || b.height >= h / 2) continue;
                    boxes.Add(b);
                }
        return (boxes, w, h);
    }

    /// <summary>
    /// A number that changes when the HUD's boxes of the last frame or the frame's size change (equal
    /// boxes give equal numbers): the opening waits on it for the HUD to come to rest, and searches
    /// its clear part only then.
    /// </summary>
    static int HudShape()
    {
        var (boxes, w, h) = HudBoxes();
        var hash = new HashCode();
        hash.Add(w);
        hash.Add(h);
        foreach (var b in boxes) hash.Add(b);
        return hash.ToHashCode();
    }

    /// <summary>
    /// The largest rectangle of the w x h screen that no box overlaps, its sides on the screen's
    /// edges or the boxes' (the first such in the order of the boxes when two are as large), as
    /// (left, right, bottom, top). A HUD with many controls costs a few milliseconds: boxes inside
    /// others are left out, and each column between two sides rises from each bottom as far as its
    /// lowest box above.
    /// </summary>
    internal static (float left, float right, float bottom, float top) LargestClear(List<Rect> boxes, float w, float h)
    {
        // a box inside another (a button's label, its icon) neither blocks more nor gives a side the
        // outer one does not: only the outer boxes are searched
        var outer = new List<Rect>(boxes.Count);
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            bool inside = false;
            for (int j = 0; j < boxes.Count && !inside; j++)
            {
                if (i == j) continue;
                var o = boxes[j];
                bool holds = o.xMin <= b.xMin && o.xMax >= b.xMax && o.yMin <= b.yMin && o.yMax >= b.yMax;
                // of two equal boxes the first is kept
                inside = holds && (!o.Equals(b) || j < i);
            }
            if (!inside) outer.Add(b);
        }
        boxes = outer;
        // the largest part of the screen no HUD control lies over, its sides on the screen's edges or the controls'
        // (a button in a side column near the top cuts that column, not the whole top row)
        var lefts = boxes.Select(b => b.xMax).Append(0f).Distinct().ToArray();
        var rights = boxes.Select(b => b.xMin).Append(w).Distinct().ToArray();
        var bottoms = boxes.Select(b => b.yMax).Append(0f).Distinct().ToArray();
        var tops = boxes.Select(b => b.yMin).Append(h).Distinct().OrderBy(t => t).ToArray();
        var across = new List<Rect>(boxes.Count);
        var ceilings = new float[boxes.Count];
        // highest top edge first, sorted once: each column's list keeps that order
        var byTop = boxes.OrderByDescending(b => b.yMax).ToList();
        float left = 0, right = w, bottom = 0, top = h, most = -1;
        // the widest columns first, for a floor a little under the largest rectangle among them: the
        // search in order below then skips every column and bottom that cannot reach it, and still
        // takes the first of the largest
        foreach (var (l, r) in lefts.SelectMany(l => rights.Where(r => r > l).Select(r => (l, r))).OrderByDescending(p => p.r - p.l).Take(64).ToList())
            most = MathF.Max(most, TallestIn(byTop, across, ceilings, tops, bottoms, l, r, h, most).area);
        most = most > 0 ? most * 0.999f : -1;
        foreach (var l in lefts)
            foreach (var r in rights)
            {
                // no rectangle of this column can be larger than the one found
                if (r <= l || (r - l) * h <= most) continue;
                var (area, bo, t) = TallestIn(byTop, across, ceilings, tops, bottoms, l, r, h, most);
                if (area <= most) continue;
                most = area;
                (left, right, bottom, top) = (l, r, bo, t);
            }
        return (left, right, bottom, top);
    }

    /// <summary>
    /// The largest clear rectangle between the sides <paramref name="l"/> and <paramref name="r"/>
    /// larger than <paramref name="floor"/> (the first bottom of the list when two are as large), as
    /// its area, bottom and top; an area of -1 when there is none.
    /// </summary>
    static (float area, float bottom, float top) TallestIn(List<Rect> byTop, List<Rect> across, float[] ceilings, float[] tops, float[] bottoms, float l, float r, float h, float floor)
    {
        // the controls that reach into this column, highest top edge first (as <paramref name="byTop"/>
        // comes), with the lowest bottom edge among each and those before it: the ceiling of a
        // rectangle standing on bo
        across.Clear();
        foreach (var b in byTop)
            if (b.xMax > l && b.xMin < r) across.Add(b);
        float low = float.PositiveInfinity;
        for (int k = 0; k < across.Count; k++) ceilings[k] = low = MathF.Min(low, across[k].yMin);
        (float area, float bottom, float top) best = (-1, 0, 0);
        foreach (var bo in bottoms)
        {
            if ((r - l) * (h - bo) <= MathF.Max(floor, best.area)) continue;
            // the controls whose top edge is above bo are the first ones of the list
            int above = 0, hi = across.Count;
            while (above < hi)
            {
                int mid = (above + hi) / 2;
                if (across[mid].yMax > bo) above = mid + 1;
                else hi = mid;
            }
            float ceiling = above == 0 ? float.PositiveInfinity : ceilings[above - 1];
            // a control across the bottom leaves no room at all
            if (ceiling <= bo) continue;
            // the highest top in reach gives this bottom its largest rectangle
            int i = Array.BinarySearch(tops, ceiling);
            int at = i >= 0 ? i : ~i - 1;
            if (at < 0 || tops[at] <= bo) continue;
            float area = (r - l) * (tops[at] - bo);
            if (area > MathF.Max(floor, best.area)) best = (area, bo, tops[at]);
        }
        return best;
    }

    /// <summary>How far (tiles, each way) from the tile at the camera's middle a new decoration's start is looked for.</summary>
    public const int START_REACH = 24;

    /// <summary>
    /// Where a new decoration from the catalogue starts: the tile nearest the screen's middle on
    /// which it may stand (<see cref="Velmor.Rules.FarmTiles.MayStand"/>, and not behind a
    /// building), whose footprint and the picture rising from it lie in the part of the screen the
    /// HUD leaves free and no picture of the farm (a building, a field, a balloon, a sign) is drawn
    /// at, so the player sees it where it starts. The tile at the camera's middle when none within
    /// <see cref="START_REACH"/> is, or when no frame of the farm has been drawn yet.
    /// </summary>
    public static GridPos PlacingStart(Velmor.Master.Deco deco)
    {
        var follow = Farm && Farm.CameraCtrl ? Farm.CameraCtrl.CameraFollowPos : System.Numerics.Vector3.Zero;
        var middle = GridCalculator.WorldPositionToGridPosition(new System.Numerics.Vector2(follow.X, follow.Y), true);
        var camera = FarmManager.FarmCamera;
        if (deco == null || !Farm || !camera) return middle;
        var frame = Velmor.Engine.PresentationWorld.Current.LastFrame;
        float fw = frame.ScreenSize.X > 0 ? frame.ScreenSize.X : Screen.width, fh = frame.ScreenSize.Y > 0 ? frame.ScreenSize.Y : Screen.height;
        float sx = Screen.width / fw, sy = Screen.height / fh;
        var clear = ClearOfHud();
        if (clear.width <= 0 || clear.height <= 0) clear = new Rect(0, 0, Screen.width, Screen.height);
        var pictures = FarmPicturesDrawn(frame);
        var aim = new System.Numerics.Vector2(Screen.width / 2f, Screen.height / 2f);
        var tiles = Velmor.UserData.FarmService.tileData.ToList();
        int n = Velmor.Rules.FarmTiles.SizeOf(deco);
        System.Numerics.Vector2 ToScreen(System.Numerics.Vector2 world)
        {
            var p = camera.WorldToScreenPoint(new System.Numerics.Vector3(world.X, world.Y, 0));
            return new System.Numerics.Vector2(p.X, p.Y);
        }
        var candidates = new List<(GridPos pos, float distance, System.Numerics.Vector2 top, System.Numerics.Vector2 left, System.Numerics.Vector2 right, System.Numerics.Vector2 bottom)>();
        for (int dy = -START_REACH; dy <= START_REACH; dy++)
            for (int dx = -START_REACH; dx <= START_REACH; dx++)
            {
                var pos = new GridPos(middle.x + dx, middle.y + dy);
                if (pos.x < 0 || pos.y < 0 || pos.x + n > 100 || pos.y + n > 100) continue;
                // the footprint's corners on the screen
                var t = GridCalculator.GridPositonToWorldPosition(pos);
                var top = ToScreen(t);
                var left = ToScreen(t + new System.Numerics.Vector2(-n * 60, -n * 30));
                var right = ToScreen(t + new System.Numerics.Vector2(n * 60, -n * 30));
                var bottom = ToScreen(t + new System.Numerics.Vector2(0, -n * 60));
                var centre = (top + bottom) / 2f;
                candidates.Add((pos, System.Numerics.Vector2.DistanceSquared(centre, aim), top, left, right, bottom));
            }
        foreach (var c in candidates.OrderBy(c => c.distance))
        {
            // the picture rises above the footprint by about its own height
            float rise = c.bottom.Y - c.top.Y;
            var box = Rect.MinMaxRect(c.left.X, c.bottom.Y, c.right.X, c.top.Y - rise);
            if (box.xMin < clear.xMin || box.xMax > clear.xMax || box.yMin < clear.yMin || box.yMax > clear.yMax) continue;
            if (!Velmor.UserData.FarmService.MayStand(deco, c.pos.x, c.pos.y).IsOk) continue;
            if (Velmor.Rules.FarmTiles.StandsBehind(tiles, Velmor.Master.MasterDataManager.Deco.FindById, deco, c.pos.x, c.pos.y)) continue;
            if (DrawnOver(pictures, c.top, c.left, c.right, c.bottom, box, sx, sy)) continue;
            return c.pos;
        }
        return middle;
    }

    /// <summary>The farm's pictures the last frame drew (screen pixels of the frame), with whether each lies flat on the ground; walkers, who move on, left out.</summary>
    static List<(Velmor.Engine.Render.DrawCommand command, bool ground)> FarmPicturesDrawn(Velmor.Engine.Render.FrameRecord frame)
    {
        var drawn = new List<(Velmor.Engine.Render.DrawCommand, bool)>();
        var farm = Farm.transform;
        foreach (var pass in frame.ScreenPasses)
            foreach (var c in pass.Commands)
            {
                if (c.Kind != Velmor.Engine.Render.DrawKind.Quad || c.Color.a <= 0.05f || c.Source is not Velmor.Engine.Component comp || !comp || comp is Velmor.Engine.Ui.Graphic) continue;
                if (!comp.transform.IsChildOf(farm) || comp.GetComponentInParent<Character>() != null) continue;
                var deco = comp.GetComponentInParent<DecoObject>();
                bool sign = comp.GetComponentInParent<ExpansionArea>() != null || comp.GetComponentInParent<VideoIconObject>() != null;
                if (deco == null && !sign) continue;
                bool ground = deco != null && deco.decoData?.layer == Velmor.Rules.FarmTiles.GroundLayer && comp.GetComponentInParent<FacilityItemIconArea>() == null;
                drawn.Add((c, ground));
            }
        return drawn;
    }

    /// <summary>
    /// Whether a farm picture shows over a new decoration's place (screen pixels): a standing
    /// object's over its footprint or the picture rising from it, a flat one's (a field, a path)
    /// over the footprint itself, looked at on a grid of points across them.
    /// </summary>
    static bool DrawnOver(List<(Velmor.Engine.Render.DrawCommand command, bool ground)> pictures, System.Numerics.Vector2 top, System.Numerics.Vector2 left,
        System.Numerics.Vector2 right, System.Numerics.Vector2 bottom, Rect box, float sx, float sy)
    {
        const int steps = 8;
        for (int i = 0; i <= steps; i++)
            for (int j = 0; j <= steps; j++)
            {
                var p = new System.Numerics.Vector2(box.xMin + box.width * (0.05f + 0.9f * i / steps), box.yMin + box.height * (0.05f + 0.9f * j / steps));
                bool onFootprint = InDiamond(p, top, left, right, bottom);
                // below the footprint's middle only the footprint is the picture's
                if (!onFootprint && p.Y < (left.Y + right.Y) / 2f) continue;
                var at = new System.Numerics.Vector2(p.X / sx, p.Y / sy);
                foreach (var (command, ground) in pictures)
                {
                    if (ground && !onFootprint) continue;
                    if (command.Bounds.Contains(at) && command.Shows(at)) return true;
                }
            }
        return false;
    }

    static bool InDiamond(System.Numerics.Vector2 p, System.Numerics.Vector2 top, System.Numerics.Vector2 left, System.Numerics.Vector2 right, System.Numerics.Vector2 bottom)
    {
        var centre = (top + bottom) / 2f;
        float hw = (right.X - left.X) / 2f, hh = (top.Y - bottom.Y) / 2f;
        if (hw <= 0 || hh <= 0) return false;
        return MathF.Abs(p.X - centre.X) / hw + MathF.Abs(p.Y - centre.Y) / hh <= 1f;
    }

    /// <summary>
    /// The farm as it opens: framed once the HUD has been drawn (its controls give the clear part),
    /// under the popups the opening shows.
    /// </summary>
    public static System.Collections.IEnumerator FrameOnOpening()
    {
        // the HUD's (or the visit panel's) controls drawn and come to rest (its rows slide in as the farm opens)
        int last = 0;
        for (int i = 0, still = 0; i < 120 && still < 5; i++)
        {
            yield return null;
            if (!HudDrawn()) { still = 0; continue; }
            int shape = HudShape();
            still = i > 0 && shape == last ? still + 1 : 0;
            last = shape;
        }
        FrameFarm(underPopups: true);
        var camera = Farm ? Farm.CameraCtrl : null;
        var framedAt = camera ? camera.CameraFollowPos : default;
        for (int i = 0; i < 20; i++) yield return null;
        // framed again for what the HUD shows now, unless the player has moved the farm since
        if (camera && camera.CameraFollowPos == framedAt) FrameFarm(underPopups: true);
        // the HUD's rows may change while the opening's popups come and go (a row shown once they
        // close): framed again each time its clear part has changed and come to rest, while the
        // farm stands where it was framed (the player, or the tutorial, has not moved it)
        if (!camera) yield break;
        framedAt = camera.CameraFollowPos;
        float framedSize = camera.CameraSize;
        var framedFor = ClearOfHud();
        int framedShape = HudShape(), seen = framedShape;
        for (int i = 0, still = 0; i < REFRAME_FRAMES; i++)
        {
            yield return null;
            if (!camera || Moved(camera, framedAt, framedSize)) yield break;
            if (Velmor.UserData.TutorialService.IsProcessing || !HudDrawn()) { still = 0; continue; }
            // the HUD's boxes are compared frame by frame; its clear part is searched once they rest changed
            int shape = HudShape();
            still = shape == seen ? still + 1 : 0;
            seen = shape;
            if (still < 5 || shape == framedShape) continue;
            framedShape = shape;
            var clear = ClearOfHud();
            if (clear == framedFor) continue;
            FrameFarm(underPopups: true);
            framedAt = camera.CameraFollowPos;
            framedSize = camera.CameraSize;
            framedFor = clear;
        }
    }

    /// <summary>
    /// Whether the farm's camera has been moved or zoomed since it was framed: by more than a world unit or
    /// a thousandth of its size (the camera's own settling into its bounds moves it by less).
    /// </summary>
    static bool Moved(CameraController camera, System.Numerics.Vector3 framedAt, float framedSize)
    {
        var d = camera.CameraFollowPos - framedAt;
        return MathF.Abs(d.X) > 1f || MathF.Abs(d.Y) > 1f || MathF.Abs(camera.CameraSize - framedSize) > framedSize / 1000f;
    }

    /// <summary>How long (frames) after the farm opens its framing follows a change of the HUD's clear part.</summary>
    const int REFRAME_FRAMES = 600;

    /// <summary>Whether the last frame drew a control of the HUD or of a visit's profile panel.</summary>
    static bool HudDrawn()
    {
        var hud = MainScene.GetMainUi();
        var visit = VisitPanel;
        if (!hud && !visit) return false;
        foreach (var pass in Velmor.Engine.PresentationWorld.Current.LastFrame.ScreenPasses)
            foreach (var c in pass.Commands)
                if (c.Source is Velmor.Engine.Ui.Graphic g && g && c.Color.a > 0.05f && g.GetComponentInParent<Velmor.Engine.Ui.Selectable>() != null
                    && ((hud && g.transform.IsChildOf(hud.transform)) || (visit && g.transform.IsChildOf(visit.transform))))
                    return true;
        return false;
    }
}
