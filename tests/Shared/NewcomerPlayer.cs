using System.Numerics;
using Velmor.Engine;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Popup;
using Velmor.Popup.Open;
using Velmor.Popup.Order;
using Velmor.Popup.Production;
using Velmor.Popup.Station;
using Velmor.Util;
using Velmor.Common;
using Velmor.Net.Api;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Testing;

/// <summary>
/// A newcomer past the tutorial who plays on without spending a jewel and without waiting idle while
/// something can be done: ripe fields are harvested with one stroke, empty fields planted with the
/// shortest crop (or the one an order still lacks), animals fed and their products collected, the
/// dairy and the other workshops kept busy with what orders ask (else their quickest product), ready
/// orders delivered and cleared quests received; level-ups, talks, helps and boxes are read and
/// closed. Only when nothing is left to do does the player wait, and then the clock (the device's,
/// which the server follows) is moved on to the next ready crop or product. Every gesture goes
/// through the robot's hands, at what the screen draws.
/// </summary>
public sealed class NewcomerPlayer
{
    readonly PlayerRobot robot;
    readonly Func<DateTimeOffset> clock;
    readonly Action<TimeSpan> pass;
    readonly DateTimeOffset start;

    /// <summary>The level and XP after each deed, by game minute since the player started.</summary>
    public readonly List<(double minute, int level, int xp, string deed)> Log = new();

    /// <summary>Each wait, with what the farm held then (for a reader of the test's output).</summary>
    public readonly List<string> Waits = new();

    /// <summary>Deeds done, by kind.</summary>
    public readonly Dictionary<string, int> Deeds = new();

    /// <summary>The jewels held at the start; the count must never fall below what it was before any deed.</summary>
    public int Jewels { get; private set; }

    static PopupManager Popups => MainScene.GetMainPopupManager().popupManager;

    /// <param name="robot">the player's hands and eyes</param>
    /// <param name="clock">the device's clock now</param>
    /// <param name="pass">moves the device's clock on (the server follows it)</param>
    /// <param name="start">the moment the player began (the tutorial's start)</param>
    public NewcomerPlayer(PlayerRobot robot, Func<DateTimeOffset> clock, Action<TimeSpan> pass, DateTimeOffset start)
    {
        this.robot = robot;
        this.clock = clock;
        this.pass = pass;
        this.start = start;
        Jewels = CoreDataService.jewel;
    }

    /// <summary>Game minutes since the player began.</summary>
    public double Minute => (clock() - start).TotalMinutes;

    static long Now => DateTimeUtil.DeviceUnixTime;

    static FarmDecoController Farm => FarmManager.PlayerFarm.DecoContoroller;

    /// <summary>Plays until <paramref name="done"/> holds or <paramref name="minutes"/> game minutes have passed since the start.</summary>
    public void PlayUntil(Func<bool> done, double minutes)
    {
        Note("start");
        while (!done() && Minute < minutes)
        {
            Timed("closing what covers the farm", () => { Dismiss(); return null; });
            string deed = Timed("harvest", Harvest) ?? Timed("plant", Plant) ?? Timed("collect", Collect) ?? Timed("produce", Produce) ?? Timed("deliver", Deliver)
                          ?? Timed("receive", Receive) ?? Timed("station", Station) ?? Timed("cancel", CancelImpossible);
            if (deed == null)
            {
                WaitForNextReady(minutes);
                continue;
            }
            if (deed == Interrupted) continue;
            Deeds[deed] = Deeds.GetValueOrDefault(deed) + 1;
            Note(deed);
        }
        Dismiss();
        Note("end");
    }

    /// <summary>Runs a step; one that took more than half a game minute is noted with what stood on top.</summary>
    string Timed(string what, Func<string> step)
    {
        double before = Minute;
        var done = step();
        if (Minute - before > 0.5)
            Waits.Add($"{Minute,6:0.00} slow: {what} took {(Minute - before) * 60:0} s; on top {Open().LastOrDefault()?.GetType().Name ?? "nothing"}; {robot.Describe()}");
        return done;
    }

