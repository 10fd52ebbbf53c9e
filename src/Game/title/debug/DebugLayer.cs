using System.Collections;
using System.Globalization;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ad;
using Velmor.Util.Language;

namespace Velmor.Common;

/// <summary>Commands of the diagnostic overlays that the debug menu's command buttons raise.</summary>
public enum DebugTag
{
    DISPLAY_FPS = 0,
    DISPLAY_MEMORY = 1,
    DISPLAY_DEBUG_LOG = 2,
}

/// <summary>
/// The developer overlay with its own camera: the debug menu (opened by a long tap of its open
/// button) and the template of the developer-settings popup. Only development builds place it
/// (<see cref="IsDevelopmentBuild"/>): a debug build of the binary, or VELMOR_DEVELOPMENT=1.
/// </summary>
public class DebugLayer : SingletonOndraBehaviour<DebugLayer>
{
    public UiDebugMenu debugMenu;
    public Template developSettingsPopup;

    public static bool IsDevelopmentBuild { get; set; } =
#if DEBUG
        true;
#else
        Environment.GetEnvironmentVariable("VELMOR_DEVELOPMENT") == "1";
#endif

    protected override void Awake() => StartCoroutine(FitCamera());

    IEnumerator FitCamera()
    {
        while (ScreenUtil.HEIGHT == 0) yield return null;
        var go = OndraObject.FindWithTag(Constants.DEBUG_CAMERA_TAG);
        var camera = go != null ? go.GetComponent<Camera>() : null;
        if (camera != null) camera.orthographicSize = ScreenUtil.HEIGHT / 2;
    }

    /// <summary>The developer-settings button opens its popup on this manager (the scene's routing when it has gone).</summary>
    public void SetPopupManager(PopupManager popupManager)
    {
        if (debugMenu == null) return;
        debugMenu.ShowDevelopSetting = () =>
        {
            var manager = popupManager != null ? popupManager : UiRouting.CurrentPopupManager();
            manager?.CreatePopup<UiDevelopSettingsPopup>(developSettingsPopup, false);
        };
    }

    public void SetBackKeyHandler(BackKeyHandlers handlers)
    {
        if (debugMenu != null && handlers != null) handlers.AddHandler(debugMenu.OnBackKeyDown);
    }
}

/// <summary>
/// The debug menu: switches into the network, tutorial and collection code, tests of dialogs and
/// of the crash report, commands that clear local data, the developer settings and the command
/// buttons of the overlays. It starts hidden.
/// </summary>
public class UiDebugMenu : OndraBehaviour
{
    public Button closeBtn, developSettingBtn, clearUserIdBtn, clearLocalDataBtn, offerwallTestBtn, clashTestBtn,
        systemMsgTestBtn, charaTalkTestBtn, reviewTestBtn, adTestBtn, forceSyncBtn, showFarmGridBtn, getAppsFlyerUserIdBtn;

    public ButtonLongTap openBtn;
    public DebugMenuGrid grid;
    public Dropdown iapDebugDropdown, linkCharaDropdown, loginBonusAddDaysDropdown;
    public Toggle tutorialSkipToggle, apiDoubleRequestToggle, networkActionSplitToggle, forceNetworkErrorToggle,
        disableNetworkManagerClearAllToggle, unlockAllCharaBookToggle;

    /// <summary>The overlays' show/hide commands, for the life of the process.</summary>
    static readonly Dictionary<DebugTag, Action> actionDict = new();

    public bool crashEnable;
    public int testSystemMsgGroupIndex;

    public Action ShowDevelopSetting { get; set; }

    /// <summary>The farm character chosen in the link-character list (0: normal); read by the character code.</summary>
    public static int DebugLinkCharId { get; set; }

    /// <summary>Milliseconds the login bonus adds to the clock (the days chosen × 86,400,000).</summary>
    public static long DebugLoginBonusAdditionalTime { get; set; }

    public const string CRASH_MESSAGE = "SmartBeat Test Clash";
    public const int TEST_TALK_GROUP = 100;

    public static void AddAction(DebugTag tag, Action action)
    {
        lock (actionDict)
            actionDict[tag] = actionDict.TryGetValue(tag, out var existing) ? existing + action : action;
    }

    public void RaiseCommand(DebugTag tag)
    {
        Action action;
        lock (actionDict) actionDict.TryGetValue(tag, out action);
        if (action == null) Log.Warning(tag + "is Not Set.");
        else action();
    }

