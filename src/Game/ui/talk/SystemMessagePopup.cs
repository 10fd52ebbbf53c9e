using System.Collections;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Util;

namespace Velmor.Ui;

/// <summary>
/// Short explanations in a message window, one page after another, each with a title and a body:
/// the window opens, each page's body fades in, a tap once the arrow shows turns to the next page,
/// and a tap on the last page closes the window and calls back. Taps while the window opens or a
/// body fades in are ignored, so a page is never turned before it has fully appeared.
/// </summary>
public class SystemMessagePopup : UiPopupBase
{
    public NonDraggingClickHandler backGroundClickHandler;
    public UiText bodyTextUi;
    public UiText titleTextUi;
    public UiText arrowTextUi;
    /// <summary>The words beside the arrow that tell a click goes on (optional); shown while a page waits.</summary>
    public UiText tapHintUi;
    public RectTransform messageWindow;
    public float textPrintSpeed = 0.5f;
    public float scaleTime = 1.0f;
    public List<string> titleTexts = new();
    public List<string> bodyTexts = new();
    public Action onFinish;
    public int msgCount;
    public Tween sequence;
    public CanvasGroup bodyTextGroup;
    public bool opend;

    Coroutine pageRoutine;
    Tween arrowBlink;
    bool closing;

    protected override void Awake()
    {
        if (backGroundClickHandler != null) backGroundClickHandler.OnClick += OnClick;
        if (messageWindow != null) messageWindow.localScale = new Vector3(1f, 0f, 1f);
        if (bodyTextUi != null) bodyTextGroup = bodyTextUi.GetComponent<CanvasGroup>() ?? bodyTextUi.ondraObject.AddComponent<CanvasGroup>();
    }

    public void Init(List<string> titles, List<string> bodies, Action finish)
    {
        titleTexts = titles ?? new List<string>();
        bodyTexts = bodies ?? new List<string>();
        onFinish = finish;
    }

    public override void Open()
    {
        base.Open();
        if (messageWindow == null)
        {
            OpenDone();
            return;
        }
        sequence = messageWindow.DOScaleY(1f, scaleTime).SetLink(this).OnComplete(OpenDone);
    }

    void OpenDone()
    {
        if (bodyTexts.Count == 0)
        {
            // nothing to read: the window closes again
            opend = true;
            CloseWindow();
            return;
        }
        pageRoutine = StartCoroutine(PageRoutine());
        opend = true;
    }

    IEnumerator PageRoutine()
    {
        titleTextUi?.SetText(msgCount < titleTexts.Count ? titleTexts[msgCount] : string.Empty);
        if (arrowTextUi != null) arrowTextUi.ondraObject.SetActive(false);
        if (tapHintUi != null) tapHintUi.ondraObject.SetActive(false);
        var group = bodyTextGroup;
        if (group != null) group.alpha = 0f;
        bodyTextUi?.SetText(bodyTexts[msgCount]);
        if (group != null) yield return group.DOFade(1f, textPrintSpeed).SetLink(this).WaitForCompletion();
        StartArrowBlink();
        pageRoutine = null;
    }

    void StartArrowBlink()
    {
        if (arrowTextUi != null) arrowBlink = ArrowBlink.Start(arrowTextUi.ondraObject);
        if (tapHintUi != null) tapHintUi.ondraObject.SetActive(true);
    }

    /// <summary>True while the page is shown whole and a tap would turn it.</summary>
    public bool IsWaitingForTap => opend && pageRoutine == null && !closing;

    /// <summary>A tap: the next page, or the close after the last one; ignored while the window opens or a page appears.</summary>
    public void OnClick()
    {
        if (!opend || pageRoutine != null || closing) return;
        if (msgCount + 1 < bodyTexts.Count)
        {
            arrowBlink?.Kill();
            arrowBlink = null;
            msgCount++;
            pageRoutine = StartCoroutine(PageRoutine());
            return;
        }
        CloseWindow();
    }

    void CloseWindow()
    {
        closing = true;
        if (tapHintUi != null) tapHintUi.ondraObject.SetActive(false);
        arrowBlink?.Kill();
        arrowBlink = null;
        if (messageWindow == null)
        {
            Finish();
            return;
        }
        sequence = messageWindow.DOScaleY(0f, scaleTime).SetLink(this).OnComplete(Finish);
    }

    void Finish()
    {
        Close();
        onFinish?.Invoke();
    }
}

/// <summary>
/// Shows the pages of one message group and waits until they are read; meanwhile the farm's
/// characters do not hide themselves on popup events (the main scene connects that switch).
/// </summary>
public class WaitForPrintMessage : CustomYieldInstruction
{
    /// <summary>Switches the farm characters' hiding on popup events (set by the main scene; none outside it).</summary>
    public static Action<bool> SetCharacterPopupHiding { get; set; }

    public bool isCompleted;

    public SystemMessagePopup popup { get; }

    public WaitForPrintMessage(int groupId)
    {
        SetCharacterPopupHiding?.Invoke(false);
        var ids = MasterDataManager.SystemMsg.GetMessageIds(groupId);
        var localize = MasterDataManager.Localize;
        var titles = ids.Select(localize.GetSystemMessageTitle).ToList();
        var bodies = ids.Select(localize.GetSystemMessageContent).ToList();
        popup = UiRouting.CurrentPopupManager()?.CreateSystemMessagePopup();
        if (popup == null)
        {
            OnFinish();
            return;
        }
        popup.Init(titles, bodies, OnFinish);
    }

    void OnFinish()
    {
        isCompleted = true;
        SetCharacterPopupHiding?.Invoke(true);
    }

    public override bool keepWaiting => !isCompleted;
}