    void Note(string deed)
    {
        int jewels = CoreDataService.jewel;
        Assert.True(jewels >= Jewels, $"the jewels fell from {Jewels} to {jewels} at minute {Minute:0.0} ({deed})");
        Jewels = jewels;
        Log.Add((Minute, CoreDataService.level, CoreDataService.xp, deed));
    }

    /// <summary>The first game minute at which the player stood at <paramref name="level"/> or above, or null.</summary>
    public double? ReachedAt(int level) => Log.Where(l => l.level >= level).Select(l => (double?)l.minute).FirstOrDefault();

    /// <summary>A table of the level and XP at the end of each game minute.</summary>
    public string LevelByMinute()
    {
        var lines = new List<string> { "minute  level  xp" };
        int last = (int)Math.Ceiling(Log.Count > 0 ? Log[^1].minute : 0);
        for (int m = 0; m <= last; m++)
        {
            var at = Log.LastOrDefault(l => l.minute <= m);
            if (at.deed == null)
            {
                lines.Add($"{m,6}  (the tutorial)");
                continue;
            }
            lines.Add($"{m,6}  {at.level,5}  {at.xp,3}");
        }
        return string.Join("\n", lines);
    }

    /// <summary>What a deed returns when something came over the screen before it was done (a level-up after the last one).</summary>
    const string Interrupted = "";

    /// <summary>
    /// Waits until <paramref name="done"/> holds; false at once when something the game raises by itself comes over
    /// the screen (a level-up after the last deed, a talk, a box), which the next round reads and closes.
    /// </summary>
    bool Await(Func<bool> done, double seconds) => robot.TryWaitUntil(() => done() || Raised(), seconds) && !Raised();

    static bool Raised() => Open().Any(p => p is LevelUpPopup or CharaTalkPopup or OpenBoxPopup or SystemMessagePopup);

    /// <summary>Taps a HUD button once it shows uncovered; false when something else stands over the screen.</summary>
    bool TapHud(string name)
    {
        Seen seen = null;
        if (!Await(() => Open().Any() is false && (seen = robot.FindWidget(name)) != null && TopIs(seen), 3)) return false;
        robot.Tap(seen);
        return true;
    }

    /// <summary>Taps a control of an open popup once it shows uncovered; false when something came over it (a level-up).</summary>
    bool TryTap(Velmor.Engine.Component control)
    {
        Seen seen = null;
        if (!Await(() => control && (seen = robot.Find(control)) != null && TopIs(seen), 3)) return false;
        robot.Tap(seen);
        return true;
    }

    bool TopIs(Seen seen)
    {
        var hits = robot.HitsAt(seen.Center);
        return hits.Count > 0 && seen.Object.GetComponentsInChildren<Transform>(true).Any(t => t.ondraObject.name == hits[0]);
    }

    // ------------------------------------------------------------------ waiting

    void Settle()
    {
        var all = NetworkManager.EnsureInstance().WaitAllApi();
        robot.WaitUntil(() => !all.keepWaiting && !BlockLayer.IsBlocking(), "the requests to be answered");
        robot.Frame(2);
    }

