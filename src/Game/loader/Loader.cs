using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Xml;
using Qz.Mono;
using Qz.tool;
using Qz.Xml;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Debug = Qz.tool.Debug;

namespace Qz.Loader;

/// <summary>A splash description: its "keyframe" child elements in document order.</summary>
public class RxmlLogo : RxmlNode
{
    [RxmlField] public RXMLFrame[] keyframe;
}

/// <summary>One splash keyframe: its action, the delay before it and its duration; each action reads more attributes by name.</summary>
public class RXMLFrame : RxmlNode
{
    [RxmlField] public string action;
    [RxmlField] public float delay;
    [RxmlField] public float duration;
}

/// <summary>Waits while an animation layer stays in the state it was in when the wait began and has not played through.</summary>
public class WaitForAnimation : CustomYieldInstruction
{
    public Velmor.Engine.Animation.Animator m_Animator;
    public int m_LayerNo;
    public int m_LastStateHash;

    public WaitForAnimation(Velmor.Engine.Animation.Animator animator, int layerNo)
    {
        Init(animator, layerNo, animator != null ? animator.GetCurrentAnimatorStateInfo(layerNo).shortNameHash : 0);
    }

    public void Init(Velmor.Engine.Animation.Animator animator, int layerNo, int hash)
    {
        m_Animator = animator;
        m_LayerNo = layerNo;
        m_LastStateHash = hash;
    }

    public override bool keepWaiting
    {
        get
        {
            if (m_Animator == null || !m_Animator.isActiveAndEnabled) return false;
            var state = m_Animator.GetCurrentAnimatorStateInfo(m_LayerNo);
            return state.shortNameHash == m_LastStateHash && state.normalizedTime < 1f;
        }
    }
}

/// <summary>
/// The boot loader, the first scene's one component: reads the packaged settings, configures the
/// log, lets the framework choose the server and load its settings, offers a server pick and a
/// hidden debug unlock on servers that allow debugging, shows an optional server-information
/// panel, asks for permissions when a permission document is supplied, loads the hot-update
/// package and the analytics configuration in load slots 0 and 1, waits for them, the splash, the
/// panel and any debug taps, and loads the scene the setting "Startup_Scene" names.
/// </summary>
public class Loader : OndraBehaviour
{
    public const string Tag = "QzLoader";
    public const float wait_duration = 0.1f;
    public const float delta_time = 0.02f;
    public const string res_dir = "Loader";

    /// <summary>Seconds the scene change waits after a notice about refused content was shown, so it can be read.</summary>
    public const float notice_hold = 3f;

    // ---- set by the scene ----
    public Button[] debug_buttons = Array.Empty<Button>();
    public OndraObject debug_dialog;
    public Button close_btn;
    public OndraObject debug_info;
    public Label debug_info_text;
    public Button debug_info_check;
    public OndraObject go_server_list;
    public Dropdown drop_server_list;
    public Button button_server_list;
    public Image logo;
    public Image bg;
    /// <summary>The notice line for refused downloads (may be none).</summary>
    public Label notice_text;
    /// <summary>The scene's own binding: play the packaged splash "Loader/anim" when it exists.</summary>
    public bool play_splash;

    // ---- run time ----
    public bool next_scene = true;
    public bool is_anim_end = true;
    public bool server_selected;
    public CheatCheck cheat;
    public float cheat_time;
    public Strategy<string, RXMLFrame, IEnumerator> strategy;
    public float notice_time;
    readonly List<string> notices = new();

    /// <summary>The start-up routine of the running loader, kept so the debug unlock can stop it.</summary>
    public static Coroutine c;

    /// <summary>The five tap sequences of the debug unlock (the packaged setting "cheat_words"; three of 5 taps, two of 8).</summary>
    public static int[][] Cheat_Words => CheatCheck.Words();

