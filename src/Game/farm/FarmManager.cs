using System.Collections;
using System.Runtime.CompilerServices;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Main.Farm;

/// <summary>
/// The farm scene's owner of the player farm and at most one visited farm. It owns the farm's touch
/// dispatcher, builds the player farm over a few frames when it wakes, decides which farm is shown,
/// which touch categories are live and which camera is the farm camera. The rest of the game reaches
/// the farm through its static members.
/// </summary>
public class FarmManager : OndraBehaviour
{
    /// <summary>Scene layer of the manager while the player farm is shown (and of the player farm).</summary>
    public const int PLAYER_FARM_LAYER = 19;
    /// <summary>Layer of the player farm's touchable colliders.</summary>
    public const int PLAYER_TOUCH_LAYER = 22;
    /// <summary>Layer of the footprints used for overlap tests.</summary>
    public const int FOOTPRINT_LAYER = 23;
    /// <summary>Layer of the manager while a farm is visited, and of the whole visited farm.</summary>
    public const int OTHER_FARM_LAYER = 24;
    /// <summary>Layer of the player farm's character figures.</summary>
    public const int PLAYER_CHARACTER_LAYER = 28;
    /// <summary>Layer of the visited farm's character figures.</summary>
    public const int OTHER_CHARACTER_LAYER = 29;

    public const string FARM_CAMERA_TAG = "FarmCameraTag";

    public TouchManager touchManager;
    public PlayerFarm playerFarm;
    OtherFarm otherFarm;
    bool isFriendFarm;
    Action onInitialized;

    /// <summary>The player farm has been built and the manager is running.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Raised when a visited farm starts to be shown.</summary>
    public event Action OnShowOtherFarm;

    /// <summary>Raised once a visited farm stands shown, its profile panel over it and the curtain going.</summary>
    public event Action OnOtherFarmShown;

    /// <summary>Raised when the player is back on the own farm.</summary>
    public event Action OnCloseOtherFarm;

    /// <summary>Run once when the player farm has been built (set it right after creating the manager).</summary>
    public Action OnInitialized
    {
        get => onInitialized;
        set => onInitialized = value;
    }

    sealed class WorldState
    {
        public FarmManager instance;
        public Camera farmCamera;
        public bool friendWithoutManager;
        public PlayerFarm farmWithoutManager;
    }

    static readonly WorldState noWorld = new();
    static readonly ConditionalWeakTable<EngineWorld, WorldState> states = new();

    static WorldState State
    {
        get
        {
            var world = EngineWorld.Current;
            return world == null ? noWorld : states.GetValue(world, _ => new WorldState());
        }
    }

    /// <summary>The manager of the farm scene, or none.</summary>
    public static FarmManager Instance
    {
        get
        {
            var m = State.instance;
            return m != null ? m : null;
        }
    }

    /// <summary>The player's own farm; none without a manager.</summary>
    public static PlayerFarm PlayerFarm
    {
        get
        {
            var m = Instance;
            if (m != null) return m.playerFarm;
            var f = State.farmWithoutManager;
            return f != null ? f : null;
        }
        // a farm that runs without a manager (tests of the services that reach the farm)
        internal set => State.farmWithoutManager = value;
    }

    /// <summary>The visited farm, or none.</summary>
    public static OtherFarm OtherFarm => Instance?.otherFarm;

    /// <summary>The manager's touch dispatcher; none without a manager.</summary>
    public static TouchManager TouchMgr => Instance?.touchManager;

    /// <summary>A visited farm is the one shown.</summary>
    public static bool IsFriendFarm
    {
        get
        {
            var m = Instance;
            return m != null ? m.isFriendFarm : State.friendWithoutManager;
        }
        internal set
        {
            var m = Instance;
            if (m != null) m.isFriendFarm = value;
            else State.friendWithoutManager = value;
        }
    }

    /// <summary>The camera of the farm currently shown.</summary>
    public static Camera FarmCamera
    {
        get
        {
            var c = State.farmCamera;
            return c != null ? c : null;
        }
        set => State.farmCamera = value;
    }

