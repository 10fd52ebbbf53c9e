using System.Collections;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Velmor.Util;

namespace Velmor.Main;

/// <summary>
/// Builds the main scene in code: the camera, the farm manager's template, the HUD, the farm
/// overlay host, the fly-in layer, the popup root (popup manager, routing, data-update notice,
/// store routing) and the tutorial overlay, and the scene object that ties them together.
/// </summary>
public static partial class MainSceneBuilder
{
    public const string FarmManagerTemplate = Velmor.Main.Farm.FarmTemplates.FARM_MANAGER;
    public const string WebViewTemplate = "Prefabs/Main/WebViewPopup";

    // canvases from the farm up: overlay panels, HUD, popups, fly-in icons (the coins and XP a
    // popup pays fly over it to the HUD, seen), tutorial overlay
    public const int FARM_UI_ORDER = 10, MAIN_UI_ORDER = 20, FARM_UI_TOP_ORDER = 25, POPUP_ORDER = 100, MOVE_ICON_ORDER = 105, TUTORIAL_ORDER = 110;

    public static void RegisterTemplates()
    {
        Velmor.Main.Farm.FarmTemplates.Register();
        if (Templates.Get(WebViewTemplate) == null) Templates.Register(WebViewTemplate, Velmor.Title.WebViewPopup.FillTemplate);
    }

    /// <summary>Builds the whole scene at once.</summary>
    public static void Build()
    {
        var steps = BuildSteps();
        while (steps.MoveNext()) { }
    }

    /// <summary>
    /// The scene's builder (registered as "MainScene") in steps, so that the title can build it
    /// ahead a few milliseconds per frame while its login chain pauses.
    /// </summary>
    public static IEnumerator BuildSteps()
    {
        // built ahead beside the title, the set-up goes in small steps (each frame takes some)
        RegisterTemplates();
        // the status counters count up as the scene's fly-in icons land (none outside the scene)
        UiRouting.CurrencyDiffSource = () => MainScene.GetMoveIconLayer();
        yield return null;
        var camera = new OndraObject("Main Camera") { tag = "MainCamera" };
        var mainCamera = camera.AddComponent<Velmor.Engine.Render.Camera>();
        mainCamera.orthographic = true;
        // the farm's own cameras draw the farm; this one draws nothing of it
        mainCamera.cullingMask = 0;
        mainCamera.depth = -1;

        // the pictures of the HUD and the farm (the farm's own set-up reuses it); built ahead, the
        // scene makes its own, not the title's that is still running
        var sprites = Velmor.Common.SpriteManager.Instance;
        if (sprites == null || sprites.ondraObject.GetScene() != SceneManager.GetActiveScene()) Velmor.Common.SpriteManager.Create();
        yield return null;
        // the farm's catalogue of templates and packaged settings, made here rather than by the farm
        // manager in the scene's first frame
        var catalogue = Velmor.Common.ScriptableObjectManager.Instance;
        if (catalogue == null || catalogue.ondraObject.GetScene() != SceneManager.GetActiveScene()) Velmor.Common.ScriptableObjectManager.Create();
        yield return null;

        var farmCanvas = UiFactory.CreateCanvas("FarmUiCanvas", FARM_UI_ORDER);
        var farmUi = UiFactory.CreateStretched("FarmUi", farmCanvas.transform).ondraObject.AddComponent<FarmUi>();
        farmUi.createProfile = CreateProfile;
        yield return null;

        var hudCanvas = UiFactory.CreateCanvas("MainUiCanvas", MAIN_UI_ORDER);
        var safeArea = UiFactory.CreateStretched("SafeArea", hudCanvas.transform);
        safeArea.ondraObject.AddComponent<UiSafeArea>();
        var mainUi = UiFactory.CreateStretched("MainUi", safeArea).ondraObject.AddComponent<MainUi>();
        mainUi.raycaster = hudCanvas.ondraObject.GetComponent<GraphicRaycaster>();
        yield return null;
        var targets = BuildHudElements(mainUi);
        yield return null;

        // what the farm shows over an object wherever it stands (a progress balloon, a held
        // product's tooltip) draws and takes taps above the HUD
        var farmTopCanvas = UiFactory.CreateCanvas("FarmUiTopCanvas", FARM_UI_TOP_ORDER);
        farmUi.topLayer = UiFactory.CreateStretched("FarmUiTop", farmTopCanvas.transform);

        var iconCanvas = UiFactory.CreateCanvas("MoveIconCanvas", MOVE_ICON_ORDER);
        iconCanvas.ondraObject.GetComponent<GraphicRaycaster>().enabled = false;
        var moveIcons = UiFactory.CreateStretched("MoveIconLayer", iconCanvas.transform).ondraObject.AddComponent<MoveIconLayer>();
        targets.ApplyTo(moveIcons);

        var popupCanvas = UiFactory.CreateCanvas("PopupCanvas", POPUP_ORDER);
        var popupRoot = UiFactory.CreateStretched("MainPopupManager", popupCanvas.transform).ondraObject;
        popupRoot.AddComponent<PopupManager>().webViewPopupPrefab = Templates.Get(WebViewTemplate);
        popupRoot.AddComponent<ServerResourceUpdatedHandler>();
        var routing = popupRoot.AddComponent<MainPopupManager>();
        popupRoot.AddComponent<IAPPopupManager>();

        yield return null;
        var tutorialCanvas = UiFactory.CreateCanvas("TutorialCanvas", TUTORIAL_ORDER);
        var tutorial = BuildTutorialLayer(tutorialCanvas.transform);

        var sceneObject = new OndraObject("MainScene");
        sceneObject.AddComponent<BackKeyHandlers>();
        var scene = sceneObject.AddComponent<MainScene>();
        scene.farmManagerPrefab = Templates.Get(FarmManagerTemplate);
        scene.mainUi = mainUi;
        scene.farmUi = farmUi;
        scene.moveIconLayer = moveIcons;
        scene.mainPopupManager = routing;
        scene.safeArea = safeArea;
        scene.tutorialLayer = tutorial;
    }

