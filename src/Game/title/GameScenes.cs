using System.Collections;
using System.Globalization;
using System.Numerics;
using Qz.tool;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Velmor.Util;
using SoundManager = Velmor.Ui.SoundManager;

namespace Velmor.Common;

/// <summary>
/// The game's scenes by build index, built in code: the boot loader "Loader" (0), "LogoScene" (1),
/// "TitleScene" (2), "MainScene" (3), "InitializeScene" (4) and the developer scene "InviteTestScene" (5), and the templates of the
/// persistent objects the game initialiser copies.
/// </summary>
public static class GameScenes
{
    public const string SoundManagerTemplate = "Prefabs/Eternal/SoundManager";
    public const string EternalUiTemplate = "Prefabs/Eternal/EternalUI";

    /// <summary>The dark outline that keeps the title's corner words readable over its art.</summary>
    static readonly Color CornerOutline = new(0.18f, 0.14f, 0.1f, 1f);

    /// <summary>Registers the templates and the scenes in the current engine world.</summary>
    public static void Register()
    {
        // the bundles' readers and template builders, before any scene reads a bundle
        Velmor.Util.Ab.BundleReadersRegistration.Register();
        RegisterTemplates();
        SceneManager.RegisterScene(Qz.Loader.LoaderScene.SceneName, BuildLoader, 0);
        SceneManager.RegisterScene(LogoScene.SceneName, BuildLogo, 1);
        SceneManager.RegisterScene(TitleScene.SceneName, BuildTitleSteps, 2);
        SceneManager.RegisterScene(StartUp.MainSceneName, BuildMain, 3);
        SceneManager.RegisterScene(StartUp.InitializeSceneName, BuildInitialize, 4);
        SceneManager.RegisterScene(InviteTestScene.SceneName, BuildInviteTest, 5);
    }

    /// <summary>The persistent objects' templates (registered once per process).</summary>
    public static void RegisterTemplates()
    {
        // the popups the scenes' buttons open, the web-view popup among them
        TitleTemplates.EnsureRegistered();
        if (Templates.Get(SoundManagerTemplate) == null)
            Templates.Register(SoundManagerTemplate, go => go.AddComponent<SoundManager>());
        if (Templates.Get(EternalUiTemplate) == null)
            Templates.Register(EternalUiTemplate, go =>
            {
                var camera = new OndraObject("UICamera");
                camera.transform.SetParent(go.transform, false);
                var cam = camera.AddComponent<Camera>();
                cam.orthographic = true;
                go.AddComponent<EternalUI>().uiCamera = cam;
            });
    }

    /// <summary>The game initialiser of a scene, with the persistent objects the game needs.</summary>
    public static GameInitializer CreateInitializer()
    {
        var go = new OndraObject("GameInitializer");
        var init = go.AddComponent<GameInitializer>();
        init.DataPrefabList = new[] { Templates.Get(SoundManagerTemplate), Templates.Get(EternalUiTemplate) };
        return init;
    }

    static void MainCamera()
    {
        var go = new OndraObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
    }

    static void BuildInitialize()
    {
        MainCamera();
        CreateInitializer();
        // the detour of the start-up hook lasts a few frames: it shows the loader's backdrop, not an empty screen
        Qz.Loader.LoaderScene.BuildBackdrop("InitializeCanvas");
    }

    // a step routine, so that the start-up can build the logo ahead while the boot loader runs
    static IEnumerator BuildLogo()
    {
        MainCamera();
        CreateInitializer();
        var canvas = UiFactory.CreateCanvas("LogoCanvas", 0);
        Background(canvas.transform, new Color(1f, 0.98f, 0.92f), new Color(0.98f, 0.82f, 0.55f));
        var label = UiFactory.CreateLabel("Logo", canvas.transform, new Vector2(0, 20), new Vector2(1000, 140), 88, GameInfo.Name);
        label.color = UiFactory.FrameColor;
        new OndraObject("LogoScene").AddComponent<LogoScene>();
        yield break;
    }

