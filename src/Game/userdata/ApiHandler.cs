using System.Collections;
using Velmor.Engine;
using Velmor.Net.Api;
using Velmor.Ui;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// How the player services reach the game server once the main scene runs: batch actions go to
/// the request queue's pending batch, direct requests are sent and answered through callbacks.
/// Over the bare queue it adds the optional blocker (up at least <see cref="MIN_BLOCK_TIME"/>),
/// the dispatch of an answer to the success callbacks, the caller's error hook or the common
/// error callback, the data-update notice, and the tutorial hold: while the tutorial runs nothing
/// is sent at all.
/// </summary>
public static class ApiHandler
{
    /// <summary>Shortest time in seconds the blocker of one call stays up.</summary>
    public const float MIN_BLOCK_TIME = 0.5f;

    /// <summary>HTTP statuses the services' error hooks compare with the code they receive.</summary>
    public const int STATUS_BAD_REQUEST = 400;

    public const int STATUS_CONFLICT = 409;

    /// <summary>The installed handler; none until <see cref="Init"/> has run.</summary>
    public static INetworkHandler Instance { get; private set; }

    static NetworkManagerHandler fallback;

    /// <summary>
    /// Installs a handler over the request queue with the scene's two callbacks, replacing any
    /// earlier one. The main scene calls it once when it initialises.
    /// </summary>
    public static void Init(NetworkManager networkManager, Action<ApiResponseError> onError, Action onServerResourceUpdated)
    {
        if (networkManager == null) throw new ArgumentNullException(nameof(networkManager));
        Instance = new NetworkManagerHandler(networkManager, onError, onServerResourceUpdated);
    }

    /// <summary>Queues a batch action; dropped for good while the tutorial runs.</summary>
    public static void BatchUpdate<ACT>(ACT action) where ACT : AbstractBatchAction
    {
        if (TutorialService.IsProcessing) return;
        Handler().BatchUpdate(action);
    }

    /// <summary>
    /// Sends a request whose answer carries nothing but the session. <paramref name="onSuccess"/>
    /// (may be empty) runs after a successful answer; <paramref name="onError"/> (may be empty)
    /// gets the server's error code, else the HTTP status, and answers whether it handled the failure.
    /// While the tutorial runs nothing is sent and <paramref name="onSuccess"/> runs at once.
    /// </summary>
    public static void SendQueue<REQ>(REQ api, Action onSuccess, Func<int, bool> onError, bool showBlocker)
        where REQ : AbstractApi
    {
        if (TutorialService.IsProcessing)
        {
            onSuccess?.Invoke();
            return;
        }
        Handler().SendQueue<REQ, SessionResponse>(api, onSuccess, null, onError, showBlocker);
    }

    /// <summary>
    /// Sends a request; <paramref name="onSuccess"/> (may be empty) receives the answer object.
    /// While the tutorial runs nothing is sent and <paramref name="onSuccess"/> gets no answer
    /// object (null) at once.
    /// </summary>
    public static void SendQueue<REQ, RES>(REQ api, Action<RES> onSuccess, Func<int, bool> onError, bool showBlocker)
        where REQ : AbstractApi
    {
        if (TutorialService.IsProcessing)
        {
            onSuccess?.Invoke(default);
            return;
        }
        Handler().SendQueue(api, null, onSuccess, onError, showBlocker);
    }

    // Before the main scene has installed its handler, calls still go out: over the queue in
    // use, with failures written to the log instead of a popup.
    static INetworkHandler Handler()
    {
        if (Instance != null) return Instance;
        var manager = NetworkManager.EnsureInstance();
        if (fallback == null || !fallback.manager)
        {
            Log.Warning("ApiHandler used before Init; failures go to the log only");
            fallback = new NetworkManagerHandler(manager,
                error => Log.Error("Request failed before the main scene: " + error), null);
        }
        return fallback;
    }
}

