using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;
using Velmor.Main.Farm;
using Velmor.Ui;
using Velmor.UserData;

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
        FarmPanels.OnPanelClosed(this);
        if (ondraObject != null) EngineObject.Destroy(ondraObject);
    }

    public bool IsClosed => closed;

    public void Close() => Close(false);

    /// <summary>A child object from a registered template (the tooltip), dropped by <see cref="DestroyChildObject"/>.</summary>
    public T CreateChildObject<T>(string template) where T : Velmor.Engine.Component
    {
        var go = Templates.Instantiate(template, transform);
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
    public UiGauge uiGauge;

    public void Init(Vector2 local)
    {
        base.Init();
        if (transform is RectTransform rt) rt.anchoredPosition = local + new Vector2(0, 90);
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
    }
}

/// <summary>A growing crop's or a building's progress: title and remaining time above the object; shortening with jewels.</summary>
public class UiProgressPanel : FarmUiObject
{
    public Label titleText;
    public Label timeText;
    public UiButton shortenButton;
    FarmPanels.ProgressData data;

    int openedFrame;

    public void Init(FarmPanels.ProgressData progress)
    {
        base.Init();
        data = progress;
        openedFrame = Time.frameCount;
        if (titleText != null) titleText.text = progress?.titleText ?? "";
        if (shortenButton != null)
        {
            shortenButton.ondraObject.SetActive(progress?.jewelShortenAction != null);
            shortenButton.onClick.AddListener(() =>
            {
                if (data?.jewelShortenAction?.Invoke() == true) FarmPanels.CloseUi(false);
            });
        }
        Follow();
    }

    void Follow()
    {
        if (data?.targetTransform != null && Host != null && transform is RectTransform rt)
            rt.anchoredPosition = Host.WorldToLocal(data.targetTransform.position) + new Vector2(0, 150);
    }

    protected override void Update()
    {
        if (data == null) return;
        Follow();
        long left = Math.Max(0, data.endTime - Velmor.Util.DateTimeUtil.DeviceUnixTime);
        if (timeText != null) timeText.text = TimeText(left / 1000);
        // a panel opened on a time already over closes on the next frame, never while it is being set up
        if (left <= 0 && data.endTime > 0 && Time.frameCount > openedFrame) FarmPanels.CloseUi(false);
    }

    static string TimeText(long seconds) => seconds >= 3600
        ? $"{seconds / 3600}:{seconds / 60 % 60:00}:{seconds % 60:00}"
        : $"{seconds / 60}:{seconds % 60:00}";

    public override void Close(bool sound)
    {
        var onClose = data?.onClose;
        data = null;
        base.Close(sound);
        try { onClose?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
