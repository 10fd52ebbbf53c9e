using System.Collections;
using Velmor.Engine;
using Velmor.Net.Api;
using Velmor.Util;

namespace Velmor.Ui;

/// <summary>
/// The full-screen blockers that keep the player from touching anything while the game waits:
/// the counted loading blocker (server calls), the uncounted transparent blocker (short
/// transitions), the farm-change blocker with the visited farm's name and the progress blocker
/// with a gauge. While any of them shows, the back key does nothing else. It also holds the one
/// way back to the title scene. The class-level operations act on the single instance: the
/// scene's, or one made on first use and kept across scene loads.
/// </summary>
public class BlockLayer : SingletonOndraBehaviour<BlockLayer>
{
    /// <summary>Name of the scene <see cref="LoadTitleScene"/> loads.</summary>
    public const string TitleSceneName = "TitleScene";

    public const string PROGRESS_BLOCKER_NAME = "GaugeProgressBlocker";
    public const string CHANGE_FARM_BLOCKER_NAME = "ChangeFarmBlocker";

    /// <summary>Seconds the farm-change blocker stays after the request to hide it.</summary>
    public const float FARM_CHANGE_HIDE_DELAY = 2f;

    /// <summary>The loading blocker: covers the screen with a loading indicator.</summary>
    public OndraObject loading;

    /// <summary>The transparent blocker: catches touches, draws nothing.</summary>
    public OndraObject transparent;

    public Template changeFarmBlockerPrefab;
    public Template gaugeProgressBlockerPrefab;

    /// <summary>The farm-change blocker now shown, or none.</summary>
    public ChangeFarmBlocker changeFarmBlocker;

    /// <summary>The progress blocker now shown, or none.</summary>
    public GaugeProgressBlocker gaugeProgressBlocker;

    // the number of outstanding loading-blocker requests: shared by every block layer and kept
    // across scene loads (one count per engine world: the game has one, headless tests each their own)
    sealed class Count { public int value; }
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineWorld, Count> counts = new();

    static Count loadingBlockCount => counts.GetValue(EngineWorld.Current, _ => new Count());

    /// <summary>Outstanding loading-blocker requests.</summary>
    public static int LoadingBlockerCount => loadingBlockCount.value;

    /// <summary>The scene's block layer, or a new one kept across scene loads.</summary>
    public static BlockLayer Layer
    {
        get
        {
            var layer = Instance;
            if (layer != null) return layer;
            layer = BlockTemplates.CreateBlockLayer();
            Instance = layer;
            return layer;
        }
    }

    /// <summary>The layer if there is one; queries do not make one.</summary>
    static BlockLayer Existing => Instance;

    // ------------------------------------------------------------------ class-level operations

    /// <summary>One more loading-blocker request.</summary>
    public static void ActiveBlocker() => Layer.ActiveLoadingBlocker();

    /// <summary>One request fewer; the blocker goes once none is left.</summary>
    public static void HideBlocker() => Layer.HideLoadingBlocker(false);

    /// <summary>Every loading-blocker request withdrawn, and the transparent blocker hidden.</summary>
    public static void HideAllBlocker()
    {
        var layer = Layer;
        layer.HideLoadingBlocker(true);
        layer.SetTransparent(false);
    }

    public static void ActiveTransparentBlocker() => Layer.SetTransparent(true);

    public static void HideTransparentBlocker() => Layer.SetTransparent(false);

    /// <summary>The farm-change blocker; the name of user <paramref name="targetId"/> once that profile is known (no name for 0).</summary>
    public static void ActiveFarmChangeBlocker(int targetId) => Layer.CreateChangeFarmBlocker().Init(targetId);

    /// <summary>The farm-change blocker with this name, in the font of language <paramref name="nameLang"/>.</summary>
    public static void ActiveChangeFarmBlocker(string farmName, string nameLang) => Layer.CreateChangeFarmBlocker().SetFarmName(farmName, nameLang);

    /// <summary>Removes the farm-change blocker 2 seconds from now (whichever one is shown then).</summary>
    public static void HideFarmChangeBlocker() => CoroutineHandler.StartStaticCoroutine(DestroyChangeFarmBlockerLater());

    static IEnumerator DestroyChangeFarmBlockerLater()
    {
        yield return new WaitForSeconds(FARM_CHANGE_HIDE_DELAY);
        var layer = Existing;
        if (layer != null) layer.DestroyChangeFarmBlocker();
    }

    /// <summary>Shows the progress blocker (reusing the one shown) with the caption of the key, and returns it.</summary>
    public static GaugeProgressBlocker ActiveProgressBlocker(string key) => Layer.CreateGaugeProgressBlocker(key);

    /// <summary>Removes the progress blocker if there is one.</summary>
    public static void HideProgressBlocker()
    {
        var layer = Existing;
        if (layer != null) layer.DestroyGaugeProgressBlocker();
    }

    /// <summary>The progress blocker shown now, or none.</summary>
    public static GaugeProgressBlocker ProgressBlocker
    {
        get
        {
            var layer = Existing;
            return layer != null && layer.gaugeProgressBlocker != null ? layer.gaugeProgressBlocker : null;
        }
    }