    /// <summary>Nothing to do: the clock moves on to the next crop or product that ripens (a second past it).</summary>
    void WaitForNextReady(double minutes)
    {
        Settle();
        long now = Now;
        var ends = new List<long>();
        foreach (var crop in Farm.GetCropList())
            if (crop.GetFacilityData() is { cropId: > 0 } fd && fd.cropEndTime > now) ends.Add(fd.cropEndTime);
        foreach (var deco in Facilities())
            foreach (var slot in FacilityService.GetFacility(deco.FacilityId)?.slots ?? new List<FacilitySlotData>())
                if (slot != null && slot.itemId > 0 && slot.endTime > now) ends.Add(slot.endTime);
        if (StationService.Status == StationStatus.REPAIRING && StationService.RepairEndTime > now) ends.Add(StationService.RepairEndTime);
        long next = ends.Count > 0 ? ends.Min() : now + 60_000;
        double left = (minutes - Minute) * 60_000;
        long step = Math.Clamp(next - now + 1000, 1000, (long)Math.Max(1000, left));
        Waits.Add($"{Minute,6:0.00} wait {step / 1000} s; fields " + string.Join(" ", Farm.GetCropList().Select(c => c.GetFacilityData() is { cropId: > 0 } fd ? fd.cropId % 1000 + "@" + (fd.cropEndTime - now) / 1000 : "-"))
                  + $"; stock {WarehouseService.CountAllItems()}/{WarehouseService.ItemCapacity}; coins {CoreDataService.coin}; orders "
                  + string.Join(" ", AllOrderService.orderServices.Values.Where(o => o.Status == OrderService.OrderStatus.Normal).Select(o => string.Join("+", o.ingredients.Select(i => i.itemId + "x" + i.count))))
                  + (StationService.GetTrainService(0) is { } train ? $"; train {train.Status} " + string.Join(" ", train.ItemServices.Values.Select(x => $"{x.Status}:{x.data?.itemId}x{x.data?.itemCount}")) : "")
                  + "; held " + string.Join(" ", ItemListService.items?.dic?.Where(p => p.Value > 0).Select(p => p.Key + "x" + p.Value) ?? Enumerable.Empty<string>()));
        pass(TimeSpan.FromMilliseconds(step));
        robot.Frame(3);
    }

    // ------------------------------------------------------------------ what covers the farm

    static IEnumerable<UiPopupBase> Open() =>
        Popups.Popups().Where(p => p && p.ondraObject.activeInHierarchy && !p.closeRequested);

    /// <summary>Reads and closes whatever stands over the farm: level-ups, talks, helps, boxes, stray popups and panels.</summary>
    void Dismiss()
    {
        robot.WaitUntil(() =>
        {
            if (BlockLayer.IsBlocking()) return false;
            var top = Open().LastOrDefault();
            if (top == null)
            {
                if (FarmPanels.GetUiObject() == null)
                {
                    robot.Frame(4);
                    return !Open().Any() && FarmPanels.GetUiObject() == null;
                }
                robot.Back();   // a panel left open over the farm (a field's progress, the planting row)
                robot.Frame(2);
                return FarmPanels.GetUiObject() == null;
            }
            switch (top)
            {
                case LevelUpPopup levelUp:
                    var button = robot.Find(levelUp.nextButton) ?? robot.Find(levelUp.okButton);
                    if (button != null) robot.Tap(button);
                    else robot.Frame(5);
                    break;
                case CharaTalkPopup talk:
                    if (talk.isWaiting && robot.Find(talk.messageWindow) is { } window) robot.Tap(robot.ShowingPoint(window) ?? window.Center);
                    else robot.Frame(3);
                    break;
                case UiCharaTakSkipCheckPopup check:
                    robot.Tap(check.buttonCancel);
                    break;
                case UserHelpPopup:
                    robot.ReadHelp();
                    break;
                case SystemMessagePopup message:
                    if (message.IsWaitingForTap && robot.Find(message.messageWindow) is { } box) robot.Tap(robot.ShowingPoint(box) ?? box.Center);
                    else robot.Frame(3);
                    break;
                case OpenBoxPopup open:
                    var anim = open.openAnimation;
                    if (anim.openCanvasArea && anim.openCanvasArea.IsDecoAreaActive && anim.openCanvasArea.decoArea.button) robot.Tap(anim.openCanvasArea.decoArea.button);
                    else robot.Tap(new Vector2(60, 60));
                    robot.Frame(5);
                    break;
                default:
                    if (top.popup != null && top.popup.closeButton && robot.Find(top.popup.closeButton) is { } close) robot.Tap(close);
                    else robot.Back();
                    robot.Frame(3);
                    break;
            }
            return false;
        }, "the farm clear of popups", 60);
    }

    // ------------------------------------------------------------------ gestures

    /// <summary>Press at the first point, move through the others a few frames a leg, release at the last.</summary>
    void Stroke(IReadOnlyList<Vector2> path)
    {
        robot.Press(path[0]);
        robot.Frame(2);
        var at = path[0];
        foreach (var next in path.Skip(1))
        {
            int steps = Math.Clamp((int)(Vector2.Distance(at, next) / 25f), 4, 20);
            for (int i = 1; i <= steps; i++) robot.MoveTo(Vector2.Lerp(at, next, i / (float)steps));
            at = next;
        }
        robot.Frame(2);
        robot.Release(at);
        robot.Frame(3);
    }