    internal static TutorialLayer BuildTutorialLayer(Transform parent)
    {
        var root = UiFactory.CreateStretched("TutorialLayer", parent);
        var layer = root.ondraObject.AddComponent<TutorialLayer>();

        var fade = UiFactory.CreateCover("Fade", root, new Color(0, 0, 0, 1));
        layer.fadeGroup = fade.ondraObject.AddComponent<CanvasGroup>();
        layer.fadeGroup.alpha = 0f;
        fade.ondraObject.SetActive(false);

        var blocker = UiFactory.CreateCover("Blocker", root, new Color(0, 0, 0, 0));
        layer.blocker = blocker.rectTransform;
        blocker.ondraObject.SetActive(false);

        // while a scripted step runs: a clear guard that keeps every press the step does not ask
        // for, and a veil that dims the screen around what the step points at
        var guard = UiFactory.CreateStretched("Guard", root).ondraObject.AddComponent<TutorialGuard>();
        guard.color = new Color(0, 0, 0, 0);
        guard.layer = layer;
        layer.guard = guard;
        guard.ondraObject.SetActive(false);
        layer.veil = new RectTransform[4];
        for (int i = 0; i < 4; i++)
        {
            var piece = UiFactory.CreatePanel("Veil" + i, root, Vector2.Zero, Vector2.Zero, TutorialLayer.VeilColor);
            piece.raycastTarget = false;
            layer.veil[i] = piece.rectTransform;
            piece.ondraObject.SetActive(false);
        }

        // the arrow's position is its tip: the picture stands above it, pointing down
        var arrow = UiFactory.CreateRect("TutorialArrow", root, Vector2.Zero, new Vector2(72, 96));
        var arrowPicture = UiFactory.CreatePanel("Picture", arrow, new Vector2(0, 48), new Vector2(72, 96), new Color(1f, 0.55f, 0.1f, 1f), "icon_arrow");
        arrowPicture.raycastTarget = false;
        layer.tutorialArrow = arrow;
        layer.arrowPicture = arrowPicture.rectTransform;
        arrow.ondraObject.SetActive(false);
        arrowPicture.ondraObject.SetActive(false);

        // the guide's position is the fingertip (at 28, 6 of the 80 x 96 picture)
        var finger = UiFactory.CreateRect("TutorialGuide", root, Vector2.Zero, new Vector2(80, 96));
        var fingerPicture = UiFactory.CreatePanel("Picture", finger, new Vector2(40 - 28, 6 - 48), new Vector2(80, 96), new Color(1f, 1f, 1f, 0.9f), "icon_finger");
        fingerPicture.raycastTarget = false;
        layer.tutorialGuide = finger;
        layer.guidePicture = fingerPicture.rectTransform;
        finger.ondraObject.SetActive(false);
        return layer;
    }
}
