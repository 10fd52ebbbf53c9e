using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;
using Velmor.Main.Farm;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util.Ad;

namespace Velmor.Main;

/// <summary>
/// Base of the farm overlay panels: one object under the farm layer, child objects it can make
/// and drop (tooltips), and the close that tells the farm it is gone.
/// </summary>
public class FarmUiObject : OndraBehaviour, IFarmPanel
{
    readonly List<OndraObject> children = new();
    bool closed;

    public FarmPanelKind Kind { get; private set; }
    public FarmUi Host { get; private set; }

    internal void Setup(FarmPanelKind kind, FarmUi host)
    {
        Kind = kind;
        Host = host;
    }

    public virtual void Init() { }

    public virtual void SetValue(float value) { }

    public virtual void SetConfirmBtnEnable(bool enabled) { }

    /// <summary>The back key: swallowed during the tutorial, else the panel closes with the cancel sound.</summary>
    public virtual bool OnBackKeyDown()
    {
        if (TutorialService.IsProcessing) return true;
        FarmPanels.CloseUi(true);
        return true;
    }

    /// <summary>Removes the panel; the farm forgets it when it closed itself.</summary>
    public virtual void Close(bool sound)
    {
        if (closed) return;
        closed = true;
        if (sound) UiSound.Play(SeType.COMMON_CANCEL);
        // a child made on another layer does not go with the panel's object by itself
        DestroyChildObject();
        FarmPanels.OnPanelClosed(this);
        if (ondraObject != null) EngineObject.Destroy(ondraObject);
    }

    public bool IsClosed => closed;

    public void Close() => Close(false);

    /// <summary>
    /// A child object from a registered template (the tooltip), under the panel or under
    /// <paramref name="parent"/>; dropped by <see cref="DestroyChildObject"/> and when the panel closes.
    /// </summary>
    public T CreateChildObject<T>(string template, Transform parent = null) where T : Velmor.Engine.Component
    {
        var go = Templates.Instantiate(template, parent != null ? parent : transform);
        if (go == null) return null;
        children.Add(go);
        return go.GetComponent<T>();
    }

    public void DestroyChildObject()
    {
        foreach (var c in children)
            if (c != null) EngineObject.Destroy(c);
        children.Clear();
    }

    public int ChildObjectCount => children.Count(c => c != null);
}

/// <summary>The long-tap gauge at the finger.</summary>
public class UiDecoLongTap : FarmUiObject
{
    /// <summary>How far (canvas units) below the point held the gauge's plate stands.</summary>
    public const float HOLD_GAP = 64f;

    public UiGauge uiGauge;

    public void Init(Vector2 local)
    {
        base.Init();
        // below the point held: the object's picture and its badge rise above it
        if (transform is RectTransform rt) rt.anchoredPosition = local - new Vector2(0, HOLD_GAP);
    }

    public override void SetValue(float value) => uiGauge?.SetValue(Math.Clamp(value, 0f, 1f));
}

/// <summary>The farm-edit panel: a back button and a description that fades after five seconds.</summary>
public class UiEditFarm : FarmUiObject
{
    public const float TEXT_HIDE_TIME = 5f;
    public const float TEXT_FADE_TIME = 1f;

    public UiButton backButton;
    public Label descText;
    /// <summary>The hint's plate, which fades with it.</summary>
    public Image descPlate;

    public override void Init()
    {
        base.Init();
        if (backButton != null) backButton.onClick.AddListener(() => FarmManager.PlayerFarm?.FarmReset());
        var controller = FarmManager.PlayerFarm?.DecoContoroller;
        if (controller != null) controller.Mode = FarmEventMode.EDIT_FARM;
        StartCoroutine(HideText());
    }

    System.Collections.IEnumerator HideText()
    {
        float timer = 0f;
        while (timer < TEXT_HIDE_TIME)
        {
            yield return null;
            timer += Time.deltaTime;
        }
        if (descText != null) descText.DOFade(0f, TEXT_FADE_TIME);
        if (descPlate != null) descPlate.DOFade(0f, TEXT_FADE_TIME);
    }
}

/// <summary>
/// A growing crop's, a building's or the station's progress: the balloon's title, the time gauge and
/// the shorten button, which opens the time-shorten dialog with the jewel price (and a video where
/// the timer allows one); nothing is spent before the player chooses there.
/// </summary>
public class UiFarmProgress : FarmUiObject
{
    /// <summary>The panel stands this far above its farm object.</summary>
    public const float ADD_POSITION_Y = 200;

    /// <summary>How far (canvas units) under its object's base a balloon hanging from it keeps its top.</summary>
    public const float HANG_GAP = 12;

    /// <summary>Shortening is not offered in a timer's last seconds.</summary>
    public const long HIDE_SHORTEN_SECONDS = 5;

    public UiProgressArea progressArea;
    public long startTime, endTime, requiredTimeSpan;
    FarmPanels.ProgressData data;
    Action onClose;
    bool shortenHidden;
    int openedFrame;

