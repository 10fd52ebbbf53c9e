using System.Collections;
using Velmor.Engine;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ad;

namespace Velmor.Popup.RewardVideo;

/// <summary>
/// Plays one rewarded video of a kind over the screen and tells the caller of a completed view
/// with the watch time, after recording the watch and logging it. The music stops while it is
/// open; a close button appears when the video has not started after 300 frames; a view without
/// reward shows the video layer's text, whose button closes the popup without reward.
/// </summary>
public class UiRewardVideoPopup : UiPopupBase
{
    public const int WAIT_FOR_COMPLETE_FRAMES = 300;

    public OndraObject closeButtonObj;
    public OndraObject textObj;
    /// <summary>The waiting text, shown until the video plays (the player's own screen then covers the popup).</summary>
    public OndraObject waitTextObj;

    AdUtil.Type type = AdUtil.Type.INVALID;
    Action<long> OnRewardVideoFinish;
    int waitInitStartFrames;
    bool isSuccess;
    bool isStarted;
    bool begun;
    Coroutine routine;

    public AdUtil.Type Type => type;
    public bool IsStarted => isStarted;
    public bool IsSuccess => isSuccess;

    protected override void Awake()
    {
        base.Awake();
        var button = closeButtonObj != null ? closeButtonObj.GetComponent<UiButton>() : null;
        if (button != null) button.onClick.AddListener(OnBtnClose);
        closeButtonObj?.SetActive(false);
        textObj?.SetActive(false);
    }

    public void Init(AdUtil.Type type, Action<long> OnRewardVideoFinish)
    {
        this.type = type;
        this.OnRewardVideoFinish = OnRewardVideoFinish;
    }

    protected override void Update()
    {
        if (!begun)
        {
            begun = true;
            if (SoundManager.Instance) SoundManager.Instance.StopBGM();
            routine = StartCoroutine(StartAd());
            OnDestroying += _ =>
            {
                if (SoundManager.Instance) SoundManager.Instance.PlayBGM(BgmType.MAIN);
            };
        }
        if (isStarted) return;
        if (waitInitStartFrames >= WAIT_FOR_COMPLETE_FRAMES)
        {
            closeButtonObj?.SetActive(true);
            textObj?.SetActive(true);
        }
        else waitInitStartFrames++;
    }

    public IEnumerator StartAd()
    {
        var waiter = new WaitForPlayAd(type, () =>
        {
            isStarted = true;
            closeButtonObj?.SetActive(false);
            textObj?.SetActive(false);
            waitTextObj?.SetActive(false);
        });
        OnDestroying += _ =>
        {
            waiter.RemoveEvents();
            if (routine != null) StopCoroutine(routine);
        };
        yield return waiter;
        switch (waiter.result)
        {
            case AdResult.Success:
                isSuccess = true;
                Close(true);
                break;
            case AdResult.Failure:
            case AdResult.TimeOut:
                UiRouting.CurrentPopupManager()?.CreateTextPopup(waiter.errorMessage, OnErrorPopupOk, null, PopupManager.PopupCloseType.CLOSE_ICON, false);
                break;
        }
    }

    public void OnBtnClose() => Close(isSuccess);

    public bool OnErrorPopupOk()
    {
        Close(isSuccess);
        return true;
    }

    /// <summary>With a reward: the watch is recorded and logged and the caller hears the watch time; then the popup closes.</summary>
    public void Close(bool result)
    {
        if (destroying || closeRequested) return;
        if (result)
        {
            long now = DateTimeUtil.DeviceUnixTime;
            RewardVideosService.SetWatchTime(type, now);
            AdLogService.AdLog(type.ToString(), 2);
            OnRewardVideoFinish?.Invoke(now);
        }
        Close();
    }
}
