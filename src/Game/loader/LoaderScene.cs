using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Ui;

namespace Qz.Loader;

/// <summary>
/// The boot loader scene, built in code: a camera, a game initialiser of its own (the scene is the
/// first one, so it sets the game up), the splash background and logo, the game's name with a
/// loading line, the notice line, three hidden debug buttons along the top edge, and the
/// server-information panel, server pick and debug dialog (hidden), wired to the <see cref="Loader"/>.
/// </summary>
public static class LoaderScene
{
    public const string SceneName = "Loader";

    public const string TextLoading = "loader_loading";
    public const string TextServerPick = "loader_server_pick";
    public const string TextDebugDialog = "loader_debug_dialog";
    public const string TextClose = "loader_close";
    public const string TextOk = "common_ok";

    static readonly Color Backdrop = new(1f, 0.98f, 0.92f, 1f);
    static readonly Color Dim = new(0f, 0f, 0f, 0.6f);

    /// <summary>
    /// The loader's backdrop and the game's name on a new canvas: the look of the loader's first
    /// frame, which the start-up detour through the initialisation scene shows too.
    /// </summary>
    public static Canvas BuildBackdrop(string canvasName)
    {
        var canvas = UiFactory.CreateCanvas(canvasName, 0);
        var bg = UiFactory.CreateCover("bg", canvas.transform, Backdrop);
        bg.raycastTarget = false;
        var name = UiFactory.CreateLabel("Name", canvas.transform, new Vector2(0, -90), new Vector2(1000, 110), 72, Velmor.GameInfo.Name);
        name.color = UiFactory.FrameColor;
        return canvas;
    }

    public static void Build()
    {
        var camera = new OndraObject("Main Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>().orthographic = true;
        GameScenes.CreateInitializer();

        var canvas = BuildBackdrop("LoaderCanvas");
        var loading = UiFactory.CreateLabel("Loading", canvas.transform, new Vector2(0, -170), new Vector2(900, 50), 30);
        Localized(loading, TextLoading);
        var logo = UiFactory.CreatePanel("logo", canvas.transform, new Vector2(0, 130), new Vector2(280, 280), Color.white);
        logo.raycastTarget = false;
        logo.preserveAspect = true;
        logo.ondraObject.SetActive(false);

        var notice = UiFactory.CreateLabel("Notice", canvas.transform, new Vector2(0, -260), new Vector2(1100, 100), 26);
        notice.color = new Color(0.7f, 0.15f, 0.1f, 1f);
        notice.ondraObject.SetActive(false);

        var overlay = UiFactory.CreateCanvas("LoaderPanels", 10);

        // the debug unlock: three clear buttons along the top edge, above the panels' covers, so the
        // sequence can be tapped while the server information waits for its confirmation
        var taps = UiFactory.CreateCanvas("LoaderDebugTaps", 11);
        var debugButtons = new Button[3];
        for (int i = 0; i < debugButtons.Length; i++)
            debugButtons[i] = UiFactory.CreateButton<Button>("Debug" + i, taps.transform, new Vector2(-440 + 440 * i, 320), new Vector2(200, 80), new Color(0, 0, 0, 0), "");

        // server information
        var info = UiFactory.CreateCover("ServerInfo", overlay.transform, Dim);
        info.ondraObject.SetActive(false);
        var infoPanel = UiFactory.CreatePanel("Panel", info.transform, Vector2.Zero, new Vector2(900, 520), UiFactory.PanelColor);
        var infoText = UiFactory.CreateLabel("Text", infoPanel.transform, new Vector2(0, 40), new Vector2(840, 400), 22);
        infoText.alignment = TextAlignment.TopLeft;
        var infoOk = UiFactory.CreateButton<Button>("Check", infoPanel.transform, new Vector2(0, -210), new Vector2(240, 70), UiFactory.ButtonColor, "", 28);
        Localized(infoOk.transform.Find("Text").GetComponent<Label>(), TextOk);

        // server pick
        var pick = UiFactory.CreateCover("ServerList", overlay.transform, Dim);
        pick.ondraObject.SetActive(false);
        var pickPanel = UiFactory.CreatePanel("Panel", pick.transform, Vector2.Zero, new Vector2(600, 360), UiFactory.PanelColor);
        var pickTitle = UiFactory.CreateLabel("Title", pickPanel.transform, new Vector2(0, 120), new Vector2(560, 60), 30);
        Localized(pickTitle, TextServerPick);
        var dropBack = UiFactory.CreatePanel("Servers", pickPanel.transform, new Vector2(0, 20), new Vector2(420, 56), UiFactory.FrameColor);
        var drop = dropBack.ondraObject.AddComponent<Dropdown>();
        drop.targetGraphic = dropBack;
        var caption = UiFactory.CreateStretchedLabel("Label", dropBack.transform, 24);
        caption.color = Color.white;
        drop.captionText = caption;
        drop.fontSize = 24;
        var pickOk = UiFactory.CreateButton<Button>("Choose", pickPanel.transform, new Vector2(0, -110), new Vector2(240, 70), UiFactory.ButtonColor, "", 28);
        Localized(pickOk.transform.Find("Text").GetComponent<Label>(), TextOk);

        // debug dialog: the override changed, the game must start again
        var dialog = UiFactory.CreateCover("DebugDialog", overlay.transform, Dim);
        dialog.ondraObject.SetActive(false);
        var dialogPanel = UiFactory.CreatePanel("Panel", dialog.transform, Vector2.Zero, new Vector2(700, 360), UiFactory.PanelColor);
        var dialogText = UiFactory.CreateLabel("Text", dialogPanel.transform, new Vector2(0, 50), new Vector2(640, 200), 28);
        Localized(dialogText, TextDebugDialog);
        var close = UiFactory.CreateButton<Button>("Close", dialogPanel.transform, new Vector2(0, -110), new Vector2(240, 70), UiFactory.CancelButtonColor, "", 28);
        Localized(close.transform.Find("Text").GetComponent<Label>(), TextClose);

        var host = new OndraObject("Loader");
        host.SetActive(false);
        var loader = host.AddComponent<Loader>();
        loader.debug_buttons = debugButtons;
        loader.debug_dialog = dialog.ondraObject;
        loader.close_btn = close;
        loader.debug_info = info.ondraObject;
        loader.debug_info_text = infoText;
        loader.debug_info_check = infoOk;
        loader.go_server_list = pick.ondraObject;
        loader.drop_server_list = drop;
        loader.button_server_list = pickOk;
        loader.logo = logo;
        loader.bg = canvas.transform.Find("bg").GetComponent<Image>();
        loader.notice_text = notice;
        loader.play_splash = true;
        host.SetActive(true);
    }

    /// <summary>The label shows the key's text once the game's texts are loaded (the panels are shown later, and the loading line is filled by the loader).</summary>
    static void Localized(Label label, string key) => label.ondraObject.AddComponent<LoaderText>().key = key;
}

/// <summary>A loader label's text by key, filled as soon as the game's texts are there (the loader scene comes before them).</summary>
public sealed class LoaderText : OndraBehaviour
{
    public string key;
    bool done;

    protected override void Update()
    {
        if (done || string.IsNullOrEmpty(key)) return;
        if (Velmor.Master.MasterDataManager.Localize.data == null) return;
        GetComponent<Label>().text = Loader.Text(key);
        done = true;
    }
}