    public void Init(FarmPanels.ProgressData progress)
    {
        base.Init();
        data = progress;
        openedFrame = Time.frameCount;
        startTime = progress?.startTime ?? 0;
        endTime = progress?.endTime ?? 0;
        requiredTimeSpan = endTime - startTime;
        onClose = progress?.onClose;
        progressArea?.SetTitleText(progress?.titleText ?? "");
        // the dialog outlives the panel (opening a popup closes the farm's panel), so its callbacks
        // hold the timer's own actions and close this panel only while it is still the open one
        var shorten = new TimeShortenPopup.ShortenData
        {
            startTime = startTime,
            unlockTime = endTime,
            canWatchAd = progress != null && progress.adType >= 0 && progress.videoShortenAction != null,
            adType = (AdUtil.Type)(progress?.adType ?? -1),
            OnJewelShortenExecuted = () =>
            {
                if (progress?.jewelShortenAction?.Invoke() != true) return false;
                CloseIfOpen();
                return true;
            },
            OnVideoShortenExecuted = watched =>
            {
                progress?.videoShortenAction?.Invoke(watched);
                CloseIfOpen();
            },
        };
        progressArea?.Init(shorten);
        if (progress?.jewelShortenAction == null) HideShorten();
        UpdateProgress();
        SetPosition(data?.targetTransform);
    }

    void CloseIfOpen()
    {
        if (this != null && !IsClosed && ReferenceEquals(FarmPanels.GetUiObject(), this)) FarmPanels.CloseUi(false);
    }

    void HideShorten()
    {
        if (shortenHidden) return;
        shortenHidden = true;
        progressArea?.HideShortenButton();
    }

    /// <summary>
    /// The balloon stands <see cref="ADD_POSITION_Y"/> above its farm object, kept inside the screen's
    /// safe area (the layer's own rectangle without one; see <see cref="Place"/>). The camera is held
    /// while a panel is open, so this changes only when the window takes a new shape; it is kept each frame.
    /// </summary>
    public void SetPosition(Transform targetTransform)
    {
        if (targetTransform == null || Host == null || transform is not RectTransform rt) return;
        var target = FarmUi.WorldToLocal(targetTransform.position, rt.parent as RectTransform);
        rt.anchoredPosition = rt.parent is RectTransform layer
            ? Place(target, rt.rect.size, rt.pivot, SafeAreaIn(layer) ?? layer.rect)
            : target + new Vector2(0, ADD_POSITION_Y);
    }

    /// <summary>The screen's safe area in the coordinates of <paramref name="space"/>, or none while no scene lays one out.</summary>
    static Rect? SafeAreaIn(RectTransform space)
    {
        var corners = UiUtil.SafeAreaCorners?.Invoke();
        if (corners == null || corners.Length < 4) return null;
        var a = space.InverseTransformPoint(corners[0]);
        var b = space.InverseTransformPoint(corners[2]);
        var area = Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        return area.width > 0 && area.height > 0 ? area : null;
    }

    /// <summary>
    /// Where a balloon of <paramref name="size"/> (with <paramref name="pivot"/>) stands for a farm
    /// object at <paramref name="target"/>, in the coordinates of <paramref name="area"/>: raised by
    /// <see cref="ADD_POSITION_Y"/>; when its top would leave the area (a tall building near the top
    /// of the screen) it hangs from the object instead, its top <see cref="HANG_GAP"/> under the
    /// object's base; then it is moved inside the area.
    /// </summary>
    public static Vector2 Place(Vector2 target, Vector2 size, Vector2 pivot, Rect area)
    {
        var p = target + new Vector2(0, ADD_POSITION_Y);
        float above = (1 - pivot.Y) * size.Y, below = pivot.Y * size.Y;
        // hanging, its top stands just under the object's base, so it is seen as the object's
        if (p.Y + above > area.yMax) p.Y = target.Y - above - HANG_GAP;
        float left = pivot.X * size.X, right = (1 - pivot.X) * size.X;
        // a balloon wider or taller than the area keeps its top left corner inside
        p.X = MathF.Max(area.xMin + left, MathF.Min(p.X, area.xMax - right));
        p.Y = MathF.Min(area.yMax - above, MathF.Max(p.Y, area.yMin + below));
        return p;
    }

    /// <summary>The gauge runs on; the panel closes when the time is up and offers no shortening in the last seconds.</summary>
    public void UpdateProgress()
    {
        if (data == null || endTime <= 0) return;
        long now = Velmor.Util.DateTimeUtil.DeviceUnixTime;
        long left = endTime - now;
        // a panel opened on a time already over closes on the next frame, never while it is being set up
        if (left <= 0)
        {
            if (Time.frameCount > openedFrame) FarmPanels.CloseUi(false);
            return;
        }
        if (left <= HIDE_SHORTEN_SECONDS * 1000) HideShorten();
    }

    protected override void Update()
    {
        if (data == null) return;
        SetPosition(data?.targetTransform);
        UpdateProgress();
    }

    public override void Close(bool sound)
    {
        data = null;
        var closing = onClose;
        onClose = null;
        base.Close(sound);
        try { closing?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