    Vector2? PointOn(FarmGridTouchObject deco)
    {
        var seen = robot.Find(deco);
        if (seen == null) return null;
        var inner = robot.Screen;
        inner = new Rect(inner.width * 0.05f, inner.height * 0.05f, inner.width * 0.9f, inner.height * 0.8f);
        var p = robot.ShowingPointOf(deco.transform, seen);
        // a farmer walking over a field does not stop a touch on it (the farm takes touches by its tiles): only a
        // control over it does
        if (!p.HasValue && robot.DrawnAt(seen.Center).FirstOrDefault() is { } top && top.Object.GetComponentInParent<Velmor.Engine.Ui.Canvas>() == null
            && top.Object.GetComponentInParent<FarmGridTouchObject>() is null or CropDeco)
            p = seen.Center;
        return p.HasValue && inner.Contains(p.Value) ? p : null;
    }

    /// <summary>
    /// Where the player touches each of <paramref name="fields"/> that shows clear: the farm is first dragged to
    /// bring the fields' middle into view, then (when none shows there) the first of them.
    /// </summary>
    List<Vector2> PointsOn(IReadOnlyList<CropDeco> fields, bool moveCamera = true)
    {
        List<Vector2> Clear() => fields.Select(PointOn).Where(p => p.HasValue).Select(p => p.Value).ToList();
        if (!moveCamera) return Clear();
        var all = Farm.GetCropList();
        var middle = new Vector2((float)all.Average(c => c.GridPosition.x), (float)all.Average(c => c.GridPosition.y));
        var centre = fields.OrderBy(c => Vector2.DistanceSquared(new Vector2(c.GridPosition.x, c.GridPosition.y), middle)).First();
        BringIntoView(centre);
        var points = Clear();
        if (points.Count < fields.Count)
        {
            foreach (var field in fields)
            {
                if (PointOn(field).HasValue) continue;
                BringIntoView(field);
                var there = Clear();
                if (there.Count > points.Count) points = there;
                break;
            }
        }
        if (points.Count < fields.Count)
            Waits.Add($"{Minute,6:0.00} of {fields.Count} fields {points.Count} show clear; at them: " + string.Join("; ", fields.Where(f => !PointOn(f).HasValue).Select(f => robot.Find(f) is { } seen ? seen.Rect + " under " + string.Join(",", robot.DrawnAt(seen.Center).Take(3).Select(d => d.Object.name)) : "not drawn")));
        return points;
    }

    Seen BringIntoView(FarmGridTouchObject deco)
    {
        var foot = GridCalculator.GetWorldPositionFromGridAndSize(deco.GridPosition, deco.GridSize);
        return robot.BringIntoView(() => robot.Find(deco), new Vector3(foot.X, foot.Y, 0), deco.ondraObject.name);
    }

    // ------------------------------------------------------------------ fields

    string Harvest()
    {
        var ripe = Farm.GetCropList().Where(c => c.CanHarvest()).ToList();
        if (ripe.Count == 0) return null;
        int room = WarehouseService.ItemCapacity - WarehouseService.CountAllItems();
        if (room <= 0) return null;
        var path = PointsOn(ripe);
        if (path.Count == 0) return null;
        int before = ripe.Count;
        Stroke(path);
        Settle();
        return Farm.GetCropList().Count(c => c.CanHarvest()) < before ? "harvest" : null;
    }

    /// <summary>The longest a newcomer lets a field grow in a short session (seconds): a crop that takes longer is not sown for an order.</summary>
    const int LongestSowing = 600;

    /// <summary>Warehouse places a newcomer keeps free for what the animals and workshops finish.</summary>
    const int KeptFree = 10;

