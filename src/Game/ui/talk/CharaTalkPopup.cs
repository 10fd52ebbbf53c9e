using System.Collections;
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Util;

namespace Velmor.Ui;

/// <summary>
/// Plays one talk group: a coloured background slides in, the illustration fades in, the message
/// window opens, and the lines follow one by one with the speaker's name and icon; a tap once a
/// line has fully appeared goes on (taps while anything still moves are ignored), and the skip
/// button or the back key asks whether to skip the rest. At the end everything hides, the
/// background slides out, the popup closes and calls back. A template that wants a quicker talk
/// sets shorter times (<see cref="textPrintSpeed"/>, <see cref="scaleTime"/>, <see cref="fadeTime"/>).
/// </summary>
public class CharaTalkPopup : UiPopupBase
{
    public enum FadeType
    {
        Normal = 0,
        BeforeFadeOnly = 1,
        AfterFadeOnly = 2,
        BeforeAndAfterFade = 3,
    }

    /// <summary>The speaker id of the narrator: no name, no face.</summary>
    public const int NO_SPEAKER = 9999;

    public NonDraggingClickHandler backGroundClickHandler;
    public UiText bodyTextUi;
    public UiText nameTextUi;

    /// <summary>The plate behind the name, shown and hidden with it (optional).</summary>
    public OndraObject nameFrame;
    public UiText arrowTextUi;
    /// <summary>The words beside the arrow that tell a click goes on (optional); shown while a line waits.</summary>
    public UiText tapHintUi;
    public UiButton skipButton;
    public Image charaIcon;
    public Image talkImage;
    /// <summary>The frame round the story picture (optional); it fades with the picture.</summary>
    public Image talkFrame;
    CanvasGroup talkFrameGroup;

    /// <summary>The scene's picture again, covering the whole window behind it; it fades with the picture.</summary>
    public Image backdrop;
    CanvasGroup backdropGroup;
    public RawImage talkRawImage;
    public CanvasGroup fadeImage;
    public Image background;
    public RectTransform messageWindow;
    public float textPrintSpeed = 0.5f;
    public float scaleTime = 0.5f;
    public float fadeTime = 0.5f;
    public Template charaTakSkipCheckPopupPrefab;

    public CanvasGroup talkImageGroup;
    public CanvasGroup bodyTextGroup;
    public List<CharaTalk> charaTalks = new();
    public Action onFinish;
    public bool isTouch;
    public bool isWaiting;
    public FadeType fadeType;

    Coroutine lineRoutine;
    Tween arrowBlink;
    bool usesTexture;

    /// <summary>The line now shown (its row id), or 0.</summary>
    public int CurrentLineId { get; private set; }

    /// <summary>The talk has run its lines and is hiding or gone.</summary>
    public bool LinesDone => lineRoutine == null && CurrentLineId != 0;

    protected override void Awake()
    {
        talkImageGroup = Group(talkImage);
        bodyTextGroup = Group(bodyTextUi);
        backdropGroup = backdrop ? backdrop.GetComponent<CanvasGroup>() : null;
        talkFrameGroup = talkFrame ? Group(talkFrame) : null;
        if (backGroundClickHandler != null) backGroundClickHandler.OnClick += OnClick;
        if (skipButton != null)
        {
            skipButton.onClick.AddListener(ShowSkipCheckPopup);
            skipButton.transform.SetParent(transform, false);
            skipButton.transform.SetSiblingIndex(Math.Max(0, transform.childCount - 2));
            skipButton.ondraObject.SetActive(false);
        }
        if (messageWindow != null) messageWindow.localScale = new Vector3(1f, 0f, 1f);
        OnDestroying += OnDestroyPopup;
    }

    static CanvasGroup Group(Velmor.Engine.Component c)
    {
        if (c == null) return null;
        return c.GetComponent<CanvasGroup>() ?? c.ondraObject.AddComponent<CanvasGroup>();
    }

    public void Init(int groupId, FadeType type, Action finish, Texture talkTexture = null)
    {
        charaTalks = MasterDataManager.CharaTalk.GetTalk(groupId);
        fadeType = type;
        onFinish = finish;
        if (talkTexture != null && talkRawImage != null)
        {
            usesTexture = true;
            talkImageGroup = Group(talkRawImage);
            talkRawImage.texture = talkTexture;
            talkRawImage.ondraObject.SetActive(true);
            if (talkImage != null) talkImage.ondraObject.SetActive(false);
        }
        StartCoroutine(TalkProcess());
    }

    IEnumerator TalkProcess()
    {
        lineRoutine = StartCoroutine(LineRoutine());
        while (lineRoutine != null) yield return null;
        yield return Both(FadeIllustration(0f, true), ScaleWindow(0f, true));
        yield return SlideOut();
        Close();
        onFinish?.Invoke();
    }

