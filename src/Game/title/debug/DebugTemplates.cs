using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Velmor.Util;

namespace Velmor.Common;

/// <summary>
/// The debug layer of development builds, built in code: a canvas above everything with the
/// long-tap open button ("DBG", top left), the frame-rate and memory lines, the on-screen log and
/// the debug menu, its own camera (tagged "DebugCameraTag"), and the developer-settings popup.
/// Developer texts are not localised: the layer never reaches players.
/// </summary>
public static class DebugTemplates
{
    public const string DEBUG_LAYER = "Prefabs/Debug/DebugLayer";
    public const string DEVELOP_SETTINGS = "Popup/DevelopSettingsPopup";
    public const int SORTING_ORDER = 30000;

    static readonly object gate = new();
    static bool registered;

    public static void EnsureRegistered()
    {
        lock (gate)
        {
            if (registered) return;
            Templates.Register(DEBUG_LAYER, FillLayer);
            Templates.Register(DEVELOP_SETTINGS, FillDevelopSettings);
            registered = true;
        }
    }

    /// <summary>The layer of this world, made on first use and kept across scene loads; none outside development builds.</summary>
    public static DebugLayer Ensure()
    {
        if (!DebugLayer.IsDevelopmentBuild) return null;
        var existing = DebugLayer.Instance;
        if (existing) return existing;
        EnsureRegistered();
        var go = Templates.Instantiate(DEBUG_LAYER, null);
        go.name = "DebugLayer";
        EngineObject.DontDestroyOnLoad(go);
        var layer = go.GetComponent<DebugLayer>();
        DebugLayer.Instance = layer;
        return layer;
    }

    static readonly Color Panel = new(0.1f, 0.1f, 0.12f, 0.92f);
    static readonly Color Key = new(0.25f, 0.3f, 0.38f, 1f);

    /// <summary>The label shows its key's text in the player's language, drawn smaller rather than past its control.</summary>
    static Label Localized(Label label, string key)
    {
        label.shrinkToFit = true;
        label.ondraObject.AddComponent<UiDebugText>().localizeKey = key;
        return label;
    }

    /// <summary>A menu button captioned with the text of <paramref name="key"/> (a plain symbol when it is no key).</summary>
    static Button DevButton(string name, Transform parent, Vector2 position, string key, float width = 230)
    {
        bool isKey = key.StartsWith("debug_", StringComparison.Ordinal);
        var button = UiFactory.CreateButton<Button>(name, parent, position, new Vector2(width, 52), Key, isKey ? "" : key, 20);
        var caption = button.GetComponentInChildren<Label>(true);
        if (isKey && caption != null) Localized(caption, key);
        return button;
    }

    static Toggle DevToggle(string name, Transform parent, Vector2 position, string key)
    {
        var back = UiFactory.CreatePanel(name, parent, position, new Vector2(230, 44), Key);
        var toggle = back.ondraObject.AddComponent<Toggle>();
        toggle.targetGraphic = back;
        var mark = UiFactory.CreatePanel("Mark", back.transform, new Vector2(-95, 0), new Vector2(26, 26), UiFactory.ButtonColor);
        mark.raycastTarget = false;
        toggle.graphic = mark;
        var label = Localized(UiFactory.CreateLabel("Label", back.transform, new Vector2(16, 0), new Vector2(190, 40), 18), key);
        label.color = Color.white;
        label.alignment = TextAlignment.Left;
        toggle.isOn = false;
        return toggle;
    }

    static Dropdown DevDropdown(string name, Transform parent, Vector2 position)
    {
        var back = UiFactory.CreatePanel(name, parent, position, new Vector2(230, 44), Key);
        var dropdown = back.ondraObject.AddComponent<Dropdown>();
        dropdown.targetGraphic = back;
        var caption = UiFactory.CreateStretchedLabel("Label", back.transform, 18);
        caption.color = Color.white;
        dropdown.captionText = caption;
        dropdown.fontSize = 18;
        return dropdown;
    }

