using System.Collections;
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Physics;
using Velmor.Engine.Render;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Main.Farm;

/// <summary>
/// A farm's camera: one finger pans with a glide after release, two fingers (or the mouse wheel,
/// about the pointer) zoom, a dragged decoration near the screen's edge scrolls it, and it moves to
/// tiles on request. It moves the follow rig's target and sets its lens; the rig holds the camera
/// inside the farm's extent.
/// </summary>
public class CameraController : OndraBehaviour
{
    /// <summary>Zoom-in limit in percent of the default size.</summary>
    public float maxCameraScale = 133f;
    /// <summary>The glide's decay base (0.5: the speed halves every 0.1 s).</summary>
    public float attenuation = 0.5f;
    /// <summary>Edge-scroll speed in world units per second.</summary>
    public float scrollSpeed = 300f;
    /// <summary>World units of zoom per wheel notch, in screen pixels of pinch.</summary>
    public float wheelStep = 60f;
    public FollowRig virtualCamera;

    TouchManager touchManager;
    float defaultCameraSize, moveSpeedWithCameraSize, maxCameraSize, minCameraSize, defaultFarClip;
    Vector3 dragVelocity;
    float fingerDistance;
    Coroutine glide;
    bool endOfFrameQueued;

    public bool IsCameraScroll { get; set; }

    public float DefaultCameraSize => defaultCameraSize;
    public float MinCameraSize => minCameraSize;
    public float MaxCameraSize => maxCameraSize;
    public float MoveSpeedWithCameraSize => moveSpeedWithCameraSize;
    public Vector3 DragVelocity => dragVelocity;
    public bool IsGliding => glide != null && !glide.isDone;

    /// <summary>The follow target.</summary>
    public Transform CameraFollow => virtualCamera != null ? virtualCamera.Follow : null;

    public Vector3 CameraFollowPos
    {
        get => CameraFollow != null ? CameraFollow.position : Vector3.Zero;
        set
        {
            if (CameraFollow != null) CameraFollow.position = value;
        }
    }

    /// <summary>The lens's orthographic size.</summary>
    public float CameraSize
    {
        get => virtualCamera != null ? virtualCamera.Lens.OrthographicSize : 0f;
        private set
        {
            if (virtualCamera != null) virtualCamera.Lens.OrthographicSize = value;
        }
    }

    Camera OwnCamera => virtualCamera != null ? virtualCamera.camera : null;

    protected override void Awake() => enabled = false;

    /// <summary>Touch registration, camera set-up, then the component runs.</summary>
    public void Init()
    {
        touchManager = FarmManager.TouchMgr;
        bool visited = FarmManager.IsFriendFarm;
        var category = visited ? TouchManager.Category.OTHER_CAMERA : TouchManager.Category.PLAYER_CAMERA;
        if (touchManager != null)
        {
            var c = new TouchManager.ActionDataCreator(category);
            touchManager.AddActionData(TouchManager.EventType.PointerDown, c.Create(OnPointerDown, 2));
            touchManager.AddActionData(TouchManager.EventType.Drag, c.Create(OnDrag, 2));
            touchManager.AddActionData(TouchManager.EventType.EndDrag, c.Create(OnEndDrag, 1));
            touchManager.SetEnabled(category, true);
        }

        defaultCameraSize = 0;
        FitToScreen();
        defaultFarClip = virtualCamera != null ? virtualCamera.Lens.FarClipPlane : 1000f;
        var start = ScriptableObjectManager.Instance?.GetData<CameraSetting>()?.defaultGridPos ?? new Vector2Int(50, 50);
        var world = GridCalculator.GridPositonToWorldPosition(start);
        CameraFollowPos = new Vector3(world.X, world.Y, CameraFollowPos.Z);
        var box = FarmBox;
        if (box != null && virtualCamera != null)
        {
            var extent = box.size;
            var b = box.transform.position;
            var center = new Vector2(b.X, b.Y) + box.offset;
            virtualCamera.confiner = new Rect(center.X - extent.X / 2f, center.Y - extent.Y / 2f, extent.X, extent.Y);
        }
        virtualCamera?.Apply();
        if (!followsScreen)
        {
            followsScreen = true;
            ScreenUtil.Changed += OnScreenChanged;
        }
        enabled = true;
    }

    bool followsScreen;

    static BoxCollider2D FarmBox => FarmManager.Instance != null ? FarmManager.Instance.GetComponent<BoxCollider2D>() : null;