    IEnumerator LineRoutine()
    {
        if (charaTalks.Count == 0)
        {
            // an empty group has nothing to say: the talk ends at once
            lineRoutine = null;
            yield break;
        }
        var current = charaTalks[0];
        SetBackground(current);
        if (fadeType is FadeType.BeforeFadeOnly or FadeType.BeforeAndAfterFade)
        {
            if (fadeImage != null) fadeImage.alpha = 1f;
            yield return SlideIn();
            if (fadeImage != null) yield return fadeImage.DOFade(0f, fadeTime).SetLink(this).WaitForCompletion();
        }
        else
        {
            yield return SlideIn();
        }
        yield return Both(FadeIllustration(1f, true), ScaleWindow(1f, true));

        foreach (var next in charaTalks)
        {
            bool imageChanges = current.image != next.image;
            bool speakerChanges = current.charaId != next.charaId;
            yield return Both(FadeIllustration(0f, imageChanges), ScaleWindow(0f, speakerChanges));
            ClearWindow();
            yield return ChangeBackground(current, next);
            yield return Both(FadeIllustration(1f, imageChanges), ScaleWindow(1f, speakerChanges));
            ShowSpeaker(next.charaId);
            CurrentLineId = next.id;
            bodyTextUi?.SetText(MasterDataManager.Localize.GetTalkContent(next.id));
            if (bodyTextGroup != null) yield return bodyTextGroup.DOFade(1f, textPrintSpeed).SetLink(this).WaitForCompletion();
            StartArrowBlink();
            isWaiting = true;
            while (!isTouch) yield return null;
            StopArrowBlink();
            isTouch = false;
            isWaiting = false;
            current = next;
        }
        lineRoutine = null;
    }

    void ClearWindow()
    {
        if (arrowTextUi != null) arrowTextUi.ondraObject.SetActive(false);
        bodyTextUi?.SetText(string.Empty);
        if (nameTextUi != null) nameTextUi.ondraObject.SetActive(false);
        if (nameFrame != null) nameFrame.SetActive(false);
        if (charaIcon != null) charaIcon.ondraObject.SetActive(false);
        if (bodyTextGroup != null) bodyTextGroup.alpha = 0f;
    }

    void ShowSpeaker(int charaId)
    {
        if (charaId == NO_SPEAKER) return;
        if (nameTextUi != null)
        {
            nameTextUi.SetText(MasterDataManager.Localize.GetTalkCharaName(charaId));
            nameTextUi.ondraObject.SetActive(true);
        }
        if (nameFrame != null) nameFrame.SetActive(true);
        if (charaIcon != null)
        {
            var icon = SpriteManager.Instance?.GetTalkCharacterIconSprite(charaId);
            charaIcon.sprite = icon;
            charaIcon.ondraObject.SetActive(icon != null);
        }
    }

    void StartArrowBlink()
    {
        if (arrowTextUi != null) arrowBlink = ArrowBlink.Start(arrowTextUi.ondraObject);
        if (tapHintUi != null) tapHintUi.ondraObject.SetActive(true);
    }

    void StopArrowBlink()
    {
        arrowBlink?.Kill();
        arrowBlink = null;
        if (tapHintUi != null) tapHintUi.ondraObject.SetActive(false);
    }

    void SetBackground(CharaTalk row)
    {
        if (background != null) background.color = row.GetBgColor();
        ChangeBackgroundImage(row.image);
    }

    /// <summary>The illustration of the rows, when it comes from the rows (not from a texture passed in).</summary>
    void ChangeBackgroundImage(int image)
    {
        if (usesTexture || talkImage == null) return;
        talkImage.sprite = SpriteManager.Instance?.GetCharaTalkSprite(image);
        if (backdrop) backdrop.sprite = talkImage.sprite;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        // the backdrop shows and fades with the scene's picture
        if (backdropGroup && talkImageGroup) backdropGroup.alpha = backdrop.sprite != null && !usesTexture ? talkImageGroup.alpha : 0f;
        // so does the picture's frame
        if (talkFrameGroup && talkImageGroup) talkFrameGroup.alpha = talkImageGroup.alpha;
    }

    IEnumerator ChangeBackground(CharaTalk current, CharaTalk next)
    {
        if (current.GetBgColor() == next.GetBgColor() && current.image == next.image) yield break;
        if (fadeImage != null) yield return fadeImage.DOFade(1f, fadeTime).SetLink(this).WaitForCompletion();
        SetBackground(next);
        if (fadeImage != null) yield return fadeImage.DOFade(0f, fadeTime).SetLink(this).WaitForCompletion();
    }

    IEnumerator FadeIllustration(float alpha, bool wanted)
    {
        if (!wanted || talkImageGroup == null) yield break;
        yield return talkImageGroup.DOFade(alpha, fadeTime).SetLink(this).WaitForCompletion();
    }

    IEnumerator ScaleWindow(float scaleY, bool wanted)
    {
        if (!wanted || messageWindow == null) yield break;
        yield return messageWindow.DOScaleY(scaleY, scaleTime).SetLink(this).WaitForCompletion();
    }

    /// <summary>Runs two steps side by side and waits for both.</summary>
    IEnumerator Both(IEnumerator a, IEnumerator b)
    {
        var ra = StartCoroutine(a);
        var rb = StartCoroutine(b);
        yield return ra;
        yield return rb;
    }

