using System.Collections;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Util.Ab;

namespace Velmor.Ui;

/// <summary>
/// The game's list-download reporter: confirms the size with the player, shows the share of the
/// confirmed bytes fetched so far on a gauge, and shows one error popup for every failure.
/// Subclasses decide what a refusal or a closed error popup does, what is hidden while the
/// confirmation is open, and which gauge is shown.
/// </summary>
public abstract class DownloadHandler : AssetBundleDownloadHandler
{
    public const string ERROR_KEY = "net_error_download";
    public const string PROCESSING_KEY = "download_processing_message";

    protected readonly PopupManager popupManager;
    protected float totalDownloadBytes;
    protected ulong downloadedBytes;

    protected DownloadHandler(PopupManager popupManager) => this.popupManager = popupManager;

    public bool IsCancelled { get; protected set; }

    /// <summary>The gauge in use, or null.</summary>
    public GaugeProgressBlocker gaugeBlocker { get; protected set; }

    /// <summary>Bytes of the bundles already finished.</summary>
    public ulong DownloadedBytes => downloadedBytes;

    public float TotalDownloadBytes => totalDownloadBytes;

    /// <summary>The error popup ("net_error_download", closed by its icon); closing it calls <see cref="OnCancelled"/>. The error text is not shown.</summary>
    public virtual void OnError(string error)
    {
        var popup = popupManager.CreateTextPopup(MasterDataManager.Localize.GetText(ERROR_KEY), null, null, PopupManager.PopupCloseType.CLOSE_ICON, false);
        popup.OnDestroying += _ => OnCancelled();
    }

    /// <summary>Step routine: nothing for 0 bytes; otherwise the size confirmation, then the gauge at 0 % or the refusal.</summary>
    public virtual IEnumerator OnStart(int totalDownloadBytes)
    {
        Log.Info(string.Format("OnStart {0}", this.totalDownloadBytes));
        if (totalDownloadBytes == 0) yield break;
        this.totalDownloadBytes = totalDownloadBytes;
        OnConfirm();
        var confirm = popupManager.CreateConfirmDownloadPopup(this.totalDownloadBytes);
        FrameLog.MarkNextFrame("download confirm");
        yield return confirm;
        FrameLog.Mark("download confirmed");
        if (confirm.IsAccepted)
        {
            ActiveProgressBlocker(PROCESSING_KEY);
            gaugeBlocker?.SetProgressPercent(0);
        }
        else
        {
            IsCancelled = true;
            OnCancelled();
        }
    }

    /// <summary>The gauge shows the finished bundles' bytes plus the current one's, out of the confirmed total.</summary>
    public virtual void OnProgress(ulong progressBytes, bool done)
    {
        ulong sum = downloadedBytes + progressBytes;
        int percent = Percent(sum, totalDownloadBytes, done);
        if (done) downloadedBytes = sum;
        Log.Info(string.Format("OnProgress {0} {1} {2}", progressBytes, percent, done ? "True" : "False"));
        gaugeBlocker?.SetProgressPercent(percent);
    }

    /// <summary>
    /// sum × 100 / total, truncated; kept within 0..100 so sizes that the list gets wrong never
    /// show more than a full gauge (without a total: 100 once a bundle is done, else 0).
    /// </summary>
    internal static int Percent(ulong sum, float total, bool done)
    {
        if (!(total > 0f)) return done ? 100 : 0;
        float p = (float)(sum * 100UL) / total;
        if (p >= 100f) return 100;
        return (int)p;
    }

    public abstract void OnCancelled();

    public abstract void OnConfirm();

    public abstract void ActiveProgressBlocker(string key);

    public abstract bool OnStartOne();
}

/// <summary>The title screen's reporter: it uses the title's own gauge, which starts at the percentage the login reached.</summary>
public class LoginDownloadHandler : DownloadHandler
{
    int downloadStartParcent;

    public LoginDownloadHandler(PopupManager popupManager, GaugeProgressBlocker gaugeBlocker, int downloadStartParcent) : base(popupManager)
    {
        this.gaugeBlocker = gaugeBlocker;
        this.downloadStartParcent = downloadStartParcent;
    }

    public int DownloadStartParcent => downloadStartParcent;

    public override void OnCancelled() => BlockLayer.HideProgressBlocker();

    public override void OnConfirm()
    {
        if (gaugeBlocker) gaugeBlocker.ondraObject.SetActive(false);
    }

    public override void ActiveProgressBlocker(string key)
    {
        if (!gaugeBlocker) return;
        gaugeBlocker.SetTextFromKey(key);
        gaugeBlocker.ondraObject.SetActive(true);
    }

    public override bool OnStartOne()
    {
        downloadStartParcent += 1;
        if (gaugeBlocker) gaugeBlocker.SetProgressPercent(downloadStartParcent);
        return true;
    }
}

/// <summary>The reporter of the download that ends the tutorial: the block layer's gauge; a refusal or a closed error popup returns to the title scene.</summary>
public class TutorialDownloadHandler : DownloadHandler
{
    public TutorialDownloadHandler(PopupManager popupManager) : base(popupManager)
    {
    }

    public override void OnCancelled() => BlockLayer.LoadTitleScene();

    public override void OnConfirm() => BlockLayer.HideBlocker();

    public override void ActiveProgressBlocker(string key) => gaugeBlocker = BlockLayer.ActiveProgressBlocker(key);

    public override bool OnStartOne() => false;
}