    /// <summary>What a newcomer sows: a crop an open order still lacks (the quickest such), else the quickest crop of all.</summary>
    static (int crop, int fields) ChooseSeed(int empty)
    {
        var crops = MasterDataManager.Item.FindByDecoId(Farm.GetCropList()[0].DecoId).Where(i => FarmUtil.IsItemUnlock(i.id)).OrderBy(i => i.time).ToList();
        var lacking = crops.Where(c => c.time <= LongestSowing || (c.time <= 2 * LongestSowing && TrainNeed(c.id) > 0)).Select(c => (c, need: Need(c.id) - ItemListService.CountItem(c.id) - Growing(c.id))).Where(x => x.need > 0).ToList();
        if (lacking.Count > 0)
        {
            var (c, need) = lacking.First();
            return (c.id, Math.Min(empty, need));
        }
        // nothing asked for: the quick crop the warehouse holds least of, on as many fields as it has room for
        int room = WarehouseService.ItemCapacity - WarehouseService.CountAllItems() - Farm.GetCropList().Count(f => f.GetFacilityData() is { cropId: > 0 }) - KeptFree;
        var least = crops.Where(c => c.time <= LongestSowing).OrderBy(c => ItemListService.CountItem(c.id) + Growing(c.id)).ThenBy(c => c.time).First();
        return (least.id, Math.Clamp(room, 0, empty));
    }

    /// <summary>How many of an item the open orders and the animals' and workshops' next products ask for.</summary>
    static int Need(int itemId)
    {
        int need = 0;
        foreach (var order in AllOrderService.orderServices.Values)
            if (order.Status == OrderService.OrderStatus.Normal)
                need += order.ingredients.Where(i => i.itemId == itemId).Sum(i => i.count);
        need += TrainNeed(itemId);
        // feed for every animal pen
        foreach (var deco in Facilities().Where(IsAnimal))
            foreach (var product in MasterDataManager.Item.FindByDecoId(deco.DecoId).Where(i => FarmUtil.IsItemUnlock(i.id)))
                if (product.material1Id == itemId) need += 2 * product.material1Num;
        return need;
    }

    /// <summary>How many of an item the waiting train's open slots ask for (a newcomer lets a longer crop grow for them).</summary>
    static int TrainNeed(int itemId) =>
        StationService.Status == StationStatus.COMPLETED && StationService.GetTrainService(0) is { Status: TrainStatus.WAITING_FOR_LOADING } train
            ? train.ItemServices.Values.Where(x => x.Status == TrainItemStatus.WAITING && x.data?.itemId == itemId).Sum(x => x.data.itemCount)
            : 0;

    static int Growing(int cropId) => Farm.GetCropList().Count(c => c.GetFacilityData() is { } fd && fd.cropId == cropId);

    string Plant()
    {
        var empty = Farm.GetCropList().Where(c => c.CanPlant()).ToList();
        if (empty.Count == 0) return null;
        var (crop, fields) = ChooseSeed(empty.Count);
        if (fields <= 0) return null;
        var seed = MasterDataManager.Item.FindById(crop);
        if (CoreDataService.coin < seed.coinCost) return null;
        var points = PointsOn(empty);
        if (points.Count == 0) return null;
        robot.Tap(points[0]);
        if (!Await(() => FarmPanels.GetUiObject() is UiCropPlant, 5)) return Raised() ? Interrupted : null;
        var panel = (UiCropPlant)FarmPanels.GetUiObject();
        robot.Frame(10);   // the row slides in
        var icon = panel.dragItemList.Icons.FirstOrDefault(i => i.ItemId == crop);
        Seen drawn = null;
        for (int page = 0; page < 4 && icon != null && (drawn = robot.Find(icon)) == null; page++)
        {
            robot.Tap(panel.dragItemList.btnRight);
            robot.Wait(0.8f);
        }
        if (drawn == null) return null;
        var path = new List<Vector2> { drawn.Center };
        path.AddRange(PointsOn(empty, moveCamera: false).Take(fields));
        int before = empty.Count;
        Stroke(path);
        Settle();
        return Farm.GetCropList().Count(c => c.CanPlant()) < before ? "plant" : null;
    }

    // ------------------------------------------------------------------ animals and workshops

    static IEnumerable<FacilityDeco> Facilities() =>
        Farm.DecoList.OfType<FacilityDeco>().Where(d => d.FacilityId >= 300 && d.FacilityId < 500 && FacilityDeco.IsBuildComplete(FacilityService.GetFacility(d.FacilityId)));

