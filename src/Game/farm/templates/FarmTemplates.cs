using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Physics;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Util;

namespace Velmor.Main.Farm;

/// <summary>
/// The farm scene's templates, built in code: the manager ("Prefabs/Farm/FarmManager": touch
/// dispatcher, the box of the farm's extent, the player farm) and the visited farm
/// ("Prefabs/Farm/OTHER_FARM"). A farm holds its ground, the "GroundLayer" and "DecoLayer"
/// parents, its camera controller with the follow target, and its camera (tagged
/// "FarmCameraTag", with the follow rig and the pointer raycaster).
/// </summary>
public static class FarmTemplates
{
    public const string FARM_MANAGER = "Prefabs/Farm/FarmManager";
    public const string OTHER_FARM = "Prefabs/Farm/OTHER_FARM";

    /// <summary>The grid's extent in world units: corners at x -6000 and 6000, y 3000 (top) and -3030 (bottom).</summary>
    public const float FARM_WIDTH = 12000f;
    public const float FARM_HEIGHT = 6030f;
    public const float FARM_CENTER_Y = -15f;

    /// <summary>Behind the grid's corners.</summary>
    public static readonly Color BackgroundColor = new(0.29f, 0.47f, 0.25f, 1f);

    static int registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        FarmGridTemplates.Register();
        Templates.Register(FARM_MANAGER, BuildManager);
        Templates.Register(OTHER_FARM, () => BuildFarm<OtherFarm>("OtherFarm", FarmManager.OTHER_FARM_LAYER, 1f).ondraObject);
    }

    static OndraObject BuildManager()
    {
        var root = new OndraObject("FarmManager") { layer = FarmManager.PLAYER_FARM_LAYER };
        var box = root.AddComponent<BoxCollider2D>();
        box.size = new Vector2(FARM_WIDTH, FARM_HEIGHT);
        box.offset = new Vector2(0, FARM_CENTER_Y);
        box.isTrigger = true;
        root.AddComponent<EventTrigger>();
        var touch = root.AddComponent<TouchManager>();
        var manager = root.AddComponent<FarmManager>();
        manager.touchManager = touch;
        var player = BuildFarm<PlayerFarm>("PlayerFarm", FarmManager.PLAYER_FARM_LAYER, 0f);
        player.transform.SetParent(root.transform, false);
        var lines = Templates.Instantiate(FarmGridTemplates.GRID_LINES, player.transform);
        player.gridLinesObj = lines;
        manager.playerFarm = player;
        return root;
    }

    static T BuildFarm<T>(string name, int layer, float depth) where T : BaseFarm, new()
    {
        var root = new OndraObject(name) { layer = layer };
        var farm = root.AddComponent<T>();
        Child(root, "Ground").AddComponent<FarmGround>();
        Child(root, FarmDecoController.GROUND_LAYER);
        Child(root, FarmDecoController.DECO_LAYER);
        var characters = Child(root, OtherFarm.CHARACTER_CONTAINER);
        farm.characterMgr = characters.AddComponent<CharacterManager>();

        var controllerObject = Child(root, "CameraController");
        var controller = controllerObject.AddComponent<CameraController>();
        var follow = Child(controllerObject, "CameraFollow");

        var cameraObject = Child(root, "FarmCamera");
        cameraObject.tag = FarmManager.FARM_CAMERA_TAG;
        cameraObject.transform.localPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 360;
        camera.depth = depth;
        camera.backgroundColor = BackgroundColor;
        camera.clearFlags = CameraClearFlags.SolidColor;
        bool visited = typeof(T) == typeof(OtherFarm);
        camera.cullingMask = visited
            ? LayerMask.Of(FarmManager.OTHER_FARM_LAYER, FarmManager.OTHER_CHARACTER_LAYER)
            : LayerMask.Of(FarmManager.PLAYER_FARM_LAYER, FarmManager.PLAYER_TOUCH_LAYER, FarmManager.FOOTPRINT_LAYER, FarmManager.PLAYER_CHARACTER_LAYER);
        var raycaster = cameraObject.AddComponent<Physics2DRaycaster>();
        raycaster.eventMask = 1 << (visited ? FarmManager.OTHER_FARM_LAYER : FarmManager.PLAYER_FARM_LAYER);
        var rig = cameraObject.AddComponent<FollowRig>();
        rig.camera = camera;
        rig.Follow = follow.transform;
        rig.m_Lens = new LensSettings { OrthographicSize = 360, NearClipPlane = 0.3f, FarClipPlane = 1000f };
        controller.virtualCamera = rig;
        farm.cameraController = controller;
        return farm;
    }

    static OndraObject Child(OndraObject parent, string name)
    {
        var go = new OndraObject(name) { layer = parent.layer };
        go.transform.SetParent(parent.transform, false);
        return go;
    }
}