    protected override void Start()
    {
        Settings.Clear();
        if (debug_dialog) debug_dialog.SetActive(false);
        if (debug_info) debug_info.SetActive(false);
        for (int i = 0; i < debug_buttons.Length; i++)
        {
            int index = i;
            if (debug_buttons[i]) debug_buttons[i].onClick.AddListener(() => CheckDebug(index));
        }
        if (close_btn) close_btn.onClick.AddListener(Application.Quit);
        if (debug_info_check) debug_info_check.onClick.AddListener(() =>
        {
            next_scene = true;
            if (debug_info) debug_info.SetActive(false);
        });
        LoaderFunc.refused += OnRefused;
        if (play_splash && Resources.Exists(res_dir + "/anim"))
        {
            is_anim_end = false;
            PlayAnim();
        }
        c = StartCoroutine(InitKestrin());
    }

    protected override void OnDestroy() => LoaderFunc.refused -= OnRefused;

    static string Clock() => Time.realtimeSinceStartup.ToString(CultureInfo.InvariantCulture);

    /// <summary>The start-up sequence.</summary>
    public IEnumerator InitKestrin()
    {
        yield return new WaitForSecondsRealtime(wait_duration);
        ServerRedirect.ResetStatus();
        CoroutineManager.GetInstance().StopAllCoroutines();
        QzInitialize.Excute();

        byte[] local = null;
        yield return UrlRequest.RequestE(PathOndra.GetStreamingRead("settings/local.ini"), b => local = b, 3, 10);
        if (local != null) Settings.Load(Config.DecodeUtf8(local));
        else Log.Warning("Loader: the packaged settings settings/local.ini could not be read");

        ConfigLog();
        Debug.Log("InitKestrin clock=" + Clock(), Tag);
        DataManager.InitSet("default");
        Debug.Log("Request Server clock=" + Clock(), Tag);
        Velmor.Engine.FrameLog.Mark("loader server list");

        yield return ServerRedirect.RequestList(null);
        yield return ServerRedirect.Request("", true);

        var debug_list = ServerRedirect.IsDebugable() ? ServerRedirect.GetDebugServerList() : null;
        if (debug_list != null && debug_list.Count > 0)
        {
            string chosen = debug_list[0];
            if (debug_list.Count > 1) yield return DebugServerList(debug_list, debug_list[0], name => chosen = name);
            yield return ServerRedirect.Request(chosen, false);
        }

        int debug_index = ReadInt(Settings.Get("debug_index"), 0);
        var words = Cheat_Words;
        int entry = debug_index > 0 && debug_index < 5 ? debug_index : 0;
        cheat = words != null ? CheatCheck.Create(words, entry) : null;

        DownloadRequest.use_url_request = Settings.Get("download_request_simple") == "true";
        DownloadRequest.use_url_request_varify = Settings.Get("download_request_varify") == "true";
        ConfigLog();
        // the base addresses in use come from the chosen server's settings
        Velmor.Util.UrlListManager.CurrentNew = new Velmor.Util.UrlListManager.UrlList();
        ShowServerInfo();

        string permission = null;
        yield return ServerRedirect.LoadSettings("permission", t => permission = LoaderFunc.Accept(permission, t, LoaderFunc.IniProblem, "the permission document"));
        var document = PermissionTool.ReadDocument(permission);
        if (document != null) yield return PermissionTool.RequestPermission(document);

        Velmor.Engine.FrameLog.Mark("loader packages start");
        StartCoroutine(LoaderFunc.LoadEnumerator(0, LoaderFunc.RequestHotFix(true)));
        Debug.Log("Request DyData clock=" + Clock(), Tag);
        yield return new WaitForSecondsRealtime(wait_duration);
        StartCoroutine(LoaderFunc.LoadEnumerator(1, LoaderFunc.RequestAnalytics()));

        while (LoaderFunc.IsLoading()) yield return new WaitForSecondsRealtime(wait_duration);
        Velmor.Engine.FrameLog.Mark("loader work end");
        Debug.Log("Request Excute Start=" + Clock(), Tag);
        Debug.Log("Request Excute Over=" + Clock(), Tag);

        while (!is_anim_end || !next_scene) yield return new WaitForSecondsRealtime(wait_duration);
        Debug.Log("Request AllOver clock=" + Clock(), Tag);

        if (cheat_time > 0f)
            yield return new WaitUntil(() =>
            {
                cheat_time -= Time.unscaledDeltaTime;
                return cheat_time < 0f;
            });
        // a notice about refused content stays readable for a moment
        while (notice_time > 0f)
        {
            notice_time -= Time.unscaledDeltaTime;
            yield return null;
        }

        Debug.Log("Loader LoadScene Start=" + Clock(), Tag);
        int scene = StartupScene(Settings.Get("Startup_Scene"));
        Log.Info("Loader: loading scene " + scene);
        yield return SceneManager.LoadSceneAsync(scene);
        Debug.Log("Loader LoadScene Over=" + Clock(), Tag);
    }