    public void Open() => ondraObject.SetActive(true);

    public void Close() => ondraObject.SetActive(false);

    public bool OnBackKeyDown()
    {
        if (!ondraObject.activeInHierarchy) return false;
        Close();
        return true;
    }

    static void Bind(Button button, Action action)
    {
        if (button != null) button.onClick.AddListener(action);
    }

    static void Bind(Toggle toggle, Action<bool> action)
    {
        if (toggle != null) toggle.onValueChanged.AddListener(action);
    }

    protected override void Awake()
    {
        Bind(developSettingBtn, () =>
        {
            ShowDevelopSetting?.Invoke();
            Close();
        });
        Bind(clearUserIdBtn, () =>
        {
            LocalSaveDataService.ClearUserId();
            BlockLayer.LoadTitleScene();
        });
        Bind(clearLocalDataBtn, () =>
        {
            LocalSaveDataService.ClearAllData();
            var sound = Ui.SoundManager.Instance;
            if (sound)
            {
                sound.SetBgmVolume(LocalSaveDataService.BgmVolume);
                sound.SetSeVolume(LocalSaveDataService.SeVolume);
            }
            Caching.ClearCache();
            BlockLayer.LoadTitleScene();
        });
        Bind(clashTestBtn, CrashTest);
        Bind(systemMsgTestBtn, SystemMessageTest);
        Bind(charaTalkTestBtn, CharaTalkTest);
        Bind(showFarmGridBtn, () => Velmor.Main.Farm.FarmManager.PlayerFarm?.SetGridLineActive(true));
        Bind(forceSyncBtn, SyncService.ForceSync);
        Bind(tutorialSkipToggle, v => TutorialService.SkipMode = v);
        Bind(apiDoubleRequestToggle, v => Velmor.Net.Api.ApiConstants.DEBUG_DOUBLE_REQUEST = v);
        Bind(networkActionSplitToggle, v => Velmor.Net.Api.ApiConstants.DEBUG_ACTION_SPRIT = v);
        Bind(forceNetworkErrorToggle, v => Velmor.Net.Api.ApiConstants.DEBUG_FORCE_NETWORK_ERROR = v);
        Bind(disableNetworkManagerClearAllToggle, v => Velmor.Net.Api.ApiConstants.DEBUG_DISABLE_NETWORKMANAGER_CLEAR_ALL = v);
        Bind(unlockAllCharaBookToggle, v => CharaBookService.DEBUG_UNLOCK_ALL = v);
        FillOptions();
        linkCharaDropdown?.onValueChanged.AddListener(i => Velmor.Main.Farm.CharacterManager.debugLinkCharId = DebugLinkCharId = i);
        loginBonusAddDaysDropdown?.onValueChanged.AddListener(i => LoginBonusService.debugAdditionalTime = DebugLoginBonusAdditionalTime = i * 86_400_000L);
        LanguageManager.LanguageChanged += OnLanguageChanged;
        // bound, but they test nothing on the desktop
        Bind(offerwallTestBtn, () => { });
        Bind(reviewTestBtn, () => { });
        Bind(adTestBtn, () => { });
        iapDebugDropdown?.onValueChanged.AddListener(_ => { });
        Bind(closeBtn, Close);
        if (openBtn != null) openBtn.onLongTap += Open;
        if (getAppsFlyerUserIdBtn != null) getAppsFlyerUserIdBtn.ondraObject.SetActive(false);
        Close();
    }

    protected override void OnDestroy()
    {
        LanguageManager.LanguageChanged -= OnLanguageChanged;
        base.OnDestroy();
    }

    void OnLanguageChanged(LangData lang) => FillOptions();

    /// <summary>The lists' entries in the player's language, each list keeping its choice.</summary>
    void FillOptions()
    {
        static void Fill(Dropdown dropdown, List<string> options)
        {
            if (dropdown == null) return;
            int chosen = dropdown.value;
            dropdown.ClearOptions();
            dropdown.AddOptions(options);
            dropdown.SetValueWithoutNotify(Math.Clamp(chosen, 0, options.Count - 1));
        }
        var localize = MasterDataManager.Localize;
        var names = new List<string> { localize.GetText("debug_link_chara_none") };
        for (int id = 1; id <= 5; id++) names.Add(localize.GetTalkCharaName(id));
        Fill(linkCharaDropdown, names);
        Fill(loginBonusAddDaysDropdown, Enumerable.Range(0, 8).Select(d => localize.GetText("debug_login_bonus_add_days", d)).ToList());
        Fill(iapDebugDropdown, new List<string> { localize.GetText("debug_iap_store") });
    }

