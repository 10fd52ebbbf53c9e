using System.Collections;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Main.Farm;

/// <summary>
/// One farm (the player's or a visited one): it owns the decoration controller, the production
/// manager, the character manager and the camera controller, builds them in a fixed order over a few
/// frames and, once built, ticks production every frame.
/// </summary>
public class BaseFarm : OndraBehaviour
{
    public CameraController cameraController;
    public CharacterManager characterMgr;
    bool isCameraMove;
    bool subscribed;

    public CharacterManager CharacterMgr => characterMgr;

    public CameraController CameraCtrl => cameraController;

    /// <summary>The running production of this farm's facilities; made when the farm is built.</summary>
    public ProductionManager ProductionMgr { get; set; }

    /// <summary>The farm's decoration controller: its placed decorations and unopened blocks.</summary>
    public FarmDecoController DecoContoroller { get; set; }

    /// <summary>The farm is built (its component runs).</summary>
    public bool IsBuilt { get; private set; }

    /// <summary>Whether the camera may be dragged; setting it switches the shown farm's camera touch category.</summary>
    public bool IsCameraMove
    {
        get => isCameraMove;
        set
        {
            isCameraMove = value;
            FarmManager.TouchMgr?.SetEnabled(FarmManager.IsFriendFarm ? TouchManager.Category.OTHER_CAMERA : TouchManager.Category.PLAYER_CAMERA, value);
        }
    }

    int picturesFrame = -1;
    Rect? picturesRect;

    /// <summary>
    /// The world rectangle the farm's placed objects are drawn in (their pictures; a gauge's line or
    /// quad is not one), worked out once a frame; none while the farm holds no object.
    /// </summary>
    public Rect? ObjectsWorldRect()
    {
        if (picturesFrame == Time.frameCount) return picturesRect;
        picturesFrame = Time.frameCount;
        Rect? world = null;
        var decos = DecoContoroller?.DecoList;
        if (decos != null)
            for (int i = 0; i < decos.Count; i++)
            {
                var deco = decos[i];
                if (!deco) continue;
                // an object's pictures looked up again only when its parts change (walkers ask every frame; nothing is made anew then)
                int parts = deco.transform.childCount;
                if (!pictures.TryGetValue(deco, out var seen) || seen.parts != parts)
                    pictures[deco] = seen = (parts, deco.GetComponentsInChildren<SpriteRenderer>(true));
                for (int k = 0; k < seen.renderers.Length; k++) world = Grow(world, seen.renderers[k]);
            }
        return picturesRect = world;
    }

    readonly Dictionary<DecoObject, (int parts, SpriteRenderer[] renderers)> pictures = new();

    static Rect? Grow(Rect? world, SpriteRenderer r)
    {
        if (!r || !r.enabled || !r.ondraObject.activeInHierarchy) return world;
        var b = r.bounds;
        if (b.width <= 0 || b.height <= 0) return world;
        return world is Rect had ? Rect.Union(had, b) : b;
    }

    /// <summary>The rectangle grown by the pictures under <paramref name="owner"/> that are drawn now.</summary>
    public static Rect? Union(Rect? world, Velmor.Engine.Component owner)
    {
        foreach (var r in owner.GetComponentsInChildren<SpriteRenderer>()) world = Grow(world, r);
        return world;
    }

    protected override void Awake()
    {
        // nothing ticks until the farm is built
        enabled = false;
    }

    /// <summary>Builds the farm: controllers, decorations and blocks, characters, camera; then the component runs.</summary>
    public IEnumerator Init()
    {
        DecoContoroller = new FarmDecoController();
        ProductionMgr = new ProductionManager(this);
        yield return null;
        yield return DecoContoroller.Init(this);
        if (characterMgr != null) yield return characterMgr.Init();
        FrameLog.Mark("farm characters built");
        cameraController?.Init();
        enabled = true;
        IsBuilt = true;
    }

    protected override void OnEnable()
    {
        if (subscribed) return;
        CoreDataService.OnLevelChanged += LevelChanged;
        subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        CoreDataService.OnLevelChanged -= LevelChanged;
        subscribed = false;
    }

    protected override void OnDestroy() => OnDisable();

    protected override void Update() => ProductionMgr?.Update();

    /// <summary>The player's level changed.</summary>
    public virtual void LevelChanged(int level)
    {
    }

    /// <summary>The grid tile under the pointer, clamped to the grid.</summary>
    public GridPos GetTouchGrid(Velmor.Engine.Ui.PointerEventData pointer) =>
        cameraController != null && pointer != null ? cameraController.GetTouchGrid(pointer.position, true) : GridPos.zero;

    /// <summary>The camera under this farm tagged as the farm camera.</summary>
    public Camera FindFarmCamera()
    {
        var t = CommonUtil.FindChildWithTag(transform, FarmManager.FARM_CAMERA_TAG);
        return t != null ? t.ondraObject.GetComponent<Camera>() : null;
    }
}

/// <summary>The player's own farm: the grid-line overlay, the placement entry from the catalogue and the back-key reset.</summary>
public class PlayerFarm : BaseFarm
{
    public OndraObject gridLinesObj;

    public void SetGridLineActive(bool active)
    {
        if (gridLinesObj != null) gridLinesObj.SetActive(active);
    }

    /// <summary>
    /// Starts placing a catalogue entry where the player sees it: on the free tile nearest the
    /// screen's middle, clear of the HUD and of the farm's pictures (<see cref="FarmFraming.PlacingStart"/>).
    /// The tutorial's steps start on the tile at the camera's centre, which they put on the spot
    /// the server writes for them.
    /// </summary>
    public void FarmPlacingDeco(DecoPopupService.PlacingDeco placingDeco)
    {
        if (placingDeco?.deco == null || DecoContoroller == null) return;
        var follow = cameraController != null ? cameraController.CameraFollowPos : System.Numerics.Vector3.Zero;
        var grid = TutorialService.IsProcessing
            ? GridCalculator.WorldPositionToGridPosition(new System.Numerics.Vector2(follow.X, follow.Y), true)
            : FarmFraming.PlacingStart(placingDeco.deco);
        DecoContoroller.PlacingDecoObject(placingDeco, grid);
    }

    /// <summary>The back key: forgets the pointers in progress and cancels a move or an open farm panel (true when something was cancelled).</summary>
    public bool FarmReset()
    {
        FarmManager.TouchMgr?.PointerReset();
        return DecoContoroller != null && DecoContoroller.Cancel();
    }

    public override void LevelChanged(int level) => DecoContoroller?.ResetExpansionArea();
}

/// <summary>A visited player's farm, shown read-only.</summary>
public class OtherFarm : BaseFarm
{
    public const string CHARACTER_CONTAINER = "CharacterContainer";
}