    /// <summary>The visited farm while one is shown, else the player farm: the farm every farm object and panel belongs to.</summary>
    public static BaseFarm GetFarm()
    {
        var m = Instance;
        if (m == null) return null;
        return m.isFriendFarm && m.otherFarm != null ? m.otherFarm : m.playerFarm;
    }

    /// <summary>Whether the block is opened on the farm shown: the visited player's list while visiting, else the player's own.</summary>
    public static bool IsExpanded(int expansionId) =>
        IsFriendFarm ? SocialService.IsExpanded(expansionId) : FarmService.IsExpanded(expansionId);

    /// <summary>Whether the block holding the tile is open; a block the expansion table does not list counts as open.</summary>
    public static bool IsExpandedGrid(GridPos gridPos)
    {
        int key = FarmUtil.GetExpansionId(gridPos);
        if (!MasterDataManager.Expansion.ContainsId(key)) return true;
        return IsExpanded(key);
    }

    /// <summary>
    /// Creates the farm scene's manager from its template in the active scene (the main scene's
    /// entry point). Set <see cref="OnInitialized"/> on the result at once; it runs when the player
    /// farm is built. The bundles must be open (the title scene opened them); the sprite manager and
    /// the catalogue holder are made here when the scene has none.
    /// </summary>
    public static FarmManager Create(Transform parent = null)
    {
        FarmTemplates.Register();
        if (Velmor.Common.SpriteManager.Instance == null) Velmor.Common.SpriteManager.Create(parent);
        if (Velmor.Common.ScriptableObjectManager.Instance == null) Velmor.Common.ScriptableObjectManager.Create(parent);
        return Templates.Instantiate(FarmTemplates.FARM_MANAGER, parent).GetComponent<FarmManager>();
    }

    protected override void Awake()
    {
        if (Instance == null) State.instance = this;
        StartCoroutine(Build());
    }

    protected override void OnDestroy()
    {
        var s = State;
        if (s.instance == this || s.instance == null) s.instance = null;
        s.farmCamera = null;
    }