    /// <summary>The farm-change blocker shown now, or none.</summary>
    public static ChangeFarmBlocker FarmChangeBlocker
    {
        get
        {
            var layer = Existing;
            return layer != null && layer.changeFarmBlocker != null ? layer.changeFarmBlocker : null;
        }
    }

    /// <summary>The loading blocker is shown.</summary>
    public static bool IsBlocking()
    {
        var layer = Existing;
        return layer != null ? layer.loading != null && layer.loading.activeSelf : LoadingBlockerCount > 0;
    }

    /// <summary>The same as <see cref="IsBlocking"/>.</summary>
    public static bool IsLoadingBlocking() => IsBlocking();

    /// <summary>The transparent blocker is shown.</summary>
    public static bool IsTransparentBlocking()
    {
        var layer = Existing;
        return layer != null && layer.transparent != null && layer.transparent.activeSelf;
    }

    /// <summary>The back key: consumed (and nothing else happens) while any blocker shows; else the chain goes on.</summary>
    public static bool OnBackKeyDown()
    {
        var layer = Existing;
        if (layer == null) return false;
        return (layer.loading != null && layer.loading.activeSelf)
            || (layer.transparent != null && layer.transparent.activeSelf)
            || layer.changeFarmBlocker != null
            || layer.gaugeProgressBlocker != null;
    }

    /// <summary>
    /// Back to the title scene: covers the screen, sends the pending batch actions now, then (one
    /// frame later, on the static runner) loads the title scene and uncovers the screen. A progress
    /// gauge of the scene left (a start-up cut short) goes with it: the title raises its own when its
    /// tap starts a login, and a gauge left over would take the tap.
    /// </summary>
    public static void LoadTitleScene()
    {
        ActiveTransparentBlocker();
        NetworkManager.INSTANCE?.FlushUpdate();
        CoroutineHandler.StartStaticCoroutine(LoadTitleSceneRoutine());
    }

    static IEnumerator LoadTitleSceneRoutine()
    {
        yield return null;
        HideProgressBlocker();
        yield return SceneManager.LoadSceneAsync(TitleSceneName);
        HideTransparentBlocker();
    }

    // ------------------------------------------------------------------ instance operations

    /// <summary>One more request: the count goes up and the loading blocker shows.</summary>
    public void ActiveLoadingBlocker()
    {
        var count = loadingBlockCount;
        count.value++;
        Log.Info(string.Format("ActiveLoadingBlocker count: {0}", count.value));
        if (loading != null) loading.SetActive(true);
    }

    /// <summary>One request fewer (all of them when forced); below 1 the count is 0 and the blocker hides.</summary>
    public void HideLoadingBlocker(bool force)
    {
        var count = loadingBlockCount;
        count.value--;
        Log.Info(string.Format("HideLoadingBlocker force: {0} count: {1}", force ? "True" : "False", count.value));
        if (!force && count.value >= 1) return;
        count.value = 0;
        if (loading != null) loading.SetActive(false);
    }

    /// <summary>The purchase layer's entry: processing shows the loading blocker, done hides it once.</summary>
    public void OnPurchaseProcessing(bool processing)
    {
        if (processing) ActiveLoadingBlocker();
        else HideLoadingBlocker(false);
    }

    void SetTransparent(bool shown)
    {
        if (transparent != null) transparent.SetActive(shown);
    }

    /// <summary>The farm-change blocker shown, or a new one from the template as a child of the layer.</summary>
    public ChangeFarmBlocker CreateChangeFarmBlocker()
    {
        if (changeFarmBlocker != null) return changeFarmBlocker;
        var template = changeFarmBlockerPrefab ?? BlockTemplates.Get(BlockTemplates.CHANGE_FARM);
        changeFarmBlocker = template.Instantiate(transform).GetComponent<ChangeFarmBlocker>();
        changeFarmBlocker.ondraObject.name = CHANGE_FARM_BLOCKER_NAME;
        return changeFarmBlocker;
    }

    public void DestroyChangeFarmBlocker()
    {
        if (changeFarmBlocker != null) Destroy(changeFarmBlocker.ondraObject);
        changeFarmBlocker = null;
    }

    /// <summary>The progress blocker shown, or a new one as a child of the layer; its caption becomes the key's text.</summary>
    public GaugeProgressBlocker CreateGaugeProgressBlocker(string key)
    {
        if (gaugeProgressBlocker == null)
        {
            var template = gaugeProgressBlockerPrefab ?? BlockTemplates.Get(BlockTemplates.GAUGE_PROGRESS);
            gaugeProgressBlocker = template.Instantiate(transform).GetComponent<GaugeProgressBlocker>();
            gaugeProgressBlocker.ondraObject.name = PROGRESS_BLOCKER_NAME;
        }
        gaugeProgressBlocker.SetTextFromKey(key);
        return gaugeProgressBlocker;
    }

    public void DestroyGaugeProgressBlocker()
    {
        if (gaugeProgressBlocker != null) Destroy(gaugeProgressBlocker.ondraObject);
        gaugeProgressBlocker = null;
    }
}
