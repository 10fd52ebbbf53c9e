using System.Collections;
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;
using Velmor.Util;

namespace Velmor.Ui;

/// <summary>
/// Placement of balloons beside a control and inside the safe area, click listeners, the
/// control under the pointer and copies of the interface template catalogue.
/// </summary>
public static class UiUtil
{
    /// <summary>
    /// The safe area's world corners (bottom-left, top-left, top-right, bottom-right). The main
    /// scene may set its own; by default the laid-out <see cref="UiSafeArea"/> of the loaded scenes.
    /// </summary>
    public static Func<Vector3[]> SafeAreaCorners { get; set; } = DefaultSafeAreaCorners;

    /// <summary>The corners of the first laid-out <see cref="UiSafeArea"/> of the loaded scenes, or none.</summary>
    public static Vector3[] DefaultSafeAreaCorners()
    {
        foreach (var area in EngineObject.FindObjectsOfType<UiSafeArea>(false))
            if (area.IsLaidOut) return area.CurrentCorners();
        return null;
    }

    /// <summary>Puts a balloon below a control in the upper half of the screen, above it otherwise, then into the safe area.</summary>
    public static void MoveUpOrDownPosition(RectTransform smallPopupRect, RectTransform buttonRect, float margin, bool skipMoveX)
    {
        float d = buttonRect.rect.height * 0.5f + smallPopupRect.rect.height * 0.5f + margin;
        var b = buttonRect.position;
        smallPopupRect.position = b.Y > ScreenMiddleY(buttonRect) ? new Vector3(b.X, b.Y - d, b.Z) : new Vector3(b.X, b.Y + d, b.Z);
        MoveIntoSafeArea(smallPopupRect, skipMoveX);
    }

    /// <summary>
    /// The world height of the screen's middle for an interface object: its root canvas's centre.
    /// (An overlay canvas's world space is the screen's pixels, so the middle is not at 0.)
    /// </summary>
    static float ScreenMiddleY(RectTransform rect)
    {
        var canvas = rect.GetComponentInParent<Canvas>();
        var root = canvas ? canvas.rootCanvas : null;
        return root ? root.transform.position.Y : 0f;
    }

    /// <summary>Moves a rectangle into the safe area (a larger one is aligned to its left and bottom edges).</summary>
    public static void MoveIntoSafeArea(RectTransform rect, bool skipMoveX)
    {
        var c = rect.GetWorldCorners();
        Log.Info(string.Format("popup corners {0} {1} {2} {3}", c[0], c[1], c[2], c[3]));
        var s = SafeAreaCorners?.Invoke();
        if (s == null || s.Length < 4) return;
        Log.Info(string.Format("safearea corners {0} {1} {2} {3}", s[0], s[1], s[2], s[3]));
        var p = rect.position;
        float x = p.X, y = p.Y;
        if (!skipMoveX)
        {
            if (c[0].X < s[0].X) x += s[0].X - c[0].X;
            else if (c[3].X > s[3].X) x -= c[3].X - s[3].X;
        }
        if (c[0].Y < s[0].Y) y += s[0].Y - c[0].Y;
        else if (c[1].Y > s[1].Y) y -= c[1].Y - s[1].Y;
        rect.position = new Vector3(x, y, p.Z);
    }

    /// <summary>Moves a rectangle (in world space) so that it lies inside <paramref name="area"/>; a larger one is aligned to the area's left and bottom edges.</summary>
    public static void KeepInside(RectTransform rect, RectTransform area)
    {
        var c = rect.GetWorldCorners();
        var s = area.GetWorldCorners();
        var p = rect.position;
        float x = p.X, y = p.Y;
        if (c[3].X > s[3].X) x -= c[3].X - s[3].X;
        if (c[0].X + (x - p.X) < s[0].X) x += s[0].X - (c[0].X + (x - p.X));
        if (c[1].Y > s[1].Y) y -= c[1].Y - s[1].Y;
        if (c[0].Y + (y - p.Y) < s[0].Y) y += s[0].Y - (c[0].Y + (y - p.Y));
        rect.position = new Vector3(x, y, p.Z);
    }

    public static void AddClickListener(EventTrigger eventTrigger, Action<BaseEventData> listener) =>
        eventTrigger.Add(EventTriggerType.PointerClick, listener);

    /// <summary>The component T on the object under the pointer, or none.</summary>
    public static T GetTouchUi<T>(PointerEventData eventData) where T : Velmor.Engine.Component
    {
        if (eventData == null || !eventData.pointerCurrentRaycast.isValid) return null;
        var go = eventData.pointerCurrentRaycast.gameObject;
        return go != null ? go.GetComponent<T>() : null;
    }

    /// <summary>
    /// A copy of the catalogue's template for <paramref name="prefabName"/> under <paramref name="parent"/>
    /// (with the parent's layer) or at the root; the copy's object when T is <see cref="OndraObject"/>,
    /// else its component T. None when the catalogue has no such template.
    /// </summary>
    public static T GetUiPrefab<T>(UiPrefabName prefabName, Transform parent) where T : class
    {
        var template = ScriptableObjectManager.Instance?.GetData<UiPrefabs>()?.GetPrefab(prefabName) ?? Templates.Get("Prefabs/Ui/" + prefabName);
        if (template == null)
        {
            Log.Error("GetUiPrefab: no template for " + prefabName);
            return null;
        }
        var copy = EngineObject.Instantiate(template, parent);
        if (parent != null) copy.SetLayerRecursively(parent.ondraObject.layer, -1);
        if (typeof(T) == typeof(OndraObject)) return copy as T;
        return copy.GetComponent<T>();
    }
}