    static bool IsAnimal(FacilityDeco deco) => deco.FacilityId < 400;

    static bool HasFinished(FacilityDeco deco)
    {
        var fd = FacilityService.GetFacility(deco.FacilityId);
        long now = Now;
        return (fd?.showcases?.Count ?? 0) > 0 || (fd?.slots?.Any(s => s != null && s.itemId > 0 && s.endTime <= now) ?? false);
    }

    static bool HasMaterials(Item product) =>
        (product.material1Id == 0 || ItemListService.CountItem(product.material1Id) >= product.material1Num)
        && (product.material2Id == 0 || ItemListService.CountItem(product.material2Id) >= product.material2Num)
        && (product.material3Id == 0 || ItemListService.CountItem(product.material3Id) >= product.material3Num)
        && (product.material4Id == 0 || ItemListService.CountItem(product.material4Id) >= product.material4Num);

    static int Running(FacilityDeco deco)
    {
        long now = Now;
        return FacilityService.GetFacility(deco.FacilityId)?.slots?.Count(s => s != null && s.itemId > 0 && s.endTime > now) ?? 0;
    }

    /// <summary>Whether the facility has room to start something (an idle pen, a free queue place).</summary>
    static bool HasRoom(FacilityDeco deco)
    {
        var fd = FacilityService.GetFacility(deco.FacilityId);
        long now = Now;
        int busy = fd?.slots?.Count(s => s != null && s.itemId > 0 && s.endTime > now) ?? 0;
        string key = IsAnimal(deco) ? AnimalProductionPopup.SETTING_INITIAL_SLOT : ReservedProductionPopup.SETTING_INITIAL_SLOT;
        int open = MasterDataManager.Setting.GetIntValue(key) + (fd?.slotExpansionCount ?? 0);
        return busy < open;
    }

    /// <summary>The product a newcomer starts: one an order lacks (the quickest such), else the quickest it can make.</summary>
    static Item ChooseProduct(FacilityDeco deco)
    {
        var products = MasterDataManager.Item.FindByDecoId(deco.DecoId).Where(i => FarmUtil.IsItemUnlock(i.id) && HasMaterials(i)).OrderBy(i => i.time).ToList();
        return products.FirstOrDefault(p => Need(p.id) > ItemListService.CountItem(p.id)) ?? products.FirstOrDefault();
    }

    ProductionPopupBase OpenFacility(FacilityDeco deco)
    {
        robot.TapDecoration(deco);
        if (!Await(() => Open().LastOrDefault() is ProductionPopupBase or UserHelpPopup, 5))
        {
            Waits.Add($"{Minute,6:0.00} a tap on {deco.ondraObject.name} opened {Open().LastOrDefault()?.GetType().Name ?? "nothing"}; on screen: {robot.Describe()}");
            return null;
        }
        robot.ReadHelp(onlyIfShown: true);
        robot.Frame(15);
        return Open().OfType<ProductionPopupBase>().LastOrDefault();
    }

    /// <summary>Finished products are taken from the showcase of the first facility that has some.</summary>
    string Collect()
    {
        var deco = Facilities().FirstOrDefault(HasFinished);
        if (deco == null) return null;
        var popup = OpenFacility(deco);
        if (popup == null) return Raised() ? Interrupted : null;
        robot.Frame(10);
        var items = popup.ShowcaseAreas().Where(a => a.IsSet && a.ItemIcon).Select(a => robot.Find(a.ItemIcon)).Where(s => s != null).Select(s => s.Center).ToList();
        if (items.Count == 0) return null;
        if (items.Count == 1) items.Add(items[0] + new Vector2(3, 3));
        int held = WarehouseService.CountAllItems();
        Stroke(items);
        Settle();
        bool taken = WarehouseService.CountAllItems() > held;
        if (taken) Feed(deco, popup);
        return taken ? "collect" : null;
    }