    /// <summary>
    /// The sizes that follow the screen: the default size shows the logical screen's height one
    /// unit to a pixel, the zoom-out limit the farm's extent; the zoom the player chose is kept
    /// (a window made 4:3 shows as much more of the farm as a farm opened at 4:3 does).
    /// </summary>
    void FitToScreen()
    {
        float zoom = defaultCameraSize > 0 && CameraSize > 0 ? CameraSize / defaultCameraSize : 1f;
        int logicalHeight = ScreenUtil.HEIGHT > 0 ? ScreenUtil.HEIGHT : 720;
        defaultCameraSize = logicalHeight / 2;
        var box = FarmBox;
        var extent = box != null ? box.size : new Vector2(FarmTemplates.FARM_WIDTH, FarmTemplates.FARM_HEIGHT);
        float hw = extent.X / 2f, hh = extent.Y / 2f;
        float dw = ScreenUtil.DEVICE_WIDTH > 0 ? ScreenUtil.DEVICE_WIDTH : Screen.width;
        float dh = ScreenUtil.DEVICE_HEIGHT > 0 ? ScreenUtil.DEVICE_HEIGHT : Screen.height;
        maxCameraSize = dh > 0 && hw / hh < dw / dh ? hw / dw * dh - 5f : hh - 5f;
        minCameraSize = defaultCameraSize * (1f / (maxCameraScale / 100f));
        // at the default zoom exactly as a farm opened at this size; a chosen zoom within the limits
        CameraSize = zoom == 1f ? defaultCameraSize : Math.Clamp(defaultCameraSize * zoom, minCameraSize, Math.Max(minCameraSize, maxCameraSize));
    }

    void OnScreenChanged()
    {
        if (!this) return;
        FitToScreen();
        virtualCamera?.Apply();
    }

    protected override void OnDestroy()
    {
        if (!followsScreen) return;
        followsScreen = false;
        ScreenUtil.Changed -= OnScreenChanged;
    }

    bool IsShown => FarmManager.GetFarm() == CommonUtil.GetParentComponent<BaseFarm>(transform);

    protected override void Update()
    {
        if (!IsShown) return;
        int halfHeight = Screen.height / 2;
        moveSpeedWithCameraSize = halfHeight > 0 ? CameraSize / halfHeight : 1f;
        EdgeScroll();
        KeyboardZoom();
        WheelZoom();
        followResetDue = true;
        if (!endOfFrameQueued)
        {
            endOfFrameQueued = true;
            StartCoroutine(ResetFollowAtEndOfFrames());
        }
    }

    bool followResetDue;

    // one routine for every frame: at the end of each frame in which the controller updated, the
    // follow target goes back to where the camera is
    IEnumerator ResetFollowAtEndOfFrames()
    {
        var wait = new WaitForEndOfFrame();
        try
        {
            while (true)
            {
                yield return wait;
                if (!followResetDue) continue;
                followResetDue = false;
                var cam = OwnCamera;
                if (cam != null && CameraFollow != null) CameraFollow.position = cam.transform.position;
            }
        }
        finally
        {
            endOfFrameQueued = false;
        }
    }