    protected override void OnEnable()
    {
        bool main = SceneManager.GetActiveScene().name == StartUp.MainSceneName;
        void Show(Velmor.Engine.Component c, bool on)
        {
            if (c != null) c.ondraObject.SetActive(on);
        }
        Show(offerwallTestBtn, main);
        Show(reviewTestBtn, main);
        Show(forceSyncBtn, main);
        if (forceNetworkErrorToggle != null) forceNetworkErrorToggle.SetIsOnWithoutNotify(Velmor.Net.Api.ApiConstants.DEBUG_FORCE_NETWORK_ERROR);
        Show(adTestBtn, main && RewardVideosService.CanWatchVideo(AdUtil.Type.INVALID, DateTimeUtil.DeviceUnixTime));
        Show(showFarmGridBtn, main);
        // the entries shown close up in their sections' grids
        grid?.Arrange();
    }

    /// <summary>The first press arms the test (its text turns red); the next raises the test error on a phone, else logs it.</summary>
    public void CrashTest()
    {
        if (!crashEnable)
        {
            crashEnable = true;
            var label = clashTestBtn != null ? clashTestBtn.GetComponentInChildren<Label>() : null;
            if (label != null) label.color = Color.red;
            return;
        }
        if (CommonUtil.IsMobile()) throw new InvalidOperationException(CRASH_MESSAGE);
        Log.Error(CRASH_MESSAGE);
    }

    /// <summary>The system message of the next row's group (the rows in table order, from the first again after the last).</summary>
    public void SystemMessageTest()
    {
        if (SceneManager.GetActiveScene().name != StartUp.MainSceneName) return;
        var rows = MasterDataManager.SystemMsg.data?.Values.ToList() ?? new List<SystemMsg>();
        if (rows.Count == 0) return;
        if (testSystemMsgGroupIndex >= rows.Count) testSystemMsgGroupIndex = 0;
        var row = rows[testSystemMsgGroupIndex];
        testSystemMsgGroupIndex++;
        StaticRoutines.Start(Wait(new WaitForPrintMessage(row.groupId), "EndSystemMsg"));
        Close();
    }

    public void CharaTalkTest()
    {
        if (SceneManager.GetActiveScene().name != StartUp.MainSceneName) return;
        StaticRoutines.Start(Wait(new WaitForCharaTalk(TEST_TALK_GROUP, CharaTalkPopup.FadeType.Normal, null, BgmType.MAIN), "EndCharatalk"));
        Close();
    }

    static IEnumerator Wait(CustomYieldInstruction wait, string done)
    {
        yield return wait;
        Log.Info(done);
    }
}

/// <summary>
/// The debug menu's sections, each a heading over a grid of equal cells: the shown entries fill the
/// grid row by row from its top left, so an entry hidden in this scene leaves no hole, and a section
/// with none shown loses its heading too. The sections stack from <see cref="top"/> down.
/// </summary>
public class DebugMenuGrid : OndraBehaviour
{
    public sealed class Section
    {
        public RectTransform heading;
        public List<RectTransform> cells = new();
        public int columns = 1;
        public float cellWidth;
    }

    public const float HEADING = 28, ROW_GAP = 8, COLUMN_GAP = 16, SECTION_GAP = 10;

    public readonly List<Section> sections = new();
    public float top;
    public float rowHeight = 46;

    /// <summary>Each shown cell's section, row and column, as <see cref="Arrange"/> placed it.</summary>
    public IEnumerable<(int section, int row, int column, RectTransform cell)> Shown()
    {
        for (int s = 0; s < sections.Count; s++)
        {
            var shown = sections[s].cells.Where(c => c != null && c.ondraObject.activeSelf).ToList();
            for (int i = 0; i < shown.Count; i++) yield return (s, i / sections[s].columns, i % sections[s].columns, shown[i]);
        }
    }