    /// <summary>Starts what the facility can make, while it has room, from the open popup.</summary>
    bool Feed(FacilityDeco deco, ProductionPopupBase popup)
    {
        bool started = false;
        for (int i = 0; i < 8 && HasRoom(deco) && ChooseProduct(deco) is { } product; i++)
        {
            var icon = popup.dragItemList.Icons.FirstOrDefault(c => c.ItemId == product.id);
            var from = icon ? robot.Find(icon) : null;
            if (from == null)
            {
                Waits.Add($"{Minute,6:0.00} {deco.ondraObject.name}: the icon of {product.id} is not drawn");
                break;
            }
            var path = new List<Vector2> { from.Center };
            if (popup is AnimalProductionPopup animals)
                path.AddRange(animals.ProductionAreas.Where(a => a.isOpen && !a.isSet).Select(a => robot.Find(a)).Where(s => s != null).Select(s => s.Center));
            else if (popup is ReservedProductionPopup workshop && robot.Find(workshop.productionArea) is { } area)
                path.Add(area.Center);
            if (path.Count < 2)
            {
                Waits.Add($"{Minute,6:0.00} {deco.ondraObject.name}: no place to drop {product.id} is drawn");
                break;
            }
            int busy = Running(deco);
            Stroke(path);
            Settle();
            if (Running(deco) <= busy)
            {
                Waits.Add($"{Minute,6:0.00} {deco.ondraObject.name}: dropping {product.id} started nothing");
                break;
            }
            started = true;
        }
        return started;
    }

    /// <summary>The first facility with room and the goods for a product gets it started.</summary>
    string Produce()
    {
        var deco = Facilities().FirstOrDefault(d => HasRoom(d) && ChooseProduct(d) != null);
        if (deco == null)
        {
            Waits.Add($"{Minute,6:0.00} facilities: " + string.Join("; ", Facilities().Select(d => $"{d.FacilityId} room {HasRoom(d)} product {ChooseProduct(d)?.id} slots "
                + string.Join(",", FacilityService.GetFacility(d.FacilityId).slots.Select(x => x == null ? "null" : x.itemId + "@" + (x.endTime - Now) / 1000)) + " showcase " + FacilityService.GetFacility(d.FacilityId).showcases?.Count)));
            return null;
        }
        var popup = OpenFacility(deco);
        if (popup == null) return Raised() ? Interrupted : null;
        return Feed(deco, popup) ? (IsAnimal(deco) ? "feed" : "make") : null;
    }

    // ------------------------------------------------------------------ orders and quests

    string Deliver()
    {
        var ready = AllOrderService.orderServices.Values.FirstOrDefault(o => o.Status == OrderService.OrderStatus.Normal && o.IsComplete());
        if (ready == null) return null;
        if (!TapHud("OrderButton")) return Interrupted;
        if (!Await(() => robot.Shown<OrderPopup>() != null, 5)) return Interrupted;
        robot.ReadHelp(onlyIfShown: true);
        var board = Popups.GetPopup<OrderPopup>();
        var toggle = board.toggles.FirstOrDefault(t => t.service == ready);
        if (toggle == null) return null;
        int coins = CoreDataService.coin;
        if (!TryTap(toggle) || !TryTap(board.orderActiveInfo.fillButton)) return Interrupted;
        Settle();
        return CoreDataService.coin > coins || ready.Status != OrderService.OrderStatus.Normal ? "order" : null;
    }

    // ------------------------------------------------------------------ the station

    /// <summary>A slot of the waiting train the warehouse holds the goods for.</summary>
    static TrainItemService Loadable()
    {
        var train = StationService.GetTrainService(0);
        if (train == null || train.Status != TrainStatus.WAITING_FOR_LOADING) return null;
        return train.ItemServices.Values.FirstOrDefault(slot => slot.Status == TrainItemStatus.WAITING && slot.data != null
            && ItemListService.CountItem(slot.data.itemId) >= slot.data.itemCount);
    }

