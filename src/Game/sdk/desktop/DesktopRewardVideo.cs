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

/// <summary>
/// What a desktop video shows over the whole window: the game's art dimmed behind a framed player
/// in which the video plays (the farm drifting past, the jewel chest bobbing on turning rays), a
/// bar under it filling as the video runs, the "video ad" mark, the seconds left until the reward
/// at the window's top-left corner and the × at its top-right corner.
/// </summary>
public sealed class DesktopAdOverlay : OndraBehaviour
{
    /// <summary>The player's size on the 1280x720 reference, and how far the farm drifts across it.</summary>
    static readonly Vector2 PlayerSize = new(896, 504);
    const float BarWidth = 860f;

    DesktopRewardVideo owner;
    string placement;
    float left;
    float length;
    Label count;
    RectTransform bar;
    RawImage film;
    float filmWidth = 1f;
    RectTransform rays;
    RectTransform star;
    bool over;

    /// <summary>Seconds left.</summary>
    public float SecondsLeft => left;

    /// <summary>The countdown as shown ("Reward in 3 s").</summary>
    public string CountdownText => count ? count.text : "";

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
        var keyArt = Velmor.Popup.PopupParts.PackagedSprite("title_keyart");
        // the game's art over the whole window at any shape, dimmed: the player stands out on it
        var back = UiFactory.CreateRect("Backdrop", canvas.transform, Vector2.Zero, new Vector2(1280, 720)).ondraObject.AddComponent<Image>();
        back.sprite = keyArt;
        back.raycastTarget = false;
        back.ondraObject.AddComponent<UiCoverFit>().image = back;
        back.ondraObject.SetActive(keyArt != null);
        UiFactory.CreateCover("Dim", canvas.transform, new Color(0.04f, 0.05f, 0.1f, 0.72f)).raycastTarget = false;

        // the player: a dark frame, the picture inside it clipped to its screen
        var frame = UiFactory.CreatePanel("Player", canvas.transform, new Vector2(0, -8), PlayerSize + new Vector2(24, 24), new Color(0.12f, 0.12f, 0.16f, 1f), "panel_inner");
        frame.raycastTarget = false;
        var screen = UiFactory.CreateRect("Screen", frame.transform, Vector2.Zero, PlayerSize);
        screen.ondraObject.AddComponent<RectMask2D>();
        // the farm drifting past: the art's full height, a window of its width sliding across
        var film = UiFactory.CreateRect("Film", screen, Vector2.Zero, PlayerSize).ondraObject.AddComponent<RawImage>();
        film.raycastTarget = false;
        if (keyArt != null)
        {
            film.texture = keyArt.texture;
            overlay.filmWidth = Math.Min(1f, PlayerSize.X / PlayerSize.Y / (keyArt.rect.width / keyArt.rect.height));
        }
        film.ondraObject.SetActive(keyArt != null);
        overlay.film = film;
        // turning rays small enough to stay inside the player at any angle
        var rays = UiFactory.CreateRect("Rays", screen, Vector2.Zero, new Vector2(360, 360)).ondraObject.AddComponent<Image>();
        rays.sprite = Velmor.Popup.PopupParts.PackagedSprite("levelup_rays");
        rays.color = new Color(1f, 0.95f, 0.7f, 0.55f);
        rays.raycastTarget = false;
        rays.ondraObject.SetActive(rays.sprite != null);
        overlay.rays = rays.rectTransform;
        var star = UiFactory.CreateRect("Star", screen, Vector2.Zero, new Vector2(220, 220)).ondraObject.AddComponent<Image>();
        star.sprite = Velmor.Popup.PopupParts.PackagedSprite("video_chest");
        star.preserveAspect = true;
        star.raycastTarget = false;
        star.ondraObject.SetActive(star.sprite != null);
        overlay.star = star.rectTransform;
        // the mark that says what this is, on the player's top-left corner
        var mark = UiFactory.CreatePanel("AdMark", screen, new Vector2(-PlayerSize.X / 2 + 90, PlayerSize.Y / 2 - 30), new Vector2(160, 40), new Color(0.98f, 0.76f, 0.18f, 1f), "button_orange");
        mark.raycastTarget = false;
        var markText = UiFactory.CreateStretchedLabel("Text", mark.transform, 22, Velmor.Master.MasterDataManager.Localize.GetText("reward_video_ad_mark"));
        markText.shrinkToFit = true;
        markText.color = Color.white;
        UiFactory.OutlineOnFace(markText, mark);

        // how far the video has run, in a bar under the player
        var track = UiFactory.CreatePanel("Track", canvas.transform, new Vector2(0, -304), new Vector2(BarWidth, 18), new Color(0.25f, 0.25f, 0.3f, 1f), "gauge_bg");
        track.raycastTarget = false;
        var fill = UiFactory.CreateRect("Bar", track.transform, Vector2.Zero, new Vector2(0, 18));
        fill.anchorMin = new Vector2(0f, 0.5f);
        fill.anchorMax = new Vector2(0f, 0.5f);
        fill.pivot = new Vector2(0f, 0.5f);
        fill.anchoredPosition = Vector2.Zero;
        var fillImage = fill.ondraObject.AddComponent<Image>();
        fillImage.color = new Color(0.42f, 0.72f, 0.26f, 1f);
        fillImage.raycastTarget = false;
        overlay.bar = fill;

        // the seconds left until the reward, on a plate at the window's own top-left corner
        var plate = UiFactory.CreatePanel("CountdownPlate", canvas.transform, new Vector2(-500, 300), new Vector2(260, 60), new Color(0f, 0f, 0f, 0.6f), "panel_inner");
        UiFactory.Pin(plate.rectTransform, RectTransformExtensions.AnchorLayout.TopLeft);
        plate.color = new Color(0.1f, 0.1f, 0.14f, 0.85f);
        plate.raycastTarget = false;
        overlay.count = UiFactory.CreateLabel("Countdown", plate.transform, Vector2.Zero, new Vector2(240, 48), 28f, "");
        overlay.count.shrinkToFit = true;
        overlay.count.color = Color.white;
        // the close box every popup carries, at the window's own top-right corner
        var close = UiFactory.CreateButton<Button>("Close", canvas.transform, new Vector2(580, 300), new Vector2(64, 64), UiFactory.CancelButtonColor, "", 40f, "icon_close");
        UiFactory.Pin(close.transform as RectTransform, RectTransformExtensions.AnchorLayout.TopRight);
        close.onClick.AddListener(overlay.Close);
        overlay.Refresh();
        return overlay;
    }

    void Refresh()
    {
        float run = 1f - left / length;
        int seconds = Math.Max(0, (int)Math.Ceiling(left));
        count.text = Velmor.Master.MasterDataManager.Localize.GetText("reward_video_countdown", seconds);
        bar.sizeDelta = new Vector2(BarWidth * run, 18f);
        float played = length - left;
        // the farm drifts across the player from its left part to its right part
        if (film) film.uvRect = new Rect((1f - filmWidth) * run, 0f, filmWidth, 1f);
        if (rays) rays.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, played * 24f * MathF.PI / 180f);
        if (star)
        {
            star.anchoredPosition = new Vector2(0f, 12f * MathF.Sin(played * 3f));
            star.localScale = Vector3.One * (1f + 0.04f * MathF.Sin(played * 6f));
        }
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
