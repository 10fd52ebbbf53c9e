using System.Collections;
using System.Reflection;
using Velmor.Engine;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Util;
using TutorialRow = Velmor.Master.Tutorial;

namespace Velmor.Tutorial;

/// <summary>
/// Base of the scripted tutorial steps ("Velmor.Tutorial.Tutorial" + number): started by its
/// custom phase, it points at what the player must do, waits for the proceed id the game reports
/// when it is done (<see cref="TutorialService.SetProceedFlag"/>), then blocks the screen for
/// <see cref="TUTORIAL_WAIT_SECONDS"/> and ends.
/// </summary>
public class CustomTutorialPhaseProcess
{
    public const float TUTORIAL_WAIT_SECONDS = 0.5f;

    /// <summary>Set when the game reported the id the step waits for; cleared by any other report.</summary>
    public bool ProceedFlag { get; protected set; }

    protected Action endAction;
    protected TutorialLayer tutorialLayer;

    /// <summary>The proceed id the step waits for now (multi-step scripts raise it after each).</summary>
    public int specificId;

    static Dictionary<int, Type> steps;

    /// <summary>The step class of that number, made fresh; none when this build has no such step.</summary>
    public static CustomTutorialPhaseProcess Create(int number)
    {
        steps ??= typeof(CustomTutorialPhaseProcess).Assembly.GetTypes()
            .Where(t => t.Namespace == "Velmor.Tutorial" && t.Name.StartsWith("Tutorial", StringComparison.Ordinal)
                        && typeof(CustomTutorialPhaseProcess).IsAssignableFrom(t) && !t.IsAbstract
                        && int.TryParse(t.Name.AsSpan("Tutorial".Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
            .ToDictionary(t => int.Parse(t.Name.AsSpan("Tutorial".Length), System.Globalization.CultureInfo.InvariantCulture));
        return steps.TryGetValue(number, out var type) ? (CustomTutorialPhaseProcess)Activator.CreateInstance(type) : null;
    }

    public virtual void Init(TutorialLayer tutorialLayer)
    {
        this.tutorialLayer = tutorialLayer;
        if (FramesFarm) FrameFarm(RoomBelow);
    }

    /// <summary>Screen pixels the step keeps free below the farm (the planting panel's row opens under the tapped field).</summary>
    protected virtual float RoomBelow => 0f;

    /// <summary>Whether the step shows the farm whole before it starts (a step on a popup, or one that places the camera itself, does not).</summary>
    protected virtual bool FramesFarm => true;

    /// <summary>Screen pixels the crop steps keep free below the farm: the planting panel's row and its margin.</summary>
    public const float PLANTING_ROW_ROOM = 180f;

    /// <summary>Screen pixels kept free over the farm's standing objects for their balloons.</summary>
    public const float BALLOON_ROOM = FarmFraming.BALLOON_ROOM;

    /// <summary>Shows the farm whole, clear of the HUD, before a step on it starts (<see cref="FarmFraming.FrameFarm"/>).</summary>
    protected static void FrameFarm(float roomBelow = 0f) => FarmFraming.FrameFarm(roomBelow);

    /// <summary>As <see cref="FrameFarm"/>, the camera's middle kept where it is (placing starts on the tile there): it only zooms out.</summary>
    protected static void ZoomOutOverFarm() => FarmFraming.ZoomOutOverFarm();

    /// <summary>The part of the screen (pixels) the HUD leaves free (<see cref="FarmFraming.ClearOfHud"/>).</summary>
    protected static Rect ClearOfHud() => FarmFraming.ClearOfHud();

    /// <summary>Stores the end, takes the row's number as the first awaited id and starts <see cref="PhaseUpdate"/>.</summary>
    public virtual void PhaseStart(TutorialRow tutorial, Action endAction)
    {
        this.endAction = endAction;
        specificId = tutorial.specified_id;
        // while the step runs only what it points at takes a press
        if (tutorialLayer) tutorialLayer.SetGuardActive(true);
        CoroutineHandler.StartStaticCoroutine(PhaseUpdate());
    }

    /// <summary>The common ending: the screen blocked for half a second, then the end.</summary>
    public virtual IEnumerator PhaseUpdate()
    {
        if (tutorialLayer) tutorialLayer.SetBlockerActive(true);
        yield return new WaitForSeconds(TUTORIAL_WAIT_SECONDS);
        if (tutorialLayer)
        {
            tutorialLayer.SetBlockerActive(false);
            tutorialLayer.SetGuardActive(false);
        }
        endAction?.Invoke();
    }

    /// <summary>Finishes once the proceed flag is seen (taking it).</summary>
    public virtual IEnumerator WaitProgress()
    {
        while (!ProceedFlag) yield return null;
        ProceedFlag = false;
    }

    /// <summary>A report from the game: the flag is whether it is the awaited id.</summary>
    public virtual void SetProceedFlag(int specificId) => ProceedFlag = specificId == this.specificId;

    /// <summary>
    /// The standard step routine: waits for the report (<see cref="WaitProgress"/>), runs the step's
    /// end actions, then the common ending it is given (the base <see cref="PhaseUpdate"/>).
    /// </summary>
    protected IEnumerator WaitThen(Action endActions, IEnumerator ending)
    {
        yield return WaitProgress();
        endActions?.Invoke();
        yield return ending;
    }

    /// <summary>Keeps the arrow on the control <paramref name="target"/> names (each frame, when it names one) until the report comes, then takes it and hides the arrow.</summary>
    protected IEnumerator ArrowUntilProceed(Func<RectTransform> target)
    {
        while (!ProceedFlag)
        {
            ArrowAt(target());
            yield return null;
        }
        ProceedFlag = false;
        HideArrow();
    }

    /// <summary>The arrow on a control (a tap on it moves the step on); left where it is when there is none.</summary>
    protected void ArrowAt(RectTransform control)
    {
        if (tutorialLayer && control != null) tutorialLayer.PointAt(control);
    }

    /// <summary>The arrow over a farm object, which alone answers a tap (its tutorial touch switch on).</summary>
    protected void ArrowAt(DecoObject farmObject)
    {
        if (tutorialLayer && farmObject) tutorialLayer.PointAt(farmObject);
    }

    protected void HideArrow()
    {
        if (tutorialLayer) tutorialLayer.HideTutorialArrow();
    }

    protected void HideGuide()
    {
        if (tutorialLayer) tutorialLayer.HideTutorialGuide();
    }

    // --- what the steps point at -----------------------------------------------------------------

    protected static PlayerFarm Farm => FarmManager.PlayerFarm;

    /// <summary>The farm's crop fields, in the farm's list order.</summary>
    protected static List<CropDeco> Crops() => Farm ? Farm.DecoContoroller.GetCropList() : new List<CropDeco>();

    /// <summary>The crop fields by tile row (stable: the list order among fields of one row).</summary>
    protected static List<CropDeco> CropsByRow() => Crops().OrderBy(c => c.GridPosition.y).ToList();

    /// <summary>
    /// Puts the farm camera on the free tile on which the decoration may stand (the rule the
    /// placement's confirmation checks) nearest to the tile the tutorial's camera rows left it on
    /// before the row <paramref name="rowId"/> (where the camera looks now when no row placed it).
    /// The server writes the tutorial's outcome with the same spot. Leaves the camera where it is
    /// when the decoration is unknown or no tile within reach is free.
    /// </summary>
    protected static void MoveCameraToFreeSpot(int decoId, int rowId)
    {
        var camera = Farm ? Farm.CameraCtrl : null;
        var deco = Velmor.Master.MasterDataManager.Deco.FindById(decoId);
        if (!camera || deco == null) return;
        var rows = Velmor.Master.MasterDataManager.Tutorial.data?.Values;
        var anchor = Velmor.Rules.FarmTiles.TutorialCameraTile(rows, rowId);
        if (anchor == null)
        {
            var follow = camera.CameraFollowPos;
            var centre = GridCalculator.WorldPositionToGridPosition(new System.Numerics.Vector2(follow.X, follow.Y), true);
            anchor = (centre.x, centre.y);
        }
        var spot = Velmor.Rules.FarmTiles.NearestFreeSpot(Velmor.UserData.FarmService.tileData.ToList(), Velmor.Master.MasterDataManager.Deco.FindById,
            deco, anchor.Value.x, anchor.Value.y, opened: Velmor.UserData.FarmService.expansionData.Contains, forSale: Velmor.Master.MasterDataManager.Expansion.ContainsId, inSight: true);
        if (spot is { } free) camera.SetCameraPosition(new GridPos(free.x, free.y));
        else Log.Warning("no free spot for decoration " + decoId + " near the camera");
    }

    protected static System.Numerics.Vector3 TileWorld(GridPos pos) => new(GridCalculator.GridPositonToWorldPosition(pos), 0);

    /// <summary>
    /// The fields a stroke crosses, in order: from the first (when there is one) and then always to
    /// the nearest field not yet crossed (the guide passes where each is drawn).
    /// </summary>
    protected static List<CropDeco> Stroke(CropDeco first, IEnumerable<CropDeco> fields)
    {
        var left = fields.Where(c => c && c != first).ToList();
        var points = new List<CropDeco>();
        var at = first ? first : left.FirstOrDefault();
        if (!at) return points;
        left.Remove(at);
        while (true)
        {
            var p = at.transform.position;
            points.Add(at);
            if (left.Count == 0) return points;
            at = left.OrderBy(c => System.Numerics.Vector3.DistanceSquared(c.transform.position, p)).First();
            left.Remove(at);
        }
    }
}
