using System.Collections;
using Velmor.Engine;
using Velmor.Master;

namespace Velmor.Util.Ad;

/// <summary>The outcome of one rewarded video.</summary>
public enum AdResult
{
    Default = 0,
    Success = 1,
    Failure = 2,
    TimeOut = 3,
}

/// <summary>
/// Plays one rewarded video of a kind through <see cref="TvRewardViewManager"/> and lets a step
/// routine wait for its end (<c>yield return wait</c>); then <see cref="result"/> holds the outcome
/// and, for a video closed without its reward, <see cref="errorMessage"/> the player's text.
/// Where no video can play (neither a phone nor a video stand-in) the wait is over at once with
/// <see cref="AdResult.Success"/>. Every live wait reacts to every event of the bridge.
/// </summary>
public class WaitForPlayAd : CustomYieldInstruction
{
    /// <summary>Seconds after the close by which an outcome must be known.</summary>
    public const int TIME_OUT_SECONDS = 10;

    public AdUtil.Type type;
    public Action onStartAd;
    public bool isAddEvent;

    public bool isCompleted { get; private set; }
    public AdResult result { get; private set; }
    public string errorMessage { get; private set; } = "";

    public override bool keepWaiting => !isCompleted;

    string Placement => AdUtil.PlacementOf(type);

    // a phone plays through its video SDK; elsewhere only a video stand-in plays
    static bool PlaysVideos => CommonUtil.IsMobile() || TvRewardViewManager.HasVideoView;

    public WaitForPlayAd(AdUtil.Type type, Action onStartAd)
    {
        this.type = type;
        this.onStartAd = onStartAd;
        if (!PlaysVideos)
        {
            result = AdResult.Success;
            isCompleted = true;
            return;
        }
        AddEvents();
        var manager = TvRewardViewManager.Instance;
        if (manager.isReady()) manager.showAd(Placement);
        else manager.loadAd(Placement);
    }

    public void AddEvents()
    {
        if (isAddEvent) return;
        TvRewardViewManager.onRewardedVideoAdLoadedEvent += OnLoaded;
        TvRewardViewManager.onRewardedVideoAdClosedEvent += OnClosed;
        TvRewardViewManager.onRewardedVideoAdRewardedEvent += OnRewarded;
        TvRewardViewManager.onRewardedVideoAdShowFailedEvent += OnShowFailed;
        TvRewardViewManager.onRewardedVideoAdStartedEvent += OnStarted;
        TvRewardViewManager.onRewardedVideoAdEndedEvent += OnEnded;
        isAddEvent = true;
    }

    public void RemoveEvents()
    {
        if (!isAddEvent) return;
        TvRewardViewManager.onRewardedVideoAdLoadedEvent -= OnLoaded;
        TvRewardViewManager.onRewardedVideoAdClosedEvent -= OnClosed;
        TvRewardViewManager.onRewardedVideoAdStartedEvent -= OnStarted;
        TvRewardViewManager.onRewardedVideoAdEndedEvent -= OnEnded;
        TvRewardViewManager.onRewardedVideoAdRewardedEvent -= OnRewarded;
        TvRewardViewManager.onRewardedVideoAdShowFailedEvent -= OnShowFailed;
        isAddEvent = false;
    }

    void OnLoaded()
    {
        onStartAd?.Invoke();
        TvRewardViewManager.Instance.showAd(Placement);
        Log.Info("WaitForAdPlay - RewardedVideoAdLoadedEvent");
    }

    void OnRewarded()
    {
        Log.Info("WaitForAdPlay - RewardedVideoAdRewardedEvent");
        result = AdResult.Success;
    }

    void OnShowFailed()
    {
        Log.Info("WaitForAdPlay - RewardedVideoAdShowFailedEvent");
        result = AdResult.Failure;
    }

    void OnStarted() => Log.Info("WaitForAdPlay - RewardedVideoAdStartedEvent");

    void OnEnded() => Log.Info("WaitForAdPlay - RewardedVideoAdEndedEvent");

    void OnClosed()
    {
        Log.Info("WaitForAdPlay - RewardedVideoAdClosedEvent");
        if (result == AdResult.Default)
        {
            result = AdResult.Failure;
            errorMessage = NotGetRewardText();
        }
        else if (result == AdResult.Failure && string.IsNullOrEmpty(errorMessage))
        {
            // a video that could not play: the player is told there is no reward, not shown an empty dialog
            errorMessage = NotGetRewardText();
        }
        CoroutineHandler.StartStaticCoroutine(AdComplete());
        CoroutineHandler.StartStaticCoroutine(CheckComplete());
        // the next video is already loading
        TvRewardViewManager.Instance.loadAd(Placement);
    }

    static string NotGetRewardText() => MasterDataManager.Localize?.GetText("video_not_get_reward") ?? "!![video_not_get_reward]!!";

    IEnumerator AdComplete()
    {
        while (result == AdResult.Default) yield return null;
        if (PlaysVideos) RemoveEvents();
        isCompleted = true;
    }

    // a safety net: an outcome not known within the time-out after the close is a time-out
    IEnumerator CheckComplete()
    {
        float elapsed = 0f;
        while (!isCompleted)
        {
            if (elapsed >= TIME_OUT_SECONDS && result == AdResult.Default)
            {
                result = AdResult.TimeOut;
                errorMessage = NotGetRewardText();
            }
            yield return null;
            elapsed += Time.deltaTime;
        }
    }
}
