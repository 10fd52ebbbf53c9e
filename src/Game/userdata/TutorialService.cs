using System.Collections;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Tutorial;
using Velmor.Util;
using Velmor.Util.Ab;
using TutorialRow = Velmor.Master.Tutorial;

namespace Velmor.UserData;

/// <summary>
/// The first-run tutorial's state: whether it runs (decided at login from the level), which step
/// is current, which scripted phase is active, and the events the farm, the popups and the
/// services follow it by. While <see cref="IsProcessing"/> is true the services send nothing to
/// the server. <see cref="Start"/> drives the master rows one phase at a time;
/// <see cref="Finish"/> tells the server the stories start, fetches the asset bundles the login
/// skipped and lets traffic through again.
/// </summary>
public static class TutorialService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public bool IsProcessing;
        public int currentId;
        public CustomPhase CurrentCustomPhase;
        public Action OnFinished;
        public Action<int> OnProgress;
        public Action<int> OnPhaseInit;
    }

    static Records Held => ClientRecords.Current.TutorialService;

    /// <summary>The id every tutorial starts from.</summary>
    public const int FIRST_ID = 100010;

    /// <summary>Debug switch: a level-1 player does not enter the tutorial at the next <see cref="Init"/>.</summary>
    public static bool SkipMode { get; set; }

    /// <summary>True while the tutorial runs.</summary>
    public static bool IsProcessing { get => Held.IsProcessing; private set => Held.IsProcessing = value; }

    static int currentId { get => Held.currentId; set => Held.currentId = value; }

    /// <summary>The current step (a master tutorial row id). Setting it logs and raises <see cref="OnProgress"/>.</summary>
    public static int CurrentId
    {
        get => currentId;
        private set
        {
            Log.Info(string.Format("Tutorial ID: {0}", value));
            currentId = value;
            Held.OnProgress?.Invoke(value);
        }
    }

    /// <summary>Phase class by action type, filled by <see cref="Init"/>.</summary>
    internal static readonly Dictionary<int, Type> phaseDict = new();

    /// <summary>The running phase when it is a scripted one, else none.</summary>
    public static CustomPhase CurrentCustomPhase { get => Held.CurrentCustomPhase; private set => Held.CurrentCustomPhase = value; }

    /// <summary>Raised once when <see cref="Finish"/> succeeds; its handlers are then removed.</summary>
    public static event Action OnFinished { add => Held.OnFinished += value; remove => Held.OnFinished -= value; }

    /// <summary>Raised with the new id whenever <see cref="CurrentId"/> is set.</summary>
    public static event Action<int> OnProgress { add => Held.OnProgress += value; remove => Held.OnProgress -= value; }

    /// <summary>Raised with <see cref="CurrentId"/> after a phase has been started.</summary>
    public static event Action<int> OnPhaseInit { add => Held.OnPhaseInit += value; remove => Held.OnPhaseInit -= value; }

    /// <summary>
    /// At login, with the player's level, before any service registers its finish handler for
    /// this login: handlers of an earlier login are dropped, the tutorial runs for level 1 unless
    /// <see cref="SkipMode"/> is set, the step is reset and the phase registry filled.
    /// </summary>
    public static void Init(int level)
    {
        Held.OnFinished = null;
        Held.OnProgress = null;
        IsProcessing = level == 1 && !SkipMode;
        CurrentCustomPhase = null;
        CurrentId = FIRST_ID;

        phaseDict.Clear();
        phaseDict[1] = typeof(TutorialStartPhase);
        phaseDict[101] = typeof(SetCharacterPositionPhase);
        phaseDict[199] = typeof(CharacterHidePhase);
        phaseDict[201] = typeof(CharaTalkPhase);
        phaseDict[202] = typeof(SystemMessagePhase);
        phaseDict[203] = typeof(HelpPopupPhase);
        phaseDict[301] = typeof(ScreeenFadeInPhase);
        phaseDict[302] = typeof(ScreeenFadeOutPhase);
        phaseDict[501] = typeof(SetCameraPositionPhase);
        phaseDict[502] = typeof(CameraMovePhase);
        phaseDict[9999] = typeof(CustomPhase);
        phaseDict[10000] = typeof(TutorialEndPhase);

        Log.Info(string.Format("TutorialService IsProcessing: {0}", IsProcessing));
    }

    /// <summary>
    /// The phase driver: every master tutorial row in table order gets a phase of its action
    /// type, started with the row; the next row waits until that phase has ended (a phase that
    /// ended while starting is followed in the same frame). A row whose action type has no phase
    /// is skipped with a warning.
    /// </summary>
    public static IEnumerator Start()
    {
        var rows = MasterDataManager.Tutorial.data?.Values.ToList() ?? new List<TutorialRow>();
        foreach (var row in rows)
        {
            if (!phaseDict.TryGetValue(row.actionType, out var phaseType))
            {
                Log.Warning(string.Format("Tutorial {0}: no phase for action type {1}; skipped", row.id, row.actionType));
                continue;
            }

            var phase = (TutorialPhase)Activator.CreateInstance(phaseType);
            CurrentCustomPhase = phase as CustomPhase;
            CurrentId = row.id;
            phase.PhaseStart(row);
            Held.OnPhaseInit?.Invoke(CurrentId);
            while (!phase.IsEnd) yield return null;
        }
    }

    /// <summary>
    /// Ends the tutorial: the stories start on the server, the asset bundles the login skipped are
    /// fetched (unless packaged ones are in use), then traffic is let through and
    /// <see cref="OnFinished"/> raised once. Any failure stops it with the tutorial still running:
    /// a failed call goes to <paramref name="onError"/>, a failed download reports through its reporter.
    /// </summary>
    public static IEnumerator Finish(NetworkManager networkManager, Action<ApiResponseError> onError,
        Func<AssetBundleDownloadHandler> createDownloadHandler)
    {
        if (networkManager == null) throw new ArgumentNullException(nameof(networkManager));

        var storiesInit = networkManager.SendQueue<StoriesInit, SessionResponse>(new StoriesInit());
        yield return storiesInit.asyncApi;
        if (HasError(storiesInit, onError)) yield break;

        if (!AssetBundleManager.useLocalFile)
        {
            var assets = networkManager.SendQueue<AssetsMetaDataShowApi, AssetsMetaDataShowApiResponse>(new AssetsMetaDataShowApi());
            yield return assets.asyncApi;
            if (HasError(assets, onError)) yield break;

            var downloader = AssetBundleManager.CreateDownloader(createDownloadHandler?.Invoke());
            yield return downloader.Download(assets.apiResponse.responseObject?.assetList, assets.apiResponse.assetBundleVersion);
            if (!downloader.isSuccess) yield break;
        }

        IsProcessing = false;
        var finished = Held.OnFinished;
        Held.OnFinished = null;
        finished?.Invoke();
    }

    /// <summary>
    /// Passes the step the player has just done to the running scripted phase; does nothing
    /// outside the tutorial or while no scripted phase runs.
    /// </summary>
    public static void SetProceedFlag(int specificId)
    {
        if (!IsProcessing) return;
        CurrentCustomPhase?.TutorialProcess?.SetProceedFlag(specificId);
    }

    /// <summary>
    /// True when the call failed or announced newer server data; the error then went to
    /// <paramref name="onError"/>. A cancelled call also counts as failed here, without an error.
    /// </summary>
    public static bool HasError<RES>(Api<RES> api, Action<ApiResponseError> onError)
    {
        var error = ApiResponseError.Create(api, false);
        if (error != null)
        {
            onError?.Invoke(error);
            return true;
        }
        return api.isCancel || api.apiResponse == null;
    }

    /// <summary>The order that stands in for the server's orders during the tutorial.</summary>
    public static OrderData CreateTutorialOrder() => new()
    {
        orderId = 1,
        coin = 5,
        xp = 5,
        ingredients = new List<ItemCount> { new() { itemId = 400000, count = 1 } },
    };

    public static IEnumerable<OrderData> CreateTutorialOrders() => new[] { CreateTutorialOrder() };

    /// <summary>The quest that stands in for the server's quests during the tutorial.</summary>
    public static IEnumerable<QuestData> CreateTutorialQuests() => new[] { new QuestData { id = 1000, goal = 1 } };

    /// <summary>The answer that stands in for the server's quest reward during the tutorial.</summary>
    public static QuestReceiveApiResponse CreateQuestResponse() => new()
    {
        rewardBox = new QuestRewardBox { recipes = new List<RecipeCount> { new() { recipeId = 4002, amount = 1 } } },
    };

    /// <summary>The tutorial steps during which the decoration's catalogue button stays usable.</summary>
    public static int[] GetActiveTutorialIds(Deco deco) => deco?.id switch
    {
        4002000 => new[] { 100650 },
        1040000 => new[] { 100380 },
        _ => Array.Empty<int>(),
    };
}
