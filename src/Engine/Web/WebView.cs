namespace Velmor.Engine.Web;

/// <summary>
/// Stand-in for an embedded web page over part of the screen. The desktop has no embedded browser: on
/// <see cref="LoadURL"/> the page opens in the system browser (or, with <see cref="PanelOnly"/>, only a placeholder
/// panel is drawn by the caller), and the load is reported as started and loaded. In headless runs nothing opens: the
/// calls are recorded and tests raise the callbacks.
/// </summary>
public class WebView : OndraBehaviour
{
    public readonly List<string> Calls = new();
    Action<string> onMessage, onError, onHttpError, onLoaded, onStarted;
    public string url { get; private set; }
    public bool visible { get; private set; }
    /// <summary>Margins in device pixels: left, top, right, bottom.</summary>
    public (int left, int top, int right, int bottom) margins { get; private set; }
    public bool transparent { get; private set; }

    /// <summary>Desktop behaviour: when true the system browser is not opened (a placeholder is shown instead).</summary>
    public static bool PanelOnly;

    /// <summary>False when the owner decides itself whether the page goes to the system browser.</summary>
    public bool opensBrowser = true;

    protected internal override void OnCloned(Component source) { Calls.Clear(); onMessage = onError = onHttpError = onLoaded = onStarted = null; }

    /// <summary>Sets the callbacks: script messages, errors, HTTP errors, page loaded, page load started.</summary>
    /// <summary>True where no embedded browser exists and pages are only recorded (headless runs).</summary>
    public static bool IsHeadless => SystemBrowser.Opener == null;

    public void Init(Action<string> cb = null, bool transparent = false, string ua = "", Action<string> err = null,
        Action<string> httpErr = null, Action<string> ld = null, bool enableWKWebView = false, Action<string> started = null)
    {
        onMessage = cb; onError = err; onHttpError = httpErr; onLoaded = ld; onStarted = started;
        this.transparent = transparent;
        Calls.Add("init");
    }

    public void SetMargins(int left, int top, int right, int bottom, bool relative = false)
    {
        margins = (left, top, right, bottom);
        Calls.Add($"margins {left} {top} {right} {bottom}");
    }

    public void SetVisibility(bool v)
    {
        visible = v;
        Calls.Add("visible " + v);
    }

    public bool GetVisibility() => visible;

    public void LoadURL(string address)
    {
        url = address;
        Calls.Add("load " + address);
        if (SystemBrowser.Headless(ondraObject.world)) return;
        onStarted?.Invoke(address);
        if (!PanelOnly && opensBrowser) SystemBrowser.OpenURL(address);
        onLoaded?.Invoke(address);
    }

    public void EvaluateJS(string js) => Calls.Add("js " + js);

    // ---- raised by the page (or by tests) ----
    public void RaiseMessage(string msg) => Safe(onMessage, msg);
    public void RaiseError(string msg) => Safe(onError, msg);
    public void RaiseHttpError(string msg) => Safe(onHttpError, msg);
    public void RaiseLoaded(string msg) => Safe(onLoaded, msg);
    public void RaiseStarted(string address) { url = address; Safe(onStarted, address); }

    static void Safe(Action<string> a, string v)
    {
        try { a?.Invoke(v); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>Opening addresses in the system browser, and the system clipboard; recorded instead in headless runs.</summary>
public static class SystemBrowser
{
    /// <summary>Set by the window backend: opens an address; none means headless (only recorded).</summary>
    public static Action<string> Opener;

    static readonly List<string> opened = new();

    /// <summary>Addresses opened (or asked for, headless) in this process, oldest first.</summary>
    public static IReadOnlyList<string> Opened { get { lock (opened) return opened.ToArray(); } }

    internal static bool Headless(EngineWorld w) => Opener == null;

    public static void OpenURL(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        lock (opened) opened.Add(url);
        // Only web addresses leave the program: a file or other scheme from outside is not started.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("not opening a non-web address: " + url);
            return;
        }
        try { Opener?.Invoke(u.AbsoluteUri); }
        catch (Exception e) { Log.Warning("could not open the browser: " + e.Message); }
    }
}

/// <summary>The system clipboard (an in-memory one headless).</summary>
public static class Clipboard
{
    static string text = "";
    /// <summary>Set by the window backend.</summary>
    public static Func<string> Reader;
    public static Action<string> Writer;

    public static string Text
    {
        get
        {
            try { return Reader != null ? Reader() ?? "" : text; }
            catch (Exception) { return text; }
        }
        set
        {
            text = value ?? "";
            try { Writer?.Invoke(text); }
            catch (Exception e) { Log.Warning("clipboard not available: " + e.Message); }
        }
    }
}