    public void Arrange()
    {
        float y = top;
        var shown = Shown().ToLookup(c => c.section);
        for (int s = 0; s < sections.Count; s++)
        {
            var section = sections[s];
            var cells = shown[s].ToList();
            if (section.heading != null) section.heading.ondraObject.SetActive(cells.Count > 0);
            if (cells.Count == 0) continue;
            float width = section.columns * section.cellWidth + (section.columns - 1) * COLUMN_GAP;
            if (section.heading != null) section.heading.anchoredPosition = new System.Numerics.Vector2(0, y - HEADING / 2);
            y -= HEADING;
            int rows = 0;
            foreach (var (_, row, column, cell) in cells)
            {
                cell.anchoredPosition = new System.Numerics.Vector2(-width / 2 + column * (section.cellWidth + COLUMN_GAP) + section.cellWidth / 2,
                    y - row * (rowHeight + ROW_GAP) - rowHeight / 2);
                rows = Math.Max(rows, row + 1);
            }
            y -= rows * (rowHeight + ROW_GAP) - ROW_GAP + SECTION_GAP;
        }
    }
}

/// <summary>A command button of the debug menu: raises its overlay command.</summary>
public class UiDebugCommandBtn : OndraBehaviour
{
    public DebugTag debugTag;
    public Button commandButton;
    public UiDebugMenu debugMenu;

    protected override void Awake()
    {
        commandButton = GetComponent<Button>();
        debugMenu = GetComponentInParent<UiDebugMenu>();
        commandButton?.onClick.AddListener(() => debugMenu?.RaiseCommand(debugTag));
    }
}

/// <summary>The developer settings: which server, its host, an API delay and the two logs.</summary>
public class UiDevelopSettingsPopup : UiPopupBase
{
    public Toggle serverStageToggle, serverDevToggle, serverInputToggle;
    public Label serverStageText, serverDevText;
    public InputField serverInputField, sleepInputField;
    public Toggle networkTraceLogEnableToggle, logEnableToggle, useLocalAbToggle;
    public UiButton okButton;

    protected override void Awake()
    {
        if (serverStageText != null) serverStageText.text = Address(UrlListManager.STAGING);
        if (serverDevText != null) serverDevText.text = Address(UrlListManager.DEVELOP);
        var type = DevelopSettingService.serverType;
        serverStageToggle?.SetIsOnWithoutNotify(type == DevelopSettingData.ServerType.STAGE);
        serverDevToggle?.SetIsOnWithoutNotify(type == DevelopSettingData.ServerType.DEV);
        serverInputToggle?.SetIsOnWithoutNotify(type == DevelopSettingData.ServerType.INPUT);
        if (serverInputField != null)
        {
            serverInputField.interactable = type == DevelopSettingData.ServerType.INPUT;
            serverInputField.text = DevelopSettingService.host ?? string.Empty;
        }
        if (sleepInputField != null) sleepInputField.text = DevelopSettingService.apiSleepSec.ToString(CultureInfo.InvariantCulture);
        networkTraceLogEnableToggle?.SetIsOnWithoutNotify(DevelopSettingService.networkTraceLogEnabled);
        logEnableToggle?.SetIsOnWithoutNotify(DevelopSettingService.logEnabled);
        if (useLocalAbToggle != null) useLocalAbToggle.ondraObject.SetActive(false);
        okButton?.onClick.AddListener(Save);
        serverInputToggle?.onValueChanged.AddListener(on =>
        {
            if (serverInputField != null) serverInputField.interactable = on;
        });
    }

    /// <summary>A list's API address; one built before the server settings came has none, and says so.</summary>
    static string Address(UrlListManager.UrlList list) =>
        string.IsNullOrEmpty(list?.Api) ? MasterDataManager.Localize.GetText("debug_settings_no_address") : list.Api;

    public void Save()
    {
        var type = serverStageToggle != null && serverStageToggle.isOn ? DevelopSettingData.ServerType.STAGE
            : serverDevToggle != null && serverDevToggle.isOn ? DevelopSettingData.ServerType.DEV
            : DevelopSettingData.ServerType.INPUT;
        bool reload = DevelopSettingService.Save(type, serverInputField?.text ?? string.Empty, sleepInputField?.text ?? "0",
            networkTraceLogEnableToggle != null && networkTraceLogEnableToggle.isOn, logEnableToggle != null && logEnableToggle.isOn,
            useLocalAbToggle != null && useLocalAbToggle.isOn);
        if (reload) BlockLayer.LoadTitleScene();
        Close();
    }

    public override bool OnBackKeyDown()
    {
        if (serverInputField != null && serverInputField.isFocused) return true;
        return base.OnBackKeyDown();
    }
}