    void EdgeScroll()
    {
        if (!IsCameraScroll || touchManager == null || touchManager.GetTouchCount() != 1) return;
        var pos = touchManager.GetPointerEventDataList()[0].position;
        float w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0) return;
        float lw = ScreenUtil.WIDTH > 0 ? ScreenUtil.WIDTH : w, lh = ScreenUtil.HEIGHT > 0 ? ScreenUtil.HEIGHT : h;
        float factor = lw / w;
        var p = new Vector2(Math.Clamp(pos.X, 0, w) * factor, Math.Clamp(pos.Y, 0, h) * factor);
        var speed = new Vector2(EdgeSpeed(p.X, lw), EdgeSpeed(p.Y, lh));
        if (speed == Vector2.Zero) return;
        CameraFollowPos += new Vector3(speed * Time.deltaTime, 0);
    }

    /// <summary>Edge-scroll speed on one axis: full speed halfway into the 10 % margin, none in the middle.</summary>
    internal float EdgeSpeed(float p, float length)
    {
        float c = length * 0.1f;
        if (c <= 0) return 0f;
        if (p < c) return -scrollSpeed * Math.Clamp((c - p) / (c * 0.5f), 0f, 1f);
        if (p > length - c) return scrollSpeed * Math.Clamp((p - (length - c)) / (c * 0.5f), 0f, 1f);
        return 0f;
    }

    void KeyboardZoom()
    {
        if (TutorialService.IsProcessing) return;
        if (Input.GetKey(KeyCode.RightArrow) && Input.GetKey(KeyCode.LeftArrow)) CameraScaling(10f);
        else if (Input.GetKey(KeyCode.DownArrow) && Input.GetKey(KeyCode.UpArrow)) CameraScaling(-10f);
    }

    /// <summary>The mouse wheel zooms about the pointer: the world point under it stays where it is.</summary>
    void WheelZoom()
    {
        var wheel = Input.mouseScrollDelta.Y;
        if (wheel == 0f || TutorialService.IsProcessing || !IsPointerOnFarm()) return;
        var pointer = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        ZoomAbout(pointer, wheel * wheelStep);
    }

    bool IsPointerOnFarm()
    {
        var events = EventSystem.current;
        if (events == null) return true;
        var hits = new List<RaycastResult>();
        events.RaycastAll(new PointerEventData(events) { position = new Vector2(Input.mousePosition.X, Input.mousePosition.Y) }, hits);
        return hits.Count == 0 || hits[0].module is Physics2DRaycaster;
    }

    /// <summary>Zooms by <paramref name="amount"/> pinch pixels keeping the world point under the screen point in place.</summary>
    public void ZoomAbout(Vector2 screenPoint, float amount)
    {
        var before = ScreenToWorldPosition(screenPoint);
        CameraScaling(amount);
        int halfHeight = Screen.height / 2;
        moveSpeedWithCameraSize = halfHeight > 0 ? CameraSize / halfHeight : 1f;
        var after = ScreenToWorldPosition(screenPoint);
        var follow = CameraFollowPos;
        CameraFollowPos = new Vector3(follow.X + before.X - after.X, follow.Y + before.Y - after.Y, follow.Z);
        virtualCamera?.Apply();
    }

    /// <summary>
    /// Shows a farm world rectangle whole inside a part of the screen (screen pixels): the camera
    /// goes there at once, at the default zoom or out from it as far as the rectangle needs (a zoom
    /// further out comes back; one further in goes out to the default), within the zoom limits.
    /// </summary>
    public void ShowWorldRect(Rect world, Rect screenArea)
    {
        var cam = OwnCamera;
        int h = Screen.height, w = Screen.width;
        if (cam == null || CameraFollow == null || h <= 0 || screenArea.width <= 1 || screenArea.height <= 1) return;
        float need = Math.Max(world.width / screenArea.width, world.height / screenArea.height) * h / 2f;
        CameraSize = Math.Clamp(Math.Max(defaultCameraSize, need), minCameraSize, Math.Max(minCameraSize, maxCameraSize));
        moveSpeedWithCameraSize = CameraSize / (h / 2f);
        float k = moveSpeedWithCameraSize;
        var target = new Vector2(world.center.X - (screenArea.center.X - w / 2f) * k, world.center.Y - (screenArea.center.Y - h / 2f) * k);
        CameraFollowPos = new Vector3(target.X, target.Y, CameraFollowPos.Z);
        cam.transform.position = new Vector3(target.X, target.Y, cam.transform.position.Z);
        virtualCamera?.Apply();
    }

    /// <summary>Moves the view by a world offset at once (no glide), the zoom kept.</summary>
    public void ShiftView(Vector2 by)
    {
        var cam = OwnCamera;
        if (cam == null || CameraFollow == null) return;
        var p = CameraFollowPos + new Vector3(by.X, by.Y, 0);
        CameraFollowPos = p;
        cam.transform.position = new Vector3(p.X, p.Y, cam.transform.position.Z);
        virtualCamera?.Apply();
    }

    /// <summary>
    /// Zooms out about the screen's middle (the tile there stays under it) until a farm world
    /// rectangle shows inside a part of the screen (screen pixels), within the zoom limits; never in.
    /// </summary>
    public void ZoomOutToShow(Rect world, Rect screenArea)
    {
        int h = Screen.height, w = Screen.width;
        if (h <= 0 || CameraFollow == null) return;
        var f = CameraFollowPos;
        float need = CameraSize;
        void Side(float worldDistance, float screenDistance)
        {
            if (worldDistance > 0 && screenDistance > 1) need = Math.Max(need, worldDistance / screenDistance * h / 2f);
        }
        Side(f.X - world.xMin, w / 2f - screenArea.xMin);
        Side(world.xMax - f.X, screenArea.xMax - w / 2f);
        Side(f.Y - world.yMin, h / 2f - screenArea.yMin);
        Side(world.yMax - f.Y, screenArea.yMax - h / 2f);
        CameraSize = Math.Clamp(need, minCameraSize, Math.Max(minCameraSize, maxCameraSize));
        moveSpeedWithCameraSize = CameraSize / (h / 2f);
        virtualCamera?.Apply();
    }

    /// <summary>Zooms by s (positive zooms in), within the bounds; the follow target then takes the camera's place.</summary>
    public void CameraScaling(float s)
    {
        CameraSize = Math.Clamp(CameraSize - moveSpeedWithCameraSize * s, minCameraSize, maxCameraSize);
        var cam = OwnCamera;
        if (cam != null && CameraFollow != null) CameraFollow.position = cam.transform.position;
    }

    public void OnPointerDown(PointerEventData p)
    {
        dragVelocity = Vector3.Zero;
        if (touchManager != null && touchManager.GetTouchCount() >= 2)
        {
            var list = touchManager.GetPointerEventDataList();
            fingerDistance = Vector2.Distance(list[0].position, list[1].position);
        }
    }

    public void OnDrag(PointerEventData p)
    {
        if (TutorialService.IsProcessing || touchManager == null) return;
        int count = touchManager.GetTouchCount();
        if (count == 1) Pan(touchManager.GetPointerEventDataList()[0].delta);
        else if (count == 2)
        {
            var list = touchManager.GetPointerEventDataList();
            float d = Vector2.Distance(list[0].position, list[1].position);
            CameraScaling(d - fingerDistance);
            fingerDistance = d;
        }
    }

    void Pan(Vector2 delta)
    {
        var move = new Vector3(delta * moveSpeedWithCameraSize, 0);
        CameraFollowPos -= move;
        float dt = Time.deltaTime;
        if (dt > 0) StartCoroutine(StoreVelocity(move / dt));
    }

    IEnumerator StoreVelocity(Vector3 velocity)
    {
        yield return null;
        dragVelocity = velocity;
    }

    public void OnEndDrag(PointerEventData p)
    {
        if (glide != null && !glide.isDone) StopCoroutine(glide);
        glide = StartCoroutine(Glide());
    }

    IEnumerator Glide()
    {
        // the velocity of the last drag step lands one frame after it
        yield return null;
        while (Math.Abs(dragVelocity.X) > 0.1f)
        {
            float dt = Time.deltaTime;
            dragVelocity *= MathF.Pow(attenuation, dt * 10f);
            CameraFollowPos -= dragVelocity * dt;
            yield return null;
        }
    }

    /// <summary>Screen pixels to a world point around the follow target.</summary>
    public Vector2 ScreenToWorldPosition(Vector2 s)
    {
        int w = Screen.width / 2, h = Screen.height / 2;
        var f = CameraFollowPos;
        float k = moveSpeedWithCameraSize > 0 ? moveSpeedWithCameraSize : (h > 0 ? CameraSize / h : 1f);
        return new Vector2((s.X - w) * k + f.X, (s.Y - h) * k + f.Y);
    }

    public GridPos GetTouchGrid(Vector2 screenPos, bool isGridInside) =>
        GridCalculator.WorldPositionToGridPosition(ScreenToWorldPosition(screenPos), isGridInside);

    public Ray ScreenPointToRay(Vector2 screenPos)
    {
        var cam = FarmManager.FarmCamera ?? OwnCamera;
        return cam != null ? cam.ScreenPointToRay(new Vector3(screenPos, 0)) : new Ray(new Vector3(ScreenToWorldPosition(screenPos), 0), Vector3.UnitZ);
    }

    /// <summary>Glides the follow target to a tile in <paramref name="second"/> seconds (x shifted by the lens size times <paramref name="diffX"/>).</summary>
    public void DoMove(GridPos gridPos, float second, Action OnMoveEnd = null, float diffX = 0f)
    {
        dragVelocity = Vector3.Zero;
        if (CameraFollow == null) return;
        var w = GridCalculator.GridPositonToWorldPosition(gridPos);
        var target = new Vector3(w.X, w.Y, CameraFollowPos.Z);
        if (diffX != 0f) target.X += CameraSize * diffX;
        var seq = Tweens.Sequence();
        seq.Append(CameraFollow.DOMove(target, second).SetEase(Ease.Linear));
        if (OnMoveEnd != null) seq.AppendCallback(() => OnMoveEnd());
    }

    /// <summary>The follow target and the camera jump to a tile.</summary>
    public void SetCameraPosition(GridPos gridPos)
    {
        var w = GridCalculator.GridPositonToWorldPosition(gridPos);
        var target = new Vector3(w.X, w.Y, CameraFollowPos.Z);
        CameraFollowPos = target;
        var cam = OwnCamera;
        if (cam != null) cam.transform.position = new Vector3(target.X, target.Y, cam.transform.position.Z);
        virtualCamera?.Apply();
    }

    /// <summary>Shows or hides this farm's picture (its own camera's far clip).</summary>
    public void SetEnabled(bool enabledFarm)
    {
        float clip = enabledFarm ? defaultFarClip : 0.11f;
        if (virtualCamera != null) virtualCamera.Lens.FarClipPlane = clip;
        var farm = CommonUtil.GetParentComponent<BaseFarm>(transform);
        var cam = farm != null ? farm.FindFarmCamera() : OwnCamera;
        if (cam != null) cam.farClipPlane = clip;
    }

    public void DebugDoMove() => DoMove(new GridPos(0, 0), 5f);

    public void DebugSetGridPos() => SetCameraPosition(new GridPos(50, 50));
}