/// <summary>What the facade hands its calls to.</summary>
public interface INetworkHandler
{
    void SendQueue<REQ, RES>(REQ api, Action onSuccess, Action<RES> onResponse, Func<int, bool> onVoraError, bool showBlocker)
        where REQ : AbstractApi;

    void BatchUpdate<ACT>(ACT action) where ACT : AbstractBatchAction;
}

/// <summary>The handler over the request queue: one step routine per direct call, run on the queue's object.</summary>
public class NetworkManagerHandler : INetworkHandler
{
    /// <summary>The request queue; the calls' step routines run on it.</summary>
    public readonly NetworkManager manager;

    /// <summary>Receives every failure that no error hook handles.</summary>
    public readonly Action<ApiResponseError> OnErrorCommon;

    /// <summary>Raised when an answer shows newer master data or asset bundles.</summary>
    public readonly Action OnServerResourceUpdated;

    public NetworkManagerHandler(NetworkManager manager, Action<ApiResponseError> onErrorCommon, Action onServerResourceUpdated)
    {
        this.manager = manager;
        OnErrorCommon = onErrorCommon;
        OnServerResourceUpdated = onServerResourceUpdated;
    }

    public void BatchUpdate<ACT>(ACT action) where ACT : AbstractBatchAction => manager.BatchUpdate(action);

    public void SendQueue<REQ, RES>(REQ api, Action onSuccess, Action<RES> onResponse, Func<int, bool> onVoraError, bool showBlocker)
        where REQ : AbstractApi
    {
        if (api == null) throw new ArgumentNullException(nameof(api));
        manager.StartCoroutine(SendQueueCoroutine(api, onSuccess, onResponse, onVoraError, showBlocker));
    }

    /// <summary>The step routine of one call, from queueing to the callbacks.</summary>
    IEnumerator SendQueueCoroutine<REQ, RES>(REQ api, Action onSuccess, Action<RES> onResponse, Func<int, bool> onVoraError, bool showBlocker)
        where REQ : AbstractApi
    {
        float startTime = Time.realtimeSinceStartup;
        bool blockerShown = false;
        Api<RES> call;
        try
        {
            if (showBlocker)
            {
                BlockLayer.ActiveBlocker();
                blockerShown = true;
            }
            call = manager.SendQueue<REQ, RES>(api);
        }
        catch
        {
            if (blockerShown) BlockLayer.HideBlocker();
            throw;
        }

        // the blocker goes down on every way out, a stopped routine included
        try
        {
            yield return call.asyncApi;

            if (blockerShown)
            {
                float elapsed = Time.realtimeSinceStartup - startTime;
                Log.Info(string.Format("SendQueue time: {0}", elapsed));
                float remaining = ApiHandler.MIN_BLOCK_TIME - elapsed;
                if (remaining > 0f) yield return new WaitForSeconds(remaining);
                blockerShown = false;
                BlockLayer.HideBlocker();
            }
        }
        finally
        {
            if (blockerShown) BlockLayer.HideBlocker();
        }

        var response = call.apiResponse;
        if (response == null || call.isCancel) yield break;

        if (response.isSuccess)
        {
            onSuccess?.Invoke();
            onResponse?.Invoke(response.responseObject);
        }
        else if (!IsHandled(response, onVoraError))
        {
            OnErrorCommon?.Invoke(ApiResponseError.Create(call, true));
            yield break;
        }

        if (ServerResourceVersionChecker.IsUpdated(response)) OnServerResourceUpdated?.Invoke();
    }

    // The hook hears the server's error code when there is one, else the HTTP status; a failure
    // with neither (no connection) never reaches it. It is asked at most once.
    static bool IsHandled<RES>(ApiResponse<RES> response, Func<int, bool> hook)
    {
        if (hook == null) return false;
        if (response.headerErrorCode >= 1) return hook(response.headerErrorCode);
        if (response.httpStatus >= 1) return hook(response.httpStatus);
        return false;
    }
}
