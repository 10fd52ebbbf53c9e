/*
 * Drives the frame-rate line, the memory line and the on-screen log, and keeps debug captions in
 * the current language. Each overlay registers a toggle with UiDebugMenu under its own DebugTag.
 * The two figure lines switch their whole object on and off, which also stops their updates, while
 * the log only hides its backing and clears its text, so it keeps receiving messages. UiDebugText
 * works apart from these and follows LanguageManager.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Util.Language;

namespace Velmor.Common;

/// <summary>The frames of the last second and the longest of them, refreshed every second; toggled by the debug menu.</summary>
public class UiFpsText : OndraBehaviour
{
    public int frame;
    public Label tmpro;
    /// <summary>
    /// Holds the longest frame of the current interval in whole milliseconds, despite its name.
    /// </summary>
    public int min;

    readonly WaitForSeconds second = new(1f);

    protected override void Start() => UiDebugMenu.AddAction(DebugTag.DISPLAY_FPS, DebugDisplayFps);

    protected override void OnEnable()
    {
        tmpro = GetComponent<Label>();
        // Deactivating the object ends the coroutine, so it has to be started again at each
        // enable.
        StartCoroutine(Show());
    }

    IEnumerator Show()
    {
        while (true)
        {
            // Shows the finished interval before the counters restart. After 60 frames, the
            // longest lasting 34.9 ms, the text receives 60 and 34, as the cast drops the
            // fraction.
            if (tmpro != null) tmpro.text = MasterDataManager.Localize.GetText("debug_fps_format", frame, min);
            frame = 0;
            min = 0;
            yield return second;
        }
    }

    protected override void Update()
    {
        frame++;
        min = Math.Max(min, (int)(Time.unscaledDeltaTime * 1000f));
    }

    public void DebugDisplayFps()
    {
        // Nothing here withdraws the registered action, so it may be called after the component is
        // destroyed; the engine's null comparison is there for that case.
        if (this != null) ondraObject.SetActive(!ondraObject.activeSelf);
    }
}

/// <summary>The process's memory, sampled every frame.</summary>
public class OndraMemoryChecker
{
    public float Used { get; private set; }
    public float Unused { get; private set; }
    public float Total { get; private set; }
    public string UsedText { get; private set; }
    public string UnusedText { get; private set; }
    public string TotalText { get; private set; }

    /// <summary>
    /// Shifting first drops any part of a kilobyte: 1,572,864 bytes become 1536 KB, then 1.5 MB.
    /// </summary>
    static float Mb(long bytes) => (bytes >> 10) / 1024f;

    static string Text(float mb) => mb.ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    /// <summary>
    /// Measures the managed heap only; native memory is not counted. Passing false reads the size
    /// without forcing a collection, which matters for something run every frame.
    /// </summary>
    public void Sample()
    {
        // reserved: what the collector holds committed from the system; used: what lives in it now
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        long used = GC.GetTotalMemory(false);
        // The committed size dates from the last collection, so allocations since then can exceed
        // it. With 30 MB used and 28 committed the total becomes 30, and unused is 0 rather than
        // negative.
        long total = Math.Max(used, info.TotalCommittedBytes);
        Used = Mb(used);
        Unused = Mb(total - used);
        Total = Mb(total);
        UsedText = Text(Used);
        UnusedText = Text(Unused);
        TotalText = Text(Total);
    }
}

/// <summary>The memory line; toggled by the debug menu.</summary>
public class UiMemoryText : OndraBehaviour
{
    public Label tmpro;
    public readonly OndraMemoryChecker m_ondraMemoryChecker = new();

    protected override void Start()
    {
        tmpro = GetComponent<Label>();
        UiDebugMenu.AddAction(DebugTag.DISPLAY_MEMORY, DebugDisplayMemory);
    }

    protected override void Update()
    {
        m_ondraMemoryChecker.Sample();
        if (tmpro != null)
            tmpro.text = MasterDataManager.Localize.GetText("debug_memory_format", m_ondraMemoryChecker.UsedText, m_ondraMemoryChecker.UnusedText, m_ondraMemoryChecker.TotalText);
    }

    public void DebugDisplayMemory()
    {
        if (this != null) ondraObject.SetActive(!ondraObject.activeSelf);
    }
}

/// <summary>
/// The on-screen log: errors, asserts and exceptions (with their stack, in red) as they happen;
/// the full view adds warnings and plain lines. Old lines go from the top when the text overflows.
/// </summary>
public class CatchLog : OndraBehaviour
{
    public Label text;
    /// <summary>
    /// Exists only while the component is enabled; null tells HandleLog to ignore a message.
    /// </summary>
    StringBuilder builder;
    public bool autoScroll = true;
    public bool useTimeStamp = true;
    public bool coloredByLogType = true;
    public string[] ignore = { "[OVR" };
    public Image background;
    public bool showAll;

    protected override void Awake()
    {
        text = GetComponent<Label>();
        if (text == null)
        {
            enabled = false;
            throw new InvalidOperationException("No text component found.");
        }
        if (autoScroll) text.overflowMode = TextOverflow.Truncate;
        if (coloredByLogType) text.richText = true;
        text.text = string.Empty;
        UiDebugMenu.AddAction(DebugTag.DISPLAY_DEBUG_LOG, DebugDisplayDebugLog);
    }

    protected override void OnEnable()
    {
        builder = new StringBuilder();
        Log.MessageReceived += HandleLog;
    }

    protected override void OnDisable()
    {
        Log.MessageReceived -= HandleLog;
        builder = null;
    }

    public void HandleLog(string logText, string stackTrace, LogType type)
    {
        // log lines may come from other threads: the label is only written on the main thread
        if (!MainThread.IsMainThread)
        {
            // The message is handled later, so the component may be disabled by then, which the
            // null check below catches. The time stamp is also that of the handling, not of the
            // logging.
            MainThread.Post(() => HandleLog(logText, stackTrace, type));
            return;
        }
        if (builder == null || text == null) return;
        builder.Clear();
        logText ??= string.Empty;
        if (ignore != null && ignore.Any(i => !string.IsNullOrEmpty(i) && logText.Contains(i, StringComparison.Ordinal))) return;
        if ((type == LogType.Warning || type == LogType.Log) && !showAll) return;
        if (useTimeStamp)
        {
            var now = DateTime.Now;
            builder.AppendFormat(CultureInfo.CurrentCulture, "[{0}:{1:D3}] ", now.ToLongTimeString(), now.Millisecond);
        }
        var body = logText;
        if (coloredByLogType)
        {
            // The stack trace is added only here, so with colouring off errors appear without it.
            if (type == LogType.Assert || type == LogType.Warning) body = "<color=yellow>" + body + "</color>";
            else if (type == LogType.Error || type == LogType.Exception) body = "<color=red>" + body + "\n" + stackTrace + "</color>";
        }
        builder.Append(body).Append('\n');
        text.text += builder.ToString();
        // An error brings up the hidden log by itself, with showAll still false.
        if (background != null) background.enabled = true;
        if (autoScroll && text.isTextOverflowing) Trim();
    }

    /// <summary>
    /// Drops whole lines from the top until at least the excess is gone. With 1000 characters, 900
    /// of them visible, and a first line of 60 including its break, 40 remain to be dropped, so the
    /// second line goes too.
    /// </summary>
    void Trim()
    {
        var all = text.text;
        int visible = text.ForceMeshUpdate().CharacterCount;
        if (visible == 0 || visible >= all.Length) return;
        int excess = all.Length - visible;
        while (excess > 0)
        {
            int end = all.IndexOf('\n');
            if (end < 0) break;
            all = all.Substring(end + 1);
            excess -= end + 1;
        }
        text.text = all;
    }

    /// <summary>
    /// Opens the full view if the backing is hidden, otherwise empties and hides the log. After an
    /// error has opened it, the first call therefore closes it and a second is needed for the full
    /// view.
    /// </summary>
    public void DebugDisplayDebugLog()
    {
        if (background != null && !background.enabled)
        {
            background.enabled = true;
            showAll = true;
            Log.Enabled = true;
            return;
        }
        if (text != null) text.text = string.Empty;
        if (background != null) background.enabled = false;
        showAll = false;
    }
}

/// <summary>A developer-overlay caption in the player's language: its key's text when shown, and again whenever the language changes.</summary>
public class UiDebugText : OndraBehaviour
{
    public string localizeKey;
    Label label;
    bool listening;

    protected override void OnEnable()
    {
        if (!listening)
        {
            // Subscribes once and stays subscribed while disabled, so hidden captions also follow
            // a language change. OnDestroy must unsubscribe, or the static event would keep the
            // dead component referenced.
            LanguageManager.LanguageChanged += OnLanguageChanged;
            listening = true;
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (listening) LanguageManager.LanguageChanged -= OnLanguageChanged;
        listening = false;
        base.OnDestroy();
    }

    void OnLanguageChanged(LangData lang) => Refresh();

    public void Refresh()
    {
        label ??= GetComponent<Label>();
        // Without a key the label keeps its present text.
        if (label != null && !string.IsNullOrEmpty(localizeKey)) label.text = MasterDataManager.Localize.GetText(localizeKey);
    }
}