    /// <summary>
    /// The build index the setting names: 0, no value or no number load scene 1; an index the
    /// build does not have (the loader itself included) also loads 1, with a warning.
    /// </summary>
    public static int StartupScene(string value)
    {
        int scene = ReadInt(value, 0);
        if (scene == 0) return 1;
        if (scene < 0 || scene >= SceneManager.sceneCountInBuildSettings)
        {
            Log.Warning("Loader: Startup_Scene=" + value + " names no scene of the build; loading scene 1");
            return 1;
        }
        return scene;
    }

    static int ReadInt(string value, int fallback) =>
        int.TryParse((value ?? "").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    /// <summary>Does nothing; always false.</summary>
    public bool CheckEnd() => false;

    // ---- notices ----

    void OnRefused(string key, string detail)
    {
        notice_time = notice_hold;
        if (notices.Contains(key)) return;
        notices.Add(key);
        if (!notice_text) return;
        notice_text.text = string.Join("\n", notices.Select(Text));
        notice_text.ondraObject.SetActive(true);
    }

    /// <summary>The game's text for a key.</summary>
    internal static string Text(string key) => MasterDataManager.Localize.GetText(key);

    // ---- log ----

    /// <summary>Applies the setting "log": an engine log level, optionally ":" and tags separated by "," or "|"; anything else switches the engine's log off.</summary>
    public static void ConfigLog()
    {
        var value = Settings.Get("log") ?? "";
        Debug.Log("ConfigLog=" + value, Tag);
        Debug.ClearTags();
        if (value.Length > 0)
        {
            var parts = value.Split(':');
            if (TryLevel(parts[0], out var level))
            {
                Log.Enabled = true;
                Log.FilterLevel = level;
                if (parts.Length > 1)
                    foreach (var tag in parts[1].Split(',', '|'))
                        if (tag.Length > 0) Debug.SetTag(tag, true);
                return;
            }
        }
        Log.Enabled = false;
    }

    static bool TryLevel(string text, out LogType level)
    {
        level = LogType.Log;
        if (string.IsNullOrEmpty(text)) return false;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            level = (LogType)n;
            return Enum.IsDefined(level);
        }
        foreach (var name in Enum.GetNames<LogType>())
            if (name == text)
            {
                level = Enum.Parse<LogType>(name);
                return true;
            }
        return false;
    }

    // ---- server pick and panel ----

    /// <summary>Shows the pick panel with the names and waits for its button; calls <paramref name="action"/> with the chosen name.</summary>
    public IEnumerator DebugServerList(List<string> list, string debug_server, Action<string> action)
    {
        server_selected = false;
        if (go_server_list) go_server_list.SetActive(true);
        int at = Math.Max(0, list.IndexOf(debug_server));
        if (drop_server_list)
        {
            drop_server_list.ClearOptions();
            drop_server_list.AddOptions(list.ToList());
            drop_server_list.value = at;
        }
        if (button_server_list)
        {
            button_server_list.onClick.RemoveAllListeners();
            button_server_list.onClick.AddListener(() => server_selected = true);
        }
        while (!server_selected) yield return null;
        if (go_server_list) go_server_list.SetActive(false);
        int pick = drop_server_list ? drop_server_list.value : at;
        action?.Invoke(list[Math.Clamp(pick, 0, list.Count - 1)]);
    }