    static Label Line(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var label = UiFactory.CreateLabel(name, parent, position, size, 18);
        label.color = Color.white;
        label.alignment = TextAlignment.TopLeft;
        label.outlineWidth = 0.2f;
        label.outlineColor = Color.black;
        return label;
    }

    static void FillLayer(OndraObject root)
    {
        var rootRect = root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SORTING_ORDER;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 1f;
        // never narrower than 1280 nor lower than 720 units: on the logical screen one unit is one pixel
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        root.AddComponent<GraphicRaycaster>();
        var layer = root.AddComponent<DebugLayer>();

        var cameraObject = new OndraObject("DebugCamera") { tag = Constants.DEBUG_CAMERA_TAG };
        cameraObject.transform.SetParent(root.transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.cullingMask = 0;
        camera.clearFlags = CameraClearFlags.Nothing;

        var open = UiFactory.CreatePanel("OpenButton", root.transform, new Vector2(-612, 334), new Vector2(52, 48), new Color(0f, 0f, 0f, 0.35f));
        var openLabel = Localized(UiFactory.CreateStretchedLabel("Text", open.transform, 16), "debug_open_button");
        openLabel.color = Color.white;

        var fps = Line("FpsText", root.transform, new Vector2(-420, 334), new Vector2(300, 30));
        fps.ondraObject.AddComponent<UiFpsText>();
        var memory = Line("MemoryText", root.transform, new Vector2(80, 334), new Vector2(680, 30));
        memory.ondraObject.AddComponent<UiMemoryText>();
        var logBack = UiFactory.CreatePanel("DebugLog", root.transform, new Vector2(0, -240), new Vector2(1240, 220), new Color(0f, 0f, 0f, 0.6f));
        logBack.raycastTarget = false;
        logBack.enabled = false;
        var logText = Line("Text", logBack.transform, Vector2.Zero, new Vector2(1220, 210));
        logText.ondraObject.AddComponent<CatchLog>().background = logBack;

        var menuPanel = UiFactory.CreatePanel("DebugMenu", root.transform, Vector2.Zero, new Vector2(1000, 560), Panel);
        var menu = menuPanel.ondraObject.AddComponent<UiDebugMenu>();
        layer.debugMenu = menu;
        menu.openBtn = open.ondraObject.AddComponent<ButtonLongTap>();
        var m = menuPanel.transform;
        // the grid starts below the close button of the top right corner
        Vector2 At(int column, int row) => new(-370 + column * 246, 180 - row * 60);
        menu.closeBtn = DevButton("Close", m, new Vector2(440, 246), "×", 80);
        menu.developSettingBtn = DevButton("DevelopSetting", m, At(0, 0), "debug_menu_develop_setting");
        menu.clearUserIdBtn = DevButton("ClearUserId", m, At(1, 0), "debug_menu_clear_user_id");
        menu.clearLocalDataBtn = DevButton("ClearLocalData", m, At(2, 0), "debug_menu_clear_local_data");
        menu.clashTestBtn = DevButton("CrashTest", m, At(3, 0), "debug_menu_crash_test");
        menu.systemMsgTestBtn = DevButton("SystemMsgTest", m, At(0, 1), "debug_menu_system_message");
        menu.charaTalkTestBtn = DevButton("CharaTalkTest", m, At(1, 1), "debug_menu_chara_talk");
        menu.forceSyncBtn = DevButton("ForceSync", m, At(2, 1), "debug_menu_force_sync");
        menu.showFarmGridBtn = DevButton("ShowFarmGrid", m, At(3, 1), "debug_menu_farm_grid");
        menu.offerwallTestBtn = DevButton("OfferwallTest", m, At(0, 2), "debug_menu_offerwall");
        menu.reviewTestBtn = DevButton("ReviewTest", m, At(1, 2), "debug_menu_review");
        menu.adTestBtn = DevButton("AdTest", m, At(2, 2), "debug_menu_video_ad");
        menu.getAppsFlyerUserIdBtn = DevButton("AttributionId", m, At(3, 2), "debug_menu_attribution_id");
        menu.tutorialSkipToggle = DevToggle("TutorialSkip", m, At(0, 3), "debug_menu_skip_tutorial");
        menu.apiDoubleRequestToggle = DevToggle("ApiDoubleRequest", m, At(1, 3), "debug_menu_double_requests");
        menu.networkActionSplitToggle = DevToggle("ActionSplit", m, At(2, 3), "debug_menu_split_actions");
        menu.forceNetworkErrorToggle = DevToggle("ForceNetworkError", m, At(3, 3), "debug_menu_force_network_error");
        menu.disableNetworkManagerClearAllToggle = DevToggle("NoClearAll", m, At(0, 4), "debug_menu_keep_queue");
        menu.unlockAllCharaBookToggle = DevToggle("UnlockCharaBook", m, At(1, 4), "debug_menu_unlock_chara_book");
        menu.linkCharaDropdown = DevDropdown("LinkChara", m, At(2, 4));
        menu.loginBonusAddDaysDropdown = DevDropdown("LoginBonusDays", m, At(3, 4));
        menu.iapDebugDropdown = DevDropdown("IapDebug", m, At(0, 5));
        foreach (var (tag, text, column) in new[] { (DebugTag.DISPLAY_FPS, "debug_command_fps", 1), (DebugTag.DISPLAY_MEMORY, "debug_command_memory", 2), (DebugTag.DISPLAY_DEBUG_LOG, "debug_command_log", 3) })
            DevButton("Command" + tag, m, At(column, 5), text).ondraObject.AddComponent<UiDebugCommandBtn>().debugTag = tag;

        layer.developSettingsPopup = Templates.Get(DEVELOP_SETTINGS);
    }

    static void FillDevelopSettings(OndraObject root)
    {
        var size = new Vector2(820, 560);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<UiDevelopSettingsPopup>();
        var w = window.transform;
        var group = window.ondraObject.AddComponent<ToggleGroup>();
        Toggle Server(string name, float y, string text)
        {
            var t = DevToggle(name, w, new Vector2(-250, y), text);
            t.group = group;
            return t;
        }
        Label Value(string name, float y)
        {
            var label = UiFactory.CreateLabel(name, w, new Vector2(130, y), new Vector2(480, 40), 18);
            label.alignment = TextAlignment.Left;
            return label;
        }
        popup.serverStageToggle = Server("Stage", 200, "debug_settings_stage");
        popup.serverStageText = Value("StageUrl", 200);
        popup.serverDevToggle = Server("Dev", 140, "debug_settings_dev");
        popup.serverDevText = Value("DevUrl", 140);
        popup.serverInputToggle = Server("Input", 80, "debug_settings_host");
        popup.serverInputField = TitleTemplates.Input("HostField", w, new Vector2(130, 80), new Vector2(480, 48), 0);
        Localized(UiFactory.CreateLabel("SleepLabel", w, new Vector2(-250, 10), new Vector2(230, 44), 18), "debug_settings_api_delay");
        popup.sleepInputField = TitleTemplates.Input("SleepField", w, new Vector2(0, 10), new Vector2(160, 48), 4);
        popup.networkTraceLogEnableToggle = DevToggle("TraceLog", w, new Vector2(-250, -60), "debug_settings_trace_log");
        popup.logEnableToggle = DevToggle("Log", w, new Vector2(0, -60), "debug_settings_engine_log");
        popup.useLocalAbToggle = DevToggle("LocalAb", w, new Vector2(250, -60), "debug_settings_local_bundles");
        popup.okButton = TitleTemplates.Button("OkButton", w, new Vector2(0, -200), new Vector2(240, 80), PopupTemplates.OK_KEY);
    }
}