    // in steps, so that the logo scene can build the title ahead while the logo shows
    static IEnumerator BuildTitleSteps()
    {
        MainCamera();
        SpriteManager.Create();
        yield return null;
        var canvas = UiFactory.CreateCanvas("TitleCanvas", 0);
        Background(canvas.transform, new Color(0.45f, 0.72f, 0.95f), new Color(0.42f, 0.68f, 0.3f));
        // the key art over the whole window, whatever its shape; the gradient shows only without it
        UiCoverFit.KeyArt("KeyArt", canvas.transform);

        var logo = UiFactory.CreateRect("TitleLogo", canvas.transform, new Vector2(0, 120), new Vector2(640, 320)).ondraObject.AddComponent<Image>();
        logo.raycastTarget = false;
        logo.preserveAspect = true;
        var logoName = UiFactory.CreateLabel("TitleName", canvas.transform, new Vector2(0, 120), new Vector2(1000, 140), 80, GameInfo.Name);
        logoName.color = Color.white;
        // the words on a plate of their own, readable over any part of the art
        var tapPlate = UiFactory.CreatePanel("TapPlate", canvas.transform, new Vector2(0, -190), new Vector2(560, 84), UiFactory.PanelColor, "panel_popup");
        tapPlate.raycastTarget = false;
        // (the words stay at TitleCanvas/TapToStart, the path served hooks name)
        var tapText = UiFactory.CreateLabel("TapToStart", canvas.transform, new Vector2(0, -190), new Vector2(520, 64), 38);
        tapText.color = new Color(0.36f, 0.22f, 0.1f, 1f);
        tapText.shrinkToFit = true;
        tapText.ondraObject.AddComponent<UiText>().localizeKey = "title_tap_to_start";
        tapText.ondraObject.AddComponent<Blink>();

        // the tap anywhere: a transparent cover above the art, under the labels of the corners
        var tapCover = UiFactory.CreateCover("BackGroundClick", canvas.transform, new Color(0, 0, 0, 0));
        var click = tapCover.ondraObject.AddComponent<NonDraggingClickHandler>();

        // the corners' labels and the menu sit on the safe area, pinned to its corners
        var safeArea = UiFactory.CreateStretched("SafeArea", canvas.transform);
        safeArea.ondraObject.AddComponent<UiSafeArea>();
        var version = PopupTemplates.Text("Version", safeArea, new Vector2(500, -330), new Vector2(280, 40), 22);
        UiFactory.Pin(version.transform as RectTransform, RectTransformExtensions.AnchorLayout.BottomRight);
        version.text.color = Color.white;
        version.text.outlineWidth = UiFactory.CAPTION_OUTLINE;
        version.text.outlineColor = CornerOutline;
        var idCaption = PopupTemplates.Text("UserIdCaption", safeArea, new Vector2(-580, -330), new Vector2(80, 40), 22, "title_user_id_label");
        UiFactory.Pin(idCaption.transform as RectTransform, RectTransformExtensions.AnchorLayout.BottomLeft);
        idCaption.text.color = Color.white;
        idCaption.text.outlineWidth = UiFactory.CAPTION_OUTLINE;
        idCaption.text.outlineColor = CornerOutline;
        var userId = PopupTemplates.Text("UserId", safeArea, new Vector2(-460, -330), new Vector2(200, 40), 22);
        UiFactory.Pin(userId.transform as RectTransform, RectTransformExtensions.AnchorLayout.BottomLeft);
        userId.text.color = Color.white;
        userId.text.outlineWidth = UiFactory.CAPTION_OUTLINE;
        userId.text.outlineColor = CornerOutline;
        userId.text.alignment = TextAlignment.Left;

        // the title's menu, above the tap anywhere, clear of the screen's corner
        var menuButton = UiFactory.CreateButton<UiButton>("MenuButton", safeArea, new Vector2(540, 306), new Vector2(160, 64),
            new Color(0.3f, 0.55f, 0.9f, 1f), "", 26, "button_blue");
        UiFactory.Pin(menuButton.transform as RectTransform, RectTransformExtensions.AnchorLayout.TopRight);
        menuButton.transform.Find("Text").ondraObject.AddComponent<UiText>().localizeKey = "title_menu_button";

        // the title's screen takes the served hook descriptions (they are loaded by the boot loader, before it wakes)
        canvas.ondraObject.AddComponent<Qz.Hook.QzPluginHookRoot>();

        var popupCanvas = UiFactory.CreateCanvas("TitlePopupCanvas", 100);
        var popupRoot = UiFactory.CreateStretched("TitlePopupManager", popupCanvas.transform);
        popupRoot.ondraObject.AddComponent<PopupManager>();
        var popups = popupRoot.ondraObject.AddComponent<TitlePopupManager>();
        // the start plate goes while a dialog is open over it
        var plateHidden = tapPlate.ondraObject.AddComponent<Velmor.Title.UnderPopupsHidden>();
        plateHidden.image = tapPlate;
        plateHidden.popupManager = popupRoot.ondraObject.GetComponent<PopupManager>();

        var sceneObject = new OndraObject("TitleScene");
        var menus = sceneObject.AddComponent<ButtonPopupList>();
        menus.buttonPopupList.Add(new ButtonPopupList.ButtonPopup { button = menuButton, popupPrefab = TitleTemplates.Get(TitleTemplates.TITLE_MENU) });
        var title = sceneObject.AddComponent<TitleScene>();
        title.newBackGroundClickHandler = click;
        title.userIdText = userId.ondraObject.AddComponent<UiUserIdText>();
        title.userIdCaption = idCaption.ondraObject;
        title.versionText = version;
        title.titlePopupManager = popups;
        title.logoImage = logo;
        title.logoName = logoName;
    }

