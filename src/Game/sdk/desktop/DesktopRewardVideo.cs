using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Color = Velmor.Engine.Color;

namespace Velmor.Platform.Desktop;

/// <summary>
/// The desktop's rewarded-video SDK: the Java classes the bridge's Android view talks to
/// ("com.kelt.fenwold.ad.api.bean.Trelvo" and "com.example.trelvohelper.RewardVideoAdapter").
/// A load is ready at once; a shown video is a countdown of <see cref="Seconds"/> in the window.
/// Watched to its end it grants the reward and closes; closed early with its × it closes without
/// the reward (a rewarded video cannot be skipped to its reward). A show while nothing is loaded,
/// or while <see cref="FailNextShow"/> is set, fails and closes. Reports go back as engine messages to the
/// object "TvRewardViewManager", the next frame. State per engine world.
/// </summary>
public sealed class DesktopRewardVideo
{
    sealed class Holder
    {
        public DesktopRewardVideo video = new();
    }

    /// <summary>The stand-in of this world.</summary>
    public static DesktopRewardVideo Current => PerWorld<Holder>.Current.video;

    /// <summary>Length of a video in seconds of real time.</summary>
    public float Seconds = 5f;

    /// <summary>The next show fails (then the switch resets).</summary>
    public bool FailNextShow;

    /// <summary>Every load fails (the SDK has no video).</summary>
    public bool FailLoads;

    /// <summary>Calls the adapter got, in order ("loadAd", "showAd:placement", ...).</summary>
    public readonly List<string> Calls = new();

    /// <summary>The video playing now, if any.</summary>
    public DesktopAdOverlay Playing { get; internal set; }

    bool ready;

    internal static void Install()
    {
        JavaInterop.RegisterClass(TvRewardView_Android.SdkClass, new SdkClassHost());
        JavaInterop.RegisterClass(TvRewardView_Android.AdapterClass, new AdapterClassHost());
    }

    sealed class SdkClassHost : IJavaClassHost
    {
        public object CallStatic(string methodName, object[] args) =>
            methodName == "init"
            ? null
            : throw new JavaException("java.lang.NoSuchMethodError: " + methodName);
    }

    sealed class AdapterClassHost : IJavaClassHost
    {
        public object CallStatic(string methodName, object[] args) =>
            methodName == "<init>"
            ? new Adapter()
            : throw new JavaException("java.lang.NoSuchMethodError: " + methodName);
    }

    static void Report(string method, string text) => NativeMessages.Send(TvRewardViewManager.ObjectName, method, text ?? "");

    sealed class Adapter : IJavaObjectHost
    {
        public object RawObject => this;

        public object Call(string methodName, object[] args)
        {
            var v = Current;
            switch (methodName)
            {
                case "setListenerByOndra":
                    v.Calls.Add(methodName);
                    return null;
                case "playsOffPhone":
                    return true;
                case "isReady":
                    return v.ready;
                case "loadAd":
                    v.Calls.Add(methodName);
                    if (v.FailLoads)
                    {
                        Report("onAdLoadFailed", "no fill");
                        return null;
                    }
                    v.ready = true;
                    Report("onAdLoaded", "ad_01");
                    return null;
                case "showAd":
                    var placement = args.Length > 0 ? args[0] as string : "";
                    v.Calls.Add("showAd:" + placement);
                    v.Show(placement);
                    return null;
                default:
                    throw new JavaException("java.lang.NoSuchMethodError: " + methodName);
            }
        }
    }

    void Show(string placement)
    {
        if (!ready || FailNextShow || Playing)
        {
            FailNextShow = false;
            Log.Info("DesktopRewardVideo: the video could not be shown");
            Report("onAdPlayFailed", placement + "|no ads to show");
            // the player saw nothing: the video ends there
            Report("onAdClose", placement);
            return;
        }
        ready = false;
        Playing = DesktopAdOverlay.Create(this, placement, Seconds);
        Report("onAdPlayStart", placement);
    }

    internal void Ended(string placement, bool watched)
    {
        Playing = null;
        if (watched)
        {
            Report("onAdPlayEnd", placement);
            Report("onAdReward", placement);
        }
        Report("onAdClose", placement);
    }
}