/// <summary>
/// A panel that takes the safe area once the logical screen size is known (top centre, safe
/// width and height) and keeps its world corners for balloon placement. A desktop window can
/// change its shape at any time, so the panel lays itself out again after every change of the
/// screen model.
/// </summary>
public class UiSafeArea : OndraBehaviour
{
    public Vector3[] WorldCorners = new Vector3[4];

    public bool IsLaidOut { get; private set; }

    protected override void Awake()
    {
        ScreenUtil.Changed += LayOut;
        StartCoroutine(WaitAndLayOut());
    }

    protected override void OnDestroy() => ScreenUtil.Changed -= LayOut;

    IEnumerator WaitAndLayOut()
    {
        while (ScreenUtil.HEIGHT == 0) yield return null;
        LayOut();
    }

    void LayOut()
    {
        if (!this || transform is not RectTransform rt || ScreenUtil.HEIGHT == 0) return;
        var safe = ScreenUtil.SAFE_RECT;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(safe.Width, safe.Height);
        rt.anchoredPosition = new Vector2(0f, -safe.Y);
        rt.GetWorldCorners(WorldCorners);
        IsLaidOut = true;
    }

    /// <summary>The world corners as they are now (bottom-left, top-left, top-right, bottom-right).</summary>
    public Vector3[] CurrentCorners()
    {
        if (IsLaidOut && transform is RectTransform rt) rt.GetWorldCorners(WorldCorners);
        return WorldCorners;
    }
}

/// <summary>A panel that takes the whole logical screen once its size is known (and again after every change).</summary>
public class UiCanvasArea : OndraBehaviour
{
    protected override void Awake()
    {
        ScreenUtil.Changed += LayOut;
        StartCoroutine(WaitAndLayOut());
    }

    protected override void OnDestroy() => ScreenUtil.Changed -= LayOut;

    IEnumerator WaitAndLayOut()
    {
        while (ScreenUtil.HEIGHT == 0) yield return null;
        LayOut();
    }

    void LayOut()
    {
        if (this && ScreenUtil.HEIGHT > 0 && transform is RectTransform rt) rt.sizeDelta = new Vector2(ScreenUtil.WIDTH, ScreenUtil.HEIGHT);
    }
}

/// <summary>A short pop of a control's scale (up to <see cref="maxScale"/>, a little under 1, back) to draw attention.</summary>
public class UiScaleTween : OndraBehaviour
{
    public Transform objectToBeScaled;
    public float maxScale = 1.02f;
    public float totalTime = 0.6f;
    public bool doOnStart;
    public Vector3 originalScale;
    public Sequence sequence;

    protected override void Awake()
    {
        if (objectToBeScaled == null) objectToBeScaled = transform;
        originalScale = objectToBeScaled.localScale;
    }

    protected override void Start()
    {
        if (doOnStart) DoScaleTween();
    }

    public void DoScaleTween()
    {
        if (objectToBeScaled == null) return;
        if (sequence != null)
        {
            // the earlier pulse is dropped, not stopped: the new one starts from the designed scale
            objectToBeScaled.localScale = originalScale;
            sequence = null;
        }
        float leg = totalTime / 3f;
        var target = objectToBeScaled;
        var seq = Tweens.Sequence();
        seq.Append(target.DOScale(maxScale, leg));
        seq.Append(target.DOScale(1f - (maxScale - 1f) / 2f, leg));
        seq.Append(target.DOScale(originalScale, leg));
        seq.SetEase(Ease.OutCubic);
        seq.SetLink(ondraObject);
        seq.OnComplete(() =>
        {
            if (target != null) target.localScale = originalScale;
            sequence = null;
        });
        sequence = seq;
    }
}

/// <summary>
/// Keeps a picture covering its parent whatever the window's shape: its size is the picture's
/// shape scaled until it fills the parent's width and height, centred, the overflow cut off at
/// the window's edges (key art and backdrops, never stretched out of shape).
/// </summary>
public class UiCoverFit : OndraBehaviour
{
    public Image image;

    Vector2 laidFor;

    protected override void Update()
    {
        if (!image || image.sprite == null || transform is not RectTransform rt || rt.parent is not RectTransform parent) return;
        var room = new Vector2(parent.rect.width, parent.rect.height);
        if (room == laidFor || room.X <= 0 || room.Y <= 0) return;
        laidFor = room;
        rt.sizeDelta = CoverSize(new Vector2(image.sprite.rect.width, image.sprite.rect.height), room);
    }

    /// <summary>
    /// The game's key art under <paramref name="parent"/>, covering it at any window shape; hidden where
    /// the packaged picture is missing, so whatever is drawn under it shows instead.
    /// </summary>
    public static Image KeyArt(string name, Transform parent)
    {
        var art = UiFactory.CreateRect(name, parent, Vector2.Zero, new Vector2(1280, 720)).ondraObject.AddComponent<Image>();
        art.sprite = Velmor.Popup.PopupParts.PackagedSprite("title_keyart");
        art.raycastTarget = false;
        art.ondraObject.AddComponent<UiCoverFit>().image = art;
        art.ondraObject.SetActive(art.sprite != null);
        return art;
    }

    /// <summary>The picture's shape scaled until it covers <paramref name="room"/> both ways.</summary>
    public static Vector2 CoverSize(Vector2 picture, Vector2 room)
    {
        if (picture.X <= 0 || picture.Y <= 0) return room;
        float scale = Math.Max(room.X / picture.X, room.Y / picture.Y);
        return new Vector2(picture.X * scale, picture.Y * scale);
    }
}