    /// <summary>
    /// The station once the level allows it: repaired for coins when the purse holds them (a newcomer keeps some
    /// for seeds), its repair completed by a tap, then a slot of its train loaded with goods the warehouse can spare.
    /// </summary>
    string Station()
    {
        var status = StationService.Status;
        bool repair = status == StationStatus.LOCKED && CoreDataService.coin >= StationService.UnlockCoin + 100;
        bool complete = status == StationStatus.REPAIRED;
        var slot = status == StationStatus.COMPLETED ? Loadable() : null;
        if (!repair && !complete && slot == null) return null;
        var station = EngineObject.FindObjectOfType<MyFarmStation>();
        Seen Picture() => robot.Find(station.Station.spriteRenderer);
        var seen = robot.BringIntoView(Picture, station.transform.position, "the station");
        robot.Tap(robot.ShowingPointOf(station.transform, seen) ?? seen.Center);
        if (repair)
        {
            if (!Await(() => Popups.GetPopup<UiTextItemCountPopup>() is { closeRequested: false }, 5) || !TryTap(Popups.GetPopup<UiTextItemCountPopup>().button)) return Interrupted;
            Settle();
            return StationService.Status == StationStatus.REPAIRING ? "repair the station" : null;
        }
        if (complete)
        {
            Settle();
            return StationService.Status == StationStatus.COMPLETED ? "open the station" : null;
        }
        if (!Await(() => Open().LastOrDefault() is MyStationPopup or UserHelpPopup, 5)) return Interrupted;
        robot.ReadHelp(onlyIfShown: true);
        robot.Frame(10);
        var popup = Popups.GetPopup<MyStationPopup>();
        var container = popup?.tracks[0].myTrain?.uiTrain.containers.FirstOrDefault(c => c.service == slot);
        if (container == null || !TryTap(container.button) || !TryTap(popup.trainContainerMenu.menu.loadButton)) return Interrupted;
        Settle();
        return slot.Status != TrainItemStatus.WAITING ? "load the train" : null;
    }

    /// <summary>Whether the farm has what makes the item (its field or a built facility).</summary>
    static bool CanMake(int itemId)
    {
        var item = MasterDataManager.Item.FindById(itemId);
        if (item == null) return false;
        if (item.type == 1) return item.time <= LongestSowing;
        return Facilities().Any(d => d.DecoId == item.decoId);
    }

    /// <summary>An order that asks for goods no building of the farm makes is cancelled (its slot waits for a new one).</summary>
    string CancelImpossible()
    {
        var stuck = AllOrderService.orderServices.Values.FirstOrDefault(o => o.Status == OrderService.OrderStatus.Normal && !o.IsComplete()
            && o.ingredients.Any(i => !CanMake(i.itemId) && ItemListService.CountItem(i.itemId) < i.count));
        if (stuck == null) return null;
        if (!TapHud("OrderButton")) return Interrupted;
        if (!Await(() => robot.Shown<OrderPopup>() != null, 5)) return Interrupted;
        robot.ReadHelp(onlyIfShown: true);
        var board = Popups.GetPopup<OrderPopup>();
        var toggle = board.toggles.FirstOrDefault(t => t.service == stuck);
        if (toggle == null) return null;
        if (!TryTap(toggle) || !TryTap(board.orderActiveInfo.cancelButton)) return Interrupted;
        if (!Await(() => Popups.GetPopup<CancelOrderPopup>() is { closeRequested: false }, 3) || !TryTap(Popups.GetPopup<CancelOrderPopup>().okButton)) return Interrupted;
        Settle();
        return stuck.Status != OrderService.OrderStatus.Normal ? "cancel" : null;
    }

    string Receive()
    {
        if (!AllQuestService.GetCurrentServices().Any(q => q != null && q.IsCleared())) return null;
        if (!TapHud("QuestButton")) return Interrupted;
        if (!Await(() => robot.Shown<Velmor.Popup.Quest.QuestPopup>() != null, 5)) return Interrupted;
        robot.ReadHelp(onlyIfShown: true);
        robot.Frame(10);
        var popup = Popups.GetPopup<Velmor.Popup.Quest.QuestPopup>();
        var row = popup.Rows.FirstOrDefault(r => r.service != null && r.service.IsCleared() && robot.Find(r.activeArea.receiveButton) != null);
        if (row == null) return null;
        if (!TryTap(row.activeArea.receiveButton)) return Interrupted;
        Settle();
        return "quest";
    }
}