    /// <summary>Shows the server-information panel when the setting "server_info" has a text ("all": the chosen server's settings text); the scene change then waits for its button.</summary>
    public void ShowServerInfo()
    {
        var info = Settings.Get("server_info");
        if (string.IsNullOrEmpty(info)) return;
        if (debug_info) debug_info.SetActive(true);
        if (debug_info_text) debug_info_text.text = info == "all" ? ServerRedirect.GetServerInfo() ?? "" : info;
        next_scene = false;
    }

    /// <summary>One tap on debug button <paramref name="i"/>.</summary>
    public void CheckDebug(int i)
    {
        if (ServerRedirect.IsDebugable()) cheat_time += 0.5f;
        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "CheckPassword CheckDebug={0} cheat={1} cheat_time={2}", i, cheat, cheat_time), Tag);
        if (cheat == null || !cheat.CheckPassword(i) || !ServerRedirect.IsDebugable()) return;
        Debug.LogWarning("CheckPassword Enable=" + Time.time.ToString(CultureInfo.InvariantCulture), Tag);
        if (c != null) StopCoroutine(c);
        c = null;
        ServerRedirect.SetDebug();
        if (debug_dialog) debug_dialog.SetActive(true);
    }

    // ---- routine runner ----

    /// <summary>Runs the static step routines named one per line ("assembly:class:method"), one after another.</summary>
    public static IEnumerator Excute(string param)
    {
        if (string.IsNullOrEmpty(param)) yield break;
        foreach (var line in param.Split('\n')) yield return ExcuteSingle(line.Trim());
    }

    /// <summary>Runs one named static routine (public or not, no parameters) to its end, then waits 0.1 s.</summary>
    public static IEnumerator ExcuteSingle(string param)
    {
        Debug.Log("ExcuteSingle=" + param, Tag);
        if (string.IsNullOrEmpty(param)) yield break;
        var parts = param.Split(':');
        if (parts.Length >= 3)
        {
            object result = null;
            try
            {
                result = ReflectionTool.ExcuteStatic(parts[0], parts[1], parts[2]);
            }
            catch (Exception e)
            {
                Log.Warning("Loader: ExcuteSingle " + param + " failed: " + (e.InnerException ?? e).Message);
            }
            if (result is IEnumerator routine) yield return LoaderFunc.Guard(routine);
        }
        else Log.Warning("Loader: ExcuteSingle needs assembly:class:method, not " + param);
        yield return new WaitForSecondsRealtime(wait_duration);
    }

    // ---- splash ----

    /// <summary>Plays the packaged splash description "Loader/anim".</summary>
    public void PlayAnim()
    {
        var routine = PlayAnim(Resources.Load<TextAsset>(res_dir + "/anim")?.text);
        if (routine != null) StartCoroutine(routine);
    }

    /// <summary>The splash routine of a description text; null (and the splash counted as ended) when the text does not read.</summary>
    internal IEnumerator PlayAnim(string text)
    {
        strategy = new Strategy<string, RXMLFrame, IEnumerator>(_ => null);
        strategy.Regist("load", PlayLoad);
        strategy.Regist("scale", PlayScale);
        strategy.Regist("color", PlayColor);
        strategy.Regist("colorbg", PlayColorBG);
        strategy.Regist("end", PlayEnd);
        RxmlLogo description;
        try
        {
            description = RxmlNode.SerializeXML<RxmlLogo>(text);
        }
        catch (Exception e) when (e is XmlException || e is FormatException || e is InvalidCastException || e is ArgumentException)
        {
            Log.Warning("Loader: the splash description does not read: " + e.Message);
            description = null;
        }
        if (description == null)
        {
            is_anim_end = true;
            return null;
        }
        return PlayKeyFrame(description);
    }

    public IEnumerator PlayKeyFrame(RxmlLogo logo_description)
    {
        var frames = logo_description?.keyframe ?? Array.Empty<RXMLFrame>();
        for (int i = 0; i < frames.Length; i++)
        {
            var frame = frames[i];
            if (frame == null) continue;
            if (frame.delay > 0f) yield return new WaitForSeconds(frame.delay);
            int index = i;
            Debug.Log(() => string.Format(CultureInfo.InvariantCulture, "Play Frame={0},xml={1},Time={2}", index, frame.GetData(), Time.time), Tag);
            var routine = strategy?.Excute(frame.action ?? "", frame);
            if (routine != null) yield return routine;
            else yield return null;
        }
    }

    public IEnumerator PlayLoad(RXMLFrame val)
    {
        if (logo)
        {
            var texture = Resources.Load<Texture2D>(res_dir + "/" + val.GetAttribute<string>("texture"));
            logo.sprite = texture != null ? Sprite.Create(texture) : null;
            if (val.HasAttribute("size")) logo.rectTransform.sizeDelta = val.GetAttribute<Vector2>("size");
            if (val.GetAttribute<string>("fit") == "Canvas")
            {
                var canvas = logo.canvas ? logo.canvas.transform as RectTransform : null;
                if (canvas != null)
                {
                    var side = Math.Max(canvas.rect.width, canvas.rect.height);
                    logo.rectTransform.sizeDelta = new Vector2(side, side);
                }
            }
            logo.ondraObject.SetActive(true);
        }
        yield return new WaitForSeconds(0.01f);
    }

    public IEnumerator PlayColorBG(RXMLFrame val)
    {
        if (bg)
        {
            bg.color = val.GetAttribute<Color>("color");
            bg.ondraObject.SetActive(true);
        }
        yield return null;
    }

    public IEnumerator PlayColor(RXMLFrame val)
    {
        var from = val.GetAttribute<Color>("from");
        if (logo) logo.color = from;
        if (val.duration <= 0f) yield break;
        var to = val.GetAttribute<Color>("to");
        Debug.Log(() => string.Format(CultureInfo.InvariantCulture, "PlayColor from={0} to={1},val.duration={2}", from, to, val.duration), Tag);
        float total = 0f;
        yield return Tween(val, t =>
        {
            if (logo) logo.color = Blend(from, to, t);
        }, d => total = d);
        Debug.Log(() => "PlayColor delta_total=" + total.ToString(CultureInfo.InvariantCulture), Tag);
    }

    public IEnumerator PlayScale(RXMLFrame val)
    {
        var from = val.GetAttribute<Vector3>("from");
        if (logo) logo.transform.localScale = from;
        if (val.duration <= 0f) yield break;
        var to = val.GetAttribute<Vector3>("to");
        Debug.Log(() => string.Format(CultureInfo.InvariantCulture, "PlayScale from={0} to={1},val.duration={2}", from, to, val.duration), Tag);
        float total = 0f;
        yield return Tween(val, t =>
        {
            if (logo) logo.transform.localScale = Vector3.Lerp(from, to, t);
        }, d => total = d);
        Debug.Log(() => "PlayScale delta_total=" + total.ToString(CultureInfo.InvariantCulture), Tag);
    }

    /// <summary>Steps a 0-to-1 tween by the fixed <see cref="delta_time"/> until it is over or the real time passed reaches the duration.</summary>
    IEnumerator Tween(RXMLFrame val, Action<float> apply, Action<float> report)
    {
        var ease = val.HasAttribute("ease") ? val.GetAttribute<ITweenFunction.EaseType>("ease") : ITweenFunction.EaseType.easeInQuad;
        var tween = new ITweenFunction();
        tween.SetParam(0f, 1f, ease, val.duration);
        float noted = Time.realtimeSinceStartup;
        float total = 0f;
        while (!tween.IsOver() && total < val.duration)
        {
            var now = Time.realtimeSinceStartup;
            total += now - noted;
            noted = now;
            apply(Math.Clamp(tween.Update(delta_time), 0f, 1f));
            yield return new WaitForSeconds(delta_time);
        }
        // a tween cut short by the real time still ends on its target
        apply(1f);
        report(total);
    }

    static Color Blend(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public IEnumerator PlayEnd(RXMLFrame val)
    {
        is_anim_end = true;
        Velmor.Engine.FrameLog.Mark("splash end");
        yield return null;
    }
}
