using System.Collections;
using Velmor.Engine;
using Velmor.Util;

namespace Velmor.Net.Api;

public partial class NetworkManager
{
    /// <summary>
    /// Queues a direct request after sending the pending batch actions, so they always reach the
    /// server before it. Wait on the returned call's <c>asyncApi</c>, then read <c>apiResponse</c>.
    /// </summary>
    public Api<RES> SendQueue<REQ, RES>(REQ requestParam) where REQ : AbstractApi
    {
        if (Trace) Log.Info(string.Format("SendQueue {0}", requestParam?.GetType().FullName));
        FlushUpdate();
        return SendQueueImpl<REQ, RES>(requestParam);
    }

    /// <summary>Queues a request without flushing the pending actions (the flush itself uses it).</summary>
    public Api<RES> SendQueueImpl<REQ, RES>(REQ requestParam) where REQ : AbstractApi
    {
        if (requestParam == null) throw new ArgumentNullException(nameof(requestParam));
        if (Trace) Log.Info("SendQueueImpl");
        var path = ApiPath.Of(requestParam)
            ?? throw new ArgumentException(string.Format("{0} has no ApiPath", requestParam.GetType().FullName), nameof(requestParam));
        // the address is fixed at queue time
        var url = UrlListManager.ApiServer + "/" + path.Path;
        var api = CreateApi<REQ, RES>(url, requestParam, path.IsCompress, path.IsCrypt);
        apiQueue.Enqueue(api);
        return api;
    }

    /// <summary>
    /// Makes the call object of a request: stamps it (<c>BeforeCreateJson</c>, so time, user id and
    /// digest are those of queue time) and writes it as JSON through the binding of REQ.
    /// </summary>
    public Api<RES> CreateApi<REQ, RES>(string url, REQ request, bool compress, bool crypt) where REQ : AbstractApi
    {
        if (Trace) Log.Info("new Api");
        request.BeforeCreateJson();
        if (Trace) Log.Info("Api#JSON化開始");
        var json = JsonUtil.ToJson(request, jsonResolver);
        if (Trace) Log.Info("Api#JSON化終了");

        if (ApiConstants.DEBUG_FORCE_NETWORK_ERROR)
        {
            // one-shot: this call goes to the bare base address and fails
            ApiConstants.DEBUG_FORCE_NETWORK_ERROR = false;
            url = UrlListManager.ApiServer;
        }
        return new Api<RES>(url, compress, crypt, json, UpdateSessionData);
    }

    /// <summary>
    /// Adds a batch action (already applied locally). It joins the pending batch when it is of the
    /// same batch kind; otherwise the pending batch is sent first and the action starts a new one.
    /// </summary>
    public void BatchUpdate<ACT>(ACT action) where ACT : AbstractBatchAction
    {
        if (action == null) throw new ArgumentNullException(nameof(action));
        if (Trace) Log.Info("BatchUpdate");
        lastActionPostTime = Time.time;

        if (actionList.Count == 0)
        {
            AddBatchActionList(action);
            return;
        }
        if (!ApiConstants.DEBUG_ACTION_SPRIT && action.GetBatchType() == actionList[0].batchType)
        {
            AddBatchActionList(action);
            return;
        }
        FlushUpdate();
        AddBatchActionList(action);
        lastActionPostTime = Time.time;
    }

    /// <summary>
    /// Turns the action into its pending record at once: stamped, written as JSON through the
    /// binding of ACT, kept as text beside its kind. The action object is not kept.
    /// </summary>
    public void AddBatchActionList<ACT>(ACT action) where ACT : AbstractBatchAction
    {
        action.BeforeCreateJson();
        var json = JsonUtil.ToJson(action, jsonResolver);
        actionList.Add(new BatchActionDetail(action.GetBatchType(), new BatchActionValue(action.type, json)));
    }

    /// <summary>Sends every pending action as one batch request; returns how many were sent.</summary>
    public int FlushUpdate()
    {
        if (Trace) Log.Info("FlushUpdate");
        if (actionList.Count == 0)
        {
            if (Trace) Log.Info("フラッシュするものはありません");
            return 0;
        }

        var request = ApiCatalogue.NewBatchRequest(actionList[0].batchType);
        Log.Info("バッチ通信方式：" + request.GetType().Name);

        var actions = new List<BatchActionValue>(actionList.Count);
        foreach (var detail in actionList) actions.Add(detail.value);
        request.actions = actions;

        // written through the binding of the common base: "actions", "userId", "t"
        var api = SendQueueImpl<AbstractBatchUpdateApi, SessionResponse>(request);
        StartBatchApi(api);

        int sent = actionList.Count;
        actionList.Clear();
        lastActionPostTime = -1f;
        if (Trace) Log.Info(string.Format("action={0}", sent));
        return sent;
    }

    /// <summary>Waits for a batch call and hands its failure, if any, to <see cref="OnBatchError"/>.</summary>
    public void StartBatchApi(Api<SessionResponse> api) => StartCoroutine(WaitBatchApi(api));

    IEnumerator WaitBatchApi(Api<SessionResponse> api)
    {
        while (api.asyncApi.keepWaiting) yield return null;
        // the version check is not skipped: a batch answer announcing newer data is an error too
        var error = ApiResponseError.Create(api, false);
        if (error != null) OnBatchError?.Invoke(error);
    }
}
