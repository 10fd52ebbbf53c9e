/*
 * Builds the debug layer and the developer-settings popup object by object and offers both through
 * Templates under fixed keys. Ensure is the way in: in a development build it returns the current
 * layer, or registers the two fill methods, instantiates the layer and stores it in
 * DebugLayer.Instance. FillLayer then makes the canvas, camera, log, menu and plate, calling
 * FillMenu for the menu and fetching the popup template by its key. The small Dev helpers shape
 * the controls for both the menu and the popup. Positions are offsets from the parent's centre, so
 * most of the arithmetic turns edges into centres.
 */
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

    /// <summary>
    /// Puts both fill methods under their keys, once per process. The lock lets callers on several
    /// threads race here without registering twice, and the flag is set last, so a Register that
    /// throws leaves the next call free to try again. Both keys must be in before the layer is
    /// instantiated, because FillLayer looks up the popup by its key.
    /// </summary>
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
        // Callers must be ready for null: outside development builds nothing is registered or
        // created.
        if (!DebugLayer.IsDevelopmentBuild) return null;
        var existing = DebugLayer.Instance;
        if (existing) return existing;
        EnsureRegistered();
        var go = Templates.Instantiate(DEBUG_LAYER, null);
        go.name = "DebugLayer";
        // The layer has no parent and must outlive the scene it was made in. Without this call a
        // scene change would take it away, and the next Ensure would have to build a new one with
        // its switches back at their starting state.
        EngineObject.DontDestroyOnLoad(go);
        var layer = go.GetComponent<DebugLayer>();
        DebugLayer.Instance = layer;
        return layer;
    }

    /// <summary>The debug menu's window, and how its sections' rows are spaced.</summary>
    static readonly Vector2 MenuSize = new(1040, 600);
    /// <summary>
    /// Units of the menu's grid: the height of an entry and the gap between columns. ROW is also
    /// the height of the check-box rows in the settings popup, so changing it alters both windows.
    /// </summary>
    const float ROW = 46, CELL_GAP = 16;

    /// <summary>The label shows its key's text in the player's language, drawn smaller rather than past its control.</summary>
    static Label Localized(Label label, string key)
    {
        label.shrinkToFit = true;
        label.ondraObject.AddComponent<UiDebugText>().localizeKey = key;
        return label;
    }

    /// <summary>A game button captioned with the text of <paramref name="key"/>.</summary>
    static Button DevButton(string name, Transform parent, Vector2 position, Vector2 size, string key, string sprite = UiFactory.MENU_BUTTON_SPRITE)
    {
        // The button is made with an empty caption and its own label is then handed to Localized,
        // so the text comes from the key alone. The argument true lets the search find the label
        // even on an inactive child.
        var button = UiFactory.CreateButton<UiButton>(name, parent, position, size, Color.white, "", 20, sprite);
        Localized(button.GetComponentInChildren<Label>(true), key);
        return button;
    }

    /// <summary>A switch: a check box on a cream row with its label beside it, left-aligned.</summary>
    static Toggle DevToggle(string name, Transform parent, Vector2 position, Vector2 size, string key)
    {
        var back = UiFactory.CreatePanel(name, parent, position, size, Color.white, "panel_inner");
        var toggle = back.ondraObject.AddComponent<Toggle>();
        toggle.targetGraphic = back;
        var box = UiFactory.CreatePanel("Box", back.transform, new Vector2(-size.X / 2 + 26, 0), new Vector2(32, 32), new Color(0.86f, 0.8f, 0.7f, 1f), "panel_inner");
        box.raycastTarget = false;
        var mark = UiFactory.CreatePanel("Mark", box.transform, Vector2.Zero, new Vector2(30, 30), UiFactory.ButtonColor, "icon_check");
        mark.raycastTarget = false;
        toggle.graphic = mark;
        // The label takes what is left after 52 units for the box and 10 at the right end. For a
        // row 312 wide it is 250 wide and centred at -156 + 52 + 125 = 21, so it runs from -104 to
        // 146, while the box ends at -114.
        float labelLeft = 52, labelWidth = size.X - labelLeft - 10;
        var label = Localized(UiFactory.CreateLabel("Label", back.transform, new Vector2(-size.X / 2 + labelLeft + labelWidth / 2, 0), new Vector2(labelWidth, size.Y - 8), 19), key);
        label.alignment = TextAlignment.Left;
        toggle.isOn = false;
        return toggle;
    }

    /// <summary>A list to choose from, with its label beside it: the label on the left, the chosen entry in a field with a down arrow.</summary>
    static Dropdown DevDropdown(string name, Transform parent, Vector2 position, Vector2 size, string labelKey, out RectTransform cell)
    {
        cell = UiFactory.CreateRect(name + "Cell", parent, position, size);
        // The label gets 42% of the width and the field the rest, less a gap of 8. A cell 312 wide
        // gives about 131 for the label and 173 for the field.
        float labelWidth = size.X * 0.42f, fieldWidth = size.X - labelWidth - 8;
        var label = Localized(UiFactory.CreateLabel("Label", cell, new Vector2(-size.X / 2 + labelWidth / 2, 0), new Vector2(labelWidth, size.Y), 19), labelKey);
        label.alignment = TextAlignment.Left;
        label.color = UiFactory.DeepTextColor;
        var back = UiFactory.CreatePanel(name, cell, new Vector2(size.X / 2 - fieldWidth / 2, 0), new Vector2(fieldWidth, size.Y), Color.white, "panel_inner");
        var dropdown = back.ondraObject.AddComponent<Dropdown>();
        dropdown.targetGraphic = back;
        // The caption is 56 narrower than the field and shifted 14 to the left to make room for
        // the arrow. In a field 173 wide it ends near 44.5, and the arrow begins near 53.5.
        var caption = UiFactory.CreateLabel("Label", back.transform, new Vector2(-14, 0), new Vector2(fieldWidth - 56, size.Y - 8), 19);
        caption.shrinkToFit = true;
        dropdown.captionText = caption;
        dropdown.fontSize = 19;
        var arrow = UiFactory.CreatePanel("Arrow", back.transform, new Vector2(fieldWidth / 2 - 22, 0), new Vector2(22, 22), new Color(1f, 0.55f, 0.1f, 1f), "icon_arrow");
        arrow.raycastTarget = false;
        return dropdown;
    }

    /// <summary>
    /// One line of white text that shrinks when it is too long and does not wrap. The log text
    /// starts from this too, and FillLayer then turns both settings round.
    /// </summary>
    static Label Line(string name, Transform parent, Vector2 position, Vector2 size, float fontSize)
    {
        var label = UiFactory.CreateLabel(name, parent, position, size, fontSize);
        label.color = Color.white;
        label.alignment = TextAlignment.Left;
        label.shrinkToFit = true;
        label.enableWordWrapping = false;
        return label;
    }

    /// <summary>The overlays' plate: at the screen's foot, right of its middle, where the HUD's corner buttons leave the farm open at every window shape.</summary>
    public static readonly Vector2 PlateSize = new(520, 56);
    /// <summary>
    /// With the 720-unit reference height the foot of the screen is at -360, so the plate's centre
    /// lies at -360 + 6 + 28 = -326 and its top at -298. The menu window is placed to stay above
    /// that, so a taller plate means moving or shrinking the window.
    /// </summary>
    public const float PLATE_CENTRE_X = 130, PLATE_FOOT = 6;

    /// <summary>
    /// Fills the layer's root. Order matters: later children draw over earlier ones, and the open
    /// button, made last with the plate, is tied back to the menu made before it.
    /// </summary>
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
        // An empty culling mask draws no objects and clearing nothing leaves the picture already
        // rendered as it is, so this camera adds nothing to the frame by itself.
        camera.cullingMask = 0;
        camera.clearFlags = CameraClearFlags.Nothing;

        var logBack = UiFactory.CreatePanel("DebugLog", root.transform, new Vector2(0, 40), new Vector2(1240, 220), new Color(0f, 0f, 0f, 0.6f));
        logBack.raycastTarget = false;
        // Only the backing image is switched off. The text object below it stays active, so
        // CatchLog goes on listening and can bring the backing up when an error arrives.
        logBack.enabled = false;
        var logText = Line("Text", logBack.transform, Vector2.Zero, new Vector2(1220, 210), 18);
        logText.alignment = TextAlignment.TopLeft;
        // The log needs a fixed font size and wrapped lines: CatchLog drops old lines when the
        // text overflows, and shrinking the text to fit would work against that test.
        logText.shrinkToFit = false;
        logText.enableWordWrapping = true;
        logText.outlineWidth = 0.2f;
        logText.outlineColor = Color.black;
        logText.ondraObject.AddComponent<CatchLog>().background = logBack;

        var menu = FillMenu(root.transform);
        layer.debugMenu = menu;

        // the plate goes last, so the open menu never covers the figures or its own open button
        var plate = UiFactory.CreatePanel("DiagnosticPlate", root.transform,
            new Vector2(PLATE_CENTRE_X, -360 + PLATE_FOOT + PlateSize.Y / 2), PlateSize, new Color(0.16f, 0.12f, 0.08f, 0.82f));
        plate.raycastTarget = false;
        // The canvas can grow beyond 1280 by 720 on other window shapes, so the plate is tied to
        // the bottom centre. The position above is only right for a height of 720.
        UiFactory.Pin(plate.rectTransform, RectTransformExtensions.AnchorLayout.BottomCenter);
        var p = plate.transform;
        var open = UiFactory.CreatePanel("OpenButton", p, new Vector2(-PlateSize.X / 2 + 34, 0), new Vector2(60, 46), Color.white, "button_orange");
        var openLabel = Localized(UiFactory.CreateStretchedLabel("Text", open.transform, 17), "debug_open_button");
        openLabel.color = Color.white;
        openLabel.outlineWidth = UiFactory.CAPTION_OUTLINE;
        openLabel.outlineColor = UiFactory.CaptionOutline("button_orange", Color.white);
        // FillMenu leaves openBtn unset, because the button belongs to the plate, which does not
        // exist until now.
        menu.openBtn = open.ondraObject.AddComponent<ButtonLongTap>();
        // The text column starts 72 from the plate's left edge, past the button, and stops 10
        // short of the right one: from -188 to 250. The two lines are 24 high and centred at 12
        // and -12, so they meet in the middle without overlapping.
        float left = -PlateSize.X / 2 + 72, width = PlateSize.X - 72 - 10;
        var fps = Line("FpsText", p, new Vector2(left + width / 2, 12), new Vector2(width, 24), 17);
        fps.ondraObject.AddComponent<UiFpsText>();
        var memory = Line("MemoryText", p, new Vector2(left + width / 2, -12), new Vector2(width, 24), 17);
        memory.ondraObject.AddComponent<UiMemoryText>();

        layer.developSettingsPopup = Templates.Get(DEVELOP_SETTINGS);
    }

    /// <summary>
    /// The menu: the game's popup window over a dimmed screen, titled, with the close icon in its
    /// corner, and its entries in four sections (tools, switches, lists, overlays), each a grid the
    /// shown entries fill in order from its top left.
    /// </summary>
    static UiDebugMenu FillMenu(Transform parent)
    {
        var cover = UiFactory.CreateCover("DebugMenu", parent, UiFactory.DimColor);
        var menu = cover.ondraObject.AddComponent<UiDebugMenu>();
        // clear of the overlays' plate at the screen's foot
        var window = UiFactory.CreatePanel("Window", cover.transform, new Vector2(0, 26), MenuSize, UiFactory.PanelColor, "panel_popup");
        var m = window.transform;
        PopupTemplates.Title(m, MenuSize.Y / 2 - 46, "debug_menu_title");
        var close = UiFactory.CreateButton<UiButton>("Close", m, new Vector2(MenuSize.X / 2 - 36, MenuSize.Y / 2 - 36), new Vector2(64, 64),
            UiFactory.CancelButtonColor, "", spriteName: "icon_close");
        close.seType = SeType.NONE;
        menu.closeBtn = close;

        var grid = window.ondraObject.AddComponent<DebugMenuGrid>();
        grid.top = MenuSize.Y / 2 - 92;
        grid.rowHeight = ROW;
        menu.grid = grid;
        // Adds a heading and an empty section to the grid; the helpers that follow put their cells
        // into it. Cells share the width left after 72 for the margins and 16 between columns:
        // (1040 - 72 - 48) / 4 = 230 with four columns, (1040 - 72 - 32) / 3 = 312 with three.
        DebugMenuGrid.Section Section(string key, int columns)
        {
            var heading = Localized(UiFactory.CreateLabel("Heading", m, Vector2.Zero, new Vector2(MenuSize.X - 80, DebugMenuGrid.HEADING), 20), key);
            heading.alignment = TextAlignment.Left;
            heading.color = new Color(0.72f, 0.33f, 0.02f, 1f);
            var section = new DebugMenuGrid.Section { heading = heading.rectTransform, columns = columns, cellWidth = (MenuSize.X - 72 - (columns - 1) * CELL_GAP) / columns };
            grid.sections.Add(section);
            return section;
        }
        var tools = Section("debug_menu_section_tools", 4);
        // Makes a button and enters it in the tools section. The position is zero because the grid
        // places it later, and the order of the calls is the order of the cells. The twelve tools
        // fill three rows of four.
        Button Tool(string name, string key)
        {
            var b = DevButton(name, m, Vector2.Zero, new Vector2(tools.cellWidth, ROW), key);
            tools.cells.Add(b.GetComponent<RectTransform>());
            return b;
        }
        menu.developSettingBtn = Tool("DevelopSetting", "debug_menu_develop_setting");
        menu.clearUserIdBtn = Tool("ClearUserId", "debug_menu_clear_user_id");
        menu.clearLocalDataBtn = Tool("ClearLocalData", "debug_menu_clear_local_data");
        menu.clashTestBtn = Tool("CrashTest", "debug_menu_crash_test");
        menu.systemMsgTestBtn = Tool("SystemMsgTest", "debug_menu_system_message");
        menu.charaTalkTestBtn = Tool("CharaTalkTest", "debug_menu_chara_talk");
        menu.forceSyncBtn = Tool("ForceSync", "debug_menu_force_sync");
        menu.showFarmGridBtn = Tool("ShowFarmGrid", "debug_menu_farm_grid");
        menu.offerwallTestBtn = Tool("OfferwallTest", "debug_menu_offerwall");
        menu.reviewTestBtn = Tool("ReviewTest", "debug_menu_review");
        menu.adTestBtn = Tool("AdTest", "debug_menu_video_ad");
        menu.getAppsFlyerUserIdBtn = Tool("AttributionId", "debug_menu_attribution_id");

        var switches = Section("debug_menu_section_switches", 3);
        Toggle Switch(string name, string key)
        {
            var t = DevToggle(name, m, Vector2.Zero, new Vector2(switches.cellWidth, ROW), key);
            switches.cells.Add(t.GetComponent<RectTransform>());
            return t;
        }
        menu.tutorialSkipToggle = Switch("TutorialSkip", "debug_menu_skip_tutorial");
        menu.apiDoubleRequestToggle = Switch("ApiDoubleRequest", "debug_menu_double_requests");
        menu.networkActionSplitToggle = Switch("ActionSplit", "debug_menu_split_actions");
        menu.forceNetworkErrorToggle = Switch("ForceNetworkError", "debug_menu_force_network_error");
        menu.disableNetworkManagerClearAllToggle = Switch("NoClearAll", "debug_menu_keep_queue");
        menu.unlockAllCharaBookToggle = Switch("UnlockCharaBook", "debug_menu_unlock_chara_book");

        var lists = Section("debug_menu_section_lists", 3);
        Dropdown List(string name, string key)
        {
            // The grid gets the cell around label and field, not the dropdown itself, so both move
            // together.
            var d = DevDropdown(name, m, Vector2.Zero, new Vector2(lists.cellWidth, ROW), key, out var cell);
            lists.cells.Add(cell);
            return d;
        }
        menu.linkCharaDropdown = List("LinkChara", "debug_menu_link_chara");
        menu.loginBonusAddDaysDropdown = List("LoginBonusDays", "debug_menu_login_bonus_days");
        menu.iapDebugDropdown = List("IapDebug", "debug_menu_purchase_test");

        var overlays = Section("debug_menu_section_overlays", 3);
        // Each button carries the tag under which an overlay registers its toggle with
        // UiDebugMenu.AddAction, so a new overlay needs a tag, an entry here and such a
        // registration.
        foreach (var (tag, text) in new[] { (DebugTag.DISPLAY_FPS, "debug_command_fps"), (DebugTag.DISPLAY_MEMORY, "debug_command_memory"), (DebugTag.DISPLAY_DEBUG_LOG, "debug_command_log") })
        {
            var b = DevButton("Command" + tag, m, Vector2.Zero, new Vector2(overlays.cellWidth, ROW), text, "button_green");
            b.ondraObject.AddComponent<UiDebugCommandBtn>().debugTag = tag;
            overlays.cells.Add(b.GetComponent<RectTransform>());
        }
        // Must follow the last cell. Until the grid is arranged, the headings and entries all sit
        // on top of each other at the window's centre.
        grid.Arrange();
        return menu;
    }

    /// <summary>
    /// The developer settings in the game's popup: titled; the three servers to choose as rows of a
    /// check box and its name with the address beside it; the API delay with its field; the two logs;
    /// the OK button.
    /// </summary>
    static void FillDevelopSettings(OndraObject root)
    {
        var size = new Vector2(860, 600);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<UiDevelopSettingsPopup>();
        var w = window.transform;
        PopupTemplates.Title(w, size.Y / 2 - 48, "debug_menu_develop_setting");
        var group = window.ondraObject.AddComponent<ToggleGroup>();
        // Centres of two columns: the check boxes, 240 wide, run from -370 to -130, and the
        // values, 460 wide, from -100 to 360. This leaves 30 between them inside a window that
        // reaches from -430 to 430.
        const float left = -250, right = 130, valueWidth = 460;
        var choice = new Vector2(240, ROW);
        // Sharing one ToggleGroup makes the three servers exclusive: switching one on switches the
        // others off. The toggles lower down get no group and stay independent.
        Toggle Server(string name, float y, string text)
        {
            var t = DevToggle(name, w, new Vector2(left, y), choice, text);
            t.group = group;
            return t;
        }
        // Unlike the captions, this label has no key and no UiDebugText, so a change of language
        // does not overwrite the address written into it. A long address shrinks to fit.
        Label Value(string name, float y)
        {
            var label = UiFactory.CreateLabel(name, w, new Vector2(right, y), new Vector2(valueWidth, 40), 20);
            label.alignment = TextAlignment.Left;
            label.color = UiFactory.DeepTextColor;
            label.shrinkToFit = true;
            return label;
        }
        popup.serverStageToggle = Server("Stage", 170, "debug_settings_stage");
        popup.serverStageText = Value("StageUrl", 170);
        popup.serverDevToggle = Server("Dev", 110, "debug_settings_dev");
        popup.serverDevText = Value("DevUrl", 110);
        popup.serverInputToggle = Server("Input", 50, "debug_settings_host");
        popup.serverInputField = TitleTemplates.Input("HostField", w, new Vector2(right, 50), new Vector2(valueWidth, 50), 0);
        popup.serverInputField.textComponent.fontSize = 22;
        popup.serverInputField.textComponent.alignment = TextAlignment.Left;
        // The cast relies on the input field's placeholder being a Label; another graphic type
        // would throw here while the popup is being built.
        var hint = (Label)popup.serverInputField.placeholder;
        hint.fontSize = 20;
        hint.alignment = TextAlignment.Left;
        hint.shrinkToFit = true;
        Localized(hint, "debug_settings_host_hint");
        foreach (var text in new[] { popup.serverInputField.textComponent, hint })
        {
            // Insets typed text and hint alike by 16 on the left and right, so the hint begins
            // where the typing will.
            text.rectTransform.offsetMin = new Vector2(16, 0);
            text.rectTransform.offsetMax = new Vector2(-16, 0);
        }
        var delay = Localized(UiFactory.CreateLabel("SleepLabel", w, new Vector2(left, -20), choice, 20), "debug_settings_api_delay");
        delay.alignment = TextAlignment.Left;
        delay.color = UiFactory.DeepTextColor;
        // Adding 80, half the field's width, to the value column's left edge at -100 puts the
        // centre at -20, so the field lines up with the addresses above.
        popup.sleepInputField = TitleTemplates.Input("SleepField", w, new Vector2(right - valueWidth / 2 + 80, -20), new Vector2(160, 50), 4);
        popup.networkTraceLogEnableToggle = DevToggle("TraceLog", w, new Vector2(left, -90), choice, "debug_settings_trace_log");
        popup.logEnableToggle = DevToggle("Log", w, new Vector2(right - valueWidth / 2 + choice.X / 2, -90), choice, "debug_settings_engine_log");
        popup.useLocalAbToggle = DevToggle("LocalAb", w, new Vector2(right + valueWidth / 2 - choice.X / 2, -90), choice, "debug_settings_local_bundles");
        popup.okButton = TitleTemplates.Button("OkButton", w, new Vector2(0, -212), new Vector2(260, 84), PopupTemplates.OK_KEY);
    }
}
