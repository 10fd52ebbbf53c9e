using System.Collections;
using System.Runtime.CompilerServices;
using Velmor.Engine;
using Velmor.Serialization;

namespace Velmor.Net.Api;

/// <summary>
/// The one owner of everything that travels to the game server: the queue of calls (run strictly
/// one at a time, in queue order), the pending batch actions (sent as one batch request after
/// <see cref="ApiConstants.BATCH_FLUSH_SEC"/> seconds of quiet) and the session (id and key).
/// Its object is kept across scene loads; reach it through <see cref="INSTANCE"/>.
/// </summary>
public partial class NetworkManager : OndraBehaviour
{
    // One manager per engine world: the game has one world, each headless test its own.
    static readonly ConditionalWeakTable<EngineWorld, NetworkManager> instances = new();

    /// <summary>The manager in use: the first one that woke (none before that).</summary>
    public static NetworkManager INSTANCE
    {
        get
        {
            if (!instances.TryGetValue(EngineWorld.Current, out var manager)) return null;
            return manager ? manager : null;
        }
    }

    /// <summary>
    /// The manager in use, creating its scene object ("NetworkManager", kept across scene loads)
    /// when there is none yet. Start-up calls it once before the first request is queued.
    /// </summary>
    public static NetworkManager EnsureInstance()
    {
        var manager = INSTANCE;
        if (manager) return manager;
        return new OndraObject(nameof(NetworkManager)).AddComponent<NetworkManager>();
    }

    /// <summary>Receiver of batch-request failures; set by the main scene, replaced on each set.</summary>
    public Action<ApiResponseError> OnBatchError { get; set; }

    readonly Queue<INetworkAction> apiQueue = new();
    readonly List<BatchActionDetail> actionList = new();
    INetworkAction currentApi;

    /// <summary>Game clock at the last batch action queued; -1 while nothing is pending.</summary>
    float lastActionPostTime = -1f;

    readonly byte[] cryptKey = new byte[16];

    /// <summary>
    /// The session key: 16 zero bytes until the first session arrives. The array itself never
    /// changes, only its bytes (<see cref="UpdateSessionData"/>).
    /// </summary>
    public byte[] CryptKey => cryptKey;

    /// <summary>The session id; none until the first session arrives.</summary>
    public string SessionId { get; private set; }

    /// <summary>
    /// The binding chain requests and actions are written with; none means the game's chain.
    /// Tests that queue types of their own assembly put their chain here.
    /// </summary>
    internal IJsonFormatterResolver jsonResolver;

    internal int PendingActionCount => actionList.Count;
    internal int QueuedCount => apiQueue.Count;
    internal INetworkAction CurrentApi => currentApi;
    internal IEnumerable<INetworkAction> Queued => apiQueue;
    internal float LastActionPostTime => lastActionPostTime;

    // false on a manager that woke while another was in use: it stays idle
    bool inUse;

    protected override void Awake()
    {
        var world = EngineWorld.Current;
        if (instances.TryGetValue(world, out var first) && first) return;
        instances.AddOrUpdate(world, this);
        inUse = true;
        Log.Info("NetworkManager#Awake");
        DontDestroyOnLoad(ondraObject);
    }

    protected override void OnDestroy()
    {
        if (instances.TryGetValue(EngineWorld.Current, out var first) && ReferenceEquals(first, this))
            instances.Remove(EngineWorld.Current);
    }

    static bool Trace => ApiConstants.NETWORK_TRACE_LOG;

    /// <summary>Every frame, after the ordinary updates: the quiet-period flush, then the next call.</summary>
    protected override void LateUpdate()
    {
        if (!inUse) return;
        if (actionList.Count > 0 && Time.time > lastActionPostTime + ApiConstants.BATCH_FLUSH_SEC)
            FlushUpdate();
        StartNextApi();
    }

    /// <summary>Starts the first queued call when none is running. At most one per call.</summary>
    void StartNextApi()
    {
        if (currentApi != null)
        {
            if (currentApi.keepWaiting) return;
            currentApi = null;
        }

        while (apiQueue.Count > 0)
        {
            var next = apiQueue.Dequeue();
            // a call cancelled while it waited in the queue is never started
            if (!next.keepWaiting) continue;
            currentApi = next;
            if (Trace) Log.Info(string.Format("SendHttp開始 frame={0}", Time.frameCount));
            // the session is read now: a call uses the session current when it starts
            StartCoroutine(next.ExecuteCoroutine(SessionId, cryptKey));
            return;
        }
    }

    /// <summary>
    /// Marks the end of everything queued so far: flushes the pending actions, then queues a
    /// marker that finishes one frame after every earlier call has finished.
    /// </summary>
    public AsyncWaitApi WaitAllApi()
    {
        if (Trace) Log.Info("WaitAllApi");
        FlushUpdate();
        var marker = new AsyncWaitApi();
        apiQueue.Enqueue(marker);
        return marker;
    }

    /// <summary>
    /// Drops everything: pending actions are never sent, the running call and every queued call
    /// are cancelled (their senders get no answer). Making an error calls it.
    /// </summary>
    public void ClearAll()
    {
        Log.Info("NetworkManager#ClearAll()");
        actionList.Clear();

        // a call that has already finished keeps its answer for its sender
        if (currentApi != null && currentApi.keepWaiting) currentApi.Cancel();
        currentApi = null;

        var queued = apiQueue.ToArray();
        apiQueue.Clear();
        foreach (var call in queued)
        {
            call.Cancel();
            if (Trace) Log.Info(string.Format("キューにたまっていたのでキャンセルさせた:{0}", call));
        }
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (!inUse) return;
        if (pauseStatus)
        {
            Log.Info("OnPause");
            FlushUpdate();
            // start the batch before the application sleeps when nothing else is running
            StartNextApi();
            Log.Info("OnPause-End");
        }
        else
        {
            Log.Info("OnResume");
        }
    }
}