/// <summary>The countdown a desktop video shows over the whole window, with its ×.</summary>
public sealed class DesktopAdOverlay : OndraBehaviour
{
    DesktopRewardVideo owner;
    string placement;
    float left;
    float length;
    Label count;
    RectTransform bar;
    RectTransform film;
    bool over;

    /// <summary>Seconds left.</summary>
    public float SecondsLeft => left;

    internal static DesktopAdOverlay Create(DesktopRewardVideo owner, string placement, float seconds)
    {
        var canvas = UiFactory.CreateCanvas("DesktopRewardVideo", 32000);
        DontDestroyOnLoad(canvas.ondraObject);
        // a video fills the screen: nothing of the popup under it shows through
        UiFactory.CreateCover("Screen", canvas.transform, new Color(0.05f, 0.05f, 0.08f, 1f));
        var overlay = canvas.ondraObject.AddComponent<DesktopAdOverlay>();
        overlay.owner = owner;
        overlay.placement = placement;
        overlay.left = overlay.length = Math.Max(0.1f, seconds);
        // the video: the farm's own picture over the whole window at any shape, slowly drawing closer
        var film = UiFactory.CreateRect("Film", canvas.transform, Vector2.Zero, new Vector2(1280, 720)).ondraObject.AddComponent<Image>();
        film.sprite = Velmor.Popup.PopupParts.PackagedSprite("title_keyart");
        film.raycastTarget = false;
        film.ondraObject.AddComponent<UiCoverFit>().image = film;
        film.ondraObject.SetActive(film.sprite != null);
        overlay.film = film.rectTransform;
        // the seconds left in a badge at the window's top-left corner
        var badge = UiFactory.CreatePanel("CountdownBadge", canvas.transform, new Vector2(-580, 300), new Vector2(72, 72), Color.white, "badge_red");
        UiFactory.Pin(badge.rectTransform, RectTransformExtensions.AnchorLayout.TopLeft);
        badge.raycastTarget = false;
        overlay.count = UiFactory.CreateLabel("Countdown", badge.transform, Vector2.Zero, new Vector2(72, 60), 40f, "");
        overlay.count.color = Color.white;
        UiFactory.OutlineOnFace(overlay.count, badge);
        // how far the video has run, along the window's foot
        var track = UiFactory.CreatePanel("Track", canvas.transform, new Vector2(0, -330), new Vector2(600, 14), new Color(0f, 0f, 0f, 0.45f), "gauge_bg");
        UiFactory.Pin(track.rectTransform, RectTransformExtensions.AnchorLayout.BottomCenter);
        track.raycastTarget = false;
        overlay.bar = UiFactory.CreatePanel("Bar", track.transform, new Vector2(-300, 0), new Vector2(0, 14), new Color(0.42f, 0.72f, 0.26f, 1f)).rectTransform;
        overlay.bar.pivot = new Vector2(0f, 0.5f);
        // the close box every popup carries, at the window's own top-right corner
        var close = UiFactory.CreateButton<Button>("Close", canvas.transform, new Vector2(580, 300), new Vector2(64, 64), UiFactory.CancelButtonColor, "", 40f, "icon_close");
        UiFactory.Pin(close.transform as RectTransform, RectTransformExtensions.AnchorLayout.TopRight);
        close.onClick.AddListener(overlay.Close);
        overlay.Refresh();
        return overlay;
    }

    void Refresh()
    {
        count.text = Math.Max(0, (int)Math.Ceiling(left)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        bar.sizeDelta = new Vector2(600f * (1f - left / length), 14f);
        if (film) film.localScale = Vector3.One * (1f + 0.08f * (1f - left / length));
    }

    protected override void Update()
    {
        // a video holds while the window is minimised
        if (over || Application.isPaused) return;
        left -= Time.unscaledDeltaTime;
        if (left <= 0f)
        {
            left = 0f;
            Finish(true);
            return;
        }
        Refresh();
    }

    /// <summary>Closes the video before its end: no reward.</summary>
    public void Close()
    {
        if (!over) Finish(false);
    }

    void Finish(bool watched)
    {
        over = true;
        Log.Info(watched ? "DesktopRewardVideo: watched to the end" : "DesktopRewardVideo: closed before the end");
        owner.Ended(placement, watched);
        Destroy(ondraObject);
    }
}