    IEnumerator Build()
    {
        enabled = false;
        FrameLog.Mark("farm build start");
        if (touchManager == null) touchManager = GetComponent<TouchManager>();
        touchManager?.Init();
        yield return null;
        if (playerFarm != null) yield return playerFarm.Init();
        FarmCamera = playerFarm != null ? playerFarm.FindFarmCamera() : null;
        touchManager?.SetEnabled(TouchManager.Category.PLAYER_FARM, true);
        enabled = true;
        IsInitialized = true;
        FrameLog.Mark("farm build end");
        FrameLog.MarkNextFrame("farm first frame");
        var callback = onInitialized;
        try { callback?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// The visit to a player found by id: no list neighbours for the visited farm's panel, the
    /// farm-change blocker up, the farm loaded and then shown.
    /// </summary>
    public IEnumerator VisitFoundPlayer(int userId, SocialShowProfile profile)
    {
        SocialService.SelectedList = new List<SocialShowProfile>();
        BlockLayer.ActiveFarmChangeBlocker(userId);
        yield return StartCoroutine(LoadFarm(userId, profile));
        ShowOtherFarm();
    }

    /// <summary>Loads the farm of the profile's player.</summary>
    public IEnumerator LoadFarm(SocialShowProfile profile) => LoadFarm(profile?.userId ?? 0, profile);

    /// <summary>
    /// Loads the records of the player's farm into the social service; nothing for target id 0.
    /// A profile that is not private becomes the current one; without one, or with a private one,
    /// the profile is asked for again and the farm loads only when it is no longer private.
    /// </summary>
    public IEnumerator LoadFarm(int targetId, SocialShowProfile profile)
    {
        if (targetId == 0) yield break;
        yield return new Velmor.Util.Social.WaitForLoadOtherFarmData(targetId, profile);
    }

    /// <summary>Builds and shows the loaded visited farm.</summary>
    public void ShowOtherFarm() => StartCoroutine(ShowOtherFarmRoutine());

    /// <summary>Removes the visited farm, if any, then shows the loaded one.</summary>
    public void ChangeFarm()
    {
        DestroyOtherFarm();
        ShowOtherFarm();
    }

    IEnumerator ShowOtherFarmRoutine()
    {
        var profile = SocialService.CurrentProfile;
        BlockLayer.ActiveFarmChangeBlocker(profile?.userId ?? 0);
        Raise(OnShowOtherFarm);
        isFriendFarm = true;
        otherFarm = FarmUtil.CreateFarmObj<OtherFarm>(FarmPrefabName.OTHER_FARM, transform, false);
        var tm = touchManager;
        if (tm != null)
        {
            tm.RemoveCategory(TouchManager.Category.OTHER_CAMERA);
            tm.RemoveCategory(TouchManager.Category.OTHER_FARM);
            tm.SetEnabled(TouchManager.Category.PLAYER_CAMERA, false);
            tm.SetEnabled(TouchManager.Category.OTHER_CAMERA, true);
            tm.SetEnabled(TouchManager.Category.PLAYER_FARM, false);
            tm.SetEnabled(TouchManager.Category.OTHER_FARM, true);
        }
        yield return null;
        var visited = otherFarm;
        if (visited != null && (profile == null || !profile.isPrivate) && !SocialService.IsOtherUserFarmHigherVersion)
        {
            yield return visited.Init();
            if (visited != null)
            {
                visited.ondraObject.SetLayerRecursively(OTHER_FARM_LAYER, -1);
                var characters = CommonUtil.FindChild(visited.transform, OtherFarm.CHARACTER_CONTAINER);
                characters?.ondraObject.SetLayerRecursively(OTHER_CHARACTER_LAYER, -1);
                ondraObject.layer = OTHER_FARM_LAYER;
            }
        }
        if (visited != null) FarmCamera = visited.FindFarmCamera();
        FarmPanels.CreateProfileUi(profile != null ? FarmProfileType.OtherFarm : FarmProfileType.RecommendFarm);
        playerFarm?.CameraCtrl?.SetEnabled(false);
        BlockLayer.HideFarmChangeBlocker();
        Raise(OnOtherFarmShown);
    }

    /// <summary>Returns to the player farm.</summary>
    public void BackMyFarm()
    {
        BlockLayer.ActiveChangeFarmBlocker(CoreDataService.name, CoreDataService.nameLang);
        DestroyOtherFarm();
        isFriendFarm = false;
        ondraObject.layer = PLAYER_FARM_LAYER;
        playerFarm?.CameraCtrl?.SetEnabled(true);
        FarmCamera = playerFarm != null ? playerFarm.FindFarmCamera() : null;
        var tm = touchManager;
        if (tm != null)
        {
            tm.SetEnabled(TouchManager.Category.PLAYER_CAMERA, true);
            tm.SetEnabled(TouchManager.Category.OTHER_CAMERA, false);
            tm.SetEnabled(TouchManager.Category.PLAYER_FARM, true);
            tm.SetEnabled(TouchManager.Category.OTHER_FARM, false);
            tm.RemoveCategory(TouchManager.Category.OTHER_CAMERA);
            tm.RemoveCategory(TouchManager.Category.OTHER_FARM);
        }
        Raise(OnCloseOtherFarm);
        FarmPanels.SetTimeGaugeActive(true);
        BlockLayer.HideFarmChangeBlocker();
        SocialStationService.Clear();
    }

    /// <summary>Removes the visited farm, if any, and makes the player farm's camera the farm camera again.</summary>
    public void DestroyOtherFarm()
    {
        if (otherFarm == null) return;
        // at once: the next visit's farm is made in the same frame and must be the only one
        DestroyImmediate(otherFarm.ondraObject);
        isFriendFarm = false;
        otherFarm = null;
        FarmCamera = playerFarm != null ? playerFarm.FindFarmCamera() : null;
    }

    static void Raise(Action action)
    {
        try { action?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