    IEnumerator SlideIn()
    {
        if (background != null)
        {
            var rt = background.rectTransform;
            rt.SetAsFirstSibling();
            rt.pivot = new Vector2(0f, 0.5f);
            // it stretches over the popup: it starts a whole screen's width to the left, whatever the window's shape
            if (rt.anchoredPosition.X < 0f && transform is RectTransform own) rt.anchoredPosition = new Vector2(-own.rect.width, 0f);
            yield return rt.DOAnchorPosX(0f, 0.5f).SetLink(this).WaitForCompletion();
        }
        if (skipButton != null) skipButton.ondraObject.SetActive(true);
    }

    IEnumerator SlideOut()
    {
        if (skipButton != null) skipButton.ondraObject.SetActive(false);
        if (background == null) yield break;
        var rt = background.rectTransform;
        yield return rt.DOAnchorPosX(-rt.rect.width, 0.5f).SetLink(this).WaitForCompletion();
    }

    /// <summary>A tap: the next line once this one has fully appeared and waits; taps during the animations are ignored.</summary>
    void OnClick()
    {
        if (isWaiting) isTouch = true;
    }

    public override bool OnBackKeyDown()
    {
        ShowSkipCheckPopup();
        return true;
    }

    public void ShowSkipCheckPopup()
    {
        var manager = UiRouting.CurrentPopupManager();
        var template = charaTakSkipCheckPopupPrefab ?? ToolkitTemplates.Get(ToolkitTemplates.CHARA_TALK_SKIP_CHECK);
        if (manager == null || template == null) return;
        var check = manager.CreatePopup<UiCharaTakSkipCheckPopup>(template);
        check?.Init(OnSkip);
    }

    void OnSkip()
    {
        if (lineRoutine == null) return;
        StopCoroutine(lineRoutine);
        StopArrowBlink();
        isWaiting = false;
        isTouch = false;
        lineRoutine = null;
    }

    void OnDestroyPopup(UiPopupBase _)
    {
        // the picture is this popup's own copy: dropping it frees it
        if (talkImage != null && talkImage.sprite != null) talkImage.sprite = null;
        if (backdrop) backdrop.sprite = null;
        if (SpriteManager.Instance != null) SpriteManager.Instance.UnloadCharaTalkSprite();
    }
}

/// <summary>The arrow that invites a tap: shown, then hidden and shown again every second until stopped.</summary>
public static class ArrowBlink
{
    public static Tween Start(OndraObject arrow)
    {
        arrow.SetActive(true);
        // two half-second steps that change nothing, the arrow toggled after each loop: 1 s shown, 1 s hidden
        var seq = Tweens.Sequence();
        seq.AppendInterval(0.5f);
        seq.AppendInterval(0.5f);
        seq.SetLoops(-1, LoopType.Yoyo);
        seq.OnStepComplete(() =>
        {
            if (arrow != null) arrow.SetActive(!arrow.activeSelf);
        });
        seq.SetLink(arrow);
        return seq;
    }
}

/// <summary>Asks whether to skip the rest of a talk.</summary>
public class UiCharaTakSkipCheckPopup : UiPopupBase
{
    public UiButton buttonOk;
    public UiButton buttonCancel;

    Action okAction;

    protected override void Awake()
    {
        if (buttonOk != null) buttonOk.onClick.AddListener(() =>
        {
            if (closeRequested || destroying) return;
            okAction?.Invoke();
            Close();
        });
        if (buttonCancel != null) buttonCancel.onClick.AddListener(Close);
    }

    public void Init(Action ok) => okAction = ok;

    /// <summary>Closes unless the frame forbids it; the tutorial does not keep it open.</summary>
    public override bool OnBackKeyDown()
    {
        if (popup == null || !popup.disableClose) Close();
        return true;
    }
}

/// <summary>
/// Starts a talk and waits for its end: the talk music plays, the talk popup opens on the scene's
/// popup routing, and at the end the music given (unless <c>NONE</c>) comes back.
/// </summary>
public class WaitForCharaTalk : CustomYieldInstruction
{
    public bool isCompleted;
    public BgmType endPlayBgm;

    public CharaTalkPopup popup { get; }

    public WaitForCharaTalk(int groupId, CharaTalkPopup.FadeType fadeType = CharaTalkPopup.FadeType.Normal, Texture talkTexture = null, BgmType endPlayBgm = BgmType.NONE)
    {
        this.endPlayBgm = endPlayBgm;
        PlayBgm(BgmType.TALK);
        popup = UiRouting.CurrentPopupManager()?.CreateCharaTalkPopup();
        if (popup == null)
        {
            OnFinish();
            return;
        }
        popup.Init(groupId, fadeType, OnFinish, talkTexture);
    }

    void OnFinish()
    {
        if (endPlayBgm != BgmType.NONE) PlayBgm(endPlayBgm);
        isCompleted = true;
    }

    public override bool keepWaiting => !isCompleted;

    static void PlayBgm(BgmType type)
    {
        var sound = SoundManager.Instance;
        if (sound) sound.PlayBGM(type);
    }
}
