using Velmor.Engine;
using Velmor.Master;

namespace Velmor.Ui;

/// <summary>
/// A progress gauge over the screen: a loading text, a percentage text and a gauge from 0 to 1.
/// For now its state only (the widgets come with the rest of the UI layer).
/// </summary>
public class GaugeProgressBlocker : OndraBehaviour
{
    /// <summary>The percentage as shown ("42%").</summary>
    public string percentText { get; private set; } = "";

    /// <summary>The gauge's fill, 0 to 1.</summary>
    public float gaugeValue { get; private set; }

    /// <summary>The last percentage shown.</summary>
    public int percent { get; private set; }

    /// <summary>The loading text shown beside the gauge.</summary>
    public string loadingText { get; private set; } = "";

    /// <summary>Shows percent followed by "%" and fills the gauge to percent / 100.</summary>
    public void SetProgressPercent(int percent)
    {
        this.percent = percent;
        percentText = percent + "%";
        gaugeValue = percent / 100f;
        Log.Info(string.Format("SetProgressPercent {0}", percent));
    }

    public void SetTextFromKey(string key) => loadingText = MasterDataManager.Localize.GetText(key);
}

public partial class BlockLayer
{
    public const string PROGRESS_BLOCKER_NAME = "GaugeProgressBlocker";

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineWorld, Blockers> blockers = new();

    static Blockers CurrentBlockers => blockers.GetValue(EngineWorld.Current, _ => new Blockers());

    /// <summary>The gauge progress blocker shown now, or null.</summary>
    public static GaugeProgressBlocker ProgressBlocker => CurrentBlockers.progress ? CurrentBlockers.progress : null;

    /// <summary>How many holds the loading blocker has; shown while above 0.</summary>
    public static int LoadingBlockerCount => CurrentBlockers.loadingCount;

    public static bool IsLoadingBlocking() => CurrentBlockers.loadingCount > 0;

    /// <summary>Shows the gauge progress blocker (creating it when there is none) with the text of the key, and returns it.</summary>
    public static GaugeProgressBlocker ActiveProgressBlocker(string key)
    {
        var state = CurrentBlockers;
        if (!state.progress)
        {
            var go = new OndraObject(PROGRESS_BLOCKER_NAME);
            state.progress = go.AddComponent<GaugeProgressBlocker>();
        }
        state.progress.ondraObject.SetActive(true);
        state.progress.SetTextFromKey(key);
        return state.progress;
    }

    /// <summary>Removes the gauge progress blocker if there is one.</summary>
    public static void HideProgressBlocker()
    {
        var state = CurrentBlockers;
        if (state.progress) Destroy(state.progress.ondraObject);
        state.progress = null;
    }

    /// <summary>One more hold of the loading blocker.</summary>
    public static void ActiveBlocker() => CurrentBlockers.loadingCount++;

    /// <summary>One release of the loading blocker (all of them when forced); hidden once no hold is left.</summary>
    public static void HideBlocker(bool force = false)
    {
        var state = CurrentBlockers;
        state.loadingCount = force ? 0 : state.loadingCount - 1;
        if (state.loadingCount < 1) state.loadingCount = 0;
        Log.Info(string.Format("HideLoadingBlocker force: {0} count: {1}", force ? "True" : "False", state.loadingCount));
    }

    sealed class Blockers
    {
        public GaugeProgressBlocker progress;
        public int loadingCount;
    }
}
