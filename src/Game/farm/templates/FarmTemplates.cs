using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Physics;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.UserData;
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
        // the characters' quads walk under "Characters" (the farm's layer); their figures and the
        // camera that draws them into the farm's character texture stand in "CharacterContainer"
        var characters = Child(root, "Characters");
        farm.characterMgr = characters.AddComponent<CharacterManager>();
        var figures = Child(characters, OtherFarm.CHARACTER_CONTAINER);
        figures.layer = typeof(T) == typeof(OtherFarm) ? FarmManager.OTHER_CHARACTER_LAYER : FarmManager.PLAYER_CHARACTER_LAYER;
        farm.characterMgr.parentContainer = figures.transform;

        var strips = new List<OndraObject>();
        BuildStation(root, typeof(T) == typeof(OtherFarm), strips);
        if (typeof(T) == typeof(PlayerFarm)) BuildVideoIcon(root);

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
        // a drag moves the farm by whole pixels, so the frame before is moved on the screen instead of drawn again
        camera.pixelSnap = true;
        bool visited = typeof(T) == typeof(OtherFarm);
        camera.cullingMask = visited
            ? LayerMask.Of(FarmManager.OTHER_FARM_LAYER)
            : LayerMask.Of(FarmManager.PLAYER_FARM_LAYER, FarmManager.PLAYER_TOUCH_LAYER, FarmManager.FOOTPRINT_LAYER);
        var raycaster = cameraObject.AddComponent<Physics2DRaycaster>();
        raycaster.eventMask = 1 << (visited ? FarmManager.OTHER_FARM_LAYER : FarmManager.PLAYER_FARM_LAYER);
        var rig = cameraObject.AddComponent<FollowRig>();
        rig.camera = camera;
        rig.Follow = follow.transform;
        rig.m_Lens = new LensSettings { OrthographicSize = 360, NearClipPlane = 0.3f, FarClipPlane = 1000f };
        controller.virtualCamera = rig;
        farm.cameraController = controller;
        if (strips.Count > 0) BuildRailCache(root, camera, strips, visited);
        return farm;
    }

    /// <summary>The station's anchor tile and footprint side; its three tracks lie beside it, one tile and a half apart.</summary>
    public static readonly GridPos StationTile = new(58, 35);
    public const int STATION_SIZE = 4;

    /// <summary>The station (from the bundle's "station_prefab") with its bubble and three tracks, on the player's or a visited farm.</summary>
    static void BuildStation(OndraObject farm, bool visited, List<OndraObject> strips)
    {
        var template = Velmor.Util.Ab.AssetBundleManager.GetInternalPrefab("station_prefab");
        if (template == null) return;
        var station = template.Instantiate(Child(farm, FarmDecoController.DECO_LAYER + "Station").transform);
        var at = GridCalculator.GetWorldPositionFromGridAndSize(StationTile, STATION_SIZE);
        station.transform.localPosition = new Vector3(at.X, at.Y - STATION_SIZE * 30, 0);
        var group = station.GetComponent<SortingGroup>();
        if (group != null) group.sortingOrder = GridCalculator.GetSortingOrder(StationTile, STATION_SIZE);
        var bubble = FarmBundleBuilders.Bubble(station, new Vector3(0, 460, 0));
        var train = Velmor.Util.Ab.AssetBundleManager.GetInternalPrefab("train_prefab");
        var atlas = Velmor.Util.Ab.AssetBundleManager.GetSpriteAtlas(Velmor.Util.Ab.AssetBundleManager.AssetBundleName.INTERNAL, "StationAtlas");
        Sprite Rail(string name) => atlas?.GetSprite(name);
        int pieceLayer = visited ? StationTracks.OTHER_RAILS_LAYER : StationTracks.PLAYER_RAILS_LAYER;
        var myTracks = new List<MyFarmTrack>();
        var otherTracks = new List<OtherFarmTrack>();
        // the tracks beside the station's lower right side; their trains stand where each track's origin is
        var stationWorld = station.transform.localPosition;
        for (int i = 0; i < StationService.TRAIN_NUM; i++)
        {
            var track = Child(station, "Track" + i);
            track.transform.localPosition = StationTracks.World(StationTracks.TrackX(i), StationTracks.REST_Y) - stationWorld;
            var strip = StationTracks.BuildStrip(track, i, Rail, pieceLayer);
            strips.Add(strip);
            if (visited) otherTracks.Add(track.AddComponent<OtherFarmTrack>());
            else myTracks.Add(track.AddComponent<MyFarmTrack>());
            if (visited) otherTracks[^1].trackImage = strip;
            else myTracks[^1].trackImage = strip;
            strip.SetActive(false);
        }
        if (visited)
        {
            var owner = station.AddComponent<OtherFarmStation>();
            owner.tracks = otherTracks;
            owner.stationBubble = bubble;
            owner.farmTrainPrefab = train;
        }
        else
        {
            var owner = station.AddComponent<MyFarmStation>();
            owner.tracks = myTracks;
            owner.stationBubble = bubble;
            owner.farmTrainPrefab = train;
        }
    }

    /// <summary>The station's rails drawn into one cached texture, shown by the farm camera as one quad.</summary>
    static void BuildRailCache(OndraObject farm, Camera camera, List<OndraObject> strips, bool visited)
    {
        var cache = Child(farm, "RailsCache").AddComponent<FarmRailCache>();
        cache.source = camera;
        cache.strips = strips;
        cache.pieceLayer = visited ? StationTracks.OTHER_RAILS_LAYER : StationTracks.PLAYER_RAILS_LAYER;
        cache.area = StationTracks.Area(FARM_WIDTH / 2f);
    }

    /// <summary>Where the farm commercial's video icon floats on the player's farm.</summary>
    public static readonly GridPos VideoIconTile = new(53, 42);

    /// <summary>The video offer's balloon against the farm's balloon picture: as large as a building's balloon of goods.</summary>
    public const float VIDEO_BALLOON_SCALE = 0.66f;

    /// <summary>The farm commercial's video icon (shown while the offer is available); a tap opens its confirmation.</summary>
    static void BuildVideoIcon(OndraObject farm)
    {
        var holder = Child(farm, FarmDecoController.DECO_LAYER + "VideoIcon");
        var at = GridCalculator.GetWorldPositionFromGridAndSize(VideoIconTile, 1);
        holder.transform.localPosition = new Vector3(at.X, at.Y + 60, 0);
        // the size of a building's balloon of finished goods
        holder.transform.localScale = new Vector3(VIDEO_BALLOON_SCALE, VIDEO_BALLOON_SCALE, 1);
        var video = holder.AddComponent<VideoIconObject>();
        var icon = Child(holder, "Icon");
        // the offer in a balloon like every other on the farm, the clapperboard in its body, no larger than them
        var balloon = icon.AddComponent<SpriteRenderer>();
        balloon.sprite = Velmor.Ui.UiFactory.UiSprite("farm_bubble");
        balloon.sortingLayerName = FarmDecoController.DECO_LAYER;
        balloon.sortingOrder = 30000;
        var clapper = Child(icon, "Clapper");
        clapper.transform.localScale = new Vector3(0.62f, 0.62f, 1);
        var picture = clapper.AddComponent<SpriteRenderer>();
        picture.sprite = Velmor.Common.ResourceSpriteHelper.LoadResourceSprite(Velmor.Common.SpriteManager.SPRITES + "video");
        picture.sortingLayerName = FarmDecoController.DECO_LAYER;
        picture.sortingOrder = 30001;
        var tap = icon.AddComponent<BoxCollider2D>();
        tap.size = new Vector2(120, 120);
        tap.isTrigger = true;
        icon.layer = FarmManager.PLAYER_TOUCH_LAYER;
        video.iconObject = icon;
        icon.SetActive(false);
    }

    static OndraObject Child(OndraObject parent, string name)
    {
        var go = new OndraObject(name) { layer = parent.layer };
        go.transform.SetParent(parent.transform, false);
        return go;
    }
}