    // the attribution SDK's invitation test (a developer scene)
    static void BuildInviteTest()
    {
        MainCamera();
        var canvas = UiFactory.CreateCanvas("InviteTestCanvas", 0);
        Background(canvas.transform, new Color(1f, 1f, 1f), new Color(0.85f, 0.9f, 0.95f));
        var scene = new OndraObject(InviteTestScene.SceneName).AddComponent<InviteTestScene>();
        scene.generateInviteLinkButton = UiFactory.CreateButton<UiButton>("GenerateInviteLink", canvas.transform, new Vector2(-200, 150), new Vector2(360, 90), UiFactory.ButtonColor, "GenerateInviteLink", 26);
        scene.inviteButton = UiFactory.CreateButton<UiButton>("Invite", canvas.transform, new Vector2(200, 150), new Vector2(360, 90), UiFactory.ButtonColor, "Invite", 26);
        scene.urlText = UiFactory.CreateLabel("Url", canvas.transform, new Vector2(0, -100), new Vector2(1100, 300), 24);
    }

    static IEnumerator BuildMain() => Velmor.Main.MainSceneBuilder.BuildSteps();

    static void BuildLoader() => Qz.Loader.LoaderScene.Build();

    /// <summary>A vertical gradient over the whole canvas.</summary>
    static void Background(Transform parent, Color top, Color bottom)
    {
        const int height = 64;
        var tex = new Texture2D(1, height) { name = "gradient" };
        for (int y = 0; y < height; y++)
        {
            float t = 1f - y / (float)(height - 1);
            tex.SetPixel(0, y, new Color(bottom.r + (top.r - bottom.r) * t, bottom.g + (top.g - bottom.g) * t,
                bottom.b + (top.b - bottom.b) * t, 1f));
        }
        tex.Apply();
        var image = UiFactory.CreateCover("Background", parent, Color.white);
        image.sprite = Sprite.Create(tex);
        image.raycastTarget = false;
    }

    sealed class Blink : OndraBehaviour
    {
        protected override void Update()
        {
            var label = GetComponent<Label>();
            var c = label.color;
            // a gentle pulse that never fades the words out of sight
            c.a = 0.9f + 0.1f * MathF.Cos(Time.time * 3f);
            label.color = c;
        }
    }
}
